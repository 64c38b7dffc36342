/*
 * Runs the loading scene headless, with fakes in place of the publisher SDK and the network check,
 * so a test can drive it frame by frame. The constructor registers the fakes, adopts the assets
 * under the paths the loading scene uses, then registers both scenes. Open has to come next,
 * because Manager and Flow have no value until it has found the manager. After that a test changes
 * Sdk or Net, raises FirstScreenUnload and moves time on with Step or StepSeconds.
 */
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.Tests.App.Loading;

internal sealed class FakePublisherSdk : IPublisherSdk
{
    public bool IsReady { get; private set; }
    public int InitializeCalls { get; private set; }
    public event Action? Ready;
    /// <summary>
    /// The interface demands this event, but the rig has no use for it; the empty accessors accept
    /// a handler and drop it.
    /// </summary>
    event Action? IPublisherSdk.PrivacyPageRequested { add { } remove { } }

    public void Initialize() => InitializeCalls++;

    /// <summary>What the real service does when it answers: the flag, then the event.</summary>
    public void BecomeReady()
    {
        // The flag goes first, so a handler that reads IsReady sees true. A second call raises the
        // event again, which the once-only test relies on.
        IsReady = true;
        Ready?.Invoke();
    }

    public void LevelStarted(int levelNumber) { }
    public void LevelCompleted(int levelNumber) { }
    public void LevelFailed(int levelNumber) { }
    public int GetRemoteInt(string key, int defaultValue) => defaultValue;
    public void ShowPrivacyPage() { }
}

internal sealed class FakeReachability : IReachability
{
    public bool IsOnline { get; set; } = true;
}

/// <summary>A headless host with the loading scene, a dummy main scene, fake SDKs and the loading assets.</summary>
internal sealed class LoadingRig
{
    public const float Frame = 1f / 60f;

    public LoadingRig(int mainLoadFrames = 3)
    {
        // Log, Sdk and Net have initialisers, which run before this body, so they can be handed to
        // the host here.
        Host = new GameHost(new Logger(Log));
        Host.Services.Register<IPublisherSdk>(Sdk);
        Host.Services.Register<IReachability>(Net);
        // Nothing is read from disk: every asset is adopted.
        Assets = new AssetDatabase(Path.GetTempPath(), Host.Log, Host.Services);
        NoInternet = Assets.Adopt(new NoInternetConfigViewModel(), LoadingScene.NoInternetConfigViewModelPath);
        Ads = Assets.Adopt(new AdsInitialisationManager(), LoadingScene.AdsInitialisationManagerPath);
        FirstScreenUnload = Assets.Adopt(new VoidEventChannelSO(), LoadingScene.FirstScreenUnloadPath);
        // The builder counts its own runs, so a main scene built twice shows up in MainBuilds.
        Host.Scenes.Register(LoadingScreenLevelManager.MainSceneName, scene =>
        {
            MainBuilds++;
            scene.CreateObject("MainMarker");
        }, mainLoadFrames);
        LoadingScene.Register(Host, Assets);
    }

    public MemoryLogSink Log { get; } = new();
    public GameHost Host { get; }
    public FakePublisherSdk Sdk { get; } = new();
    public FakeReachability Net { get; } = new();
    public AssetDatabase Assets { get; }
    public NoInternetConfigViewModel NoInternet { get; }
    public AdsInitialisationManager Ads { get; }
    public VoidEventChannelSO FirstScreenUnload { get; }
    public int MainBuilds { get; private set; }
    public LoadingScreenLevelManager Manager { get; private set; } = null!;
    public UiFlow Flow => Manager.loadingFlow;

    public double Now => Host.Time.Time;
    public bool MainLoaded => Host.Scenes.IsLoaded(LoadingScreenLevelManager.MainSceneName);
    public bool LoadingLoaded => Host.Scenes.IsLoaded(LoadingScene.SceneName);

    /// <summary>Opens the loading scene and fixes the bar's length, so times are known: 2.5 s wait, 0.3 s to 15 %, 1.7 s to 100 %.</summary>
    public LoadingScreenLevelManager Open()
    {
        Host.Scenes.LoadSceneAsync(LoadingScene.SceneName);
        Step();
        Manager = Host.Scenes.FindObjectOfType<LoadingScreenLevelManager>()!;
        // With both limits at 2 the length has one possible value: 0.15 × 2 = 0.3 s and 0.85 × 2 =
        // 1.7 s.
        Manager.minSliderTime = Manager.maxSliderTime = 2f;
        return Manager;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame(Frame, render: false);
    }

    public void StepSeconds(double seconds)
    {
        // Time moves in whole frames, so the wait ends on the first frame at or past the end. The
        // small tolerance keeps rounding in the summed frame times from costing an extra frame.
        var end = Now + seconds;
        while (Now < end - 1e-6) Step();
    }

    /// <summary>Counts how often a popup is asked to come up.</summary>
    public Func<int> CountShows(string popup)
    {
        // The returned function reads the captured counter live. Shows before this call are not
        // counted, so call it before the action under test.
        var n = 0;
        Flow.GetPopup(popup)!.Showing += _ => n++;
        return () => n;
    }

    public Button PopupButton(string popup, string button) => Flow.GetPopup(popup)!.Find<Button>(button)!;
}
