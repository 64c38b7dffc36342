namespace Quillfen.Engine.Sdk;

/// <summary>Banner sizes the mediation offers; the smart size fits the screen's width.</summary>
public enum BannerSize { Smart, Standard }

public enum BannerPosition { Bottom, Top }

/// <summary>
/// The ad-mediation SDK: interstitials that are loaded and then shown, rewarded videos that load themselves and
/// are shown with a placement name, and one banner. Results come as events on the main thread, on a later frame
/// than the call that caused them.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Starts loading the next interstitial; it is ready later, or <see cref="InterstitialFailedToLoad"/> fires.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    /// <summary>Shows the loaded interstitial; <paramref name="placement"/> names the moment, for the journal.</summary>
    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable { get; }

    void ShowRewardedVideo(string placement);

    /// <summary>Loads the banner; once loaded it is displayed unless hidden.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);

    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    /// <summary>The rewarded video on screen has run its course: grant the reward. Its closing comes after.</summary>
    event Action? RewardedVideoPaidOut;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoFailedToShow;
    event Action? InterstitialFailedToLoad;
    event Action? InterstitialFailedToShow;
    event Action? InterstitialClosed;
}
