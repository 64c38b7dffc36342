/*
 * Checks the feedback shown when diamonds are paid: floating text, flying diamonds and a counter.
 * Build wires a RewardFeedback to a canvas and to the fixture's Source, whose Pay raises the event
 * the feedback listens to. Tests then step frames to move past the launch delay, the flights and
 * the count-up. Some call SetRewardDiamonds directly, which takes the same three values without
 * going through the event.
 */
using System.Numerics;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Shared.RewardFeedback;

namespace Quillfen.Game.Tests.Levels.Shared;

public sealed class RewardFeedbackTests
{
    private sealed class Source : IRewardDiamondsSource
    {
        /// <summary>
        /// Starts with an empty handler, so Pay can raise it without a null check even when nobody
        /// has subscribed.
        /// </summary>
        public event Action<int, int, int> OnRewardDiamondsSet = static (_, _, _) => { };
        public void Pay(int total, int reward, int multiplier) => OnRewardDiamondsSet(total, reward, multiplier);
    }

    private readonly TestHost _test = new();
    private readonly Source _source = new();

    private RewardFeedback Build(DiamondVariant variant)
    {
        var canvas = _test.Create("UI").AddComponent<Canvas>();
        var fb = RewardFeedback.Build(_test.Create("Feedback"), canvas.Root, _source, new Vector2(540f, 1200f), new Vector2(-30f, 200f), variant, seed: 3);
        _test.Frames();
        return fb;
    }

    /// <summary>
    /// A multiplier picks the entry one below it, held within the list: 2 reads index 1 and gives
    /// 5, 9 is held at index 2 and gives 8, and 0 is held at index 0 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 8 }, 1, 3)]
    [InlineData(new[] { 3, 5, 8 }, 2, 5)]
    [InlineData(new[] { 3, 5, 8 }, 9, 8)]   // beyond the list: its last entry
    [InlineData(new[] { 3, 5, 8 }, 0, 3)]
    [InlineData(new int[0], 2, 0)]          // an empty list sends none rather than failing
    public void DiamondsForAStreak_FollowTheList(int[] list, int multiplier, int expected) =>
        Assert.Equal(expected, RewardFeedbackRules.DiamondsFor(list, multiplier));

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    public void TheMultiplierShows_ExceptForTimesOne(int multiplier, bool shown) =>
        Assert.Equal(shown, RewardFeedbackRules.ShowsMultiplier(multiplier));

    [Theory]
    [InlineData(DiamondVariant.Sprites)]
    [InlineData(DiamondVariant.Particles)]
    public void APay_ShowsTheText_LaunchesTheDiamondsAMomentLater_AndCountsTheCounterUp(DiamondVariant variant)
    {
        var fb = Build(variant);
        // The total is the balance before the reward. The counter therefore opens at 100 and ends
        // at 100 + 12 = 112; the multiplier is only shown and does not enter the sum.
        _source.Pay(100, 12, 3);
        Assert.True(fb.FloatingText.IsShowing);
        Assert.Equal("+12", fb.FloatingText.RewardText.ToString());
        Assert.Equal("x3", fb.FloatingText.MultiplierText.ToString());
        Assert.Equal(100, fb.Counter.Shown);
        // The launch has to fall after frame 10 and by frame 25, so the text is seen before the
        // diamonds leave.
        _test.Frames(10);
        Assert.Equal(0, fb.DiamondLaunches);
        _test.Frames(15);
        Assert.Equal(1, fb.DiamondLaunches);
        // Every diamond of a launch is in the air at this point, whichever variant draws them.
        if (variant == DiamondVariant.Sprites) Assert.Equal(fb.LastDiamondsSent, fb.Sprites.Flying);
        else Assert.Equal(fb.LastDiamondsSent, fb.Particles.Emitter.AliveCount);
        _test.Frames(60 * 4);
        Assert.Equal(112, fb.Counter.Shown);
        Assert.False(fb.Counter.IsCounting);
        if (variant == DiamondVariant.Sprites) Assert.Equal(0, fb.Sprites.Flying);
    }

    [Fact]
    public void TheOpeningBalance_OnlySetsTheCounter_NoTextNoDiamonds()
    {
        var fb = Build(DiamondVariant.Sprites);
        // A reward of zero marks a balance being set, so the counter takes 250 without any show.
        _source.Pay(250, 0, 0);
        _test.Frames(60);
        Assert.False(fb.FloatingText.IsShowing);
        Assert.Equal(0, fb.DiamondLaunches);
        Assert.Equal(250, fb.Counter.Shown);
    }

    [Fact]
    public void ThePool_NeverGrows_TheOldestFlightGivesWay()
    {
        var fb = Build(DiamondVariant.Sprites);
        // A one-entry list sends 20 whatever the multiplier. Three launches ask for 60 flights,
        // and the pool must stay at its fixed size with every slot in use.
        fb.diamondsOnScreen = [20];
        for (var i = 0; i < 3; i++) fb.SetRewardDiamonds(0, 5, 1);
        _test.Frames(30);
        Assert.Equal(3, fb.DiamondLaunches);
        Assert.Equal(DiamondFlights.DefaultPoolSize, fb.Sprites.Pool.Capacity);
        Assert.Equal(DiamondFlights.DefaultPoolSize, fb.Sprites.Flying);
    }

    [Fact]
    public void AFrameWithDiamondsInFlight_AllocatesNothing()
    {
        var fb = Build(DiamondVariant.Sprites);
        fb.SetRewardDiamonds(10, 5, 2);
        // Long enough to get past the launch delay. The check that diamonds are flying keeps the
        // measurement from passing on an empty screen.
        _test.Frames(25);
        Assert.True(fb.Sprites.Flying > 0);
        Assert.Equal(0, SteadyAllocation.Measure(() => _test.Frames(1), 20));
    }

    [Fact]
    public void NoSource_MeansNothingIsHeard_ButDirectCallsStillShow()
    {
        var canvas = _test.Create("UI2").AddComponent<Canvas>();
        // With a null source there is nothing to subscribe to, so the direct call below is the
        // only way in.
        var fb = RewardFeedback.Build(_test.Create("Feedback2"), canvas.Root, null, Vector2.Zero, Vector2.Zero);
        _test.Frames();
        fb.SetRewardDiamonds(1, 2, 1);
        Assert.True(fb.FloatingText.IsShowing);
        Assert.False(fb.FloatingText.MultiplierText.ShowsText);
    }
}
