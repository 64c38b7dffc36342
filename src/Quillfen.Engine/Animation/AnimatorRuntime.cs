/*
 * Plays one controller for one animator: it advances the current state's clock, blends away from
 * the state before it, fires clip events, takes transitions and writes the resulting pose through
 * a PoseBinding. Start enters the default state and poses it at once. Step then moves time, fires
 * events, ends a finished blend, checks transitions and applies the pose, in that order. Play and
 * CrossFade change only the play state and leave writing the pose to Step. The binding must have
 * been made with the controller's clips, and parameter values are reached by the indices that
 * ParameterIndex returns.
 */
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Animation;

/// <summary>
/// One animator's play state over a controller: parameter values, the current state, the state it blends from,
/// and the pose buffers. Everything is allocated when it binds; a step allocates nothing.
/// </summary>
internal sealed class AnimatorRuntime
{
    private readonly AnimatorController _controller;
    private readonly PoseBinding _binding;
    private readonly Logger _log;
    private readonly string _owner;
    /// <summary>
    /// Parallel to _ints: both have one slot per controller parameter, and the parameter's type
    /// decides which of the two is read.
    /// </summary>
    private readonly float[] _floats;
    private readonly int[] _ints; // ints, and bools and triggers as 0/1
    /// <summary>
    /// While _previous is -1 during a blend, _from holds the frozen pose and must not be sampled
    /// over. _out keeps the last pose applied, which an interrupted blend starts from.
    /// </summary>
    private readonly Pose _from, _to, _out;
    private readonly int[] _speedParam, _offsetParam;
    private HashSet<string>? _warned;

    private int _current = -1;
    private float _time;       // seconds played in the current state, not wrapped
    private bool _fresh;       // the current state has not stepped yet: events at its start time fire
    private int _previous = -1; // the state blended from, -1 when the blend starts from a frozen pose
    private float _previousTime;
    private bool _blending;
    private float _blendTime, _blendDuration;

    public AnimatorRuntime(AnimatorController controller, PoseBinding binding, Logger log, string owner)
    {
        // Runs first because it rejects speed and offset names that are not float parameters, so
        // the lookups below give -1 only for a null name.
        controller.Validate();
        _controller = controller;
        _binding = binding;
        _log = log;
        _owner = owner;
        var n = controller.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        for (var i = 0; i < n; i++)
        {
            var p = controller.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.Type == AnimatorParameterType.Int ? p.DefaultInt : p.DefaultBool ? 1 : 0;
        }
        _from = new Pose(binding);
        _to = new Pose(binding);
        _out = new Pose(binding);
        _speedParam = new int[controller.States.Count];
        _offsetParam = new int[controller.States.Count];
        for (var i = 0; i < controller.States.Count; i++)
        {
            var s = controller.States[i];
            _speedParam[i] = s.SpeedParameter is null ? -1 : controller.ParameterIndex(s.SpeedParameter);
            _offsetParam[i] = s.CycleOffsetParameter is null ? -1 : controller.ParameterIndex(s.CycleOffsetParameter);
        }
    }

    public AnimatorController Controller => _controller;
    /// <summary>A state that writes nothing while it plays alone: the pose stays as it was left.</summary>
    public int HoldState = -1;
    public Action<AnimatorState>? Entered;
    public Action<AnimatorState>? Exited;
    public Action<AnimationEvent>? EventFired;

    public AnimatorState? Current => _current < 0 ? null : _controller.States[_current];
    public bool IsBlending => _blending;
    /// <summary>
    /// The division needs a duration above zero. CrossFade ensures it by sending any other duration
    /// to Play, which never starts a blend.
    /// </summary>
    public float BlendWeight => _blending ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f;
    public float CurrentTime => _time;
    /// <summary>
    /// Not wrapped, so it counts passes: 3 seconds into a 2-second clip gives 1.5.
    /// </summary>
    public float NormalizedTime => _current < 0 ? 0f : _time / _controller.States[_current].Clip.Length;

    public void Start()
    {
        // A second call, or one made after Play, keeps the state already playing.
        if (_current >= 0) return;
        var s = _controller.DefaultState ?? _controller.States[0];
        Enter(s.Index, null);
        Notify(Entered, s);
        Apply();
    }

    // ---- parameters ----

    public int ParameterIndex(string name, AnimatorParameterType type)
    {
        var i = _controller.ParameterIndex(name);
        if (i >= 0 && _controller.Parameters[i].Type == type) return i;
        // A wrong name in a level's content must not flood the log: say it once per animator.
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name))
            _log.Warning(i < 0
                ? $"{_owner}: controller '{_controller.Name}' has no parameter '{name}'."
                : $"{_owner}: parameter '{name}' is a {_controller.Parameters[i].Type}, not a {type}.");
        // The setters ignore this -1 and the getters answer 0 or false for it, so callers need no
        // check of their own.
        return -1;
    }

    public void SetFloat(int i, float v) { if (i >= 0) _floats[i] = v; }
    public void SetInt(int i, int v) { if (i >= 0) _ints[i] = v; }
    public void SetFlag(int i, bool v) { if (i >= 0) _ints[i] = v ? 1 : 0; }
    public float GetFloat(int i) => i >= 0 ? _floats[i] : 0f;
    public int GetInt(int i) => i >= 0 ? _ints[i] : 0;
    public bool GetFlag(int i) => i >= 0 && _ints[i] != 0;

    // ---- playing ----

    public void Play(AnimatorState state, float? normalizedTime)
    {
        // The blend's source gets its Exited call before the current state does. Current is read
        // only afterwards, since that handler may itself change state.
        if (_blending) EndBlend();
        var old = Current;
        if (old != null) Notify(Exited, old);
        Enter(state.Index, normalizedTime);
        Notify(Entered, state);
    }

    public void CrossFade(AnimatorState state, float duration, float? normalizedTime = null)
    {
        // Written as a negated test so that NaN also ends up in Play, as do a zero duration and a
        // runtime with no state to blend from.
        if (!(duration > 0f) || _current < 0)
        {
            Play(state, normalizedTime);
            return;
        }
        if (_blending)
        {
            // Interrupted: the new blend starts from the pose on screen now; both states it was made of end.
            _from.CopyFrom(_out);
            if (_previous >= 0) Notify(Exited, _controller.States[_previous]);
            Notify(Exited, _controller.States[_current]);
            _previous = -1;
        }
        else
        {
            // Saved before Enter overwrites the current state and its clock. The source keeps
            // playing on this copy, and its Exited call waits until EndBlend.
            _previous = _current;
            _previousTime = _time;
        }
        _blending = true;
        _blendTime = 0f;
        _blendDuration = duration;
        Enter(state.Index, normalizedTime);
        Notify(Entered, state);
    }

    public void Step(float dt)
    {
        if (_current < 0) return;
        // Negative and NaN steps count as zero. The rest still runs, so transitions are checked
        // and start events can fire while time stands still.
        if (!(dt > 0f)) dt = 0f;

        // Advance both states first, then fire their events from what was stepped (a handler may change state).
        var cur = _controller.States[_current];
        var curFrom = _time;
        var curInclusive = _fresh;
        _time += dt * SpeedOf(_current);
        _fresh = false;
        var curTo = _time;

        AnimatorState? prev = null;
        float prevFrom = 0f, prevTo = 0f;
        if (_blending)
        {
            _blendTime += dt;
            if (_previous >= 0)
            {
                prev = _controller.States[_previous];
                prevFrom = _previousTime;
                _previousTime += dt * SpeedOf(_previous);
                prevTo = _previousTime;
            }
        }

        // Uses the times captured above rather than the fields, because a handler that calls Play
        // or CrossFade resets _time and _previousTime.
        FireEvents(cur.Clip, curFrom, curTo, curInclusive);
        if (prev != null) FireEvents(prev.Clip, prevFrom, prevTo, false);

        // Done before the transition check, since a state's own transitions are held back while a
        // blend runs; they can then be taken in the very step the blend completes.
        if (_blending && _blendTime >= _blendDuration) EndBlend();
        CheckTransitions();
        Apply();
    }

    private void Apply()
    {
        // The hold state is skipped only when it plays alone; a blend into or out of it is still
        // written.
        if (_current < 0 || (!_blending && _current == HoldState)) return;
        var clip = _controller.States[_current].Clip;
        if (_blending)
        {
            if (_previous >= 0) _from.Sample(_binding, _controller.States[_previous].Clip, _previousTime);
            _to.Sample(_binding, clip, _time);
            _out.Blend(_from, _to, BlendWeight);
        }
        else
        {
            _out.Sample(_binding, clip, _time);
        }
        _out.Apply(_binding);
    }

    private void Notify(Action<AnimatorState>? handler, AnimatorState state)
    {
        if (handler == null) return;
        // A throwing handler is logged and swallowed so that the state change or step around it
        // runs to its end.
        try { handler(state); }
        catch (Exception ex)
        {
            _log.Error($"{_owner}: a state handler for '{state.Name}' threw.");
            _log.Exception(ex);
        }
    }

    private void EndBlend()
    {
        _blending = false;
        var prev = _previous;
        // Cleared before the handler runs, so that a handler starting another state does not meet
        // the finished blend.
        _previous = -1;
        if (prev >= 0) Notify(Exited, _controller.States[prev]);
    }

    private void CheckTransitions()
    {
        // The first transition that holds wins and ends the check, so list order is priority.
        // During a blend _current is already the destination, so a transition back to the blend's
        // source is not skipped as a self transition.
        foreach (var t in _controller.AnyStateList)
        {
            if (t.To.Index == _current && !t.CanTransitionToSelf) continue;
            if (!Holds(t)) continue;
            Take(t);
            return;
        }
        // A blend under way is not cut short by the states' own transitions; only any-state ones interrupt it.
        if (_blending) return;
        foreach (var t in _controller.States[_current].TransitionList)
        {
            // The clock starts at the entry offset, so a state entered at 0.5 reaches exit time 1
            // after half a clip.
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (!Holds(t)) continue;
            Take(t);
            return;
        }
    }

    private void Take(AnimatorTransition t)
    {
        // Triggers are cleared before CrossFade calls any handler, so one that a handler sets
        // again survives for a later check.
        foreach (var c in t.ConditionList)
            if (_controller.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger) _ints[c.Parameter] = 0;
        CrossFade(t.To, t.Duration, t.Offset);
    }

    private bool Holds(AnimatorTransition t)
    {
        // All conditions must pass. An empty list holds, which is how a transition with only an
        // exit time gets taken.
        foreach (var c in t.ConditionList)
        {
            var type = _controller.Parameters[c.Parameter].Type;
            var v = type == AnimatorParameterType.Float ? _floats[c.Parameter] : _ints[c.Parameter];
            var ok = c.Mode switch
            {
                ConditionMode.If => _ints[c.Parameter] != 0,
                ConditionMode.IfNot => _ints[c.Parameter] == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => _ints[c.Parameter] == (int)c.Threshold,
                _ => _ints[c.Parameter] != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(int state, float? normalizedTime)
    {
        _current = state;
        // An offset of 0.25 in a 2-second clip starts at 0.5 seconds. Blend fields are left to the
        // caller.
        _time = (normalizedTime ?? OffsetOf(state)) * _controller.States[state].Clip.Length;
        _fresh = true;
    }

    private float OffsetOf(int state) =>
        _offsetParam[state] >= 0 ? _floats[_offsetParam[state]] : _controller.States[state].CycleOffset;

    /// <summary>
    /// Read at every step, so a changed speed parameter acts from the next one, unlike the cycle
    /// offset, which is read only on entry.
    /// </summary>
    private float SpeedOf(int state) =>
        _controller.States[state].Speed * (_speedParam[state] >= 0 ? _floats[_speedParam[state]] : 1f);

    /// <summary>Events passed between two played times, once per pass of a loop, even when one step wraps.</summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool inclusive)
    {
        var events = clip.Events;
        // The range leaves out its start unless inclusive, so an event on the border of two steps
        // fires once. Time running backwards fires nothing.
        if (events.Count == 0 || !(to > from || (inclusive && to == from))) return;
        var length = clip.Length;
        if (clip.Wrap == WrapMode.Once)
        {
            Fire(events, from, MathF.Min(to, length), inclusive);
            return;
        }
        // With length 2, a step from 1.5 to 4.5 covers passes 0 to 2: 1.5 to 2, then 0 to 2, then
        // 0 to 0.5. Later passes include their start, so an event at 0 fires twice.
        var first = (int)MathF.Floor(from / length);
        var last = (int)MathF.Floor(to / length);
        // A loop many times shorter than a step fires each pass, but not without end.
        if (last - first > 64) first = last - 64;
        for (var pass = first; pass <= last; pass++)
        {
            var lo = MathF.Max(from - pass * length, 0f);
            var hi = MathF.Min(to - pass * length, length);
            Fire(events, lo, hi, inclusive || pass > first);
        }
    }

    private void Fire(IReadOnlyList<AnimationEvent> events, float lo, float hi, bool inclusive)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Stopping here relies on the events being in ascending time order.
            if (e.Time > hi) break;
            if (e.Time < lo || (e.Time == lo && !inclusive)) continue;
            try
            {
                e.Callback?.Invoke();
                EventFired?.Invoke(e);
            }
            catch (Exception ex)
            {
                _log.Error($"{_owner}: animation event '{e.Name}' threw.");
                _log.Exception(ex);
            }
        }
    }
}
