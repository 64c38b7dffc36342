/*
 * Tests control over running tweens: killing, completing, pausing, linking to an owner, choosing a
 * clock, and acting on the runner from inside a callback. Each test builds a TweenRig, steps it by
 * hand and checks the value together with the recorded events. Two rules recur: ending a tween
 * twice has no further effect, and a change made in a callback already counts for tweens later in
 * the same update. Make builds the same one-second job as a tween, a sequence or a delayed call,
 * for the clock test.
 */
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Tweening;

public class TweenControlTests
{
    [Fact]
    public void Kill_stops_where_it_is_and_fires_only_OnKill()
    {
        var rig = new TweenRig();
        var t = rig.TweenX(10f, 1f).OnComplete(rig.Mark("complete")).OnKill(rig.Mark("kill"));
        rig.Step(0.25f);
        t.Kill();
        t.Kill(); // a dead handle is harmless
        rig.Step(1f);
        Assert.Equal(2.5f, rig.X, 1e-5f);
        Assert.Equal(["kill"], rig.Events);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    /// <summary>
    /// The tween is still inside its 5 second delay, so finishing it must also fire the start it
    /// never had, then complete and kill in that order. The second Complete must add nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_with_complete_and_Complete_jump_to_the_end(bool viaKill)
    {
        var rig = new TweenRig();
        var t = rig.TweenX(10f, 1f).SetDelay(5f).OnStart(rig.Mark("start"))
            .OnComplete(rig.Mark("complete")).OnKill(rig.Mark("kill"));
        rig.X = 3f;
        if (viaKill) t.Kill(complete: true); else t.Complete();
        t.Complete();
        Assert.Equal(10f, rig.X);
        Assert.Equal(["start", "complete", "kill"], rig.Events);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// An endless tween has no final end, so the current loop supplies one. At 1.25 a Yoyo is a
    /// quarter into its way back, and that loop ends at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 10f)]
    [InlineData(LoopType.Yoyo, 0.25f, 10f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0f)] // the current loop is the way back
    public void Completing_an_endless_tween_finishes_its_current_loop(LoopType type, float time, float expected)
    {
        var rig = new TweenRig();
        var completions = 0;
        var t = rig.TweenX(10f, 1f).SetLoops(-1, type).OnComplete(() => completions++);
        rig.Step(time);
        t.Complete();
        Assert.Equal((expected, 1, false), (rig.X, completions, t.IsActive));
    }

    [Fact]
    public void Pause_holds_the_tween_and_Play_resumes_it()
    {
        var rig = new TweenRig();
        var t = rig.TweenX(10f, 1f);
        rig.Step(0.25f);
        t.Pause();
        // Three seconds would carry the tween far past its end; X must stay at 2.5.
        rig.Step(1f, 3);
        Assert.Equal((2.5f, true, false), (rig.X, t.IsActive, t.IsPlaying));
        t.Play();
        rig.Step(0.25f);
        Assert.Equal(5f, rig.X, 1e-5f);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Kill_by_target_and_KillAll()
    {
        var rig = new TweenRig();
        float a = 0, b = 0;
        var key = new object();
        rig.Runner.To(() => a, v => a = v, 1f, 1f, key);
        rig.Runner.To(() => a, v => a = v, 1f, 1f, key);
        var other = rig.Runner.To(() => b, v => b = v, 1f, 1f, "other");
        var seq = rig.Runner.Sequence(key).AppendInterval(1f);
        Assert.True(rig.Runner.IsTweening(key));

        // Two tweens and the sequence share the key. The count covers what was killed, and the
        // tween under another target survives.
        Assert.Equal(3, rig.Runner.Kill(key));
        Assert.False(rig.Runner.IsTweening(key));
        Assert.False(seq.IsActive);
        Assert.True(other.IsActive);
        // Completing while killing moves b to its end value, although no update has run.
        Assert.Equal(1, rig.Runner.Kill("other", complete: true));
        Assert.Equal(1f, b);

        rig.TweenX(1f, 1f);
        rig.Runner.DelayedCall(1f, () => { });
        Assert.Equal(2, rig.Runner.KillAll());
        Assert.Equal(0, rig.Runner.ActiveCount);
    }

    [Fact]
    public void Link_kills_silently_when_the_owner_dies_even_while_paused()
    {
        var rig = new TweenRig();
        var owner = new FakeOwner();
        var t = rig.TweenX(10f, 1f).SetLink(owner).OnComplete(rig.Mark("complete")).OnKill(rig.Mark("kill"));
        float y = 0;
        var paused = rig.Runner.To(() => y, v => y = v, 1f, 1f).SetLink(owner);
        paused.Pause();
        var seq = rig.Runner.Sequence().AppendInterval(1f).SetLink(owner);

        rig.Step(0.25f);
        owner.IsAlive = false;
        // The dead owner is noticed before the tween moves, so X stays at 2.5 and does not reach
        // 5. Neither OnComplete nor OnKill fires, unlike an explicit Kill.
        rig.Step(0.25f);
        Assert.Equal(2.5f, rig.X, 1e-5f);
        Assert.Empty(rig.Events);
        Assert.False(t.IsActive);
        Assert.False(paused.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, rig.Runner.ActiveCount);
    }

    public static TheoryData<string> Kinds => ["tween", "sequence", "delayed call"];

    /// <summary>
    /// Each kind lasts one second and marks "done" at its end. For the sequence the clock is chosen
    /// on the sequence, since its child may not have real time set itself.
    /// </summary>
    private static Tween Make(TweenRig rig, string kind, bool realTime) => kind switch
    {
        "tween" => rig.TweenX(10f, 1f).SetUpdate(realTime).OnComplete(rig.Mark("done")),
        "sequence" => rig.Runner.Sequence().Append(rig.TweenX(10f, 1f)).SetUpdate(realTime).OnComplete(rig.Mark("done")),
        _ => rig.Runner.DelayedCall(1f, rig.Mark("done"), realTime),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Scaled_time_freezes_at_time_scale_zero_and_real_time_does_not(string kind)
    {
        var frozen = new TweenRig();
        var live = new TweenRig();
        Make(frozen, kind, realTime: false);
        Make(live, kind, realTime: true);

        // Two real seconds with no game time: twice what the real-time item needs, and nothing for
        // the scaled one.
        for (var i = 0; i < 8; i++)
        {
            frozen.Runner.Update(0f, 0.25f);
            live.Runner.Update(0f, 0.25f);
        }
        Assert.Equal(0f, frozen.X);
        Assert.Empty(frozen.Events);
        Assert.Equal(["done"], live.Events);
        // A delayed call does not write X, so there is no value to check for it.
        if (kind != "delayed call") Assert.Equal(10f, live.X);

        // Scaled tweens use the scaled delta, whatever real time does.
        frozen.Runner.Update(2f, 0f);
        // Two scaled seconds with a real delta of 0 finish the frozen item.
        Assert.Equal(["done"], frozen.Events);
    }

    [Fact]
    public void DelayedCall_fires_once_when_its_time_is_up()
    {
        var rig = new TweenRig();
        var calls = 0;
        // The call's own action and a separately added OnComplete both run, so adding one does not
        // replace the other.
        var call = rig.Runner.DelayedCall(0.5f, () => calls++).OnComplete(rig.Mark("complete"));
        rig.Step(0.25f);
        Assert.Equal(0, calls);
        rig.Step(0.25f);
        rig.Step(0.25f);
        Assert.Equal(1, calls);
        Assert.Equal(["complete"], rig.Events);
        Assert.False(call.IsActive);
    }

    [Fact]
    public void Callbacks_may_kill_tweens_before_or_after_them_in_the_same_update()
    {
        var rig = new TweenRig();
        float early = 0, late = 0;
        var earlyTween = rig.Runner.To(() => early, v => early = v, 1f, 1f).SetEase(Ease.Linear);
        Tweener<float>? lateTween = null;
        // This tween sits between the two it kills. Updates go in creation order, so one victim
        // has already moved in the frame and the other is still waiting. lateTween is captured
        // before it is assigned, which works because no callback runs before the first Step.
        rig.TweenX(10f, 1f).OnUpdate(() =>
        {
            earlyTween.Kill();
            lateTween!.Kill();
        });
        lateTween = rig.Runner.To(() => late, v => late = v, 1f, 1f).OnKill(rig.Mark("late killed"));

        // The second frame kills both again, which must not log another "late killed".
        rig.Step(0.25f, 2);
        Assert.Equal(0.25f, early, 1e-5f); // moved once before it was killed
        Assert.Equal(0f, late);             // killed before its turn
        Assert.Equal(["late killed"], rig.Events);
        Assert.Equal(5f, rig.X, 1e-5f);
    }

    [Fact]
    public void A_tween_can_kill_itself_from_OnUpdate()
    {
        var rig = new TweenRig();
        Tweener<float>? t = null;
        t = rig.TweenX(10f, 1f).OnUpdate(() => { if (rig.X >= 5f) t!.Kill(); })
            .OnComplete(rig.Mark("complete")).OnKill(rig.Mark("kill"));
        // X reaches 5 on the second of eight frames; the remaining six would finish the tween if
        // it were still alive.
        rig.Step(0.25f, 8);
        Assert.Equal(5f, rig.X, 1e-5f);
        Assert.Equal(["kill"], rig.Events);
    }

    [Fact]
    public void Tweens_created_in_a_callback_start_on_the_next_update()
    {
        var rig = new TweenRig();
        float y = 0;
        Tweener<float>? chained = null;
        rig.TweenX(1f, 0.5f).OnComplete(() =>
            chained = rig.Runner.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).OnStart(rig.Mark("chained start")));

        // The first tween ends exactly here and creates the next one during the update. The new
        // tween is neither started nor moved until the following Step, which then gives it its
        // full 0.25.
        rig.Step(0.5f);
        Assert.NotNull(chained);
        Assert.Empty(rig.Events);
        Assert.Equal(0f, y);
        rig.Step(0.25f);
        Assert.Equal(["chained start"], rig.Events);
        Assert.Equal(0.25f, y, 1e-5f);
        Assert.Equal(1, rig.Runner.ActiveCount);
    }

    [Fact]
    public void KillAll_from_a_callback_stops_everything_including_what_comes_later()
    {
        var rig = new TweenRig();
        float y = 0;
        rig.TweenX(1f, 0.25f).OnComplete(() => rig.Runner.KillAll());
        rig.Runner.To(() => y, v => y = v, 1f, 1f);
        // Enough time for y to reach 0.5, but the first tween completes and clears the runner
        // before the second gets its turn.
        rig.Step(0.5f);
        Assert.Equal(0f, y);
        Assert.Equal(0, rig.Runner.ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_kills_only_its_tween()
    {
        var rig = new TweenRig();
        float y = 0;
        var bad = rig.TweenX(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = rig.Runner.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        // Two frames, yet "boom" is logged once, because the first throw kills the tween.
        rig.Step(0.25f, 2);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.5f, y, 1e-5f);
        Assert.True(rig.LogSink.Contains("boom"));
        Assert.Single(rig.LogSink.Lines, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void Update_from_inside_a_callback_is_refused()
    {
        var rig = new TweenRig();
        rig.TweenX(1f, 1f).OnUpdate(() => rig.Runner.Update(0.1f, 0.1f));
        // The refusal is thrown inside the callback, so it ends up in the log and does not escape
        // from Step.
        rig.Step(0.1f);
        Assert.Contains(rig.LogSink.Lines, l => l.Message.Contains("cannot be called from a tween callback"));
    }
}
