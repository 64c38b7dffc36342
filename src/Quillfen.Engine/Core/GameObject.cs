/*
 * Keeps a scene node's components and its own active flag, and hands changes of state to the
 * host's Lifecycle, which works out the callbacks that follow. SetActive, AddComponent and
 * OnParentChanged store the new state first and then ask for a refresh, because Lifecycle reads it
 * back through ActiveInHierarchy. The component lookups search the live list and leave out
 * components already destroyed.
 */
namespace Quillfen.Engine.Core;

/// <summary>A node in a scene: a transform, components, an active flag, a tag and a layer.</summary>
public sealed class GameObject : ILifetimeOwner
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public GameHost Host => Scene.Host;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set while the object waits for the end-of-frame flush; IsDestroyed is still false then, so
    /// lookups go on working, but Lifecycle enables nothing more on it.
    /// </summary>
    internal bool DestroyPending;
    bool ILifetimeOwner.IsAlive => !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// One inactive ancestor is enough to make this false, and so is a scene that is not loaded,
    /// which holds back Awake for objects in it.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed && Scene.IsLoaded;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // Under an inactive parent only the flag changes: the refresh still finds the object
        // inactive and calls nothing.
        Host.Lifecycle.RefreshTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (a builder that passes constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // Owner and list entry are set before Refresh, since Awake and OnEnable may run inside
        // that call and look up this component.
        component.GameObject = this;
        _components.Add(component);
        Host.Lifecycle.Refresh(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    /// <summary>First match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        // The scene moves before SetRoot, so the root entry is made in the new parent's scene, and
        // the refresh comes last to see the final place.
        if (parent != null && parent.GameObject.Scene != Scene) MoveToScene(parent.GameObject.Scene);
        Scene.SetRoot(this, parent == null);
        Host.Lifecycle.RefreshTree(this);
    }

    internal void MoveToScene(Scene scene)
    {
        // Leaves the old scene's roots while Scene still points there; the whole subtree follows.
        Scene.SetRoot(this, false);
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    public override string ToString() => Name;
}
