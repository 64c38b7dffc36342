using System.Collections;

namespace Quillfen.Engine.Core;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public interface IWait
{
    bool KeepWaiting(Clock clock);
}

/// <summary>
/// Waits N seconds of game time (frozen while paused) or of real time. It holds no timing state (the routine
/// keeps its own deadline), so one instance can be cached and yielded again and again, by any number of routines.
/// </summary>
public sealed class WaitForSeconds(float seconds, bool realTime = false)
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting(Clock clock) => !condition();
}

public sealed class WaitForScene(SceneOperation op) : IWait
{
    public bool KeepWaiting(Clock clock) => !op.IsDone;
}

/// <summary>A running routine; stop it through the scheduler or by disabling its owner.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal IWait? Waiting;
    internal int ResumeFrame;
    internal double Deadline = double.NaN; // set while in a WaitForSeconds
    internal bool DeadlineInRealTime;
    internal ILifetimeOwner? Owner;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Frame-driven continuations on the main thread. A routine owned by a component stops with it.
/// A failure inside a routine is logged and ends that routine only; it never reaches whoever started it.
/// </summary>
public sealed class Scheduler
{
    private readonly GameHost _host;
    private readonly List<Coroutine> _running = [];
    private readonly List<Action> _posted = [];
    private readonly List<Action> _postedBatch = [];

    internal Scheduler(GameHost host) => _host = host;

    public int RunningCount => _running.Count;

    /// <summary>Starts a routine and runs it up to its first yield at once, as callers expect.</summary>
    public Coroutine Start(IEnumerator routine, ILifetimeOwner? owner = null)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    /// <summary>Runs <paramref name="action"/> after a delay, in game time unless <paramref name="realTime"/>.</summary>
    public Coroutine After(float seconds, Action action, ILifetimeOwner? owner = null, bool realTime = false) =>
        Start(AfterRoutine(seconds, realTime, action), owner);

    /// <summary>Runs <paramref name="action"/> on the next frame.</summary>
    public Coroutine NextFrame(Action action, ILifetimeOwner? owner = null) => Start(NextFrameRoutine(action), owner);

    /// <summary>Runs on this frame's flush, after updates; used for callbacks that must not re-enter the caller.</summary>
    public void Post(Action action) => _posted.Add(action);

    public void Stop(Coroutine? co)
    {
        if (co == null) return;
        co.IsRunning = false;
    }

    public void StopAll(ILifetimeOwner owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    internal void Tick()
    {
        FlushPosted();
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.IsRunning) continue;
            if (co.Owner != null && !co.Owner.IsAlive) { co.IsRunning = false; continue; }
            if (co.ResumeFrame > _host.Time.FrameCount) continue;
            if (!double.IsNaN(co.Deadline) && !DeadlinePassed(co)) continue;
            if (co.Waiting != null && co.Waiting.KeepWaiting(_host.Time)) continue;
            co.Waiting = null;
            co.Deadline = double.NaN;
            Step(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
        FlushPosted();
    }

    private void FlushPosted()
    {
        while (_posted.Count > 0)
        {
            _postedBatch.AddRange(_posted);
            _posted.Clear();
            foreach (var a in _postedBatch)
            {
                try { a(); }
                catch (Exception e) { _host.Log.Exception(e); }
            }
            _postedBatch.Clear();
        }
    }

    private void Step(Coroutine co)
    {
        while (co.IsRunning && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _host.Log.Exception(e);
                co.IsRunning = false;
                return;
            }
            if (!moved) { co.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.ResumeFrame = _host.Time.AskFrame + 1;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    co.ResumeFrame = 0;
                    co.DeadlineInRealTime = seconds.RealTime;
                    co.Deadline = Now(co) + seconds.Seconds;
                    if (DeadlinePassed(co)) { co.Deadline = double.NaN; continue; }
                    return;
                case IWait wait:
                    co.ResumeFrame = 0;
                    if (!wait.KeepWaiting(_host.Time)) continue;
                    co.Waiting = wait;
                    return;
                case SceneOperation op:
                    if (op.IsDone) continue;
                    co.Waiting = new WaitForScene(op);
                    return;
                default:
                    co.ResumeFrame = _host.Time.AskFrame + 1;
                    return;
            }
        }
        co.IsRunning = false;
    }

    private double Now(Coroutine co) => co.DeadlineInRealTime ? _host.Time.RealTime : _host.Time.Time;

    // The slack absorbs float deltas summing to a hair under the wait.
    private bool DeadlinePassed(Coroutine co) => Now(co) >= co.Deadline - 1e-6;

    private static IEnumerator AfterRoutine(float seconds, bool realTime, Action action)
    {
        yield return new WaitForSeconds(seconds, realTime);
        action();
    }

    private static IEnumerator NextFrameRoutine(Action action)
    {
        yield return null;
        action();
    }
}
