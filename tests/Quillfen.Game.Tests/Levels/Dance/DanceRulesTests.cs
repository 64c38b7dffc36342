/*
 * Checks the arithmetic of the dance without a running game: turning an arrow angle into a
 * position from 0 to 1, finding the sectors that hold it, and applying one sector to the progress
 * and multiplier. A tap passes through these in that order. DanceRules keeps no state between
 * moves, so the caller carries ProgressAfter and NextMultiplier into the next Apply.
 */
using System.Numerics;
using Quillfen.Game.Levels.Dance;

namespace Quillfen.Game.Tests.Levels.Dance;

public sealed class DanceRulesTests
{
    /// <summary>
    /// The default sectors, in order along the arch; a sector's index here is the number the test
    /// data uses.
    /// </summary>
    private static readonly List<QuickTimeDanceProgressbarInterval> Sectors = DanceLevelSettings.Default().danceProgressbarIntervals;

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(160f, 1f)]
    [InlineData(90f, 0.5f)]
    [InlineData(17.5f, 0f)]   // an arrow a frame past its end still reads on the arch
    [InlineData(163f, 1f)]
    public void TheArrowsAngle_ReadsAsAPlaceOnTheArch_ClampedToIt(float arrow, float position) =>
        Assert.Equal(position, DanceRules.SliderPosition(arrow), 4);

    [Fact]
    public void AnArchOfNoSize_ReadsItsMiddle_InsteadOfDividingByZero() =>
        Assert.Equal(0.5f, DanceRules.SliderPosition(90f, 50f, 50f));

    // Positions at and around the shipped sectors' edges; the list of every sector that applies.
    [Theory]
    [InlineData(0f, new[] { 0 })]
    [InlineData(0.2499f, new[] { 0 })]
    [InlineData(0.25f, new[] { 0, 1 })]   // a shared border applies both sectors
    [InlineData(0.42f, new[] { 1, 2 })]
    [InlineData(0.5f, new[] { 2 })]
    [InlineData(0.58f, new[] { 2, 3 })]
    [InlineData(0.7501f, new[] { 4 })]
    [InlineData(1f, new[] { 4 })]
    public void ASectorHoldsItsRange_EndsIncluded(float position, int[] sectors)
    {
        // Collects every matching sector, not just the first, because a border position belongs to
        // two.
        var held = Enumerable.Range(0, Sectors.Count).Where(i => DanceRules.Holds(Sectors[i], position)).ToArray();
        Assert.Equal(sectors, held);
    }

    [Fact]
    public void TheShippedSectors_CoverEveryPlaceATapCanReport()
    {
        // Steps of 0.001 over the whole range; a negative index would mean a gap where a tap
        // scores nothing.
        for (var i = 0; i <= 1000; i++) Assert.True(DanceRules.FirstSectorAt(Sectors, i / 1000f) >= 0, $"{i / 1000f} is in no sector");
    }

    // A sequence of moves: P perfect (pays 5), A acceptable, F failed; the pays and the multiplier after each.
    [Theory]
    [InlineData("PPP", new[] { 5, 10, 15 }, 4)]
    [InlineData("PPAP", new[] { 5, 10, 0, 5 }, 2)]
    [InlineData("PFPP", new[] { 5, 0, 5, 10 }, 3)]
    [InlineData("AAA", new[] { 0, 0, 0 }, 1)]
    public void PerfectMoves_PayWithAGrowingMultiplier_AndAnyOtherMoveResetsIt(string moves, int[] pays, int multiplierAfter)
    {
        // The multiplier used for a move is the one left by the move before. For PPAP it runs 1,
        // 2, 3, 1, 2, which gives pays of 5, 10, 0 and 5.
        var multiplier = 1;
        var progress = 0f;
        var paid = new List<int>();
        foreach (var m in moves)
        {
            var index = m switch { 'P' => 2, 'A' => 1, _ => 0 };
            // The target of 1000 is out of reach for these short sequences, so neither the cap nor
            // a win comes into play.
            var move = DanceRules.Apply(index, Sectors[index], progress, 1000f, multiplier);
            paid.Add(move.Pay);
            progress = move.ProgressAfter;
            multiplier = move.NextMultiplier;
        }
        Assert.Equal(pays, paid);
        Assert.Equal(multiplierAfter, multiplier);
    }

    [Theory]
    [InlineData(80f, 30f, 100f, 100f, true)]  // past the target: capped, and the finale starts
    [InlineData(70f, 30f, 100f, 100f, true)]  // exactly on it
    [InlineData(40f, 30f, 100f, 70f, false)]
    public void PointsNeverPassTheTarget(float progress, float points, float target, float after, bool won)
    {
        var sector = new QuickTimeDanceProgressbarInterval { sliderRange = new Vector2(0f, 1f), points = points, danceState = DanceStates.AcceptableDanceMove };
        var move = DanceRules.Apply(0, sector, progress, target, 1);
        // 80 + 30 = 110 is cut to 100, while 40 + 30 stays at 70 and does not win.
        Assert.Equal(after, move.ProgressAfter);
        Assert.Equal(won, move.Won);
    }

    [Fact]
    public void TheMultiplier_NeverOverflows()
    {
        var sector = Sectors[2];
        // Both 5 times the largest int and that int plus one would wrap round to wrong values, so
        // pay and multiplier stop at int.MaxValue.
        var move = DanceRules.Apply(2, sector, 0f, 100f, int.MaxValue);
        Assert.Equal(int.MaxValue, move.Pay);
        Assert.Equal(int.MaxValue, move.NextMultiplier);
    }
}
