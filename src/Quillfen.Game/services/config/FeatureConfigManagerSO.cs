using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Services;

/// <summary>The snapshot of the remote feature options; all false, 0 and null until the first one is applied.</summary>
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

/// <summary>Holds the feature options the remote configuration chose.</summary>
public sealed class FeatureConfigManagerSO : ScriptableAsset
{
    [JsonIgnore] public ConfigData CurrentConfigState = new();
}
