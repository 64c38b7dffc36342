/*
 * Tests sequences: how appended, joined and inserted items are placed in time, in which order they
 * fire, and how loops, eases, delays, pauses and kills act on the whole. The nested Timeline class
 * builds one rich sequence and logs each event with its time, and several tests compare that log
 * with the Expected table. The other tests build small sequences on a bare TweenRig and step to
 * moments whose values can be worked out by hand. In all of them the runner moves the sequence,
 * and the sequence moves its tweens.
 */
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// One sequence holding each kind of item, with a log of what fired and when; every value
    /// starts at 0 and runs linearly to 1.
    /// </summary>
    private sealed class Timeline
    {
        public readonly TweenRig Rig = new();
        public readonly List<(string Name, double At)> Fired = [];
        public float A, B, C, D;
        public readonly Sequence Sequence;

        // c0 @0 | A [0,1] | D [0.25,0.5] | c1 @1 | interval | B [1.5,2.5] with C [1.5,2] | c2 @2.5
        public Timeline()
        {
            var r = Rig.Runner;
            // Append and AppendInterval extend the end, Join starts with the item appended last,
            // and Insert uses an absolute time. D is therefore added near the end of the chain yet
            // plays at 0.25, while A is still running.
            Sequence = r.Sequence()
                .AppendCallback(Log("c0"))
                .Append(Value(() => A, v => A = v, 1f, "A"))
                .AppendCallback(Log("c1"))
                .AppendInterval(0.5f)
                .Append(Value(() => B, v => B = v, 1f, "B"))
                .Join(Value(() => C, v => C = v, 0.5f, "C"))
                .Insert(0.25f, Value(() => D, v => D = v, 0.25f, "D"))
                .AppendCallback(Log("c2"))
                .OnStart(Log("S+")).OnComplete(Log("S.")).OnKill(Log("S killed"));
        }

        public Action Log(string name) => () => Fired.Add((name, Rig.Now + Pending));

        // Events fire inside Update, before the rig adds the step to Now.
        public double Pending;

        /// <summary>
        /// Pending must hold the step while the runner updates and be zero afterwards, or the
        /// logged times would be one frame off.
        /// </summary>
        public void Step(float delta)
        {
            Pending = delta;
            Rig.Step(delta);
            Pending = 0;
        }

        /// <summary>
        /// Linear, so a value equals the elapsed share of its duration; logs the name with + at the
        /// start and with a dot at completion.
        /// </summary>
        private Tweener<float> Value(Func<float> get, Action<float> set, float duration, string name) =>
            Rig.Runner.To(get, set, 1f, duration).SetEase(Ease.Linear).OnStart(Log(name + "+")).OnComplete(Log(name + "."));
    }

    /// <summary>
    /// Ties are part of the contract: at 1 the tween A completes before the callback c1 behind it,
    /// at 1.5 B starts before the joined C, and at 2.5 the sequence completes after its last
    /// callback and is killed last.
    /// </summary>
    private static readonly (string Name, double Time)[] Expected =
    [
        ("S+", 0), ("c0", 0), ("A+", 0), ("D+", 0.25), ("D.", 0.5), ("A.", 1), ("c1", 1),
        ("B+", 1.5), ("C+", 1.5), ("C.", 2), ("B.", 2.5), ("c2", 2.5), ("S.", 2.5), ("S killed", 2.5),
    ];

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(10f)] // one long frame still plays everything in timeline order
    public void Items_fire_in_timeline_order_on_the_frame_that_reaches_them(float step)
    {
        var tl = new Timeline();
        // The finest step needs 20 frames for 2.5 seconds; the cap of 30 keeps a sequence that
        // never ends from hanging the test.
        for (var i = 0; i < 30 && tl.Sequence.IsActive; i++) tl.Step(step);

        Assert.Equal(Expected.Select(e => e.Name), tl.Fired.Select(f => f.Name));
        // An item fires on the first frame boundary at or after its time, and items at 0 wait for
        // the first frame. With a step of 0.5, D+ at 0.25 is logged at 0.5 and c0 at 0.5 as well.
        // The steps are exact in binary, which allows the tight tolerance.
        for (var i = 0; i < Expected.Length; i++)
            Assert.Equal(Math.Max(step, Math.Ceiling(Expected[i].Time / step) * step), tl.Fired[i].At, 1e-9);
        Assert.Equal((1f, 1f, 1f, 1f), (tl.A, tl.B, tl.C, tl.D));
        Assert.Equal(2.5f, tl.Sequence.Duration);
    }

    [Fact]
    public void Tweens_in_a_sequence_move_with_its_clock()
    {
        var tl = new Timeline();
        tl.Step(0.375f);
        // D began at 0.25 and lasts 0.25, so at 0.375 it is halfway.
        Assert.Equal((0.375f, 0.5f, 0f, 0f), (tl.A, tl.D, tl.B, tl.C));
        tl.Step(1.375f); // 1.75
        // B and C both began at 1.5; 0.25 later B has done a quarter of its second and C half of
        // its 0.5.
        Assert.Equal((1f, 0.25f, 0.5f), (tl.A, tl.B, tl.C));
    }

    [Fact]
    public void Kill_stops_the_sequence_and_its_tweens()
    {
        var tl = new Timeline();
        tl.Step(0.5f);
        tl.Sequence.Kill();
        // Long enough to finish everything had the kill not held; A must stay at the 0.5 it had
        // reached.
        tl.Step(5f);
        Assert.Equal(0.5f, tl.A, 1e-5f);
        Assert.DoesNotContain(tl.Fired, f => f.Name == "c1");
        Assert.Equal("S killed", tl.Fired[^1].Name);
    }

    [Fact]
    public void Kill_with_complete_plays_the_rest_in_order()
    {
        var tl = new Timeline();
        tl.Step(0.5f);
        // The skipped part is played, not dropped: the log must match an undisturbed run, with S
        // killed still last.
        tl.Sequence.Kill(complete: true);
        Assert.Equal(Expected.Select(e => e.Name), tl.Fired.Select(f => f.Name));
        Assert.Equal((1f, 1f, 1f, 1f), (tl.A, tl.B, tl.C, tl.D));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(5f)]
    public void Appended_tween_reads_its_start_where_the_previous_one_left_the_value(float step)
    {
        var rig = new TweenRig();
        rig.Runner.Sequence()
            .Append(rig.TweenX(2f, 1f))
            .Append(rig.TweenX(4f, 1f));
        // Set after the sequence is built, so 1.5 at the halfway point proves the start is read
        // when the tween begins. A start of 0 taken at creation would give 1.
        rig.X = 1f;
        rig.Step(0.5f);
        Assert.Equal(1.5f, rig.X, 1e-5f);
        while (rig.Runner.ActiveCount > 0) rig.Step(step);
        Assert.Equal(4f, rig.X);
    }

    [Fact]
    public void Join_after_an_interval_and_delays_inside_the_sequence()
    {
        var rig = new TweenRig();
        float y = 0;
        var seq = rig.Runner.Sequence()
            .AppendInterval(1f)
            .Join(rig.TweenX(1f, 0.5f))                                           // joins the interval: [0, 0.5]
            .Append(rig.Runner.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)) // [1, 2.5], moves from 1.5
            .SetDelay(1f);
        // The sequence's own delay of 1 is not part of Duration, while the delay of the inner
        // tween is: 1 + 0.5 + 1 = 2.5.
        Assert.Equal(2.5f, seq.Duration);

        rig.Step(1.25f);
        // 1.25 minus the outer delay puts the sequence at 0.25, halfway through the joined tween.
        Assert.Equal(0.5f, rig.X, 1e-5f);
        rig.Step(1.5f); // sequence at 1.75
        Assert.Equal(0.25f, y, 1e-5f);
    }

    [Fact]
    public void Restart_loops_replay_callbacks_and_reset_tweens_to_their_first_start()
    {
        var rig = new TweenRig();
        var ticks = 0;
        var childStarts = 0;
        var childCompletes = 0;
        var seqCompletes = 0;
        rig.X = 2f;
        rig.Runner.Sequence()
            .Append(rig.TweenX(4f, 1f).OnStart(() => childStarts++).OnComplete(() => childCompletes++))
            .AppendCallback(() => ticks++)
            .SetLoops(3)
            .OnComplete(() => seqCompletes++);

        rig.Step(0.5f);
        Assert.Equal(3f, rig.X, 1e-5f);
        rig.Step(1f); // 1.5: second loop, the start value is the one read at the first start
        // Reading the start again would begin the second loop at 4 and leave X there; the
        // remembered 2 gives 3 at the middle.
        Assert.Equal((3f, 1), (rig.X, ticks));
        rig.Step(10f);
        // The child reports its start once but its completion in each of the three loops, while
        // the sequence completes once.
        Assert.Equal((4f, 3, 1, 3, 1), (rig.X, ticks, childStarts, childCompletes, seqCompletes));
    }

    [Fact]
    public void Yoyo_plays_back_and_callbacks_fire_on_each_crossing()
    {
        var rig = new TweenRig();
        var ends = 0;
        var begins = 0;
        var completes = 0;
        rig.Runner.Sequence()
            .AppendCallback(() => begins++)
            .Append(rig.TweenX(1f, 1f))
            .AppendCallback(() => ends++)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completes++);

        rig.Step(0.5f);
        Assert.Equal((0.5f, 1, 0), (rig.X, begins, ends));
        rig.Step(0.5f);
        Assert.Equal((1f, 1, 1), (rig.X, begins, ends));
        rig.Step(0.75f);
        // At 1.75 the way back is at position 0.25. Turning round at 1 has not fired the end
        // callback a second time.
        Assert.Equal((0.25f, 1, 1), (rig.X, begins, ends));
        rig.Step(0.25f);
        // Reaching position 0 again crosses the first callback, so begins goes to 2 in the same
        // frame that completes the sequence.
        Assert.Equal((0f, 2, 1, 1), (rig.X, begins, ends, completes));
        rig.Step(1f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Yoyo_backward_restores_earlier_tweens_on_the_same_value()
    {
        var rig = new TweenRig();
        rig.Runner.Sequence()
            .Append(rig.TweenX(1f, 1f))
            .Append(rig.TweenX(2f, 1f))
            .SetLoops(2, LoopType.Yoyo);
        rig.Step(2f);
        Assert.Equal(2f, rig.X);
        // One frame crosses back over the whole second tween. It must be rewound before the first
        // one writes, or X would not be left at 0.5.
        rig.Step(1.5f); // 0.5 into the first tween, on the way back
        Assert.Equal(0.5f, rig.X, 1e-5f);
        rig.Step(5f);
        Assert.Equal(0f, rig.X);
    }

    [Fact]
    public void Ease_on_a_sequence_reshapes_its_whole_timeline()
    {
        var rig = new TweenRig();
        rig.Runner.Sequence().Append(rig.TweenX(1f, 0.5f)).Append(rig.TweenX(3f, 0.5f)).SetEase(Ease.InQuad);
        // InQuad maps 0.5 of the one-second timeline to 0.25, the middle of the first tween. At
        // 0.75 it gives 0.5625, an eighth into the second: 1 + 2 * 0.125 = 1.25.
        rig.Step(0.5f); // eased timeline at 0.25
        Assert.Equal(0.5f, rig.X, 1e-5f);
        rig.Step(0.25f); // 0.5625
        Assert.Equal(1.25f, rig.X, 1e-5f);
    }

    [Fact]
    public void Callback_in_a_sequence_can_kill_the_sequence()
    {
        var rig = new TweenRig();
        Sequence? seq = null;
        seq = rig.Runner.Sequence()
            .Append(rig.TweenX(1f, 1f))
            .AppendCallback(() => seq!.Kill())
            .Append(rig.TweenX(5f, 1f))
            .OnComplete(rig.Mark("complete"));
        // The frame reaches past the whole sequence, yet the kill at 1 must stop it at once: the
        // second tween does not move X and no completion fires.
        rig.Step(5f);
        Assert.Equal(1f, rig.X);
        Assert.False(seq.IsActive);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Misuse_is_refused_with_a_clear_error()
    {
        var rig = new TweenRig();
        var seq = rig.Runner.Sequence();
        var inner = rig.TweenX(1f, 1f);
        seq.Append(inner);

        // Once appended, a tween belongs to its sequence, so joining twice or controlling it
        // directly is refused. The items refused below are each wrong in one way: nested, endless,
        // on real time or from another runner.
        Assert.Throws<InvalidOperationException>(() => seq.Append(inner));                            // already in one
        Assert.Throws<ArgumentException>(() => seq.Append(rig.Runner.Sequence()));                    // nesting
        Assert.Throws<ArgumentException>(() => seq.Append(rig.TweenX(1f, 1f).SetLoops(-1)));          // endless
        Assert.Throws<InvalidOperationException>(() => seq.Append(rig.TweenX(1f, 1f).SetUpdate(true)));
        Assert.Throws<ArgumentException>(() => seq.Append(new TweenRig().TweenX(1f, 1f)));          // other runner
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        Assert.Throws<InvalidOperationException>(() => inner.Pause());
        Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => inner.SetLink(new FakeOwner()));

        var started = rig.TweenX(1f, 1f);
        // Starts both seq and the loose tween; from here neither can be rearranged.
        rig.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => rig.Runner.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));                       // seq has started
        // The refused Kill and the other failed calls have left the inner tween alive.
        Assert.True(inner.IsActive);
    }

    [Fact]
    public void Runner_drives_a_tween_only_through_its_sequence()
    {
        var rig = new TweenRig();
        var seq = rig.Runner.Sequence().AppendInterval(1f).Append(rig.TweenX(1f, 1f));
        // The child is not counted: the runner sees one item, the sequence.
        Assert.Equal(1, rig.Runner.ActiveCount);
        rig.Step(0.5f);
        Assert.Equal(0f, rig.X); // it would be at 0.5 if the runner moved it directly
        seq.Pause();
        rig.Step(1f);
        Assert.Equal(0f, rig.X);
        seq.Play();
        rig.Step(1f);
        // The paused second did not count, so the sequence is at 1.5, halfway through the tween
        // that starts at 1.
        Assert.Equal(0.5f, rig.X, 1e-5f);
    }
}
