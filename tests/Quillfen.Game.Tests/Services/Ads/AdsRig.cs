/*
 * Builds the small world in which the ads manager is tested without a real ad network or real
 * waiting. AdsRig writes the content assets, starts the world, registers the services and only
 * then loads the manager, which talks to ScriptedAdSdk through the mediation interface. That SDK
 * just logs what it is asked to do, and a test raises its events through the helper methods. The
 * constructor ends with the interstitial switches open, so each test closes only the one it
 * studies.
 */
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Storage;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.Tests.Services.Ads;

/// <summary>An ad mediation whose answers the test sets and whose events the test raises, at once.</summary>
public sealed class ScriptedAdSdk : IAdMediationSdk
{
    /// <summary>
    /// Kept in call order, with the placement in brackets where there is one; tests compare these
    /// exact strings.
    /// </summary>
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Set only by the test: showing or loading an ad does not change it.
    /// </summary>
    public bool IsInterstitialReady { get; set; } = true;
    public bool IsRewardedVideoAvailable { get; set; } = true;

    public event Action? RewardedVideoPaidOut;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoFailedToShow;
    public event Action? InterstitialFailedToLoad;
    public event Action? InterstitialFailedToShow;
    public event Action? InterstitialClosed;

    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public void ShowInterstitial(string placement) => Calls.Add($"ShowInterstitial({placement})");
    public void ShowRewardedVideo(string placement) => Calls.Add($"ShowRewardedVideo({placement})");
    /// <summary>
    /// Size and position are not recorded, so tests can count banner loads but not check their
    /// layout.
    /// </summary>
    public void LoadBanner(BannerSize size, BannerPosition position) => Calls.Add("LoadBanner");
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");

    /// <summary>
    /// Raised synchronously and without checking that a video is open, which lets tests send late
    /// or stray events.
    /// </summary>
    public void PayOut() => RewardedVideoPaidOut?.Invoke();
    public void CloseRewarded() => RewardedVideoClosed?.Invoke();
    public void FailRewarded() => RewardedVideoFailedToShow?.Invoke();
    public void FailLoad() => InterstitialFailedToLoad?.Invoke();
    public void FailInterstitial() => InterstitialFailedToShow?.Invoke();
    public void CloseInterstitial() => InterstitialClosed?.Invoke();

    /// <summary>
    /// Matches the whole entry, so Count("ShowInterstitial") gives 0 for
    /// "ShowInterstitial(AFTER_LEVEL)"; use CountStarting when the placement does not matter.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
    public int CountStarting(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// The ad layer over the small test world (story A: absolute levels 0..4): the ads manager with a scripted SDK,
/// a fixed Unix clock, the main flow with the two ad popups, and the loading view model it reports to.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public GameWorld World { get; } = new();
    public ScriptedAdSdk Sdk { get; } = new();
    public StorageSO Storage { get; }
    public LevelsFunnelManager Funnel { get; }
    public AdsManagerSO Ads { get; }
    public UiFlow Flow { get; }
    public MainSceneLoadingUIViewModel Loading { get; }
    public MainViewModelSO Main => World.Db.Load<MainViewModelSO>("App/Main");
    public GameHost Host => World.Test.Host;
    public FakeUnixClock Clock => World.Clock;
    /// <summary>
    /// Read anew from the funnel's feature configuration; tests change its fields in place before
    /// launching an ad.
    /// </summary>
    public ConfigData Config => Funnel.featureConfigManagerSO!.Value.CurrentConfigState;
    public int SceneLoadedCalls { get; private set; }

    /// <summary>
    /// Level 4 is the highest of the test story, so the default passes the minimum-level rule
    /// unless a test raises the minimum that far.
    /// </summary>
    public AdsRig(int levelIndex = 4)
    {
        World.Write("App/Main", """{ "$type": "MainViewModelSO" }""");
        World.Write("App/Loading", """{ "$type": "MainSceneLoadingUIViewModel" }""");
        // The 20 seconds here are the gap the interstitial tests count against.
        World.Write("Services/Ads", """
            { "$type": "AdsManagerSO", "levelsFunnelManager": "App/LevelsFunnelManager", "secondsUntilAdsShow": 20,
              "mainLoadingUIViewModel": "App/Loading", "featureConfigManager": "Services/Features", "mainViewModel": "App/Main" }
            """);
        Storage = World.Start();
        var services = Host.Services;
        services.Register(Host);
        services.Register<IAdMediationSdk>(Sdk);
        services.Register<IReachability>(new LocalReachability(new SdkSettings()));
        Flow = services.Register(new UiFlow(Host.Log, new Widget("views"), new Widget("popups")));
        // Zero durations take the animations out, so a popup's visibility can be checked without
        // waiting for one to play.
        Flow.RegisterPopup(AdsManagerSO.NoAdsPopup, new UiView(AdsManagerSO.NoAdsPopup) { ShowDuration = 0f, HideDuration = 0f });
        Flow.RegisterPopup(AdsManagerSO.InternetActivationPopup, new UiView(AdsManagerSO.InternetActivationPopup) { ShowDuration = 0f, HideDuration = 0f });
        Funnel = World.Funnel();
        Storage.LevelIndex = levelIndex;
        Funnel.SetStory(0);
        // Loaded after the services above are registered, as the manager works with the scripted
        // SDK and the popups from its first use.
        Ads = World.Db.Load<AdsManagerSO>("Services/Ads");
        Loading = World.Db.Load<MainSceneLoadingUIViewModel>("App/Loading");
        // Counts how often the end of an ad is reported; one ad must add exactly one.
        Loading.OnSceneLoaded += () => SceneLoadedCalls++;
        AllowEveryInterstitial();
    }

    public void AllowEveryInterstitial()
    {
        Config.shouldShowAdsAfterLevel = true;
        Config.shouldShowInterstitialFromDialogueButton = true;
        Config.shouldShowingAdsByTimer = true;
        // The level must be above the minimum, so level 0 is still refused with this setting.
        Config.minLevelForShowInterstitialAd = 0;
    }

    /// <summary>
    /// True only for the ads manager's own holder; the clock can be stopped by another holder while
    /// this is false.
    /// </summary>
    public bool Paused => Host.Time.IsHeldBy(AdsManagerSO.PauseHolder);

    public void Frames(int n = 1) => World.Test.Frames(n);

    public void Dispose() => World.Dispose();
}
