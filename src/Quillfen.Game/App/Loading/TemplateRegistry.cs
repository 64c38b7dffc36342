using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Loading;

/// <summary>
/// Where code-built level content is found by name: each template is a builder that makes the object (and its
/// children) under the given parent. Instantiation through a handle completes on a later frame, as content
/// that has to be fetched would. One per host, in <c>host.Services</c>.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Func<Transform?, GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _loaded = new(StringComparer.Ordinal);
    private GameObject? _loadedRoot;

    public TemplateRegistry(GameHost host) => _host = host;

    /// <summary>The builder makes its object under <c>parent</c> (in the parent's scene), or in the active scene when null.</summary>
    public void Register(string id, Func<Transform?, GameObject> build) => _builders[id] = build;

    public bool Contains(string id) => _builders.ContainsKey(id);

    /// <summary>Builds the template on the next frame; the handle fails if the id is unknown or the parent went meanwhile.</summary>
    public AsyncHandle<GameObject> InstantiateAsync(string id, Transform? parent) => Later(() =>
    {
        if (parent != null && parent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"The parent of template '{id}' was destroyed before it was built.");
        return Builder(id)(parent);
    });

    /// <summary>
    /// Builds the template once, inactive and kept across scene loads, so it can be looked at without running;
    /// asking again gives the same object.
    /// </summary>
    public AsyncHandle<GameObject> LoadAsync(string id) => Later(() =>
    {
        if (_loaded.TryGetValue(id, out var loaded)) return loaded;
        var build = Builder(id);
        if (_loadedRoot == null)
        {
            _loadedRoot = _host.Scenes.Persistent.CreateObject("LoadedTemplates");
            _loadedRoot.SetActive(false); // nothing under it wakes up
        }
        return _loaded[id] = build(_loadedRoot.Transform);
    });

    /// <summary>Destroys an instance made from a template.</summary>
    public void ReleaseInstance(GameObject instance) => _host.Destroy(instance);

    private Func<Transform?, GameObject> Builder(string id) =>
        _builders.TryGetValue(id, out var build) ? build : throw new KeyNotFoundException($"No template named '{id}' is registered.");

    // A later frame, as fetched content would arrive; a failing builder fails the handle instead of leaving it waiting.
    private AsyncHandle<GameObject> Later(Func<GameObject> make)
    {
        var handle = new AsyncHandle<GameObject>(_host.Log);
        _host.Scheduler.NextFrame(() =>
        {
            GameObject made;
            try { made = make(); }
            catch (Exception e) { handle.Fail(e); return; }
            handle.Succeed(made);
        });
        return handle;
    }
}

/// <summary>The result of an asynchronous content operation. Yield it from a routine to wait for it.</summary>
public sealed class AsyncHandle<T> : IWait where T : class
{
    private readonly Logger _log;
    private Action<AsyncHandle<T>>? _completed;

    internal AsyncHandle(Logger log) => _log = log;

    public bool IsDone { get; private set; }
    public bool Succeeded => IsDone && OperationException == null;
    public T? Result { get; private set; }
    public Exception? OperationException { get; private set; }
    /// <summary>False once released: its result is dropped and its callbacks will not run.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Runs when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncHandle<T>> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    bool IWait.KeepWaiting(Clock clock) => !IsDone;

    public void Release()
    {
        IsValid = false;
        Result = null;
        _completed = null;
    }

    internal void Succeed(T? result)
    {
        if (result == null) { Fail(new InvalidOperationException($"The content has no {typeof(T).Name}.")); return; }
        Result = result;
        Finish();
    }

    internal void Fail(Exception error)
    {
        OperationException = error;
        _log.Error(error.Message);
        Finish();
    }

    /// <summary>A handle whose result is derived from this one's when it finishes.</summary>
    internal AsyncHandle<TOut> Then<TOut>(Func<T, TOut?> map) where TOut : class
    {
        var next = new AsyncHandle<TOut>(_log);
        Completed += h =>
        {
            if (h.OperationException == null) { next.Succeed(map(h.Result!)); return; }
            next.OperationException = h.OperationException; // logged once, by the first handle
            next.Finish();
        };
        return next;
    }

    private void Finish()
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (!IsValid || handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AsyncHandle<T>>)d)(this); }
            catch (Exception e) { _log.Exception(e); }
        }
    }
}
