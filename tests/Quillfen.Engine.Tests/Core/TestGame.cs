using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

/// <summary>A headless host with a captured log, stepped at a fixed 60 fps, with one loaded scene unless told not to.</summary>
public sealed class TestGame
{
    public const float Dt = 1f / 60f;

    public TestGame(bool withScene = true)
    {
        Host = new GameHost(new Logger(LogLines));
        if (!withScene) return;
        Host.Scenes.Register("Test", _ => { });
        Host.Scenes.LoadSceneAsync("Test");
        Step();
        _scene = Host.Scenes.GetSceneByName("Test") ?? throw new InvalidOperationException("Test scene did not load.");
    }

    public MemoryLogSink LogLines { get; } = new();
    public GameHost Host { get; }
    private readonly Scene? _scene;

    public Scene Scene => _scene ?? throw new InvalidOperationException("This game was made without a test scene.");

    /// <summary>Every lifecycle call made by a <see cref="Recorder"/> of this game, as "id.Callback".</summary>
    public List<string> Calls { get; } = [];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame(Dt, render: false);
    }

    /// <summary>The calls recorded since the last take.</summary>
    public string[] TakeCalls()
    {
        var taken = Calls.ToArray();
        Calls.Clear();
        return taken;
    }

    /// <summary>A new object in the test scene, or in the active one when there is no test scene.</summary>
    public GameObject Create(string name, Transform? parent = null) =>
        (_scene ?? Host.Scenes.ActiveScene).CreateObject(name, parent);

    public Recorder AddRecorder(GameObject go, string id) => go.AddComponent(new Recorder(Calls, id));

    /// <summary>A new object in the test scene with one recorder named as the object.</summary>
    public Recorder CreateRecorded(string id, Transform? parent = null) => AddRecorder(Create(id, parent), id);

    public IEnumerable<string> Errors =>
        LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings =>
        LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
}

/// <summary>Writes each lifecycle call into a shared list; hooks let a test act from inside a callback.</summary>
public class Recorder(List<string> calls, string id) : Component
{
    public string Id { get; } = id;
    public Action? OnAwake, OnEnabled, OnStart, OnUpdate, OnLateUpdate, OnDisabled, OnDestroyed;
    public int Updates { get; private set; }

    private void Record(string what, Action? hook)
    {
        calls.Add($"{Id}.{what}");
        hook?.Invoke();
    }

    protected override void Awake() => Record(nameof(Awake), OnAwake);
    protected override void OnEnable() => Record(nameof(OnEnable), OnEnabled);
    protected override void Start() => Record(nameof(Start), OnStart);
    protected override void Update()
    {
        Updates++;
        Record(nameof(Update), OnUpdate);
    }
    protected override void LateUpdate() => Record(nameof(LateUpdate), OnLateUpdate);
    protected override void OnDisable() => Record(nameof(OnDisable), OnDisabled);
    protected override void OnDestroy() => Record(nameof(OnDestroy), OnDestroyed);
}
