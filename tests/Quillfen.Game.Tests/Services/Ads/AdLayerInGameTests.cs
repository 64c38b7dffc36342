/*
 * Runs the ad manager, the local mediation SDK and the overlay together in a booted game. A test
 * asks the manager for an ad, advances frames so that the SDK and the overlay catch up, then
 * clicks overlay buttons or closes popups as a player would. The results are read from the pause
 * holders, the time scale, the loading view model and the SDK's current ad. Each test waits for
 * the level to be ready first.
 */
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Ads.UI;

namespace Quillfen.Game.Tests.Services.Ads;

/// <summary>The ad layer in the booted game, on the shipped content and the local stand-in.</summary>
public class AdLayerInGameTests
{
    /// <summary>
    /// The overlay is found in the loaded scenes, so call this only after UntilLevelReady; the
    /// null-forgiving mark hides a missing overlay until its first use.
    /// </summary>
    private static (AdsManagerSO Ads, LocalAdMediationSdk Sdk, AdOverlayController Overlay) Parts(GameRun run) =>
        (run.Context.Assets.AdsManager, run.Host.Services.Get<LocalAdMediationSdk>(), run.Host.Scenes.FindObjectOfType<AdOverlayController>()!);

    [Fact]
    public void A_rewarded_video_is_a_modal_overlay_that_freezes_the_game_and_pays_when_its_countdown_ends()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        var (ads, sdk, overlay) = Parts(run);
        var answers = new List<bool>();

        ads.LaunchRV(answers.Add, "End_Level_Winnings");
        run.Frames(2);
        Assert.True(overlay.OverlayVisible);
        Assert.Equal(0f, run.Host.Time.TimeScale);
        Assert.True(run.Context.Assets.Loading.isAdPlaying);
        // Game time is noted while frozen; the countdown must reach its end without moving it, so
        // it cannot run on scaled time.
        var gameTime = run.Host.Time.Time;

        run.Until(() => answers.Count > 0, "the payout");
        Assert.Equal([true], answers);
        Assert.Equal(gameTime, run.Host.Time.Time);
        run.Frames(1);
        // The payout leaves the ad on screen. The player still has to close it, and only then does
        // the game unfreeze.
        Assert.True(overlay.CloseButton.Click());
        run.Frames(2);

        Assert.False(overlay.OverlayVisible);
        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.False(run.Context.Assets.Loading.isAdPlaying);
        // Closing after the payout must not add a second answer.
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Leaving_a_rewarded_video_early_answers_false_once_and_unfreezes_the_game()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        var (ads, _, overlay) = Parts(run);
        var answers = new List<bool>();

        ads.LaunchRV(answers.Add, "Get_more");
        // Thirty frames in, the countdown is still running, so the early-close button is the one
        // that applies.
        run.Frames(30);
        Assert.True(overlay.CloseEarlyButton.Click());
        // These 600 frames give a late payout the chance to arrive; the list must still hold the
        // single false.
        run.Frames(10 * 60);

        Assert.Equal([false], answers);
        Assert.Equal(1f, run.Host.Time.TimeScale);
    }

    [Fact]
    public void Buying_ad_removal_takes_the_banner_away_at_once_and_it_stays_away()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        var (ads, sdk, overlay) = Parts(run);
        run.Frames(2);
        // The banner is checked as visible first, otherwise the later checks would pass without a
        // banner ever having loaded.
        Assert.True(sdk.BannerVisible);
        Assert.True(overlay.BannerVisible);

        run.Storage.RemoveAdsItemBought = true;
        run.Frames(2);
        Assert.False(sdk.BannerVisible);
        Assert.False(overlay.BannerVisible);

        ads.ToggleBanner(true); // the feature configuration assigning its switch again
        run.Frames(2);
        Assert.False(sdk.BannerVisible);
    }

    [Fact]
    public void The_no_internet_popup_pauses_under_its_own_holder_and_on_closing_tries_the_waiting_interstitial()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        var (ads, sdk, _) = Parts(run);
        // Without a loaded interstitial the final check on sdk.Current could not tell a missed
        // attempt from an ad that was not ready.
        run.Until(() => sdk.IsInterstitialReady, "the first interstitial to load");
        var config = run.Context.Assets.FeatureConfig.CurrentConfigState;
        config.showNoInternetPopup = true;
        // The level has to be above the minimum, so -1 lets level 0 through as well.
        config.minLevelForShowInterstitialAd = -1;
        ((LocalReachability)run.Host.Services.Get<IReachability>()).IsOnline = false;
        // A second holder shows that the popup releases its own pause and not the whole clock.
        run.Host.Time.Pause("Settings");

        ads.LaunchInterstitialAds(TypeInterstitialAds.DIALOG_BUTTON);
        config.shouldShowInterstitialFromDialogueButton = true;
        Assert.Equal(TypeInterstitialAds.DIALOG_BUTTON, ads.typeInterstitialAds);
        Assert.True(run.Flow.IsPopupVisible(AdsManagerSO.InternetActivationPopup));
        Assert.True(run.Host.Time.IsHeldBy(InternetActivationPopupController.PauseHolder));
        Assert.Contains("offline", run.Flow.GetPopup(AdsManagerSO.InternetActivationPopup)!.Find<Label>("Title")!.Text);

        ((LocalReachability)run.Host.Services.Get<IReachability>()).IsOnline = true;
        // Coming back online only changes the popup's text; the interstitial stays parked until
        // the popup closes.
        run.Frames(1);
        Assert.Equal(TypeInterstitialAds.DIALOG_BUTTON, ads.typeInterstitialAds);
        Assert.Contains("online", run.Flow.GetPopup(AdsManagerSO.InternetActivationPopup)!.Find<Label>("Title")!.Text);

        // Closed during its own show animation: nothing of it may stay behind.
        run.Flow.HidePopup(AdsManagerSO.InternetActivationPopup);
        run.Frames(30);
        Assert.False(run.Host.Time.IsHeldBy(InternetActivationPopupController.PauseHolder));
        Assert.True(run.Host.Time.IsHeldBy("Settings"));
        Assert.NotNull(sdk.Current); // the waiting interstitial, tried once the popup had gone
        Assert.Equal("DIALOG_BUTTON", sdk.Current!.Placement);
    }

    [Fact]
    public void After_a_restart_with_ad_removal_bought_no_banner_loads_and_no_interstitial_shows()
    {
        // Both runs share this folder as their save data, and the GUID keeps it apart from other
        // test runs.
        var folder = Path.Combine(Path.GetTempPath(), "storyloom-noads-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first game before the second one opens the same folder.
            using (var first = new GameRun(folder))
            {
                first.UntilLevelReady();
                first.Storage.RemoveAdsItemBought = true;
            }
            // Disposed at the end of the try block, so the game has shut down before the finally
            // clause deletes its folder.
            using var second = new GameRun(folder);
            second.UntilLevelReady();
            var (ads, sdk, overlay) = Parts(second);
            // Sixty frames give a banner or an interstitial time to load if anything asks for one.
            second.Frames(60);
            var config = second.Context.Assets.FeatureConfig.CurrentConfigState;
            // Takes the level gate out of the way, so a low level cannot be the reason for the
            // refusal.
            config.minLevelForShowInterstitialAd = -1;

            ads.LaunchInterstitialAds(TypeInterstitialAds.AFTER_LEVEL);
            second.Frames(2);

            Assert.False(sdk.BannerVisible);
            Assert.False(overlay.BannerVisible);
            Assert.Null(sdk.Current);
            Assert.False(sdk.IsInterstitialReady); // nothing was even loaded
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }
}
