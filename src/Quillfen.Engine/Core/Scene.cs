/*
 * Keeps a scene's top-level objects in a list that component searches walk in order and
 * SceneManager empties from the end on unload.
 */
namespace Quillfen.Engine.Core;

/// <summary>A loaded scene: its root objects. Everything in it is destroyed when it unloads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, GameHost host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }
    public GameHost Host { get; }
    /// <summary>
    /// SceneManager sets this before the builder runs and clears it only after the roots are
    /// destroyed.
    /// </summary>
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        // The parent's scene wins: called on scene A with a parent in B, the object belongs to B.
        var go = new GameObject(name, parent?.GameObject.Scene ?? this);
        if (parent != null) go.Transform.SetParent(parent);
        else go.Scene.SetRoot(go, true);
        Host.Lifecycle.RefreshTree(go);
        return go;
    }

    internal void SetRoot(GameObject go, bool isRoot)
    {
        // Adding a root twice leaves one entry, so searches don't visit it twice.
        if (isRoot) { if (!_roots.Contains(go)) _roots.Add(go); }
        else _roots.Remove(go);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Doesn't clear the list itself; FindObjectsOfType passes one list through several scenes.
    /// </summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var root in _roots) root.GetComponentsInChildren(into);
    }

    public override string ToString() => Name;
}
