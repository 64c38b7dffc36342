/*
 * Tests single tweens: how a value travels from start to end under eases, delays and loops, and
 * when the callbacks fire. Most tests use TweenRig.TweenX, which is linear, so a one-second tween
 * from 0 to 10 shows its progress times ten. Others call Runner.To directly to try further value
 * types, a custom interpolator or the default ease. Times are mostly binary fractions such as
 * 0.25, which keeps the sums of frames exact at the boundaries being tested.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Tweening;

public class TweenerTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.OutQuad, 1f, 10f)]
    public void Value_follows_the_ease(Ease ease, float elapsed, float expected)
    {
        var rig = new TweenRig();
        rig.TweenX(10f, 1f).SetEase(ease);
        // Two equal frames, so the value must depend on the total elapsed time and not on one
        // single step.
        rig.Step(elapsed / 2, 2);
        Assert.Equal(expected, rig.X, 1e-5f);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var rig = new TweenRig();
        // Calls the runner directly because TweenX sets Linear. OutQuad halfway gives 10 * (1 -
        // 0.5²) = 7.5, where Linear would give 5.
        var t = rig.Runner.To(() => rig.X, v => rig.X = v, 10f, 1f);
        rig.Step(0.5f);
        Assert.Equal(7.5f, rig.X, 1e-5f);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void End_value_is_exact_and_completion_fires_once_on_a_long_frame()
    {
        var rig = new TweenRig { X = 0.1f };
        var completions = 0;
        var t = rig.TweenX(0.7f, 0.5f).OnComplete(() => completions++);
        rig.Step(1f);
        rig.Step(1f);
        // No tolerance: the end value itself must be written, since 0.1 + (0.7 - 0.1) need not
        // come out as 0.7 in floats. The first frame is twice the duration, and the second must
        // not complete the tween again.
        Assert.Equal(0.7f, rig.X);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        Assert.Equal(0, rig.Runner.ActiveCount);
    }

    /// <summary>
    /// The raw values are 2.4, 2.5, 3.75 and 10. Rounding half to even would turn 2.5 into 2.
    /// </summary>
    [Theory]
    [InlineData(0.24f, 2)]
    [InlineData(0.25f, 3)] // 2.5 rounds away from zero
    [InlineData(0.375f, 4)]
    [InlineData(1f, 10)]
    public void Int_values_are_rounded(float elapsed, int expected)
    {
        var rig = new TweenRig();
        var n = 0;
        rig.Runner.To(() => n, v => n = v, 10, 1f).SetEase(Ease.Linear);
        rig.Step(elapsed);
        Assert.Equal(expected, n);
    }

    [Fact]
    public void Int_tween_down_through_zero_rounds_symmetrically()
    {
        var rig = new TweenRig();
        var n = 5;
        rig.Runner.To(() => n, v => n = v, -5, 1f).SetEase(Ease.Linear);
        rig.Step(0.75f); // -2.5
        // Halves go away from zero on the negative side too, giving -3 where rounding up would
        // give -2.
        Assert.Equal(-3, n);
    }

    [Fact]
    public void Colour_and_vectors_interpolate_per_component()
    {
        var rig = new TweenRig();
        var c = new Color(0f, 1f, 0.5f, 0f);
        var v2 = new Vector2(0f, 10f);
        var v3 = Vector3.Zero;
        rig.Runner.To(() => c, v => c = v, new Color(1f, 0f, 0.5f, 1f), 2f).SetEase(Ease.Linear);
        rig.Runner.To(() => v2, v => v2 = v, new Vector2(4f, 0f), 2f).SetEase(Ease.Linear);
        rig.Runner.To(() => v3, v => v3 = v, new Vector3(2f, -2f, 8f), 2f).SetEase(Ease.Linear);

        // A quarter of the two seconds. Blue has the same value at both ends and must not drift.
        rig.Step(0.5f);
        Assert.Equal(0.25f, c.R, 1e-5f);
        Assert.Equal(0.75f, c.G, 1e-5f);
        Assert.Equal(0.5f, c.B, 1e-5f);
        Assert.Equal(0.25f, c.A, 1e-5f);
        Assert.Equal(new Vector2(1f, 7.5f), v2);
        Assert.Equal(new Vector3(0.5f, -0.5f, 2f), v3);

        rig.Step(2f);
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), c);
        Assert.Equal(new Vector2(4f, 0f), v2);
        Assert.Equal(new Vector3(2f, -2f, 8f), v3);
    }

    [Fact]
    public void Custom_interpolator()
    {
        var rig = new TweenRig();
        double d = 1;
        // The interpolator receives start, end and eased progress: 1 + (3 - 1) * 0.5 = 2.
        rig.Runner.To(() => d, v => d = v, 3.0, 1f, static (a, b, t) => a + (b - a) * t).SetEase(Ease.Linear);
        rig.Step(0.5f);
        Assert.Equal(2.0, d, 1e-6);
    }

    [Fact]
    public void Delay_waits_and_start_value_is_read_when_it_ends()
    {
        var rig = new TweenRig();
        var reads = 0;
        var started = 0;
        rig.Runner.To(() => { reads++; return rig.X; }, v => rig.X = v, 10f, 1f)
            .SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);

        rig.Step(0.25f);
        rig.X = 6f; // moved by someone else during the delay
        rig.Step(0.125f);
        // During the delay the getter is not called and the value is not written, so the outside
        // change to 6 survives.
        Assert.Equal((0, 0, 6f), (reads, started, rig.X));

        rig.Step(0.125f); // delay just over: starts, shows the start value
        Assert.Equal((1, 1, 6f), (reads, started, rig.X));

        rig.Step(0.5f);
        // The run goes from 6 to 10, so halfway is 8; the getter has still been read just once.
        Assert.Equal(8f, rig.X, 1e-5f);
        rig.Step(0.5f);
        Assert.Equal((1, 1, 10f), (reads, started, rig.X));
    }

    [Fact]
    public void Delay_overflow_counts_towards_the_tween()
    {
        var rig = new TweenRig();
        rig.TweenX(10f, 1f).SetDelay(0.5f);
        rig.Step(0.75f);
        // One frame covers the 0.5 delay and the first 0.25 of the tween. Losing the rest of the
        // frame would leave X at 0.
        Assert.Equal(2.5f, rig.X, 1e-5f);
    }

    [Fact]
    public void Start_value_is_read_on_the_first_update_not_at_creation()
    {
        var rig = new TweenRig();
        rig.TweenX(10f, 1f);
        rig.X = 8f;
        rig.Step(0.5f);
        // Halfway from 8 to 10; a start of 0 read at creation would give 5.
        Assert.Equal(9f, rig.X, 1e-5f);
    }

    /// <summary>
    /// At 2.75 two loops are done and the third is at 0.75. At 10 all three are over, so the value
    /// rests at the end and completion fires once, however many loops the frame skipped.
    /// </summary>
    [Theory]
    // time, value: restart loops jump back and carry the overflow
    [InlineData(0.25f, 2.5f)]
    [InlineData(1.25f, 2.5f)]
    [InlineData(2.75f, 7.5f)]
    [InlineData(10f, 10f)]
    public void Restart_loops_carry_overflow(float time, float expected)
    {
        var rig = new TweenRig();
        var completions = 0;
        rig.TweenX(10f, 1f).SetLoops(3).OnComplete(() => completions++);
        rig.Step(time);
        Assert.Equal(expected, rig.X, 1e-4f);
        Assert.Equal(time >= 3f ? 1 : 0, completions);
    }

    [Theory]
    // loops, time, value
    [InlineData(2, 0.5f, 5f)]
    [InlineData(2, 1f, 10f)]
    [InlineData(2, 1.25f, 7.5f)]
    [InlineData(2, 1.75f, 2.5f)]
    [InlineData(2, 5f, 0f)]  // even count ends where it began
    [InlineData(3, 2.25f, 2.5f)]
    [InlineData(3, 5f, 10f)] // odd count ends at the end value
    public void Yoyo_retraces_and_ends_on_the_right_side(int loops, float time, float expected)
    {
        var rig = new TweenRig();
        rig.TweenX(10f, 1f).SetLoops(loops, LoopType.Yoyo);
        // Split into four frames, so some rows turn round in the middle of a frame: 5 seconds
        // makes frames of 1.25, each longer than a loop.
        rig.Step(time / 4, 4);
        Assert.Equal(expected, rig.X, 1e-4f);
    }

    [Fact]
    public void Yoyo_backward_half_mirrors_the_eased_forward_half()
    {
        var rig = new TweenRig();
        rig.TweenX(10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        rig.Step(0.25f);
        var forward = rig.X;
        // The way back runs the eased curve in reverse, giving 10 * 0.25² = 0.625 both times.
        // Easing the return as a new tween from 10 to 0 would give 4.375 here.
        rig.Step(1.5f); // 1.75: a quarter before the end of the way back
        Assert.Equal(forward, rig.X, 1e-4f);
    }

    [Fact]
    public void Yoyo_completes_once_with_start_update_and_complete_in_order()
    {
        var rig = new TweenRig();
        var updates = 0;
        rig.TweenX(10f, 1f).SetLoops(4, LoopType.Yoyo)
            .OnStart(rig.Mark("start")).OnUpdate(() => updates++)
            .OnComplete(rig.Mark("complete")).OnKill(rig.Mark("kill"));
        // Four loops of one second fill 16 of the 40 frames; the other 24 must fire nothing.
        // Turning round is not a completion, and the even loop count leaves X at 0.
        rig.Step(0.25f, 40);
        Assert.Equal(["start", "complete", "kill"], rig.Events);
        Assert.Equal(16, updates);
        Assert.Equal(0f, rig.X);
    }

    [Fact]
    public void Infinite_loops_never_complete()
    {
        var rig = new TweenRig();
        var completions = 0;
        var t = rig.TweenX(10f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        // Each loop lasts 0.5 seconds. 250 is even, so the next loop runs forward and its quarter
        // gives 2.5.
        rig.Step(0.125f, 1001);
        Assert.True(t.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(2.5f, rig.X, 1e-3f); // 125.125 s = 250 full loops + a quarter
    }

    [Fact]
    public void Zero_duration_tween_lands_on_the_first_update()
    {
        var rig = new TweenRig();
        var completions = 0;
        rig.TweenX(4f, 0f).OnComplete(() => completions++);
        // Even a frame with no time in it is enough to write the end value and complete.
        rig.Step(0f);
        Assert.Equal((4f, 1), (rig.X, completions));
    }

    [Fact]
    public void Bad_arguments_are_rejected()
    {
        var rig = new TweenRig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.TweenX(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.TweenX(1f, float.NaN));
        // -1 is the one negative count with a meaning, endless; 0 and other negatives are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.TweenX(1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.TweenX(1f, 1f).SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.TweenX(1f, 1f).SetDelay(-0.1f));
        Assert.Throws<ArgumentNullException>(() => rig.Runner.To(null!, v => rig.X = v, 1f, 1f));

        // Delay and loop count are fixed once the first update has started the tween.
        var started = rig.TweenX(1f, 1f);
        rig.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => started.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => started.SetLoops(2));
    }
}
