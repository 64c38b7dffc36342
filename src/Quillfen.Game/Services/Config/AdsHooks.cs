namespace Quillfen.Game.Services.Config;

// The feature options reach the ad services through these, so the options sit below the ads that read them.

/// <summary>The publisher SDK's ready moment.</summary>
public interface IAdsReadySignal
{
    event Action OnAdsReady;

    /// <summary>True once the moment has passed.</summary>
    bool AdsReadyRaised { get; }
}

/// <summary>What the feature options switch on the ad manager.</summary>
public interface IAdsControl
{
    void ToggleBanner(bool displayBanner);

    void StartShowCurrentInterstitialAds();
}

/// <summary>The publisher SDK's start-up, as the loading screen drives it.</summary>
public interface IAdsStartup : IAdsReadySignal
{
    bool IsAdsInitialized { get; }

    void PreInit();

    void Init();
}
