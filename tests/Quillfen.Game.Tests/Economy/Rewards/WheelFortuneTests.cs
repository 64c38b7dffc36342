/*
 * Checks how an arrow angle becomes a bonus multiplier, first on a small hand-made sector list,
 * then on the sectors the win screen ships. The last two tests tie that lookup to the rest of the
 * wheel: the arcs drawn on the face must read as their own numbers, and the arrow must turn any
 * rotation into the angle the lookup takes.
 */
using Quillfen.Game.Economy.Rewards;
using Quillfen.Game.Economy.Rewards.UI;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Economy.Rewards;

public class WheelFortuneTests
{
    /// <summary>
    /// Sectors run in rising order of upper edge, since the first edge at or above the angle wins:
    /// 45 passes 30 and stops at 60, giving 3.
    /// </summary>
    private static readonly List<WheelFortuneSector> ThreeSectors =
    [
        new(30f, 2, null, Color.White), new(60f, 3, null, Color.White), new(90f, 5, null, Color.White),
    ];

    [Theory]
    [InlineData(45f, 3)]
    [InlineData(30f, 2)]     // an edge belongs to the sector it closes
    [InlineData(30.01f, 3)]
    [InlineData(90f, 5)]
    [InlineData(120f, 1)]    // no sector reaches: 1
    [InlineData(0f, 2)]
    [InlineData(359.9f, 1)]
    public void The_first_sector_whose_upper_edge_reaches_the_arrow_gives_the_multiplier(float angle, int expected) =>
        Assert.Equal(expected, WheelFortuneController.GetBonusMultiplier(ThreeSectors, angle));

    [Theory]
    [InlineData(0f, 5)]
    [InlineData(15f, 5)]
    [InlineData(15.01f, 3)]
    [InlineData(45f, 3)]
    [InlineData(45.01f, 2)]
    [InlineData(90f, 2)]
    [InlineData(200f, 2)]    // below the face, never reached: still a real multiplier
    [InlineData(315f, 2)]
    [InlineData(315.01f, 3)]
    [InlineData(345f, 3)]
    [InlineData(345.01f, 5)]
    [InlineData(359.9f, 5)]
    public void The_shipped_wheel_reads_its_sectors_across_straight_up(float angle, int expected) =>
        Assert.Equal(expected, WheelFortuneController.GetBonusMultiplier(WinScreen.Sectors(), angle));

    [Fact]
    public void Every_arc_drawn_on_the_face_reads_as_the_multiplier_written_on_it()
    {
        var sectors = WinScreen.Sectors();
        foreach (var (from, to, multiplier) in WinScreen.FaceArcs)
        {
            // Samples stay half a degree inside the arc, because a shared edge belongs to only one
            // of its two neighbours.
            foreach (var at in new[] { from + 0.5f, (from + to) * 0.5f, to - 0.5f })
            {
                var arrow = new WheelArrow("Arrow", []) { Rotation = at };
                Assert.Equal(multiplier, WheelFortuneController.GetBonusMultiplier(sectors, arrow.EulerAngle));
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, 359.9f)]
    [InlineData(-70f, 290f)]
    [InlineData(360f, 0f)]
    [InlineData(70f, 70f)]
    public void The_arrow_reports_its_rotation_as_an_euler_angle_in_0_to_360(float rotation, float euler) =>
        Assert.Equal(euler, new WheelArrow("Arrow", []) { Rotation = rotation }.EulerAngle, 3);
}
