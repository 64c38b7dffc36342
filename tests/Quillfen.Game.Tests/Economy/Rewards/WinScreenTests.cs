using Quillfen.Game.App.Main;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Game.Economy.Rewards;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App;
using Quillfen.Game.Services.Ads;

namespace Quillfen.Game.Tests.Economy.Rewards;

/// <summary>The booted game, won level by level, with the win screen's parts and the ad stand-in at hand.</summary>
internal sealed class WinRun : IDisposable
{
    public GameRun Run { get; } = new();
    /// <summary>
    /// This and the lookups below search the running game on each access, so they hold nothing
    /// across levels; the controllers must exist when they are read.
    /// </summary>
    public LocalAdMediationSdk Ads => Run.Host.Services.Get<LocalAdMediationSdk>();
    public RewardButtonController Buttons => Run.Host.Scenes.FindObjectOfType<RewardButtonController>()!;
    public WheelFortuneController Wheel => Run.Host.Scenes.FindObjectOfType<WheelFortuneController>()!;
    public LevelRewardController Texts => Run.Host.Scenes.FindObjectOfType<LevelRewardController>()!;
    public LevelRewardManager Manager => Run.Context.Assets.LevelRewards;
    public StorageSO Storage => Run.Storage;
    public UiView WinView => Run.Flow.GetView(MainScreens.WinView)!;
    public int Award => Run.Context.Assets.Prices.awardForWatchingAd;

    /// <summary>
    /// Waits until the first level can be played, so a test may call WinLevel at once.
    /// </summary>
    public WinRun() => Run.UntilLevelReady();

    /// <summary>Wins the live level and waits for the win screen to be fully shown; returns the level's diamonds.</summary>
    public int WinLevel()
    {
        // Read before the win, while the funnel still points at the level being won.
        var d = Run.Context.Assets.LevelsFunnel.GetCurrentLevel().diamondsCompletingLevel;
        Run.Win();
        Run.Until(() => WinView.IsVisible && !WinView.IsAnimating, "the win screen");
        return d;
    }

    /// <summary>Stops the arrow on a rotation, as if the player caught it there.</summary>
    public void HoldArrowAt(float rotation)
    {
        // The swing stops first, or the next frame would carry the arrow off the rotation set
        // here. The one frame afterwards lets the screen follow the new position.
        Wheel.SetWheelFortuneAnimation(false);
        Wheel.arrowWheelFortune.Rotation = rotation;
        Run.Frames(1);
    }

    /// <summary>
    /// The level index alone is not enough: the switch must also have ended and the win screen must
    /// be gone before balances and buttons are settled.
    /// </summary>
    public void UntilNextLevel(int levelIndex) =>
        Run.Until(() => Storage.LevelIndex == levelIndex && !Run.Controller.IsSwitching && Run.Flow.CurrentNode != MainScreens.WinView, "the next level");

    public void Dispose() => Run.Dispose();
}

public class WinScreenTests
{
    public enum Path { Continue, VideoWatched, NoVideoThenContinue, VideoFailedThenContinue, VideoLeftEarlyThenContinue }

    [Theory]
    [InlineData(Path.Continue, 1, false)]
    [InlineData(Path.VideoWatched, 3, true)]
    [InlineData(Path.NoVideoThenContinue, 1, false)]
    [InlineData(Path.VideoFailedThenContinue, 1, false)]
    [InlineData(Path.VideoLeftEarlyThenContinue, 1, false)]
    public void Each_way_off_the_win_screen_pays_its_own_reward(Path path, int diamondFactor, bool premiumPaid)
    {
        using var w = new WinRun();
        var diamonds = w.Storage.Diamonds;
        var premium = w.Storage.PremiumCurrency;
        var level = w.Storage.LevelIndex;
        // Fill 0 leaves the tap without a video and brings up the no-ads popup; ShowFailRate 1
        // makes the video fail to show. Both are set before the tap that asks for it.
        if (path == Path.NoVideoThenContinue) w.Ads.Settings.Fill = 0;
        if (path == Path.VideoFailedThenContinue) w.Ads.Settings.ShowFailRate = 1;
        var d = w.WinLevel();
        // With a reward of zero, paying once and paying three times would look the same.
        Assert.True(d > 0);
        w.HoldArrowAt(30f); // over x3

        if (path != Path.Continue)
        {
            // Which of the two video buttons can be tapped depends on the game's mode. The second
            // is tried only if the first refuses the click.
            Assert.True(w.Buttons.wheelFortuneButtonPremium.Click() || w.Buttons.wheelFortuneButton.Click());
            if (path is Path.VideoWatched or Path.VideoLeftEarlyThenContinue)
            {
                w.Run.Until(() => w.Ads.Current != null, "the video");
                // Closing before PaidOut is the early exit and must earn nothing; the full watch
                // waits for PaidOut and closes afterwards.
                if (path == Path.VideoLeftEarlyThenContinue) w.Ads.Close();
                else w.Run.Until(() => w.Ads.Current!.PaidOut, "the payout");
                w.Ads.Close();
            }
            if (path != Path.VideoWatched)
            {
                // The screen opens again: both buttons work, the arrow swings.
                w.Run.Until(() => w.Buttons.nextButton.IsInteractableInHierarchy, "the screen to open again");
                Assert.True(w.Buttons.wheelFortuneButton.Interactable && w.Buttons.wheelFortuneButtonPremium.Interactable);
                Assert.True(w.Wheel.IsSwinging);
                if (path == Path.NoVideoThenContinue) Assert.True(w.Run.Flow.IsPopupVisible(AdsManagerSO.NoAdsPopup));
                w.Run.Flow.HidePopup(AdsManagerSO.NoAdsPopup);
            }
        }
        // A video that paid moves on by itself. Every other path still has to leave by the next
        // button, which pays the plain reward.
        if (path != Path.VideoWatched) Assert.True(w.Buttons.nextButton.Click());

        w.UntilNextLevel(level + 1);
        // For a level worth 10, the watched video adds 30 diamonds plus the premium award, and the
        // other four paths add 10 and no premium.
        Assert.Equal(diamonds + diamondFactor * d, w.Storage.Diamonds);
        Assert.Equal(premium + (premiumPaid ? w.Award : 0), w.Storage.PremiumCurrency);
        // The count-up ended on what was paid.
        Assert.Equal(w.Storage.Diamonds, w.Texts.totalDiamonds);
        Assert.Equal(1f, w.Run.Host.Time.TimeScale);
    }

    [Fact]
    public void The_buttons_lock_on_the_first_tap_so_a_double_tap_asks_for_one_video_and_pays_once()
    {
        using var w = new WinRun();
        var diamonds = w.Storage.Diamonds;
        var level = w.Storage.LevelIndex;
        var d = w.WinLevel();
        w.HoldArrowAt(0f); // x5

        var taps = 0;
        // The first accepted tap must lock all the buttons, so the repeat on the premium button
        // and the tap on next are refused within the same frame.
        foreach (var b in new[] { w.Buttons.wheelFortuneButtonPremium, w.Buttons.wheelFortuneButton, w.Buttons.wheelFortuneButtonPremium, w.Buttons.nextButton })
        {
            b.Visible = true; // either mode's button: both must be locked
            if (b.Click()) taps++;
        }
        Assert.Equal(1, taps);
        Assert.False(w.Buttons.wheelFortuneButtonPremium.Interactable);
        w.Run.Until(() => w.Ads.Current is { PaidOut: true }, "the payout");
        w.Ads.Close();

        w.UntilNextLevel(level + 1);
        // Two more seconds give a second payment or level change time to show itself.
        w.Run.Frames(120);
        Assert.Equal(level + 1, w.Storage.LevelIndex); // no level skipped
        Assert.Equal(diamonds + 5 * d, w.Storage.Diamonds);
        var shown = System.IO.File.ReadAllLines(System.IO.Path.Combine(w.Run.DataDir, "sdk", "ads.jsonl")).Count(l => l.Contains("\"ShowRewardedVideo\""));
        Assert.Equal(1, shown);
    }

    [Fact]
    public void A_level_change_that_follows_no_win_pays_nothing_and_the_next_win_opens_ready()
    {
        using var w = new WinRun();
        var level = w.Storage.LevelIndex;
        w.WinLevel();
        var progression = w.Run.Host.Scenes.FindObjectOfType<StoryProgressionManager>()!;
        // Noted before leaving, to compare with the bar built for the second win.
        var firstIcons = progression.levels.Count;
        var firstPlace = progression.levelProgression!.levelId;
        Assert.True(w.Buttons.nextButton.Click());
        w.UntilNextLevel(level + 1);
        // Taken once the next level is in, so the first win's payment is already in the balance.
        var paid = w.Storage.Diamonds;

        // A case switch or the energy level moves on without a win: the last reward is not paid again.
        w.Manager.OnNextLevel();
        Assert.Equal(paid, w.Storage.Diamonds);

        // The last win left its buttons locked; the next win screen opens with them ready.
        w.Run.UntilLevelReady();
        w.WinLevel();
        Assert.True(w.Buttons.nextButton.IsInteractableInHierarchy);
        Assert.True(w.Buttons.wheelFortuneButtonPremium.IsInteractableInHierarchy || w.Buttons.wheelFortuneButton.IsInteractableInHierarchy);
        Assert.True(w.Wheel.IsSwinging);
        // The story's bar was built again for this win, one level further on.
        Assert.Equal(firstPlace + 1, progression.levelProgression!.levelId);
        // Equal counts show that the rebuild replaced the icons; adding to the old ones would make
        // the list and the panel grow.
        Assert.Equal(firstIcons, progression.levels.Count);
        Assert.Equal(firstIcons, progression.progressionPanel.Children.Count);
    }

    [Fact]
    public void The_title_names_the_level_counting_from_one_on_two_lines_and_the_caption_follows_the_arrow()
    {
        using var w = new WinRun();
        // The level id counts from zero, so id 0 has to read as level 1 in the title.
        Assert.Equal(0, w.Run.Context.Assets.LevelsFunnel.GetAbsoluteLevelId());
        w.WinLevel();

        Assert.Equal("Level 1\ncomplete!", w.Texts.levelCompletedText.Text);
        var seen = new HashSet<string>();
        // Four seconds of swinging is enough for the arrow to pass over every multiplier. The
        // caption and the published value are both sampled on each frame.
        for (var i = 0; i < 240; i++)
        {
            w.Run.Frames(1);
            seen.Add(w.Texts.textBonusRewardDiamonds.Text);
            Assert.Equal(w.Wheel.GetBonusMultiplier(), w.Run.Context.Assets.RewardedViewModel.currentBonumsMultiplier.Value);
        }
        Assert.Superset(new HashSet<string> { "Get x2", "Get x3", "Get x5" }, seen);
    }
}

public class WinScreenMultiplierTests
{
    [Theory]
    [InlineData(0)]  // what the view model holds before anything published a multiplier
    [InlineData(5)]  // a stale value from an earlier swing
    public void A_watched_video_pays_the_multiplier_under_the_arrow_at_the_tap_whatever_was_published_before(int published)
    {
        using var w = new WinRun();
        var diamonds = w.Storage.Diamonds;
        var level = w.Storage.LevelIndex;
        var d = w.WinLevel();
        // A rotation of -60 reads as 300 degrees, which lies in the sector from 45 to 315.
        w.HoldArrowAt(-60f); // over the right-hand x2
        // Published after the arrow is held, because the frame run there could replace the value.
        // Paying from the view model would give 0 or 5 times the reward, where 2 is due.
        w.Run.Context.Assets.RewardedViewModel.SetBonusMultiplier(published);

        Assert.True(w.Buttons.wheelFortuneButtonPremium.Click() || w.Buttons.wheelFortuneButton.Click());
        w.Run.Until(() => w.Ads.Current is { PaidOut: true }, "the payout");
        w.Ads.Close();
        w.UntilNextLevel(level + 1);

        Assert.Equal(diamonds + 2 * d, w.Storage.Diamonds);
    }
}

public class WinScreenOfferTests
{
    [Fact]
    public void Every_frame_the_offer_and_the_caption_name_the_sector_under_the_arrow()
    {
        using var w = new WinRun();
        var d = w.WinLevel();
        for (var i = 0; i < 180; i++)
        {
            w.Run.Frames(1);
            // Read after the frame has run, so a caption or an amount that trails the arrow by one
            // frame fails as soon as a sector edge is crossed.
            var m = w.Wheel.GetBonusMultiplier();
            Assert.Equal($"Get x{m}", w.Texts.textBonusRewardDiamonds.Text);
            Assert.Equal((d * m).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Texts.multiplieadAwardText.Text);
        }
    }
}
