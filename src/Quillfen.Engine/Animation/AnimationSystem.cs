using Quillfen.Engine.Core;

namespace Quillfen.Engine.Animation;

internal interface IAnimated
{
    void StepAnimation(float scaledDelta, float unscaledDelta);
}

/// <summary>
/// Steps every enabled animator after the frame's updates, routines and tweens, so a trigger set in Update is seen
/// in the same frame and LateUpdate reads the animated pose. Added to the host by the first animator.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly GameHost _host;
    private readonly List<IAnimated?> _items = new(32);
    private bool _holes;

    private AnimationSystem(GameHost host) => _host = host;

    public FramePhase Phase => FramePhase.AfterUpdate;
    public int Count { get; private set; }

    public static AnimationSystem Of(GameHost host)
    {
        var s = host.GetSystem<AnimationSystem>();
        if (s != null) return s;
        s = new AnimationSystem(host);
        host.AddSystem(s);
        return s;
    }

    internal void Add(IAnimated a)
    {
        _items.Add(a);
        Count++;
    }

    internal void Remove(IAnimated a)
    {
        var i = _items.IndexOf(a);
        if (i < 0) return;
        // A hole, not a removal: the list may be mid-step.
        _items[i] = null;
        _holes = true;
        Count--;
    }

    public void Tick()
    {
        float dt = _host.Time.DeltaTime, real = _host.Time.UnscaledDeltaTime;
        // Those enabled by an event handler during this pass start stepping next frame.
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _items[i];
            if (a == null) continue;
            try { a.StepAnimation(dt, real); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
        if (!_holes) return;
        _items.RemoveAll(static a => a == null);
        _holes = false;
    }
}
