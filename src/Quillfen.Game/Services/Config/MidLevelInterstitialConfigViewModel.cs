using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Services.Config;

/// <summary>The interstitial switches and the idle timer's period, as the feature configuration last wrote them.</summary>
public sealed class MidLevelInterstitialConfigViewModel : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<bool> shouldShowAdsAfterLevel = new(true);
    [JsonIgnore] public ObservableVariable<bool> shouldShowingAdsByTimer = new(true);
    [JsonIgnore] public ObservableVariable<bool> shouldShowInterstitialFromDialogueButton = new(false);
    /// <summary>Seconds of game time without a touch before a timer interstitial.</summary>
    [JsonIgnore] public ObservableVariable<int> interstitialsIntervalTime = new(30);
    [JsonIgnore] public ObservableVariable<int> minLevelForShowInterstitialAd = new(0);
    [JsonIgnore] public ObservableVariable<bool> isTapOnScreenResetTimerInterstitialAds = new(true);
    /// <summary>Lets narrative levels marked for it show premium choices as ordinary ones; the ad layer does not read it.</summary>
    [JsonIgnore] public ObservableVariable<bool> isNoPremiumChoice = new(true);
}
