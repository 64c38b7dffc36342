namespace Quillfen.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle, always in this order:
/// Awake (once, when first active), OnEnable, [scene-loaded notification], Start (before its first Update),
/// Update and LateUpdate each frame while enabled, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : ILifetimeOwner, IBindingOwner
{
    private BindingList _bindings;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsEnabledNow; // OnEnable ran and OnDisable has not
    internal bool Destroyed;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameHost Host => GameObject.Host;
    public Clock Time => GameObject.Host.Time;

    /// <summary>Disabling a component keeps it on its object but stops its updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Not attached yet (set from a constructor): AddComponent applies it.
            if (GameObject != null) GameObject.Host.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => IsEnabledNow;
    public bool IsDestroyed => Destroyed;
    bool ILifetimeOwner.IsAlive => IsEnabledNow && !Destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The lifecycle calls these; the hooks stay protected so every assembly overrides them the same way.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable()
    {
        OnDisable();
        _bindings.ReleaseAll(GameObject?.Host.Log);
    }

    /// <summary>Released when this component is next disabled (or destroyed).</summary>
    public void AddRelease(Action release) => _bindings.Add(release);
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Runs a routine owned by this component: it stops when the component is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Host.Scheduler.Start(routine, this);

    public void StopAllCoroutines() => Host.Scheduler.StopAll(this);
}
