using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Tweening;

/// <summary>
/// Owns and plays every live tween and sequence. The main loop calls <see cref="Update"/> once a frame,
/// after the game's update and before the late update. Tweens created during an update first move on the
/// next one; tweens killed during an update stop at once.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(64);
    private readonly Logger _log;
    private bool _updating;

    public TweenRunner(Logger log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>Live tweens and sequences played by the runner (tweens inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsRunnerOwned) n++;
            return n;
        }
    }

    /// <summary>Tweens any value with the given interpolator. The start value is read from the getter when the delay is over.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> interpolate, object? target = null) =>
        new(this, getter, setter, endValue, duration, interpolate, target);

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t, target);

    /// <summary>Whole numbers along the way, rounded half away from zero.</summary>
    public Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration, object? target = null) =>
        To(getter, setter, endValue, duration, static (a, b, t) =>
            (int)Math.Clamp(Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue), target);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        To(getter, setter, endValue, duration, static (a, b, t) => Color.Lerp(a, b, t), target);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        To(getter, setter, endValue, duration, static (a, b, t) => Vector2.Lerp(a, b, t), target);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        To(getter, setter, endValue, duration, static (a, b, t) => Vector3.Lerp(a, b, t), target);

    public Sequence Sequence(object? target = null) => new(this, target);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of game time (or real time).</summary>
    public Tween DelayedCall(float seconds, Action callback, bool realTime = false, object? target = null)
    {
        var call = new DelayedCall(this, seconds, callback, target);
        call.RealTime = realTime;
        return call;
    }

    /// <summary>Kills every tween and sequence created with this target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        // Only those alive now: tweens that the kill callbacks create are left alone.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsRunnerOwned || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsRunnerOwned) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsRunnerOwned && Equals(t.Target, target)) return true;
        return false;
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating) throw new InvalidOperationException("TweenRunner.Update cannot be called from a tween callback.");
        if (!(scaledDelta > 0f)) scaledDelta = 0f;
        if (!(unscaledDelta > 0f)) unscaledDelta = 0f;
        _updating = true;
        try
        {
            // Index loop up to the count at the start: callbacks may add tweens (they wait for the next
            // update) or kill any tween (it is skipped and swept below).
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsRunnerOwned) continue;
                if (t.Link is { IsAlive: false })
                {
                    t.KillSilently();
                    continue;
                }
                if (t.IsPaused) continue;
                try
                {
                    t.Advance(t.RealTime ? unscaledDelta : scaledDelta);
                }
                catch (Exception e)
                {
                    // One broken callback must not stop every other animation, nor fail again each frame.
                    _log.Error("A tween callback threw; the tween was killed.");
                    _log.Exception(e);
                    t.KillSilently();
                }
            }
        }
        finally
        {
            Sweep();
            _updating = false;
        }
    }

    internal void Register(Tween tween) => _tweens.Add(tween);

    /// <summary>Drops dead tweens and those handed to a sequence, keeping the order of the rest.</summary>
    private void Sweep()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (t.IsRunnerOwned) _tweens[write++] = t;
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
