/*
 * Tests the arithmetic of the weight-loss level without a host or scene: which sector a reading
 * falls in, what a hit pays, and how weight and fullness follow. The tests pass in the current
 * weight and streak multiplier and carry the returned values on themselves. The shared Setting has
 * five sectors and a sixth hidden under them, which shows that list order settles overlaps.
 */
using System.Numerics;
using Quillfen.Game.Levels.WeightLoss;

namespace Quillfen.Game.Tests.Levels.WeightLoss;

public sealed class WeightLossRulesTests
{
    private static QuickTimeProgressbarInterval Sector(float from, float to, int reward, float loss = 1f, float pause = 1f) =>
        new() { sliderRange = new Vector2(from, to), rewardDiamonds = reward, weightLoss = loss, sliderDelayTime = pause };

    // Red, yellow, green, yellow, red, with the green overlapping its neighbours' edges.
    private static WeightLossSetting Setting(float start = 80f, float target = 70f) => new()
    {
        startingWeight = start,
        targetWeight = target,
        weightLossProgressbarIntervals =
        [
            Sector(0.0f, 0.2f, 0, 0.5f), Sector(0.2f, 0.4f, 2, 1f), Sector(0.4f, 0.6f, 5, 2f), Sector(0.6f, 0.8f, 2, 1f), Sector(0.8f, 1.0f, 0, 0.5f),
            Sector(0.35f, 0.65f, 99, 9f), // covered by the ones before it: never reached
        ],
    };

    /// <summary>
    /// 0.4 lies in sectors 1, 2 and 5 and must give 1, the lowest index. NaN compares false with
    /// any bound, so it has to come out as -1, like a reading off the scale.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 0)]      // a shared edge belongs to the first sector that holds it
    [InlineData(0.2001f, 1)]
    [InlineData(0.4f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.6f, 2)]
    [InlineData(1f, 4)]
    [InlineData(1.0001f, -1)]  // outside every sector
    [InlineData(-0.01f, -1)]
    [InlineData(float.NaN, -1)]
    public void TheGaugeReading_IsTheFirstSectorHoldingIt_EndsIncluded(float value, int sector) =>
        Assert.Equal(sector, WeightLossRules.SectorAt(Setting().weightLossProgressbarIntervals, value));

    /// <summary>
    /// The result is null, not a hit with zero pay, so a caller can tell it from a hit on a zero
    /// sector, which resets the multiplier.
    /// </summary>
    [Fact]
    public void AReadingOutsideEverySector_DoesNothing() => Assert.Null(WeightLossRules.Hit(Setting(), 80f, 1, 1.5f));

    [Theory]
    // sector value, multiplier before → pay, multiplier after
    [InlineData(0.5f, 1, 5, 2)]
    [InlineData(0.5f, 2, 10, 3)]
    [InlineData(0.5f, 3, 15, 4)]
    [InlineData(0.3f, 3, 6, 4)]
    [InlineData(0.1f, 4, 0, 1)]   // a hit that pays nothing breaks the streak
    [InlineData(0.5f, 0, 5, 2)]   // a multiplier below 1 counts as 1
    public void TheStreak_PaysRewardTimesMultiplier_AndResetsOnAZeroSector(float value, int multiplier, int pay, int next)
    {
        var hit = WeightLossRules.Hit(Setting(), 80f, multiplier, value)!.Value;
        Assert.Equal((pay, next), (hit.Pay, hit.NextMultiplier));
    }

    [Fact]
    public void ThreePayingHitsInARow_PayTimesOneTwoThree_ThenAMissStartsOver()
    {
        // Starting at 100 leaves room for all five hits: together they take off 8.5, so the stop
        // at the target plays no part.
        var s = Setting(100f, 70f);
        var (weight, multiplier, paid) = (100f, 1, new List<int>());
        foreach (var value in (float[])[0.5f, 0.5f, 0.5f, 0.1f, 0.5f])
        {
            var hit = WeightLossRules.Hit(s, weight, multiplier, value)!.Value;
            paid.Add(hit.Pay);
            (weight, multiplier) = (hit.WeightAfter, hit.NextMultiplier);
        }
        Assert.Equal([5, 10, 15, 0, 5], paid);
    }

    /// <summary>
    /// From 71 the green sector's loss of 2 would give 69, and from 70.5 the yellow one's 1 would
    /// give 69.5; both are held at 70.
    /// </summary>
    [Theory]
    [InlineData(75f, 0.5f, 73f)]
    [InlineData(71f, 0.5f, 70f)]  // a hit past the target stops exactly at it
    [InlineData(70.5f, 0.3f, 70f)]
    [InlineData(70f, 0.5f, 70f)]
    public void AHit_NeverTakesHerBelowTheTarget(float before, float value, float after) =>
        Assert.Equal(after, WeightLossRules.Hit(Setting(), before, 1, value)!.Value.WeightAfter);

    [Theory]
    // start fullness 100 over 80 → 70 kg: 10 per kilo lost, 0 at the target, never below
    [InlineData(80f, 100f)]
    [InlineData(75f, 50f)]
    [InlineData(71.5f, 15f)]
    [InlineData(70f, 0f)]
    [InlineData(65f, 0f)]
    [InlineData(90f, 100f)]
    public void HerFullness_FollowsTheWeightLost_AndIsZeroAtTheTarget(float weight, float fullness) =>
        Assert.Equal(fullness, WeightLossRules.FullnessAt(100f, 80f, 70f, weight), 3);

    /// <summary>
    /// With 70 to 70, a plain ratio of weight left to weight to lose would be 0 over 0. A start
    /// below the target must give zero as well.
    /// </summary>
    [Theory]
    [InlineData(70f, 70f)]
    [InlineData(65f, 70f)]
    public void WithNoWeightToLose_SheIsAtZeroFullness_NotNaN(float start, float target) =>
        Assert.Equal(0f, WeightLossRules.FullnessAt(100f, start, target, start));

    [Fact]
    public void TheBot_TapsOnlyWellInsideTheBestPayingSector()
    {
        var s = Setting();
        Assert.True(WeightLossLevelManager.WantsTap(s, 0.5f));
        // 0.41 is inside the green sector, 0.4 to 0.6, but too near its edge for the bot; 0.3 is
        // in a yellow one.
        Assert.False(WeightLossLevelManager.WantsTap(s, 0.41f));
        Assert.False(WeightLossLevelManager.WantsTap(s, 0.3f));
    }
}
