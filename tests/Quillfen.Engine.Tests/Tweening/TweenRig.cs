using Quillfen.Engine.Core;
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Tweening;

/// <summary>A runner with a captured log, a value to tween and an event list to check order against.</summary>
internal sealed class TweenRig
{
    public readonly MemoryLogSink LogSink = new();
    public readonly TweenRunner Runner;
    public readonly List<string> Events = [];
    public float X;
    public double Now;

    public TweenRig() => Runner = new TweenRunner(new Logger(LogSink));

    public Tweener<float> TweenX(float end, float duration) =>
        Runner.To(() => X, v => X = v, end, duration).SetEase(Ease.Linear);

    public Action Mark(string name) => () => Events.Add(name);

    /// <summary>Advances game and real time together, the usual unpaused frame.</summary>
    public void Step(float delta, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runner.Update(delta, delta);
            Now += delta;
        }
    }
}

internal sealed class FakeOwner : ILifetimeOwner
{
    public bool IsAlive { get; set; } = true;
}
