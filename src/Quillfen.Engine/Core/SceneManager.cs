namespace Quillfen.Engine.Core;

public enum LoadSceneMode { Single, Additive }

/// <summary>Fills a freshly created scene with its objects.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// An asked-for load or unload. It completes on a later frame than the one it was asked on, in the order asked.
/// A load with <see cref="AllowSceneActivation"/> false stops at progress 0.9 and holds back the queue behind it.
/// </summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool isLoad, int askedFrame, int loadFrames)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        AskedFrame = askedFrame;
        LoadFrames = Math.Max(1, loadFrames);
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    internal int AskedFrame { get; }
    internal int LoadFrames { get; }
    internal int FramesLoading;
    internal LoadSceneMode Mode;
    private Action<SceneOperation>? _completed;

    /// <summary>Runs once the operation is done; added after that, it runs at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Complete(Logger log)
    {
        IsDone = true;
        Progress = 1f;
        var c = _completed;
        _completed = null;
        log.InvokeEach(c, this);
    }
}

/// <summary>Named scene builders, additive asynchronous loading, the active scene and objects that survive loads.</summary>
public sealed class SceneManager
{
    /// <summary>The scene that objects kept across loads live in.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameHost _host;
    private readonly Dictionary<string, (SceneBuilder Build, int LoadFrames)> _registry = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly Queue<SceneOperation> _queue = new();
    private Scene? _active;

    internal SceneManager(GameHost host)
    {
        _host = host;
        Persistent = new Scene(PersistentSceneName, host) { IsLoaded = true };
    }

    public Scene Persistent { get; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public int SceneCount => _loaded.Count;
    public bool HasPendingOperations => _queue.Count > 0;

    /// <summary>The scene new objects go into; the first loaded scene unless one was chosen.</summary>
    /// <summary>The scene whose builder is running now, if any: objects made meanwhile belong to it.</summary>
    public Scene? Building { get; private set; }

    public Scene ActiveScene => _active ?? (_loaded.Count > 0 ? _loaded[0] : Persistent);

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <param name="loadFrames">How many frames the load takes before it can activate; lets a loading bar move.</param>
    public void Register(string name, SceneBuilder builder, int loadFrames = 1) => _registry[name] = (builder, loadFrames);

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) != null;

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!_registry.TryGetValue(name, out var entry))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneOperation(name, true, _host.Time.AskFrame, entry.LoadFrames) { Mode = mode };
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>
    /// Unloads a loaded scene on a later frame. Returns null when no such scene is loaded or queued; asking again
    /// while its unload is queued returns that same operation, so two owners can both wait for it.
    /// </summary>
    public SceneOperation? UnloadSceneAsync(string name)
    {
        // The last queued operation on this scene decides: a pending unload is shared, a pending load is followed.
        SceneOperation? last = null;
        foreach (var q in _queue) if (q.SceneName == name) last = q;
        if (last is { IsLoad: false }) return last;
        if (!IsLoaded(name) && last == null)
        {
            _host.Log.Warning($"Unload of '{name}' ignored: the scene is not loaded.");
            return null;
        }
        var op = new SceneOperation(name, false, _host.Time.AskFrame, 1);
        _queue.Enqueue(op);
        return op;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) return false;
        var old = _active;
        _active = scene;
        if (old != scene) _host.Log.InvokeEach(ActiveSceneChanged, old, scene);
        return true;
    }

    /// <summary>Keeps a root object alive across scene loads and unloads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null, keepWorld: true);
        if (go.Scene == Persistent) return;
        go.MoveToScene(Persistent);
        Persistent.SetRoot(go, true);
    }

    /// <summary>The first component of type T in any loaded scene, the persistent one included.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var s in _loaded)
        {
            var c = s.FindComponent<T>();
            if (c != null) return c;
        }
        return Persistent.FindComponent<T>();
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var all = new List<T>();
        foreach (var s in _loaded) s.FindComponents(all);
        Persistent.FindComponents(all);
        return all;
    }

    /// <summary>Advances the queue: at most the operations at its head that were asked on an earlier frame.</summary>
    internal void Process()
    {
        var frame = _host.Time.FrameCount;
        while (_queue.Count > 0)
        {
            var op = _queue.Peek();
            if (op.AskedFrame >= frame) return;
            if (op.IsLoad)
            {
                if (op.FramesLoading < op.LoadFrames)
                {
                    op.FramesLoading++;
                    // Exactly 0.9 once loaded: callers compare against it to know activation is all that is left.
                    op.Progress = op.FramesLoading >= op.LoadFrames ? 0.9f : 0.9f * op.FramesLoading / op.LoadFrames;
                    if (op.FramesLoading < op.LoadFrames) return;
                }
                if (!op.AllowSceneActivation) return;
                _queue.Dequeue();
                Activate(op);
            }
            else
            {
                _queue.Dequeue();
                Unload(op);
            }
        }
    }

    private void Activate(SceneOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
            for (var i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        var scene = new Scene(op.SceneName, _host) { IsLoaded = true };
        _loaded.Add(scene);
        op.Scene = scene;
        if (op.Mode == LoadSceneMode.Single || _active == null) SetActiveScene(scene);
        Building = scene;
        try { _registry[op.SceneName].Build(scene); }
        catch (Exception e)
        {
            _host.Log.Error($"Scene '{op.SceneName}' failed to build: {e.Message}");
            _host.Log.Exception(e);
        }
        finally { Building = null; }
        _host.Log.InvokeEach(SceneLoaded, scene, op.Mode);
        op.Complete(_host.Log);
    }

    private void Unload(SceneOperation op)
    {
        var scene = GetSceneByName(op.SceneName);
        if (scene == null)
        {
            _host.Log.Warning($"Unload of '{op.SceneName}' ignored: the scene is not loaded.");
            op.Complete(_host.Log);
            return;
        }
        op.Scene = scene;
        UnloadNow(scene);
        op.Complete(_host.Log);
    }

    private void UnloadNow(Scene scene)
    {
        for (var i = scene.RootObjects.Count - 1; i >= 0; i--) _host.Lifecycle.DestroyNow(scene.RootObjects[i]);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            // Handlers hear which scene went, not null.
            _active = _loaded.Count > 0 ? _loaded[0] : null;
            if (_active != null) _host.Log.InvokeEach(ActiveSceneChanged, scene, _active);
        }
        _host.Log.InvokeEach(SceneUnloaded, scene);
    }
}
