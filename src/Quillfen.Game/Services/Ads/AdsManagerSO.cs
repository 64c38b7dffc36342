using Quillfen.Game.Services.Config;
using System.Text.Json.Serialization;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Services.Ads;

/// <summary>
/// The game's one door to the ad mediation: rewarded videos on request, interstitials at the moments the feature
/// configuration allows, and the banner. While a full-screen ad is up the game is paused under its own holder
/// and the loading screen is told an ad is playing.
/// </summary>
public sealed class AdsManagerSO : ScriptableAsset, IAdsControl
{
    public const string NoAdsPopup = "NoAdsPopup";
    public const string InternetActivationPopup = "InternetActivationPopup";
    /// <summary>The pause holder of a full-screen ad; an ad releases this one and no other.</summary>
    public const string PauseHolder = "Ads";
    /// <summary>Longest wait between two interstitial loads after failures.</summary>
    public const float MaxReloadDelaySeconds = 60f;

    public AssetRef<LevelsFunnelManager>? levelsFunnelManager;
    /// <summary>Minimum gap in seconds between the end of the last rewarded video and the next interstitial.</summary>
    public int secondsUntilAdsShow = 20;
    public AssetRef<MainSceneLoadingUIViewModel>? mainLoadingUIViewModel;
    public AssetRef<FeatureConfigManagerSO>? featureConfigManager;
    /// <summary>Its next-level moment tells which level an after-level interstitial follows.</summary>
    public AssetRef<MainViewModelSO>? mainViewModel;

    /// <summary>The answer owed to the rewarded video in progress; at most one.</summary>
    [JsonIgnore] public Action<bool>? onRewardedAdsFinish;
    /// <summary>Unix seconds at which the last rewarded video ended; 0 when none has in this run.</summary>
    [JsonIgnore] public long timeStamp;
    /// <summary>The kind of interstitial waiting behind the no-internet popup; cleared once tried.</summary>
    [JsonIgnore] public TypeInterstitialAds? typeInterstitialAds;

    private IAdMediationSdk _sdk = NoAdMediation.Instance;
    private GameHost? _hostService;
    private bool _rewardedShowing;
    private bool _interstitialShowing;
    private int _rewardedRequest;
    private bool _bannerSwitch;
    private int _loadFailures;
    private bool _reloadPending;
    private int? _completedLevelId;
    private Action _onPaidOut = null!, _onRewardedEnded = null!, _onInterstitialEnded = null!, _onInterstitialLoadFailed = null!, _reload = null!, _noteLevel = null!;

    /// <summary>True while a full-screen ad of this layer is on screen.</summary>
    public bool IsShowingAd => _rewardedShowing || _interstitialShowing;

    /// <summary>The banner switch as the feature configuration last set it.</summary>
    public bool BannerSwitch => _bannerSwitch;

    /// <summary>Whether the player bought ad removal, read live.</summary>
    public bool AdsRemoved => levelsFunnelManager?.Value.storage?.Value.RemoveAdsItemBought == true;

    private ConfigData Config => featureConfigManager?.Value.CurrentConfigState ?? EmptyConfig;
    private static readonly ConfigData EmptyConfig = new();

    protected override void OnEnable()
    {
        // Content checks load every asset without a running game; they get an SDK that never has an ad.
        _sdk = Services.TryGet<IAdMediationSdk>() ?? NoAdMediation.Instance;
        _onPaidOut = OnRewardedPaidOut;
        _onRewardedEnded = OnRewardedEnded;
        _onInterstitialEnded = OnInterstitialEnded;
        _onInterstitialLoadFailed = OnInterstitialLoadFailed;
        _reload = ReloadInterstitial;
        _noteLevel = NoteCompletedLevel;
        if (mainViewModel != null) this.Bind(() => mainViewModel.Value.OnNextLevel += _noteLevel, () => mainViewModel.Value.OnNextLevel -= _noteLevel);
        this.Bind(() => _sdk.RewardedVideoPaidOut += _onPaidOut, () => _sdk.RewardedVideoPaidOut -= _onPaidOut);
        this.Bind(() => _sdk.RewardedVideoClosed += _onRewardedEnded, () => _sdk.RewardedVideoClosed -= _onRewardedEnded);
        this.Bind(() => _sdk.RewardedVideoFailedToShow += _onRewardedEnded, () => _sdk.RewardedVideoFailedToShow -= _onRewardedEnded);
        this.Bind(() => _sdk.InterstitialFailedToLoad += _onInterstitialLoadFailed, () => _sdk.InterstitialFailedToLoad -= _onInterstitialLoadFailed);
        this.Bind(() => _sdk.InterstitialFailedToShow += _onInterstitialEnded, () => _sdk.InterstitialFailedToShow -= _onInterstitialEnded);
        this.Bind(() => _sdk.InterstitialClosed += _onInterstitialEnded, () => _sdk.InterstitialClosed -= _onInterstitialEnded);
        // Whatever the banner is now, it follows the switch from here on (hidden until the configuration says).
        ApplyBanner();
    }


    // ---- rewarded videos ----

    /// <summary>
    /// Asks for a rewarded video. <paramref name="onRewardedAdsFinish"/> is answered exactly once: true when the
    /// video paid out; false when none could be shown (at once, with the "NoAdsPopup"), when it failed to show,
    /// was closed early, or when a newer request replaced it.
    /// </summary>
    public void LaunchRV(Action<bool> onRewardedAdsFinish, string placementName)
    {
        // The request waiting until now will never be paid: it hears so now, not never.
        if (this.onRewardedAdsFinish != null) Finish(false);
        this.onRewardedAdsFinish = onRewardedAdsFinish;
        var request = ++_rewardedRequest;

        if (_sdk.IsRewardedVideoAvailable)
        {
            _rewardedShowing = true;
            if (mainLoadingUIViewModel != null) mainLoadingUIViewModel.Value.isAdPlaying = true;
            _sdk.ShowRewardedVideo(placementName);
            Host.Time.Pause(PauseHolder);
            return;
        }
        Services.TryGet<UiFlow>()?.ShowPopup(NoAdsPopup);
        if (request == _rewardedRequest) Finish(false);
    }

    /// <summary>Answers the waiting request, if any, and forgets it before the answer runs (it may ask again).</summary>
    private void Finish(bool shown)
    {
        var callback = onRewardedAdsFinish;
        onRewardedAdsFinish = null;
        callback?.Invoke(shown);
    }

    private void OnRewardedPaidOut() => Finish(true);

    private void OnRewardedEnded()
    {
        if (!_rewardedShowing) return;
        _rewardedShowing = false;
        timeStamp = UnixNow;
        EndFullScreenAd();
        if (onRewardedAdsFinish == null) return;
        // A service may report the reward just after the close; give it one frame before answering "no reward".
        var request = _rewardedRequest;
        Host.Scheduler.NextFrame(() =>
        {
            if (request == _rewardedRequest && onRewardedAdsFinish != null) Finish(false);
        });
    }

    // ---- interstitials ----

    public void LaunchAdsFromDialogButton() => LaunchInterstitialAds(TypeInterstitialAds.DIALOG_BUTTON);

    /// <summary>Asks for an interstitial of the given kind; it may show nothing.</summary>
    public void LaunchInterstitialAds(TypeInterstitialAds type)
    {
        if (Config.showNoInternetPopup && Services.TryGet<IReachability>() is { IsOnline: false })
        {
            typeInterstitialAds = type;
            Services.TryGet<UiFlow>()?.ShowPopup(InternetActivationPopup);
            return;
        }
        StartShowCurrentInterstitialAds(type);
    }

    /// <summary>The no-internet popup has closed: tries the interstitial that waited behind it, once.</summary>
    public void StartShowCurrentInterstitialAds()
    {
        if (typeInterstitialAds is not { } type) return;
        typeInterstitialAds = null;
        StartShowCurrentInterstitialAds(type);
    }

    public void StartShowCurrentInterstitialAds(TypeInterstitialAds type)
    {
        var allowed = ShouldShowAds(type);
        if (type == TypeInterstitialAds.AFTER_LEVEL) _completedLevelId = null;
        if (allowed) ShowInterstitialAds(type);
    }

    // The after-level request comes a moment after the next-level step, when the stored index may already have
    // moved on; the level it follows is the one left at that step.
    private void NoteCompletedLevel()
    {
        var funnel = levelsFunnelManager?.Value;
        _completedLevelId = funnel?.GetCurrentStory() != null ? funnel.GetAbsoluteLevelId() : null;
    }

    /// <summary>Shows the loaded interstitial unless ads were removed, none is ready, or a rewarded video ended too recently.</summary>
    public bool ShowInterstitialAds(TypeInterstitialAds type)
    {
        if (AdsRemoved || IsShowingAd || !_sdk.IsInterstitialReady || !GapPassed(secondsUntilAdsShow)) return false;
        _interstitialShowing = true;
        _sdk.ShowInterstitial(type.ToString());
        Host.Time.Pause(PauseHolder);
        if (mainLoadingUIViewModel != null) mainLoadingUIViewModel.Value.isAdPlaying = true;
        return true;
    }

    /// <summary>Whether the current level and the configuration allow an interstitial of this kind.</summary>
    public bool ShouldShowAds(TypeInterstitialAds type)
    {
        var funnel = levelsFunnelManager?.Value;
        if (funnel?.GetCurrentStory() == null) return false;
        var config = Config;
        var levelId = type == TypeInterstitialAds.AFTER_LEVEL && _completedLevelId is { } completed ? completed : funnel.GetAbsoluteLevelId();
        if (config.minLevelForShowInterstitialAd >= levelId) return false;
        return type switch
        {
            TypeInterstitialAds.AFTER_LEVEL => config.shouldShowAdsAfterLevel,
            TypeInterstitialAds.DIALOG_BUTTON => config.shouldShowInterstitialFromDialogueButton,
            TypeInterstitialAds.ADS_BY_TIMER => config.shouldShowingAdsByTimer,
            _ => false,
        };
    }

    /// <summary>True when no rewarded video has ended in this run, or at least <paramref name="seconds"/> have passed since one did.</summary>
    public bool GapPassed(int seconds) => timeStamp == 0 || timeStamp + seconds <= UnixNow;

    private void OnInterstitialEnded()
    {
        if (!_interstitialShowing) return;
        _interstitialShowing = false;
        _loadFailures = 0;
        EndFullScreenAd();
        if (!AdsRemoved) _sdk.LoadInterstitial();
    }

    // A load that failed showed nothing, so there is nothing to end: only try again, waiting longer each time.
    private void OnInterstitialLoadFailed()
    {
        if (_reloadPending || AdsRemoved) return;
        _reloadPending = true;
        var delay = Math.Min(MathF.Pow(2f, Math.Min(_loadFailures, 6)), MaxReloadDelaySeconds);
        _loadFailures++;
        Host.Scheduler.After(delay, _reload, realTime: true);
    }

    private void ReloadInterstitial()
    {
        _reloadPending = false;
        if (!AdsRemoved) _sdk.LoadInterstitial();
    }

    private void EndFullScreenAd()
    {
        Host.Time.Resume(PauseHolder);
        if (mainLoadingUIViewModel == null) return;
        mainLoadingUIViewModel.Value.isAdPlaying = false;
        mainLoadingUIViewModel.Value.OnSceneLoad();
    }

    // ---- banner ----

    /// <summary>Destroys the banner, then shows a fresh one if the switch is on and ads were not removed, else hides it.</summary>
    public void ToggleBanner(bool displayBanner)
    {
        _bannerSwitch = displayBanner;
        ApplyBanner();
    }

    /// <summary>Ad removal was bought: the banner goes at once and no interstitial loads again.</summary>
    public void OnAdsRemoved()
    {
        _sdk.HideBanner();
        _sdk.DestroyBanner();
    }

    private void ApplyBanner()
    {
        _sdk.DestroyBanner();
        if (_bannerSwitch && !AdsRemoved)
        {
            _sdk.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
            _sdk.DisplayBanner();
        }
        else _sdk.HideBanner();
    }

    private GameHost Host => _hostService ??= Services.Get<GameHost>();

    private long UnixNow => (Services.TryGet<IUnixClock>() ?? SystemUnixClock.Instance).UnixSeconds;

    /// <summary>An SDK that never has an ad and never calls back.</summary>
    private sealed class NoAdMediation : IAdMediationSdk
    {
        public static readonly NoAdMediation Instance = new();
        public bool IsInterstitialReady => false;
        public bool IsRewardedVideoAvailable => false;
        public event Action? RewardedVideoPaidOut { add { } remove { } }
        public event Action? RewardedVideoClosed { add { } remove { } }
        public event Action? RewardedVideoFailedToShow { add { } remove { } }
        public event Action? InterstitialFailedToLoad { add { } remove { } }
        public event Action? InterstitialFailedToShow { add { } remove { } }
        public event Action? InterstitialClosed { add { } remove { } }
        public void LoadInterstitial() { }
        public void ShowInterstitial(string placement) { }
        public void ShowRewardedVideo(string placement) { }
        public void LoadBanner(BannerSize size, BannerPosition position) { }
        public void DisplayBanner() { }
        public void HideBanner() { }
        public void DestroyBanner() { }
    }
}
