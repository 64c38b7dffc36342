/*
 * Guards that a running TweenRunner allocates no memory per frame. It sets up endless tweens of
 * several value types, endless sequences, a paused call and a batch of finite tweens, warms them
 * up, then measures further updates. The closing counts prove that the expected items survived and
 * that callbacks really ran.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void Steady_state_update_allocates_nothing()
    {
        var rig = new TweenRig();
        var r = rig.Runner;
        var owner = new FakeOwner();
        float f = 0;
        var n = 0;
        var c = Color.Black;
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        var ticks = 0;

        r.To(() => f, v => f = v, 1f, 0.3f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo).SetLink(owner);
        r.To(() => n, v => n = v, 100, 0.7f).SetLoops(-1).OnUpdate(() => ticks++);
        r.To(() => c, v => c = v, Color.White, 0.5f).SetEase(Ease.InOutBounce).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        r.To(() => v2, v => v2 = v, Vector2.One, 1.1f).SetLoops(-1);
        r.To(() => v3, v => v3 = v, Vector3.One, 0.9f).SetDelay(0.2f).SetLoops(-1, LoopType.Yoyo);
        r.Sequence()
            .Append(r.To(() => f, v => f = v, 2f, 0.25f))
            .AppendCallback(() => ticks++)
            .AppendInterval(0.1f)
            .Join(r.To(() => v2, v => v2 = v, Vector2.Zero, 0.2f))
            .Insert(0.05f, r.To(() => n, v => n = v, 5, 0.1f))
            .SetLoops(-1, LoopType.Yoyo);
        r.Sequence().AppendCallback(() => ticks++).AppendInterval(0.2f).SetLoops(-1);
        r.DelayedCall(1000f, () => { }).Pause();
        // Finite tweens that end during the measured frames, so sweeping dead ones is measured too.
        for (var i = 0; i < 20; i++)
            r.To(() => f, v => f = v, 1f, 0.1f * i).SetDelay(0.5f).OnComplete(() => ticks++);

        // About 0.83 seconds of warm-up, so one-time costs stay outside the measurement. The
        // finite tweens have passed their 0.5 delay by then, but 16 of the 20 still have to end.
        for (var i = 0; i < 50; i++) r.Update(1f / 60f, 1f / 60f);

        var frame = 0;
        // Every seventh frame has a scaled delta of 0, which covers frozen game time while the
        // real-time tween keeps moving.
        var allocated = SteadyAllocation.Measure(() => r.Update(frame++ % 7 == 0 ? 0f : 1f / 60f, 1f / 60f), 700);

        Assert.Equal(0, allocated);
        // Five endless tweens, two endless sequences and the paused call remain; the finite ones
        // must be gone.
        Assert.Equal(8, r.ActiveCount);
        Assert.True(ticks > 1000, $"callbacks ran {ticks} times");
    }
}
