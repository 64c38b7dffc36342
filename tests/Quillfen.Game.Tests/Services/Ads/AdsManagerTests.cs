/*
 * Tests the rules of the ads manager against a scripted SDK: when an interstitial may show, how a
 * rewarded video answers its caller, and what is cleaned up afterwards. Each test builds its own
 * AdsRig, sets the configuration or the clock, launches an ad, and raises the SDK events by hand
 * in the order it wants to study. It then reads the SDK's call list, the manager's pause holder
 * and the loading view model. Nothing ends an ad on its own here: without a Close, Fail or PayOut
 * call the ad stays open.
 */
using Quillfen.Game.Services.Ads;

namespace Quillfen.Game.Tests.Services.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// An arbitrary Unix time in seconds; only differences from it matter.
    /// </summary>
    private const long T = 1_700_000_000;

    /// <summary>
    /// The rig's gap is 20 seconds and its end is inclusive: a video closed at T blocks at T + 19
    /// and no longer blocks at T + 20.
    /// </summary>
    [Theory]
    [InlineData(null, true)]   // no rewarded video has ended in this run
    [InlineData(0L, false)]
    [InlineData(19L, false)]
    [InlineData(20L, true)]
    [InlineData(3600L, true)]
    public void An_interstitial_waits_out_the_gap_after_the_last_rewarded_video(long? secondsSinceVideo, bool shown)
    {
        using var rig = new AdsRig();
        if (secondsSinceVideo is { } since)
        {
            rig.Clock.UnixSeconds = T;
            rig.Ads.LaunchRV(_ => { }, "End_Level_Winnings");
            // The gap counts from the end of the video, so the clock must still read T when the
            // close event is raised.
            rig.Sdk.CloseRewarded();
            rig.Clock.UnixSeconds = T + since;
        }

        rig.Ads.LaunchInterstitialAds(TypeInterstitialAds.AFTER_LEVEL);

        Assert.Equal(shown ? 1 : 0, rig.Sdk.CountStarting("ShowInterstitial"));
        // A refused interstitial must not pause the game, as no close event would follow to end
        // that pause.
        Assert.Equal(shown, rig.Paused);
        Assert.Equal(shown, rig.Loading.isAdPlaying);
    }

    /// <summary>
    /// Pairs absolute levels 0 to 4 with the kinds read from the enum, so a newly added kind is
    /// covered without touching this list.
    /// </summary>
    public static TheoryData<int, TypeInterstitialAds> LevelsAndKinds()
    {
        var data = new TheoryData<int, TypeInterstitialAds>();
        foreach (var kind in Enum.GetValues<TypeInterstitialAds>())
            for (var level = 0; level <= 4; level++) data.Add(level, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndKinds))]
    public void A_minimum_level_of_3_refuses_every_kind_up_to_level_3_and_allows_level_4(int absoluteLevel, TypeInterstitialAds kind)
    {
        using var rig = new AdsRig(levelIndex: absoluteLevel);
        rig.Config.minLevelForShowInterstitialAd = 3;

        // The minimum itself is refused: with a minimum of 3, level 3 gives false and level 4
        // gives true.
        Assert.Equal(absoluteLevel >= 4, rig.Ads.ShouldShowAds(kind));
        // Launching as well proves that the launch obeys the same rule as the query.
        rig.Ads.LaunchInterstitialAds(kind);
        Assert.Equal(absoluteLevel >= 4 ? 1 : 0, rig.Sdk.CountStarting("ShowInterstitial"));
    }

    [Theory]
    [InlineData(TypeInterstitialAds.AFTER_LEVEL, false)]
    [InlineData(TypeInterstitialAds.DIALOG_BUTTON, false)]
    [InlineData(TypeInterstitialAds.ADS_BY_TIMER, false)]
    [InlineData(TypeInterstitialAds.AFTER_LEVEL, true)]
    [InlineData(TypeInterstitialAds.DIALOG_BUTTON, true)]
    [InlineData(TypeInterstitialAds.ADS_BY_TIMER, true)]
    public void Bought_ad_removal_stops_every_interstitial_but_not_rewarded_videos(TypeInterstitialAds kind, bool removed)
    {
        using var rig = new AdsRig();
        rig.Storage.RemoveAdsItemBought = removed;

        rig.Ads.LaunchInterstitialAds(kind);
        Assert.Equal(removed ? 0 : 1, rig.Sdk.CountStarting("ShowInterstitial"));
        // With removal bought no interstitial is open, so this close event is a stray one and must
        // not upset the video that follows.
        rig.Sdk.CloseInterstitial();

        bool? answer = null;
        rig.Ads.LaunchRV(watched => answer = watched, "Get_more");
        // The payout alone delivers the answer; no close event is needed for it.
        rig.Sdk.PayOut();
        Assert.Equal(1, rig.Sdk.Count("ShowRewardedVideo(Get_more)"));
        Assert.True(answer);
    }

    [Theory]
    [InlineData(false, false, false, false)] // all switches off: nothing
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    public void Each_kind_follows_its_own_switch(bool afterLevel, bool dialog, bool timer, bool expectAfterLevel)
    {
        using var rig = new AdsRig();
        rig.Config.shouldShowAdsAfterLevel = afterLevel;
        rig.Config.shouldShowInterstitialFromDialogueButton = dialog;
        rig.Config.shouldShowingAdsByTimer = timer;

        Assert.Equal(expectAfterLevel, rig.Ads.ShouldShowAds(TypeInterstitialAds.AFTER_LEVEL));
        Assert.Equal(dialog, rig.Ads.ShouldShowAds(TypeInterstitialAds.DIALOG_BUTTON));
        Assert.Equal(timer, rig.Ads.ShouldShowAds(TypeInterstitialAds.ADS_BY_TIMER));
        // A value outside the three kinds tested above is refused, even in the row where a switch
        // is on.
        Assert.False(rig.Ads.ShouldShowAds((TypeInterstitialAds)7));
    }

    [Fact]
    public void A_rewarded_video_with_no_fill_answers_false_before_returning_and_shows_the_no_ads_popup()
    {
        using var rig = new AdsRig();
        rig.Sdk.IsRewardedVideoAvailable = false;
        var answers = new List<bool>();

        rig.Ads.LaunchRV(answers.Add, "End_Level_Winnings");

        // Checked before any frame runs: with no fill the callback is called inside LaunchRV, so
        // callers must be ready for an answer before the call returns.
        Assert.Equal([false], answers);
        Assert.True(rig.Flow.IsPopupVisible(AdsManagerSO.NoAdsPopup));
        Assert.Equal(0, rig.Sdk.CountStarting("ShowRewardedVideo"));
        Assert.False(rig.Paused);
        Assert.False(rig.Loading.isAdPlaying);
        // Later frames must not deliver a second answer.
        rig.Frames(3);
        Assert.Equal([false], answers);
    }

    /// <summary>
    /// The orders in which the SDK may report the end of a video.
    /// </summary>
    public enum RewardedPath { PaidThenClosed, ClosedEarly, FailedToShow, PaidJustAfterClose }

    [Theory]
    [InlineData(RewardedPath.PaidThenClosed, true)]
    [InlineData(RewardedPath.ClosedEarly, false)]
    [InlineData(RewardedPath.FailedToShow, false)]
    [InlineData(RewardedPath.PaidJustAfterClose, true)]
    public void A_rewarded_video_gets_exactly_one_answer_and_ends_its_pause(RewardedPath path, bool expected)
    {
        using var rig = new AdsRig();
        rig.Clock.UnixSeconds = T;
        var answers = new List<bool>();
        rig.Ads.LaunchRV(answers.Add, "End_Level_Winnings");
        Assert.True(rig.Paused);
        Assert.True(rig.Loading.isAdPlaying);

        switch (path)
        {
            case RewardedPath.PaidThenClosed: rig.Sdk.PayOut(); rig.Sdk.CloseRewarded(); break;
            case RewardedPath.ClosedEarly: rig.Sdk.CloseRewarded(); break;
            case RewardedPath.FailedToShow: rig.Sdk.FailRewarded(); break;
            // The payout may trail the close within the same frame. The expected true means that a
            // close cannot be answered with false on the spot; the manager has to leave room for a
            // late payout.
            case RewardedPath.PaidJustAfterClose: rig.Sdk.CloseRewarded(); rig.Sdk.PayOut(); break;
        }
        // Lets an answer held back after a close be delivered before the stray events below.
        rig.Frames(3);
        rig.Sdk.PayOut(); // a stray late event pays no one
        rig.Sdk.CloseRewarded();

        Assert.Equal([expected], answers);
        Assert.False(rig.Paused);
        Assert.False(rig.Loading.isAdPlaying);
        // The stray close must not report the end of the ad a second time.
        Assert.Equal(1, rig.SceneLoadedCalls);
        // The gap before interstitials starts on each of these paths, also when the video failed
        // to show.
        Assert.Equal(T, rig.Ads.timeStamp);
    }

    [Fact]
    public void A_request_replaced_by_a_newer_one_hears_false_and_the_newer_one_is_paid()
    {
        using var rig = new AdsRig();
        var first = new List<bool>();
        var second = new List<bool>();

        rig.Ads.LaunchRV(first.Add, "End_Level_Winnings");
        rig.Ads.LaunchRV(second.Add, "Get_more");
        // The replaced caller hears at once, before the SDK reports anything, so no caller is left
        // waiting for an answer.
        Assert.Equal([false], first);

        // The payout event names no request; it belongs to the newest one.
        rig.Sdk.PayOut();
        rig.Sdk.CloseRewarded();
        rig.Frames(2);
        Assert.Equal([false], first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void An_answer_may_ask_for_the_next_video_at_once()
    {
        using var rig = new AdsRig();
        rig.Sdk.IsRewardedVideoAvailable = false;
        var answers = new List<bool>();
        // The callback runs inside the first LaunchRV and starts another request from there. The
        // manager must be finished with the old request before it calls out, or its cleanup would
        // wipe the new one.
        rig.Ads.LaunchRV(watched =>
        {
            answers.Add(watched);
            // Fill returns only now, so the outer request gets false and the nested one really
            // opens a video.
            rig.Sdk.IsRewardedVideoAvailable = true;
            rig.Ads.LaunchRV(answers.Add, "Get_more");
        }, "End_Level_Winnings");

        rig.Sdk.PayOut();
        Assert.Equal([false, true], answers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closing_ad_releases_only_its_own_pause_holder(bool rewarded)
    {
        using var rig = new AdsRig();
        // Pauses are held by name and time stays stopped while any holder remains, so Shop must
        // keep the scale at 0 after the ad has gone.
        rig.Host.Time.Pause("Shop");
        if (rewarded) rig.Ads.LaunchRV(_ => { }, "Get_more");
        else rig.Ads.LaunchInterstitialAds(TypeInterstitialAds.DIALOG_BUTTON);
        Assert.True(rig.Paused);

        if (rewarded) rig.Sdk.CloseRewarded();
        else rig.Sdk.CloseInterstitial();

        Assert.False(rig.Paused);
        Assert.True(rig.Host.Time.IsHeldBy("Shop"));
        Assert.Equal(0f, rig.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_that_closes_or_fails_to_show_ends_and_loads_the_next(bool failed)
    {
        using var rig = new AdsRig();
        rig.Ads.LaunchInterstitialAds(TypeInterstitialAds.AFTER_LEVEL);

        if (failed) rig.Sdk.FailInterstitial();
        else rig.Sdk.CloseInterstitial();

        Assert.False(rig.Paused);
        Assert.False(rig.Loading.isAdPlaying);
        Assert.Equal(1, rig.SceneLoadedCalls);
        // The SDK shows one loaded interstitial at a time, so both endings must request the next
        // or later launches would find none.
        Assert.Equal(1, rig.Sdk.Count("LoadInterstitial"));
        Assert.Equal(0, rig.Ads.timeStamp); // only a rewarded video starts the gap
    }

    [Fact]
    public void An_interstitial_load_failure_ends_nothing_and_retries_later_each_time_waiting_longer()
    {
        using var rig = new AdsRig();
        // A load failure can arrive with no ad on screen, when an unrelated pause is active;
        // treating it as the end of an ad would disturb that pause.
        rig.Host.Time.Pause("NameEntry");
        rig.Loading.isAdPlaying = false;

        rig.Sdk.FailLoad();
        rig.Sdk.FailLoad(); // a second report while a retry is pending adds none

        Assert.True(rig.Host.Time.IsHeldBy("NameEntry"));
        Assert.Equal(0, rig.SceneLoadedCalls);
        Assert.Equal(0, rig.Sdk.Count("LoadInterstitial"));
        // Brackets the first retry: nothing after 50 frames, one load by frame 70.
        rig.Frames(50); // under a second of real time
        Assert.Equal(0, rig.Sdk.Count("LoadInterstitial"));
        rig.Frames(20);
        Assert.Equal(1, rig.Sdk.Count("LoadInterstitial"));

        rig.Sdk.FailLoad();
        // Brackets the second retry: 70 frames, enough the first time, are now too few, and 130
        // are enough. A constant delay would fail here.
        rig.Frames(70);
        Assert.Equal(1, rig.Sdk.Count("LoadInterstitial"));
        rig.Frames(60);
        Assert.Equal(2, rig.Sdk.Count("LoadInterstitial"));
        Assert.Equal(0, rig.SceneLoadedCalls);
    }

    [Fact]
    public void Without_a_connection_the_interstitial_waits_behind_the_popup_and_is_tried_once_when_it_closes()
    {
        using var rig = new AdsRig();
        rig.Config.showNoInternetPopup = true;
        ((Engine.Sdk.LocalReachability)rig.Host.Services.Get<Engine.Sdk.IReachability>()).IsOnline = false;

        rig.Ads.LaunchInterstitialAds(TypeInterstitialAds.DIALOG_BUTTON);
        Assert.True(rig.Flow.IsPopupVisible(AdsManagerSO.InternetActivationPopup));
        Assert.Equal(0, rig.Sdk.CountStarting("ShowInterstitial"));

        // Called directly in place of closing the popup. The connection is still off, so this
        // attempt must go ahead without asking for the popup again.
        rig.Ads.StartShowCurrentInterstitialAds();
        Assert.Equal(1, rig.Sdk.Count("ShowInterstitial(DIALOG_BUTTON)"));
        rig.Sdk.CloseInterstitial();

        // The parked kind is used up: closing the popup again (the loading screen's one) shows nothing more.
        rig.Ads.StartShowCurrentInterstitialAds();
        Assert.Equal(1, rig.Sdk.CountStarting("ShowInterstitial"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_banner_shows_only_while_its_switch_is_on_and_ads_are_not_removed(bool displayBanner, bool removed, bool loaded)
    {
        using var rig = new AdsRig();
        rig.Storage.RemoveAdsItemBought = removed;
        // Drops whatever the setup recorded, so that index 0 below is the first call made by
        // ToggleBanner.
        rig.Sdk.Calls.Clear();

        rig.Ads.ToggleBanner(displayBanner);

        // The old banner is destroyed first in each case. Then the allowed case loads and ends
        // with DisplayBanner, while the refused cases end with HideBanner and never load.
        Assert.Equal("DestroyBanner", rig.Sdk.Calls[0]);
        Assert.Equal(loaded, rig.Sdk.Calls.Contains("LoadBanner"));
        Assert.Equal(loaded ? "DisplayBanner" : "HideBanner", rig.Sdk.Calls[^1]);
    }
}

public class AfterLevelInterstitialTests
{
    /// <summary>
    /// The minimum is 2 and must be exceeded: completing 2 is refused although the new index 3
    /// would pass, and completing 3 is allowed.
    /// </summary>
    [Theory]
    [InlineData(2, false)] // the level just left is level 2, even though the index has moved on to 3
    [InlineData(3, true)]
    public void The_after_level_interstitial_judges_the_level_just_completed(int completedLevel, bool shown)
    {
        using var rig = new AdsRig(levelIndex: completedLevel);
        rig.Config.minLevelForShowInterstitialAd = 2;

        // The trigger must come before the index moves, since it notes the level being left.
        rig.Main.OnNextLevelTrigger();
        rig.Storage.LevelIndex = completedLevel + 1;
        rig.Ads.LaunchInterstitialAds(TypeInterstitialAds.AFTER_LEVEL);

        Assert.Equal(shown ? 1 : 0, rig.Sdk.CountStarting("ShowInterstitial"));
        // The note is used once: a later after-level request judges the level it is on.
        Assert.True(rig.Ads.ShouldShowAds(TypeInterstitialAds.AFTER_LEVEL));
    }
}
