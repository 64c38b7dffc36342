/*
 * Checks the build parameters JSON and what hangs on it: the edition, the debug switch, the
 * objects and stories per edition, saving and the shipped files, with lighting and a screen marker
 * tested alongside. Tests write the JSON into the fixture's content and then adopt managers whose
 * initializers link them to each other. That order matters, because the parameters are read on
 * first use and then kept.
 */
using Quillfen.Game.App.Build;
using Quillfen.Game.App.Settings;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.App.Build;

public sealed class BuildParametersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own host,
    /// content and log, and Dispose ends them.
    /// </summary>
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Call it before anything asks the manager for Parameters; a later write goes unnoticed.
    /// </summary>
    private void WriteParameters(string json) => _f.WriteContent(BuildParametersUtilities.buildParametersPath, json);

    [Fact]
    public void TheKltSample_GivesTheSecondEditionAndItsObjects()
    {
        WriteParameters("""{"isDebugBuild":false,"fakeAdsEnabled":false,"buildVersion":12,"whiteLabel":1}""");
        var parameters = _f.Assets.Adopt(new BuildParametersManager(), "BuildParameters/BuildParametersManager");
        var viewModel = _f.Assets.Adopt(new WhiteLabelViewModel(), "BuildParameters/WhiteLabelViewModel");
        var klt = _f.Test.Create("KltOnly");
        var orv = _f.Test.Create("OrvOnly");
        // Added before the edition is known, so it starts out showing the ORV object. The checks
        // further down then prove that it follows a change of the view model.
        _f.Test.Create("Editions").AddComponent(new WhiteLabelGameObjectController { viewModel = viewModel, kltGameObject = klt, orvGameObject = orv });
        Assert.True(orv.ActiveSelf);

        // Adopting this manager is what carries the edition from the parameters to the view model.
        // No frame is stepped before the objects are checked, so the switch has to happen at once.
        _f.Assets.Adopt(new WhiteLabelManager { buildParametersManager = new(parameters), whiteLabelViewModel = new(viewModel) }, "BuildParameters/WhiteLabelManager");

        Assert.Equal(12, parameters.Parameters.buildVersion);
        Assert.Equal(WhiteLabel.KLT, viewModel.whiteLabel.Value);
        Assert.True(klt.ActiveSelf);
        Assert.False(orv.ActiveSelf);
        Assert.False(parameters.IsDebugBuild());

        // The story list comes from the second edition's funnel.
        var kltList = _f.Assets.Adopt(new Quillfen.Game.Services.Config.NewlevelsConfigSO { storyPaths = ["Stories/Klt0"] }, "Services/KltLevelsConfig");
        // Default paths are supplied as well, so getting the Klt list proves that the edition
        // chose it and that it was not merely the only list there.
        var funnel = _f.Assets.Adopt(new LevelsFunnelManager
        {
            defaultStoryPaths = ["Stories/Story0"],
            kltLevelsFunnel = new(kltList),
            buildParametersManager = new(parameters),
        }, "App/LevelsFunnelManager");
        Assert.Equal(["Stories/Klt0"], funnel.GetStoryPaths);
    }

    /// <summary>
    /// The full truth table of debug &amp;&amp; (fakeAds || panelSwitch). Without a debug build
    /// nothing else counts: false, true, true gives false, while true, false, true gives true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, true)]
    public void IsDebugBuild_NeedsADebugBuildAndFakeAdsFromTheParametersOrThePanel(bool debug, bool fakeAds, bool panelSwitch, bool expected)
    {
        // With $$ a value is inserted by double braces and single braces stay literal JSON. The
        // booleans are spelled out because C# would print True, which JSON rejects.
        WriteParameters($$"""{"isDebugBuild":{{(debug ? "true" : "false")}},"fakeAdsEnabled":{{(fakeAds ? "true" : "false")}},"buildVersion":3,"whiteLabel":0}""");
        var debugUi = _f.Assets.Adopt(new DebugUiViewModel(), "Debug/DebugUiViewModel");
        var manager = _f.Assets.Adopt(new BuildParametersManager { debugUiViewModel = new(debugUi) }, "BuildParameters/BuildParametersManager");
        // Flipped after the manager was adopted, so a value captured at load time would give the
        // wrong answer.
        debugUi.SetFakeAds(panelSwitch);
        Assert.Equal(expected, manager.IsDebugBuild());
    }

    /// <summary>
    /// A null row writes no file at all, while the "null" row is valid JSON holding no object. 7 is
    /// no known edition, "KLT" is a string where a number is expected, and isDebugbuild differs
    /// only in case, so property names must match exactly.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"isDebugBuild\":tru")]
    [InlineData("{\"isDebugBuild\":\"yes\"}")]
    [InlineData("{\"whiteLabel\":7}")]
    [InlineData("{\"whiteLabel\":\"KLT\"}")]
    [InlineData("{\"isDebugbuild\":true}")]
    [InlineData("null")]
    public void AMissingOrMalformedFile_GivesTheMainReleaseEditionAndAnErrorLine(string? json)
    {
        if (json != null) WriteParameters(json);
        var manager = _f.Assets.Adopt(new BuildParametersManager(), "BuildParameters/BuildParametersManager");

        var p = manager.Parameters;
        Assert.Equal(WhiteLabel.ORV, p.whiteLabel);
        Assert.False(p.isDebugBuild);
        Assert.False(manager.IsDebugBuild());
        // The parameters were asked for more than once above, yet one error line is allowed: the
        // fallback is kept and the file is not tried again.
        Assert.Single(_f.Test.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Build parameters:"));
    }

    [Fact]
    public void Parameters_AreReadOnceOnFirstUse()
    {
        WriteParameters("""{"buildVersion":5}""");
        var manager = _f.Assets.Adopt(new BuildParametersManager(), "BuildParameters/BuildParametersManager");
        Assert.Equal(5, manager.Parameters.buildVersion);
        // Changes the file after the first read; the checks below still expect 5 and the same
        // object.
        WriteParameters("""{"buildVersion":6}""");
        Assert.Same(manager.Parameters, manager.Parameters);
        Assert.Equal(5, manager.Parameters.buildVersion);
    }

    [Fact]
    public void SaveParameters_WritesIndentedJsonThatReadsBack()
    {
        // SaveParameters takes the project folder and adds content/BuildParameters itself, whereas
        // GetParameters below is given the content folder.
        var project = Path.Combine(_f.DataDir, "project");
        var written = new BuildParameters { isDebugBuild = true, fakeAdsEnabled = true, buildVersion = 42, whiteLabel = WhiteLabel.KLT };
        BuildParametersUtilities.SaveParameters(written, project);

        var text = File.ReadAllText(Path.Combine(project, "content", "BuildParameters", "buildParameters.json"));
        // The edition must be written as a number, since the reader refuses names, and indented by
        // two spaces. Line endings are evened out so the check holds on every platform.
        Assert.Contains("\n  \"whiteLabel\": 1", text.ReplaceLineEndings("\n"));
        var read = BuildParametersUtilities.GetParameters(Path.Combine(project, "content"), _f.Host.Log);
        Assert.Equal((true, true, 42, WhiteLabel.KLT), (read.isDebugBuild, read.fakeAdsEnabled, read.buildVersion, read.whiteLabel));
    }

    [Theory]
    [InlineData("buildParameters.json", WhiteLabel.ORV)]
    [InlineData("buildParameters.klt.json", WhiteLabel.KLT)]
    public void TheShippedEditionFiles_Parse(string file, WhiteLabel expected)
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Content, "BuildParameters", file));
        var p = BuildParametersUtilities.Parse(text, _f.Host.Log);
        Assert.Equal(expected, p.whiteLabel);
        // A file that fails to parse also ends up as ORV, so for the main edition only the absence
        // of an error line proves that it was really read.
        Assert.DoesNotContain(_f.Test.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheShippedAssets_Load()
    {
        // Reads the repository's real content instead of the fixture's, so a broken reference or
        // field in a shipped asset fails here.
        var assets = new Quillfen.Engine.Assets.AssetDatabase(RepoPaths.Content, _f.Host.Log, _f.Host.Services);
        assets.RegisterTypesFrom(typeof(WhiteLabelManager).Assembly);
        var manager = assets.Load<WhiteLabelManager>("BuildParameters/WhiteLabelManager");
        Assert.Equal(WhiteLabel.ORV, manager.whiteLabelViewModel.Value.whiteLabel.Value);
        Assert.NotEqual(manager.orvConfig!.Value.bundleIdentifier, manager.kltConfig!.Value.bundleIdentifier);
        assets.Load<SettingsViewModel>("App/SettingsViewModel");
        var analytics = assets.Load<Quillfen.Game.Services.Analytics.AnalyticsManager>("Services/AnalyticsManager");
        // Loading by path and following the reference must give one shared object, or the two
        // would hold separate state.
        Assert.Same(assets.Load<LevelsFunnelManager>("App/LevelsFunnelManager"), analytics.levelFunnel.Value);
    }

    /// <summary>
    /// The four preset colours have different reds (0.2, 0.9, 0.5, 0.1), so the result tells which
    /// one was used: Flat takes ambientColor and Trilight takes equatorColor.
    /// </summary>
    [Theory]
    [InlineData(AmbientMode.Flat, 0.2f)]
    [InlineData(AmbientMode.Trilight, 0.5f)]
    public void Lighting_SetsTheRenderersAmbientAndKeepsItsLight(AmbientMode mode, float expectedRed)
    {
        // Taken before the component is added, to compare the direction and light colour it must
        // leave alone.
        var before = _f.Host.Rendering.Light;
        _f.Test.Create("Lighting").AddComponent(new LightingSettingsController
        {
            lightingPreset = new LightingSettings
            {
                ambientMode = mode,
                ambientColor = new Color(0.2f, 0.2f, 0.2f),
                skyColor = new Color(0.9f, 0f, 0f),
                equatorColor = new Color(0.5f, 0f, 0f),
                groundColor = new Color(0.1f, 0f, 0f),
            },
        });
        var light = _f.Host.Rendering.Light;
        Assert.Equal(expectedRed, light.Ambient.R, 4);
        Assert.Equal(before.Direction, light.Direction);
        Assert.Equal(before.LightColor, light.LightColor);
    }

    [Fact]
    public void UIFollowObject_PutsTheRectWhereTheObjectIsOnScreen()
    {
        // The screen is half the size of the canvas. The object appears at pixel (270, 480), so
        // the expected (540, 960) also proves the conversion to canvas units.
        _f.Host.Renderer = new NullRenderer(new System.Numerics.Vector2(540, 960));
        var cameraObject = _f.Test.Create("Camera");
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, 10f);
        cameraObject.AddComponent<Camera>();
        var target = _f.Test.Create("Target");
        var canvas = _f.Test.Create("UI").AddComponent<Quillfen.Engine.UI.Canvas>();
        var marker = canvas.Add(new Quillfen.Engine.UI.Widget("Marker"));
        marker.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(10f, 10f));
        _f.Test.Create("Follow").AddComponent(new UIFollowObject { canvas = canvas, UI = marker, follow = target.Transform, offset = new(0f, -100f) });

        _f.Test.Frames();
        // The camera looks at the object: it sits at the centre of the 1080 x 1920 canvas.
        Assert.Equal(540f, marker.AnchoredPosition.X, 1);
        Assert.Equal(960f - 100f, marker.AnchoredPosition.Y, 1);

        target.Transform.LocalPosition = new System.Numerics.Vector3(1f, 0f, 0f);
        _f.Test.Frames();
        // Only the direction is checked, because the exact distance depends on the camera's
        // projection.
        Assert.True(marker.AnchoredPosition.X > 540f);
    }
}
