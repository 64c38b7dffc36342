using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.App.Build;

/// <summary>The edition a build is produced as; stored as its number.</summary>
public enum WhiteLabel
{
    /// <summary>The main edition.</summary>
    ORV = 0,
    /// <summary>The second edition.</summary>
    KLT = 1,
}

/// <summary>Build-time switches the build pipeline writes; the JSON keys are the field names.</summary>
public sealed class BuildParameters
{
    public bool isDebugBuild;
    public bool fakeAdsEnabled;
    public int buildVersion;
    public WhiteLabel whiteLabel;
}

/// <summary>Where the build parameters live and how they are read and written.</summary>
public static class BuildParametersUtilities
{
    /// <summary>The folder of run-time resources, relative to the project folder.</summary>
    public const string resourcesPath = "content";
    public const string buildParametersResourcePath = "BuildParameters/buildParameters";
    public const string buildParametersPath = "BuildParameters/buildParameters.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The parameters from &lt;contentRoot&gt;/BuildParameters/buildParameters.json. A missing or malformed file
    /// gives the main edition's release defaults and an error line, so start-up still succeeds.
    /// </summary>
    public static BuildParameters GetParameters(string contentRoot, Logger log)
    {
        var file = Path.Combine(contentRoot, buildParametersPath);
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Build parameters: cannot read {buildParametersPath} ({e.Message}); using defaults (ORV, release)");
            return new BuildParameters();
        }
        return Parse(text, log);
    }

    /// <summary>Parses the parameters' JSON; malformed text gives the defaults and an error line.</summary>
    public static BuildParameters Parse(string json, Logger log)
    {
        try
        {
            var p = JsonSerializer.Deserialize<BuildParameters>(json, Options) ?? throw new JsonException("the document is null");
            if (!Enum.IsDefined(p.whiteLabel)) throw new JsonException($"whiteLabel {(int)p.whiteLabel} is not an edition");
            return p;
        }
        catch (JsonException e)
        {
            log.Error($"Build parameters: {buildParametersPath} is malformed ({e.Message}); using defaults (ORV, release)");
            return new BuildParameters();
        }
    }

    /// <summary>Build pipeline: writes the parameters as indented JSON to &lt;projectFolder&gt;/content/BuildParameters/buildParameters.json.</summary>
    public static void SaveParameters(BuildParameters buildParameters, string projectFolder) =>
        AtomicFile.WriteAllText(Path.Combine(projectFolder, resourcesPath, buildParametersPath), ToJson(buildParameters));

    public static string ToJson(BuildParameters buildParameters) => JsonSerializer.Serialize(buildParameters, Options);
}

/// <summary>Holds the build parameters for the run and answers whether ads are simulated.</summary>
public sealed class BuildParametersManager : ScriptableAsset
{
    /// <summary>The debug panel's view model; its fake-ads switch can turn simulated ads on in a debug build.</summary>
    public AssetRef<DebugUiViewModel>? debugUiViewModel;

    private BuildParameters? parameters;

    /// <summary>The parameters, read on first use.</summary>
    [JsonIgnore] public BuildParameters Parameters => parameters ?? LoadBuildParameters();

    public BuildParameters LoadBuildParameters() =>
        parameters = BuildParametersUtilities.GetParameters(Assets.ContentRoot, Log);

    /// <summary>True in a debug build with fake ads on, by the parameters or by the debug panel.</summary>
    public bool IsDebugBuild()
    {
        var p = Parameters;
        return p.isDebugBuild && (p.fakeAdsEnabled || debugUiViewModel?.Value.fakeAdsSet.Value == true);
    }
}
