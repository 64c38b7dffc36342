using Quillfen.Game.Services.Config;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Services.Ads;

/// <summary>
/// The idle-timer interstitial: counts game time down while timer interstitials are allowed for the level, fires
/// once when it runs out and starts again. Any touch, or any key held, restarts it when the configuration says so.
/// </summary>
public sealed class AdsTimerManager : Component
{
    /// <summary>A period of 0 would ask for an ad every frame; no configuration means that.</summary>
    public const int MinimumIntervalSeconds = 1;

    public MidLevelInterstitialConfigViewModel adsConfigViewModel = null!;
    public AdsManagerSO adsManager = null!;
    public float remainingTime;

    // A keyboard player (the stealth walk by arrow keys) is playing just as much as one touching the screen.
    protected override void Update() => Step(Time.DeltaTime, Host.Input.TouchCount > 0 || Host.Input.AnyKey);

    /// <summary>One frame of the timer: <paramref name="deltaTime"/> seconds of game time, with or without a touch down.</summary>
    public void Step(float deltaTime, bool touching)
    {
        var config = adsConfigViewModel;
        if (!config.shouldShowingAdsByTimer.Value) return;
        if (touching && config.isTapOnScreenResetTimerInterstitialAds.Value) Restart();
        if (remainingTime <= 0f) Restart();
        else if (adsManager.ShouldShowAds(TypeInterstitialAds.ADS_BY_TIMER)) remainingTime -= deltaTime;
        if (remainingTime <= 0f) adsManager.LaunchInterstitialAds(TypeInterstitialAds.ADS_BY_TIMER);
    }

    private void Restart() => remainingTime = Math.Max(adsConfigViewModel.interstitialsIntervalTime.Value, MinimumIntervalSeconds);
}
