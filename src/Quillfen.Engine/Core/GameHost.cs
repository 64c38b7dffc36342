using Quillfen.Engine.Audio;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Core;

/// <summary>
/// One running game: clock, scenes, components, scheduler, input and drawing, stepped one frame at a time.
/// The desktop build steps it from the window loop; tests and headless runs step it with fixed deltas.
/// </summary>
public sealed class GameHost
{
    private readonly List<IFrameSystem> _systems = [];

    public GameHost(Logger? log = null)
    {
        Log = log ?? new Logger(new ConsoleLogSink());
        Time = new Clock();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenRunner(Log);
        Log.ExceptionLogged += NoteContentError;
    }

    /// <summary>
    /// The first content error that reached a frame's catch-all (a scene build, an update, a routine): the game
    /// cannot go on past it (a loading bar would sit at 100% for ever), so the executable stops and shows it.
    /// </summary>
    public Assets.ContentException? ContentError { get; private set; }

    private void NoteContentError(Exception e)
    {
        if (ContentError != null) return;
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is Assets.ContentException content)
            {
                ContentError = content;
                return;
            }
        }
    }

    public Logger Log { get; }
    public Clock Time { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public TweenRunner Tweens { get; }
    public ServiceRegistry Services { get; } = new();
    public InputSystem Input { get; } = new();
    public RenderSystem Rendering { get; } = new();
    public IRenderer Renderer { get; set; } = new NullRenderer();
    public IWindow? Window { get; set; }
    public IAudioOutput Audio { get; set; } = new NullAudioOutput();

    /// <summary>Text metrics for layout: the real font when a renderer has one.</summary>
    public IFontMetrics Fonts => Renderer;

    /// <summary>Adds an engine service that runs at a fixed point of every frame (UI routing, tweens).</summary>
    private bool _tickingSystems;
    private readonly List<IFrameSystem> _addedWhileTicking = [];

    public void AddSystem(IFrameSystem system)
    {
        // One added while systems tick (a collider made in a click handler) joins once that pass is over.
        if (_tickingSystems)
        {
            _addedWhileTicking.Add(system);
            return;
        }
        // Systems of one phase keep the order they were added in.
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Phase > system.Phase) at--;
        _systems.Insert(at, system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        foreach (var s in _addedWhileTicking)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Creates an object in the scene being built, else in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) =>
        (Scenes.Building ?? Scenes.ActiveScene).CreateObject(name, parent);

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(GameObject go) => Lifecycle.MarkDestroy(go);

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component c) => Lifecycle.MarkDestroy(c);

    /// <summary>One whole frame: input, scene queue, starts, updates, routines, late updates, destruction, drawing.</summary>
    public void Frame(float realDelta, bool render = true)
    {
        Time.Advance(realDelta);
        try
        {
            Input.BeginFrame();
            RunSystems(FramePhase.BeforeUpdate);
            try { Scenes.Process(); }
            catch (Exception e) { Log.Exception(e); }
            // One start pass: whatever is enabled after it (in updates, routines) starts next frame, so no
            // component gets a LateUpdate before its first Update.
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Scheduler.Tick();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            RunSystems(FramePhase.AfterUpdate);
            Lifecycle.RunLateUpdates();
            RunSystems(FramePhase.AfterLateUpdate);
            Lifecycle.FlushDestroys();
            if (render) Rendering.Draw(Renderer);
        }
        finally
        {
            Time.EndFrame();
        }
    }

    /// <summary>Steps frames at a fixed delta until <paramref name="until"/> holds or the frame budget runs out.</summary>
    public bool RunUntil(Func<bool> until, int maxFrames = 10_000, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Frame(delta, render: false);
        }
        return until();
    }

    private void RunSystems(FramePhase phase)
    {
        _tickingSystems = true;
        try
        {
            foreach (var s in _systems)
            {
                if (s.Phase != phase) continue;
                try { s.Tick(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _tickingSystems = false; }
        if (_addedWhileTicking.Count == 0) return;
        foreach (var s in _addedWhileTicking) AddSystem(s);
        _addedWhileTicking.Clear();
    }
}

public enum FramePhase { BeforeUpdate, AfterUpdate, AfterLateUpdate }

/// <summary>An engine service stepped by the host at one point of each frame.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    void Tick();
}
