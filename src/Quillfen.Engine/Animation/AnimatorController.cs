namespace Quillfen.Engine.Animation;

public enum AnimatorParameterType { Trigger, Bool, Int, Float }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat, int DefaultInt, bool DefaultBool);

public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>A state plays one clip. The cycle offset (0..1 of the clip) applies each time the state is entered.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorTransition> TransitionList = [];

    internal AnimatorState(AnimatorController controller, int index, string name, AnimationClip clip)
    {
        _controller = controller;
        Index = index;
        Name = name;
        Clip = clip;
    }

    public int Index { get; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Float parameter multiplied into <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    public float CycleOffset { get; set; }
    /// <summary>Float parameter read as the cycle offset when the state is entered, or null (then <see cref="CycleOffset"/>).</summary>
    public string? CycleOffsetParameter { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(_controller, this, to, duration);
        TransitionList.Add(t);
        return t;
    }
}

/// <summary>
/// A move to another state: taken when every condition holds and, with an exit time, once the source has played that
/// far (in clip lengths: 1 = the end of the first pass). Triggers in its conditions are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorCondition> ConditionList = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to, float duration)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (!(duration >= 0f)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A blend lasts zero seconds or more.");
        _controller = controller;
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Blend time in seconds.</summary>
    public float Duration { get; set; }
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }
    /// <summary>Where the destination starts, 0..1 of its clip; null uses the state's cycle offset.</summary>
    public float? Offset { get; set; }
    /// <summary>
    /// Whether an any-state transition may restart the state already playing. Off by default: with a bool condition
    /// it would otherwise restart the state every frame the bool stays set.
    /// </summary>
    public bool CanTransitionToSelf { get; set; }
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;

    public AnimatorTransition AfterExitTime(float exitTime)
    {
        if (!(exitTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(exitTime), exitTime, "Exit time is zero or more.");
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>A trigger set or a bool true.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, ConditionMode.If, 0f, AnimatorParameterType.Trigger, AnimatorParameterType.Bool);
    public AnimatorTransition WhenNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0f, AnimatorParameterType.Bool);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold, AnimatorParameterType.Int, AnimatorParameterType.Float);
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold, AnimatorParameterType.Int, AnimatorParameterType.Float);
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, ConditionMode.Equals, value, AnimatorParameterType.Int);
    public AnimatorTransition WhenNotEquals(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value, AnimatorParameterType.Int);

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold, params AnimatorParameterType[] allowed)
    {
        var index = _controller.ParameterIndex(parameter);
        if (index < 0) throw new ArgumentException($"Controller '{_controller.Name}' has no parameter '{parameter}'.", nameof(parameter));
        var type = _controller.Parameters[index].Type;
        if (Array.IndexOf(allowed, type) < 0) throw new ArgumentException($"Parameter '{parameter}' is a {type}: it cannot be tested with {mode}.", nameof(parameter));
        ConditionList.Add(new AnimatorCondition(index, mode, threshold));
        return this;
    }
}

/// <summary>
/// States, parameters and transitions, shared by every animator that plays it. The first state added is the default.
/// Build it completely before an animator using it is enabled: animators bind to it once.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<AnimatorState> _states = [];
    internal readonly List<AnimatorTransition> AnyStateList = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateList;
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddTrigger(string name) => AddParameter(new(name, AnimatorParameterType.Trigger, 0f, 0, false));
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new(name, AnimatorParameterType.Bool, 0f, 0, value));
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(new(name, AnimatorParameterType.Int, 0f, value, false));
    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(new(name, AnimatorParameterType.Float, value, 0, false));

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, _states.Count, name, clip);
        _stateIndex[name] = s.Index;
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(this, null, to, duration);
        AnyStateList.Add(t);
        return t;
    }

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;
    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out var i) ? i : -1;
    public AnimatorState? FindState(string name) => _stateIndex.TryGetValue(name, out var i) ? _states[i] : null;

    /// <summary>Checks what the builders cannot: a transition that could fire every frame, a parameter name that is not one.</summary>
    internal void Validate()
    {
        if (_states.Count == 0) throw new InvalidOperationException($"Controller '{Name}' has no states.");
        foreach (var s in _states)
        {
            foreach (var t in s.TransitionList)
                if (!t.HasExitTime && t.ConditionList.Count == 0)
                    throw new InvalidOperationException($"Transition '{s.Name}' -> '{t.To.Name}' has neither conditions nor an exit time.");
            CheckFloat(s.SpeedParameter, s.Name);
            CheckFloat(s.CycleOffsetParameter, s.Name);
        }
        foreach (var t in AnyStateList)
            if (t.ConditionList.Count == 0)
                throw new InvalidOperationException($"Any-state transition to '{t.To.Name}' has no conditions.");
    }

    private void CheckFloat(string? parameter, string state)
    {
        if (parameter is null) return;
        var i = ParameterIndex(parameter);
        if (i < 0 || _parameters[i].Type != AnimatorParameterType.Float)
            throw new InvalidOperationException($"State '{state}' reads '{parameter}', which is not a float parameter of '{Name}'.");
    }

    private AnimatorController AddParameter(AnimatorParameter p)
    {
        ArgumentException.ThrowIfNullOrEmpty(p.Name);
        if (_parameterIndex.ContainsKey(p.Name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.");
        _parameterIndex[p.Name] = _parameters.Count;
        _parameters.Add(p);
        return this;
    }
}
