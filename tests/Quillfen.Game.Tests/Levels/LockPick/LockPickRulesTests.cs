/*
 * Tests the padlock without the game: LockBuilder makes the lock in a bare TestHost, and presses
 * go through its view model. Rig wraps this and replaces timing with placement, stopping the rings
 * and turning a pin to a chosen angle before a press. Physics then has to run for some frames, as
 * it decides whether a pin is in range. After a press the latch and rings move over many frames,
 * so tests call Settle before reading the end state. The last test checks the latch easing as
 * plain arithmetic.
 */
using System.Numerics;
using Quillfen.Game.Levels.LockPick;

namespace Quillfen.Game.Tests.Levels.LockPick;

/// <summary>The padlock on its own: real rings, notches and physics in a bare host.</summary>
public sealed class LockPickRulesTests
{
    private sealed class Rig
    {
        public readonly TestHost T = new();
        public readonly LockPickViewModel Vm;
        public readonly LockPickController Lock;
        /// <summary>
        /// Counts openings instead of keeping a flag, so that opening twice would show.
        /// </summary>
        public int Opened;

        public Rig(int rings = 3)
        {
            Vm = new LockPickViewModel();
            Lock = LockBuilder.Build(T.Create("Root").Transform, Vector3.Zero, Vm, rings);
            Lock.OnLockOpen += () => Opened++;
            // Frames run once before a test touches the lock, so its objects are up and running.
            T.Frames();
        }

        public LockPickRotationController Ring(int i) => Lock.rotators[i];

        /// <summary>Stops every ring and puts ring i's pin <paramref name="degrees"/> off the top, then lets physics look.</summary>
        public void Hold(int i, float degrees)
        {
            // A ring still turning would leave the chosen angle during the frames below. The rings
            // stay stopped afterwards until the lock itself starts them again.
            foreach (var r in Lock.rotators) r.isStopped = true;
            Ring(i).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            T.Frames();
        }

        /// <summary>
        /// Takes the same path as the game's pick button, through the view model, so the lock's own
        /// rules for ignoring presses apply.
        /// </summary>
        public void Press() => Vm.ClickToPadlockButton();

        /// <summary>Puts the current ring's pin on the notch and presses.</summary>
        public void Hit()
        {
            // Needs a lock that is not yet open: after the last ring the index equals the number
            // of rings, and this lookup would throw.
            Hold(Lock.currentRotatorIndex, 0f);
            Press();
        }

        public void Settle(int frames = 60) => T.Frames(frames);
    }

    /// <summary>
    /// The cases stay 0.3 degrees inside or outside the window's edge, on both sides, so rounding
    /// in the physics cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(5f, true)]
    [InlineData(-5f, true)]
    [InlineData(LockBuilder.WindowDegrees - 0.3f, true)]
    [InlineData(-(LockBuilder.WindowDegrees - 0.3f), true)]
    [InlineData(LockBuilder.WindowDegrees + 0.3f, false)]
    [InlineData(-(LockBuilder.WindowDegrees + 0.3f), false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    public void A_pin_counts_as_over_its_notch_up_to_the_windows_edge_on_either_side(float degrees, bool inRange)
    {
        var rig = new Rig();
        for (var ring = 0; ring < 3; ring++)
        {
            rig.Hold(ring, degrees);
            Assert.Equal(inRange, rig.Ring(ring).isPickInRange);
        }
    }

    [Fact]
    public void Leaving_the_notch_clears_the_range_and_puts_the_notchs_dim_look_back()
    {
        var rig = new Rig();
        rig.Hold(0, 0f);
        var notch = rig.Lock.Transform.Find("Notch0")!.GameObject.GetComponent<Quillfen.Engine.Rendering.MeshRenderer>()!;
        // The notch must carry the ring's very own material object, not one that merely looks the
        // same.
        Assert.Same(rig.Ring(0).litUpMaterial, notch.Material);
        rig.Hold(0, 40f);
        Assert.False(rig.Ring(0).isPickInRange);
        Assert.Same(rig.Ring(0).defaultTriggerMaterial, notch.Material);
    }

    [Fact]
    public void Three_rings_raise_the_latch_to_33_then_66_and_the_outer_ring_opens_it()
    {
        var rig = new Rig();
        rig.Lock.StartGameplay();
        var seen = new List<float>();
        for (var ring = 0; ring < 3; ring++)
        {
            rig.Hit();
            Assert.True(rig.Lock.isLatchAnimating);
            rig.Settle(40);
            // Rounded because the latch weight is a float and need not land exactly on a whole
            // number.
            seen.Add(MathF.Round(rig.Lock.LatchWeight));
        }
        Assert.Equal(33f, seen[0]);
        Assert.Equal(66f, seen[1]);
        Assert.True(seen[2] >= 99f);
        Assert.Equal(1, rig.Opened);
        // With rings 0 to 2, an index of 3 means that none is left to solve.
        Assert.Equal(3, rig.Lock.currentRotatorIndex);
        // Every ring ends lined up on the outer ring's target.
        Assert.All(rig.Lock.rotators, r => Assert.True(LockPickRotationController.SameRotation(r.Transform.LocalRotation, Quaternion.Identity)));
    }

    [Fact]
    public void After_a_match_the_solved_rings_turn_again_together_with_the_next()
    {
        var rig = new Rig();
        rig.Lock.StartGameplay();
        rig.Hit();
        rig.Settle(40);
        // Hit stopped all three rings through Hold, so rings 0 and 1 turn here only because the
        // lock started them again.
        Assert.False(rig.Ring(0).isStopped);
        Assert.False(rig.Ring(1).isStopped);
        Assert.True(rig.Ring(2).isStopped);
    }

    /// <summary>
    /// The smallest lock: its one ring is both first and last, so a single hit goes straight to
    /// opening.
    /// </summary>
    [Fact]
    public void A_single_ring_is_the_outer_ring_and_opens_the_lock()
    {
        var rig = new Rig(rings: 1);
        rig.Lock.StartGameplay();
        rig.Hit();
        rig.Settle(40);
        Assert.Equal(1, rig.Opened);
    }

    [Fact]
    public void A_miss_on_the_first_ring_drops_the_latch_winds_every_ring_back_and_the_first_turns_again()
    {
        var rig = new Rig();
        rig.Lock.StartGameplay();
        rig.Hit();
        rig.Settle(40);
        // Copied into an array before the miss, so the rings are later compared with where they
        // began and not with a value read afterwards.
        var starts = rig.Lock.rotators.Select(r => r.startingRotation).ToArray();
        rig.Hold(1, 120f);
        rig.Press();

        Assert.Equal(1, rig.Lock.MissCount);
        // The index goes back at once, before the latch has fallen or a ring has moved.
        Assert.Equal(0, rig.Lock.currentRotatorIndex);
        Assert.True(rig.Lock.isLatchRewinding);
        // The latch falls over half a second, then the rings wind back at 2 degrees a frame (at most 180 frames).
        rig.Settle(40);
        Assert.Equal(0f, MathF.Round(rig.Lock.LatchWeight));
        // 200 frames outlast the longest rewind, half a turn at 2 degrees a frame, which is 180 /
        // 2 = 90 frames, or 180 for a full turn.
        rig.Settle(200);
        Assert.False(rig.Lock.IsResetting);
        // Ring 0 is left out because it is already turning again and so has left its start.
        for (var i = 1; i < 3; i++)
        {
            Assert.True(rig.Ring(i).isStopped);
            Assert.True(LockPickRotationController.SameRotation(rig.Ring(i).Transform.LocalRotation, starts[i]));
        }
        Assert.False(rig.Ring(0).isStopped);
        Assert.Equal(0, rig.Lock.rewoundRotatorCount);
        Assert.Equal(0, rig.Opened);
    }

    /// <summary>
    /// The four moments at which the lock must not react to a press.
    /// </summary>
    public enum Phase { LatchRising, LatchFalling, RingsWinding, Open }

    [Theory]
    [InlineData(Phase.LatchRising)]
    [InlineData(Phase.LatchFalling)]
    [InlineData(Phase.RingsWinding)]
    [InlineData(Phase.Open)]
    public void Presses_while_the_lock_moves_by_itself_or_after_it_opens_change_nothing(Phase phase)
    {
        // One ring is enough to reach Open with a single hit; the other phases need a second ring
        // to miss on.
        var rig = new Rig(rings: phase == Phase.Open ? 1 : 3);
        rig.Lock.StartGameplay();
        switch (phase)
        {
            // No Settle follows the hit, so the latch is still on its way up when the presses
            // come.
            case Phase.LatchRising: rig.Hit(); break;
            // A miss on the second ring: the latch falls from 33, then the rings wind back (ring 1 from half a turn away).
            case Phase.LatchFalling: rig.Hit(); rig.Settle(40); rig.Hold(1, 50f); rig.Press(); Assert.True(rig.Lock.isLatchRewinding); break;
            // The 40 frames outlast the latch's fall of half a second and stop while the rings are
            // still winding.
            case Phase.RingsWinding: rig.Hit(); rig.Settle(40); rig.Hold(1, 50f); rig.Press(); rig.Settle(40); Assert.True(rig.Lock.IsResetting); break;
            case Phase.Open: rig.Hit(); rig.Settle(40); Assert.Equal(1, rig.Opened); break;
        }
        // Taken before the presses, so the check compares the lock with itself in any phase.
        var (index, misses, rising, falling) = (rig.Lock.currentRotatorIndex, rig.Lock.MissCount, rig.Lock.isLatchAnimating, rig.Lock.isLatchRewinding);
        // A pin on the notch or far from it: either press is ignored.
        rig.Press();
        rig.Hold(0, 0f);
        rig.Press();
        Assert.Equal((index, misses, rising, falling), (rig.Lock.currentRotatorIndex, rig.Lock.MissCount, rig.Lock.isLatchAnimating, rig.Lock.isLatchRewinding));
        Assert.True(rig.Opened <= 1);
    }

    /// <summary>
    /// Over a duration of 0.5, a time of 0.25 is halfway: from 0 to 100 gives 50, and from 66 to 0
    /// gives 33. Times before the start or past the end hold the first or last weight.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 0f)]
    [InlineData(0.25f, 0f, 100f, 50f)]
    [InlineData(0.5f, 0f, 100f, 100f)]
    [InlineData(2f, 0f, 100f, 100f)]
    [InlineData(-1f, 0f, 100f, 0f)]
    [InlineData(0.25f, 66f, 0f, 33f)]
    public void The_latch_eases_between_its_weights_and_holds_at_the_end(float t, float from, float to, float expected)
    {
        var range = new BlendShapeRange(0f, from, to);
        Assert.Equal(expected, range.WeightAt(t, 0.5f), 3);
    }
}
