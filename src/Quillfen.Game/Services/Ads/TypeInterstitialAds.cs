namespace Quillfen.Game.Services.Ads;

/// <summary>The moments an interstitial may come at; each is switched on or off by the feature configuration.</summary>
public enum TypeInterstitialAds
{
    AFTER_LEVEL = 0,
    DIALOG_BUTTON = 1,
    ADS_BY_TIMER = 2,
}
