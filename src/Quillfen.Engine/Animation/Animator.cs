using Quillfen.Engine.Core;
using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the objects under its own: parameters pick transitions between states,
/// and a transition blends each animated property from the outgoing pose to the incoming one. Bone paths are resolved
/// once, when it is first enabled; a path that is not there is logged once and its curves are skipped. Timeline
/// animator tracks fire their triggers on it.
/// </summary>
public sealed class Animator : Component, IAnimated, ITriggerTarget
{
    private AnimatorRuntime? _runtime;
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_runtime != null) throw new InvalidOperationException($"'{GameObject.Name}': the animator is bound to '{_controller!.Name}' already.");
            _controller = value;
            if (IsActiveAndEnabled) Bind();
        }
    }

    /// <summary>Steps on real time, so it plays on while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    public event Action<AnimatorState>? StateEntered;
    public event Action<AnimatorState>? StateExited;
    /// <summary>Every event of a playing clip, after its own callback.</summary>
    public event Action<AnimationEvent>? EventFired;

    public string? CurrentStateName => _runtime?.Current?.Name;
    public AnimatorState? CurrentState => _runtime?.Current;
    public bool IsInTransition => _runtime?.IsBlending ?? false;
    /// <summary>How far the blend into the current state is, 1 when not blending.</summary>
    public float TransitionWeight => _runtime?.BlendWeight ?? 1f;
    /// <summary>Clip lengths played in the current state: 1.5 is halfway through its second pass.</summary>
    public float NormalizedTime => _runtime?.NormalizedTime ?? 0f;

    public void SetTrigger(string name) => Runtime?.SetFlag(Runtime.ParameterIndex(name, AnimatorParameterType.Trigger), true);
    public void ResetTrigger(string name) => Runtime?.SetFlag(Runtime.ParameterIndex(name, AnimatorParameterType.Trigger), false);
    public void SetBool(string name, bool value) => Runtime?.SetFlag(Runtime.ParameterIndex(name, AnimatorParameterType.Bool), value);
    public void SetInteger(string name, int value) => Runtime?.SetInt(Runtime.ParameterIndex(name, AnimatorParameterType.Int), value);
    public void SetFloat(string name, float value) => Runtime?.SetFloat(Runtime.ParameterIndex(name, AnimatorParameterType.Float), value);
    public bool GetBool(string name) => Runtime?.GetFlag(Runtime.ParameterIndex(name, AnimatorParameterType.Bool)) ?? false;
    public bool GetTrigger(string name) => Runtime?.GetFlag(Runtime.ParameterIndex(name, AnimatorParameterType.Trigger)) ?? false;
    public int GetInteger(string name) => Runtime?.GetInt(Runtime.ParameterIndex(name, AnimatorParameterType.Int)) ?? 0;
    public float GetFloat(string name) => Runtime?.GetFloat(Runtime.ParameterIndex(name, AnimatorParameterType.Float)) ?? 0f;

    /// <summary>Cuts to a state at once, at <paramref name="normalizedTime"/> or else at its cycle offset.</summary>
    public void Play(string state, float? normalizedTime = null)
    {
        if (Runtime is { } r && Find(state) is { } s) r.Play(s, normalizedTime);
    }

    /// <summary>Blends into a state over <paramref name="duration"/> seconds; mid-blend, from the pose shown now.</summary>
    public void CrossFade(string state, float duration, float? normalizedTime = null)
    {
        if (Runtime is { } r && Find(state) is { } s) r.CrossFade(s, duration, normalizedTime);
    }

    protected override void OnEnable()
    {
        Bind();
        AnimationSystem.Of(Host).Add(this);
    }

    protected override void OnDisable() => AnimationSystem.Of(Host).Remove(this);

    void IAnimated.StepAnimation(float scaledDelta, float unscaledDelta) =>
        _runtime?.Step((UnscaledTime ? unscaledDelta : scaledDelta) * Speed);

    private AnimatorRuntime? Runtime
    {
        get
        {
            if (_runtime == null && _controller != null && GameObject != null) Bind();
            return _runtime;
        }
    }

    private AnimatorState? Find(string name)
    {
        var s = _runtime!.Controller.FindState(name);
        if (s == null) Host.Log.Warning($"'{GameObject.Name}': controller '{_runtime.Controller.Name}' has no state '{name}'.");
        return s;
    }

    private void Bind()
    {
        if (_runtime != null || _controller == null) return;
        var clips = new List<AnimationClip>();
        foreach (var s in _controller.States) clips.Add(s.Clip);
        var owner = $"Animator on '{GameObject.Name}'";
        var binding = PoseBinding.Bind(Transform, clips, Host.Log, owner);
        _runtime = new AnimatorRuntime(_controller, binding, Host.Log, owner)
        {
            Entered = s => StateEntered?.Invoke(s),
            Exited = s => StateExited?.Invoke(s),
            EventFired = e => EventFired?.Invoke(e),
        };
        _runtime.Start();
    }
}

/// <summary>Plays clips by name without a controller: one at a time, cut or blended.</summary>
public sealed class Animation : Component, IAnimated
{
    private readonly List<AnimationClip> _clips = [];
    private AnimatorRuntime? _runtime;

    /// <summary>Played before the first update; null plays nothing until asked.</summary>
    public string? PlayOnStart { get; set; }
    public bool UnscaledTime { get; set; }
    public IReadOnlyList<AnimationClip> Clips => _clips;
    public event Action<AnimationEvent>? EventFired;

    /// <summary>The clip playing, null when none is or a clip played once has ended.</summary>
    public string? Playing
    {
        get
        {
            if (_runtime?.Current is not { } s || s.Name == IdleState) return null;
            return s.Clip.Wrap == WrapMode.Once && _runtime.NormalizedTime >= 1f ? null : s.Name;
        }
    }

    public bool IsPlaying => Playing != null;

    private const string IdleState = "\0rest";

    public Animation AddClip(AnimationClip clip)
    {
        if (_runtime != null)
        {
            // Bound already: bind again with the new clip, unless one is playing.
            if (_runtime.Current?.Index != _runtime.HoldState || _runtime.IsBlending)
                throw new InvalidOperationException($"'{GameObject.Name}': add clips while none is playing.");
            _runtime = null;
        }
        foreach (var c in _clips)
            if (c.Name == clip.Name) throw new ArgumentException($"'{clip.Name}' is there already.");
        _clips.Add(clip);
        return this;
    }

    public void Play(string clip) => CrossFade(clip, 0f);

    public void CrossFade(string clip, float duration)
    {
        EnsureBound();
        if (_runtime?.Controller.FindState(clip) is not { } s) Host.Log.Warning($"'{GameObject.Name}': no clip '{clip}' to play.");
        // From a held pose there is no clip to blend from: cut.
        else if (_runtime.Current?.Index == _runtime.HoldState) _runtime.Play(s, 0f);
        else _runtime.CrossFade(s, duration, 0f);
    }

    /// <summary>Holds the pose where it is.</summary>
    public void Stop()
    {
        EnsureBound();
        if (_runtime?.Controller.FindState(IdleState) is { } s) _runtime.Play(s, 0f);
    }

    protected override void OnEnable()
    {
        EnsureBound();
        AnimationSystem.Of(Host).Add(this);
    }

    private void EnsureBound()
    {
        if (_runtime == null && GameObject != null)
        {
            var controller = new AnimatorController(GameObject.Name);
            // A state with no curves: what plays before the first clip and after Stop, leaving the objects as they are.
            controller.AddState(IdleState, AnimationClip.Create("rest", 1f).Build());
            foreach (var c in _clips) controller.AddState(c.Name, c);
            var owner = $"Animation on '{GameObject.Name}'";
            var all = new List<AnimationClip>();
            foreach (var st in controller.States) all.Add(st.Clip);
            _runtime = new AnimatorRuntime(controller, PoseBinding.Bind(Transform, all, Host.Log, owner), Host.Log, owner)
            {
                EventFired = e => EventFired?.Invoke(e),
                HoldState = 0,
            };
            _runtime.Start();
        }
    }

    protected override void Start()
    {
        if (PlayOnStart != null) Play(PlayOnStart);
    }

    protected override void OnDisable() => AnimationSystem.Of(Host).Remove(this);

    void IAnimated.StepAnimation(float scaledDelta, float unscaledDelta)
    {
        EnsureBound();
        _runtime?.Step(UnscaledTime ? unscaledDelta : scaledDelta);
    }
}
