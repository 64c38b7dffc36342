using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop jumps back to the start and plays forward again.</summary>
    Restart,
    /// <summary>Odd loops play backward, retracing the forward pass.</summary>
    Yoyo,
}

/// <summary>
/// Something the <see cref="TweenRunner"/> plays over time: a value tween, a sequence or a delayed call.
/// Settings are the fluent extensions in <see cref="TweenSettings"/>. A tween is never reused once it dies,
/// so a handle kept after that stays safe: <see cref="IsActive"/> is false and the controls do nothing.
/// </summary>
public abstract class Tween
{
    // Playhead in seconds since the tween was created (delay included). Negative infinity until the first
    // update, so a tween inside a sequence can tell "not reached yet" from "at time 0".
    private double _time = double.NegativeInfinity;
    private bool _alive = true;
    private bool _paused;
    private bool _started;
    private bool _atEnd;

    internal Sequence? Parent;
    internal Ease EaseKind;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal bool RealTime;
    internal ILifetimeOwner? Link;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;

    private protected Tween(TweenRunner runner, float duration, Ease ease, object? target)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be a finite number of seconds >= 0");
        Runner = runner;
        Duration = duration;
        EaseKind = ease;
        Target = target;
        runner.Register(this);
    }

    internal TweenRunner Runner { get; }

    /// <summary>The id given at creation, used by <see cref="TweenRunner.Kill(object, bool)"/>.</summary>
    public object? Target { get; }

    /// <summary>Length of one loop in seconds, delay excluded.</summary>
    public float Duration { get; private protected set; }

    public float Delay => DelaySeconds;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => LoopCount;

    /// <summary>False once the tween has completed or been killed (for a tween in a sequence: once the sequence has).</summary>
    public bool IsActive => Parent?.IsActive ?? _alive;

    /// <summary>Active and not paused (a tween still in its delay counts as playing).</summary>
    public bool IsPlaying => Parent?.IsPlaying ?? (_alive && !_paused);

    internal bool IsStarted => _started;
    internal bool IsPaused => _paused;
    internal bool IsRunnerOwned => _alive && Parent is null;

    internal double TotalDuration =>
        LoopCount < 0 ? double.PositiveInfinity : DelaySeconds + (double)Duration * LoopCount;

    public void Pause()
    {
        if (!IsActive) return;
        RequireTopLevel();
        _paused = true;
    }

    public void Play()
    {
        if (!IsActive) return;
        RequireTopLevel();
        _paused = false;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to the end and fires OnComplete,
    /// exactly as <see cref="Complete"/> does. OnKill fires either way.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        RequireTopLevel();
        if (complete) { Complete(); return; }
        _alive = false;
        FireKilled();
    }

    /// <summary>
    /// Jumps to the end, fires OnComplete and then OnKill. A tween that loops forever ends at the end of
    /// its current loop.
    /// </summary>
    public void Complete()
    {
        if (!IsActive) return;
        RequireTopLevel();
        if (LoopCount >= 0)
        {
            GotoTime(TotalDuration); // reaching the end finishes it
            return;
        }
        var loop = Split(Math.Max(_time - DelaySeconds, 0)).Loop;
        GotoTime(DelaySeconds + (double)Duration * (loop + 1));
        if (_alive) ReachedEnd();
    }

    /// <summary>Dies without any callback: the link owner is gone, or a callback threw.</summary>
    internal void KillSilently() => _alive = false;

    internal void Advance(float delta) => GotoTime(Math.Max(_time, 0) + delta);

    /// <summary>
    /// Moves the playhead to <paramref name="time"/> (a sequence may move its tweens backward) and fires
    /// what was crossed on the way.
    /// </summary>
    internal void GotoTime(double time)
    {
        var total = TotalDuration;
        time = Math.Min(time, total);
        var old = _time;
        if (time == old) return;
        _time = time;
        if (time < total) _atEnd = false;

        if (time < DelaySeconds)
        {
            // A sequence rewound past this tween's start: show the start pose again.
            if (_started && old >= DelaySeconds) Render(0, 0);
            return;
        }

        if (!_started)
        {
            _started = true;
            Begin();
            StartCallback?.Invoke();
            if (!IsActive) return;
        }

        Render(Math.Max(old - DelaySeconds, 0), time - DelaySeconds);
        if (!IsActive) return;
        UpdateCallback?.Invoke();
        if (!IsActive) return;
        if (time >= total && !_atEnd) ReachedEnd();
    }

    private void ReachedEnd()
    {
        _atEnd = true;
        // Inside a sequence the tween can be played again by the next loop; only the sequence dies.
        var standalone = Parent is null;
        if (standalone)
        {
            if (!_alive) return;
            _alive = false;
        }
        OnReachedEnd();
        CompleteCallback?.Invoke();
        if (standalone) FireKilled();
    }

    private void FireKilled()
    {
        KillCallback?.Invoke();
        OnKilled();
    }

    /// <summary>Called once, when the playhead first passes the delay.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at local time <paramref name="to"/> (seconds after the delay, loops included).</summary>
    private protected abstract void Render(double from, double to);

    private protected virtual void OnReachedEnd() { }

    private protected virtual void OnKilled() { }

    /// <summary>
    /// Which loop a local time falls in, and how far into it. A time right on a loop boundary belongs to the
    /// loop that ends there, so completing a loop shows its end.
    /// </summary>
    private protected (long Loop, double Position) Split(double local)
    {
        double d = Duration;
        if (d <= 0) return (LoopCount < 0 ? 0 : LoopCount - 1, 0);
        if (LoopCount >= 0 && local >= d * LoopCount) return (LoopCount - 1, d);
        if (local <= 0) return (0, 0);
        var loop = Math.Ceiling(local / d) - 1;
        return ((long)loop, Math.Clamp(local - loop * d, 0, d));
    }

    private bool IsBackward(long loop) => LoopKind == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Position within one loop as played: the backward half of a yoyo runs from the end to the start.</summary>
    private protected double PlayedPosition(long loop, double position) =>
        IsBackward(loop) ? Duration - position : position;

    /// <summary>Eased progress 0..1 through one loop.</summary>
    private protected float Progress(long loop, double position)
    {
        var t = Duration > 0 ? (float)(position / Duration) : 1f;
        return EaseFunctions.Evaluate(EaseKind, IsBackward(loop) ? 1f - t : t);
    }

    internal void RequireTopLevel()
    {
        if (Parent is not null)
            throw new InvalidOperationException("This tween plays inside a sequence; control the sequence instead.");
    }

    /// <summary>Delay and loops shape the timeline, so they are fixed once it is laid out.</summary>
    internal void RequireTimingEditable()
    {
        if (Parent is not null)
            throw new InvalidOperationException("Set a tween's delay and loops before adding it to a sequence.");
        if (_started)
            throw new InvalidOperationException("A tween's delay and loops cannot change once it has started.");
    }
}
