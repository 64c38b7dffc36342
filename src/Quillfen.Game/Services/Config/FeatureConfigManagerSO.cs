using Quillfen.Engine.Core;
using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Services.Config;

/// <summary>The snapshot of the feature options in force; all false, 0 and null until the first one is applied.</summary>
public sealed class ConfigData
{
    public bool shouldShowingAdsByTimer;
    public int interstitialsIntervalTime;
    public bool shouldShowAdsAfterLevel;
    public bool shouldShowInterstitialFromDialogueButton;
    public int minLevelForShowInterstitialAd;
    public bool showNoInternetPopup;
    public bool isPremiumCurrencyMode;
    public bool isTapOnScreenResetTimerInterstitialAds;
    public bool isNoPremiumChoice;
    public List<string>? storyPaths;
}

/// <summary>
/// Applies the feature options when the publisher SDK is ready: each value goes to its view model (whose
/// listeners react at once: the banner, premium-currency mode) and then into <see cref="CurrentConfigState"/>,
/// which the ad rules and the rest of the game read. The options come from the content's default
/// configuration; remote selection between several options is not wired yet.
/// </summary>
public sealed class FeatureConfigManagerSO : ScriptableAsset
{
    /// <summary>The ads initialiser (an <see cref="IAdsReadySignal"/>).</summary>
    public AssetRef<ScriptableAsset>? adsInitialisationManager;
    public AssetRef<NoInternetConfigViewModel>? noInternetConfigViewModel;
    public AssetRef<MidLevelInterstitialConfigViewModel>? midLevelInterstitialConfigViewModel;
    public AssetRef<PremiumCurrencyConfigViewModel>? premiumCurrencyConfigViewModel;
    /// <summary>The ad manager (an <see cref="IAdsControl"/>).</summary>
    public AssetRef<ScriptableAsset>? adsManager;

    /// <summary>The options this build plays with, as set in content.</summary>
    public ConfigData defaultConfig = new();
    /// <summary>The banner switch of the default options.</summary>
    public bool defaultDisplayBanner = true;
    public bool defaultUseAlternativeEconomics;

    [JsonIgnore] public ConfigData CurrentConfigState = new();

    private Action _apply = null!, _hidePopup = null!;
    private Action<bool> _toggleBanner = null!, _togglePremium = null!;

    protected override void OnEnable()
    {
        _apply = ApplyRemoteFeatureConfig;
        _hidePopup = HideNoInternetPopup;
        _toggleBanner = ToggleBanner;
        _togglePremium = TogglePremiumMode;
        if (noInternetConfigViewModel != null)
        {
            this.Bind(() => noInternetConfigViewModel.Value.OnPopupHide += _hidePopup, () => noInternetConfigViewModel.Value.OnPopupHide -= _hidePopup);
            noInternetConfigViewModel.Value.displayBanner.Bind(this, _toggleBanner);
        }
        premiumCurrencyConfigViewModel?.Value.isPremiumCurrencyMode.Bind(this, _togglePremium);
        if (adsInitialisationManager == null) return;
        var init = (IAdsReadySignal)adsInitialisationManager.Value;
        this.Bind(() => init.OnAdsReady += _apply, () => init.OnAdsReady -= _apply);
        // Loaded with the main scene, which is let in once the SDK is ready: the moment has usually passed.
        if (init.AdsReadyRaised) ApplyRemoteFeatureConfig();
    }

    protected override void OnDisable()
    {
        if (noInternetConfigViewModel != null)
        {
        }
    }

    /// <summary>Writes the options into their view models, in the order the option sets apply them, then takes the snapshot.</summary>
    public void ApplyRemoteFeatureConfig()
    {
        var o = defaultConfig;
        if (midLevelInterstitialConfigViewModel != null)
        {
            var mid = midLevelInterstitialConfigViewModel.Value;
            mid.interstitialsIntervalTime.Value = o.interstitialsIntervalTime;
            mid.shouldShowAdsAfterLevel.Value = o.shouldShowAdsAfterLevel;
            mid.shouldShowingAdsByTimer.Value = o.shouldShowingAdsByTimer;
            mid.minLevelForShowInterstitialAd.Value = o.minLevelForShowInterstitialAd;
            mid.shouldShowInterstitialFromDialogueButton.Value = o.shouldShowInterstitialFromDialogueButton;
        }
        if (noInternetConfigViewModel != null)
        {
            var noInternet = noInternetConfigViewModel.Value;
            noInternet.displayBanner.Value = defaultDisplayBanner;
            noInternet.useAlternativeEconomics.Value = defaultUseAlternativeEconomics;
            noInternet.showNoInternetPopup.Value = o.showNoInternetPopup;
        }
        if (premiumCurrencyConfigViewModel != null) premiumCurrencyConfigViewModel.Value.isPremiumCurrencyMode.Value = o.isPremiumCurrencyMode;
        if (midLevelInterstitialConfigViewModel != null)
        {
            var mid = midLevelInterstitialConfigViewModel.Value;
            mid.shouldShowingAdsByTimer.Value = o.shouldShowingAdsByTimer;
            mid.interstitialsIntervalTime.Value = o.interstitialsIntervalTime;
            mid.isTapOnScreenResetTimerInterstitialAds.Value = o.isTapOnScreenResetTimerInterstitialAds;
            mid.isNoPremiumChoice.Value = o.isNoPremiumChoice;
        }
        SaveConfigState();
    }

    /// <summary>Copies every view-model value into <see cref="CurrentConfigState"/>.</summary>
    public void SaveConfigState()
    {
        var s = CurrentConfigState;
        if (midLevelInterstitialConfigViewModel != null)
        {
            var mid = midLevelInterstitialConfigViewModel.Value;
            s.shouldShowingAdsByTimer = mid.shouldShowingAdsByTimer.Value;
            s.interstitialsIntervalTime = mid.interstitialsIntervalTime.Value;
            s.shouldShowAdsAfterLevel = mid.shouldShowAdsAfterLevel.Value;
            s.shouldShowInterstitialFromDialogueButton = mid.shouldShowInterstitialFromDialogueButton.Value;
            s.minLevelForShowInterstitialAd = mid.minLevelForShowInterstitialAd.Value;
            s.isTapOnScreenResetTimerInterstitialAds = mid.isTapOnScreenResetTimerInterstitialAds.Value;
            s.isNoPremiumChoice = mid.isNoPremiumChoice.Value;
        }
        if (noInternetConfigViewModel != null) s.showNoInternetPopup = noInternetConfigViewModel.Value.showNoInternetPopup.Value;
        if (premiumCurrencyConfigViewModel != null) s.isPremiumCurrencyMode = premiumCurrencyConfigViewModel.Value.isPremiumCurrencyMode.Value;
    }

    public void TogglePremiumMode(bool state) => CurrentConfigState.isPremiumCurrencyMode = state;

    public void ToggleBanner(bool shouldShowBanner) => ((IAdsControl?)adsManager?.Value)?.ToggleBanner(shouldShowBanner);

    /// <summary>The no-internet popup has closed: the interstitial that waited behind it is tried now.</summary>
    public void HideNoInternetPopup() => ((IAdsControl?)adsManager?.Value)?.StartShowCurrentInterstitialAds();
}
