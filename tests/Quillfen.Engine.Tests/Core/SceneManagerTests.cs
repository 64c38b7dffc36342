/*
 * Checks how the scene manager queues loads and unloads and works them off inside the game's
 * frames. Each test registers scene builders, asks for operations, steps the test game by whole
 * frames, and then compares operation state, event order and the calls logged by recorder
 * components. A load or unload asked for between frames waits for the next step, so the number and
 * place of the steps are part of what is tested. Recorders write entries such as "A.Start" into
 * the game's shared call list, and TakeCalls empties it where a test needs an exact list for one
 * frame.
 */
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public class SceneManagerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no scenes carry over. Starting
    /// without a scene lets the tests expect a scene count of 0 and the persistent scene as the
    /// active one.
    /// </summary>
    private readonly TestGame _game = new(withScene: false);
    private GameHost Host => _game.Host;
    private SceneManager Scenes => _game.Host.Scenes;

    /// <summary>Registers scenes that each build one object carrying a recorder named after the scene.</summary>
    private void RegisterRecorded(params string[] names)
    {
        // The builder runs when the scene is activated, not here, so registering leaves no calls
        // behind.
        foreach (var name in names)
            Scenes.Register(name, s => _game.AddRecorder(s.CreateObject(name + "Root"), name));
    }

    /// <summary>Asks for scene work from a frame system that runs before the scene queue in its frame.</summary>
    private sealed class EarlyAsker(Action ask) : IFrameSystem
    {
        public Action? Ask = ask;
        public FramePhase Phase => FramePhase.BeforeUpdate;
        public void Tick()
        {
            Ask?.Invoke();
            // The system stays in the host and ticks again on later frames; clearing the action
            // makes it ask once.
            Ask = null;
        }
    }

    public enum AskFrom { BetweenFrames, SystemBeforeSceneQueue, ComponentUpdate }

    /// <summary>
    /// A load asked for during a frame waits for the next frame, even when the asker ran ahead of
    /// the scene queue. Those two cases take 2 steps, the first of which only carries the ask;
    /// between frames 1 step is enough.
    /// </summary>
    [Theory]
    [InlineData(AskFrom.BetweenFrames, 1)]
    [InlineData(AskFrom.SystemBeforeSceneQueue, 2)]
    [InlineData(AskFrom.ComponentUpdate, 2)]
    public void Load_CompletesOnTheFrameAfterTheOneItWasAskedOn(AskFrom from, int framesToLoad)
    {
        RegisterRecorded("A");
        SceneOperation? op = null;
        var completions = 0;
        void Ask()
        {
            op = Scenes.LoadSceneAsync("A");
            op.Completed += _ => completions++;
        }
        switch (from)
        {
            case AskFrom.BetweenFrames: Ask(); break;
            case AskFrom.SystemBeforeSceneQueue: Host.AddSystem(new EarlyAsker(Ask)); break;
            case AskFrom.ComponentUpdate:
                var asker = _game.CreateRecorded("asker"); // no scene yet: lands in the persistent one
                asker.OnUpdate = () => { asker.OnUpdate = null; Ask(); };
                break;
        }

        // Runs zero times for framesToLoad 1 and once for 2. In that step op goes from null to a
        // pending operation, and the scene must still be absent.
        for (var i = 1; i < framesToLoad; i++)
        {
            _game.Step();
            Assert.False(op?.IsDone ?? false);
            Assert.False(Scenes.IsLoaded("A"));
        }
        _game.Step();

        Assert.True(op!.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Same(Scenes.GetSceneByName("A"), op.Scene);
        Assert.Contains("A.Start", _game.Calls);
    }

    [Fact]
    public void Completed_AddedAfterDone_RunsAtOnce()
    {
        RegisterRecorded("A");
        var op = Scenes.LoadSceneAsync("A");
        _game.Step();
        SceneOperation? seen = null;
        op.Completed += o => seen = o;
        Assert.Same(op, seen);
    }

    [Fact]
    public void QueuedLoadsAndUnloads_CompleteInTheOrderAsked()
    {
        RegisterRecorded("A", "B", "C");
        var order = new List<string>();
        Scenes.SceneLoaded += (s, _) => order.Add("loaded " + s.Name);
        Scenes.SceneUnloaded += s => order.Add("unloaded " + s.Name);
        void Track(SceneOperation? op, string label) => op!.Completed += _ => order.Add(label);

        Track(Scenes.LoadSceneAsync("A"), "done load A");
        Track(Scenes.LoadSceneAsync("B"), "done load B");
        // A is only queued here, not loaded, yet the unload is accepted because a load of A stands
        // ahead of it in the queue.
        Track(Scenes.UnloadSceneAsync("A"), "done unload A");
        Track(Scenes.LoadSceneAsync("C"), "done load C");
        _game.Step(3);

        // Each scene event comes before the Completed handlers of its own operation, and both come
        // before the events of the next operation.
        Assert.Equal(["loaded A", "done load A", "loaded B", "done load B", "unloaded A", "done unload A",
            "loaded C", "done load C"], order);
        Assert.Equal(["B", "C"], Scenes.LoadedScenes.Select(s => s.Name));
        Assert.False(Scenes.HasPendingOperations);
    }

    /// <summary>
    /// Awake and OnEnable run while the builder adds the component, but Start waits until the load
    /// has finished, so a SceneLoaded handler can still prepare objects before they start. The
    /// first Start, Update and LateUpdate follow in the same frame. A load without a mode argument
    /// is Additive.
    /// </summary>
    [Fact]
    public void SceneLoaded_FiresAfterTheBuilder_AndBeforeItsComponentsStart()
    {
        RegisterRecorded("A");
        Scenes.SceneLoaded += (s, mode) => _game.Calls.Add($"SceneLoaded {s.Name} {mode} roots={s.RootObjects.Count}");
        var op = Scenes.LoadSceneAsync("A");
        op.Completed += _ => _game.Calls.Add("Completed");
        _game.Step();

        Assert.Equal(["A.Awake", "A.OnEnable", "SceneLoaded A Additive roots=1", "Completed", "A.Start", "A.Update", "A.LateUpdate"],
            _game.TakeCalls());
    }

    /// <summary>
    /// Disabling goes from parent to child and destroying from child to parent. The unload happens
    /// ahead of the updates, so A gets no Update in that frame while B does.
    /// </summary>
    [Fact]
    public void Unload_DestroysTheScenesObjects_ThenFiresSceneUnloaded()
    {
        RegisterRecorded("A", "B");
        Scenes.LoadSceneAsync("A");
        Scenes.LoadSceneAsync("B");
        _game.Step();
        var a = Scenes.GetSceneByName("A")!;
        var child = _game.AddRecorder(a.CreateObject("child", a.RootObjects[0].Transform), "A2");
        _game.Step();
        _game.TakeCalls();
        Scene? unloaded = null;
        Scenes.SceneUnloaded += s => { unloaded = s; _game.Calls.Add("SceneUnloaded"); };

        var op = Scenes.UnloadSceneAsync("A");
        _game.Step();

        Assert.Equal(["A.OnDisable", "A2.OnDisable", "A2.OnDestroy", "A.OnDestroy", "SceneUnloaded", "B.Update", "B.LateUpdate"],
            _game.TakeCalls());
        Assert.Same(a, unloaded);
        Assert.Same(a, op!.Scene);
        Assert.False(a.IsLoaded);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Empty(a.RootObjects);
        Assert.False(Scenes.IsLoaded("A"));
    }

    /// <summary>
    /// At 0.9 only the activation is left to do, and the builder has not run, so there is no scene
    /// and no call yet. B waits behind A because the queue does not skip a held operation; once A
    /// is released, one step finishes both.
    /// </summary>
    [Fact]
    public void HeldActivation_StaysAtNinetyPercent_AndHoldsBackLaterOperations()
    {
        RegisterRecorded("A", "B");
        var order = new List<string>();
        var held = Scenes.LoadSceneAsync("A");
        held.AllowSceneActivation = false;
        held.Completed += _ => order.Add("A");
        var next = Scenes.LoadSceneAsync("B");
        next.Completed += _ => order.Add("B");

        _game.Step(10);
        Assert.Equal(0.9f, held.Progress, 4);
        Assert.False(held.IsDone);
        Assert.False(next.IsDone);
        Assert.Equal(0, Scenes.SceneCount);
        Assert.Empty(_game.Calls);

        held.AllowSceneActivation = true;
        _game.Step();
        Assert.Equal(["A", "B"], order);
        Assert.Equal(2, Scenes.SceneCount);
    }

    /// <summary>
    /// Progress after frame i is 0.9 * i / loadFrames. For 3 load frames the readings are 0.3 and
    /// 0.6, and the third frame completes the load. For 1 there is no reading at all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void LoadFrames_SpreadTheLoadOverFrames_WithProgressRising(int loadFrames)
    {
        Scenes.Register("Big", _ => { }, loadFrames);
        var op = Scenes.LoadSceneAsync("Big");
        var progress = new List<float>();
        var frames = 0;
        // The limit of 100 frames turns a load that hangs into a failed assertion instead of an
        // endless loop.
        while (!op.IsDone && frames < 100)
        {
            _game.Step();
            frames++;
            if (!op.IsDone) progress.Add(op.Progress);
        }

        Assert.Equal(loadFrames, frames);
        Assert.Equal(loadFrames - 1, progress.Count);
        for (var i = 0; i < progress.Count; i++)
        {
            Assert.Equal(0.9f * (i + 1) / loadFrames, progress[i], 4);
            Assert.True(progress[i] < 0.9f);
        }
    }

    /// <summary>
    /// Two of four load frames give 0.9 * 2 / 4 = 0.45. The next five steps go past the fourth load
    /// frame, and progress stays at 0.9 until activation is allowed.
    /// </summary>
    [Fact]
    public void HeldMultiFrameLoad_ReachesNinetyPercent_AndWaits()
    {
        Scenes.Register("Big", _ => { }, loadFrames: 4);
        var op = Scenes.LoadSceneAsync("Big");
        op.AllowSceneActivation = false;
        _game.Step(2);
        Assert.Equal(0.45f, op.Progress, 4);
        _game.Step(5);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        _game.Step();
        Assert.True(op.IsDone);
    }

    /// <summary>
    /// A Single load unloads the scenes loaded before it but spares the persistent one.
    /// DontDestroyOnLoad moves an object there together with its children, and cuts it from its own
    /// parent, which stays behind and is destroyed.
    /// </summary>
    [Fact]
    public void SingleLoad_UnloadsOtherScenes_ButKeepsDontDestroyOnLoadObjects()
    {
        RegisterRecorded("A", "B", "C");
        Scenes.LoadSceneAsync("A");
        Scenes.LoadSceneAsync("B");
        _game.Step();
        var a = Scenes.GetSceneByName("A")!;
        var keeper = _game.AddRecorder(a.CreateObject("keeper"), "keep");
        var keptChild = _game.AddRecorder(a.CreateObject("keptChild", keeper.Transform), "keepChild");
        var parent = a.CreateObject("parent");
        // The offset makes the detaching visible: the child must keep the world position (5, 0, 0)
        // that it had through its parent.
        parent.Transform.LocalPosition = new(5, 0, 0);
        var detached = a.CreateObject("detached", parent.Transform);
        Scenes.DontDestroyOnLoad(keeper.GameObject);
        Scenes.DontDestroyOnLoad(detached);
        _game.Step();
        _game.TakeCalls();

        var unloaded = new List<string>();
        Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        Scenes.LoadSceneAsync("C", LoadSceneMode.Single);
        _game.Step();

        Assert.Equal(["A", "B"], unloaded.Order());
        Assert.Equal(["C"], Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("C", Scenes.ActiveScene.Name);
        var calls = _game.TakeCalls();
        Assert.Contains("A.OnDestroy", calls);
        Assert.Contains("B.OnDestroy", calls);
        Assert.Contains("keep.Update", calls);
        Assert.Contains("keepChild.Update", calls);
        // The list covers only the frame of the Single load, in which the kept objects must not be
        // disabled even for a moment.
        Assert.DoesNotContain(calls, c => c.StartsWith("keep", StringComparison.Ordinal) && c.EndsWith("OnDisable", StringComparison.Ordinal));
        Assert.Same(Scenes.Persistent, keeper.GameObject.Scene);
        Assert.Same(Scenes.Persistent, keptChild.GameObject.Scene);
        Assert.True(keeper.IsActiveAndEnabled);
        Assert.True(parent.IsDestroyed);
        Assert.False(detached.IsDestroyed);
        Assert.Null(detached.Transform.Parent);
        Assert.Equal(new(5, 0, 0), detached.Transform.Position);
    }

    /// <summary>
    /// The host puts new objects into the active scene. The first load takes that role from the
    /// persistent scene, and unloading the active scene hands it to one still loaded, or back to
    /// the persistent scene when none is left.
    /// </summary>
    [Fact]
    public void ActiveScene_FollowsLoadsSetsAndUnloads()
    {
        RegisterRecorded("A", "B");
        var changes = new List<string>();
        // A null old scene is written as a dash, so "->A" reads as dash, separator, A. The final
        // fall back to the persistent scene adds no entry.
        Scenes.ActiveSceneChanged += (old, now) => changes.Add($"{old?.Name ?? "-"}>{now.Name}");
        Assert.Same(Scenes.Persistent, Scenes.ActiveScene);

        Scenes.LoadSceneAsync("A");
        Scenes.LoadSceneAsync("B");
        _game.Step();
        var a = Scenes.GetSceneByName("A")!;
        var b = Scenes.GetSceneByName("B")!;
        Assert.Same(a, Scenes.ActiveScene); // the first one loaded; an additive load does not take over
        Assert.Same(a, Host.CreateObject("x").Scene);

        Assert.True(Scenes.SetActiveScene(b));
        Assert.Same(b, Host.CreateObject("y").Scene);
        Assert.False(Scenes.SetActiveScene(Scenes.Persistent));
        Assert.Same(b, Scenes.ActiveScene);

        Scenes.UnloadSceneAsync("B");
        _game.Step();
        Assert.Same(a, Scenes.ActiveScene);
        Assert.False(Scenes.SetActiveScene(b));

        Scenes.UnloadSceneAsync("A");
        _game.Step();
        Assert.Same(Scenes.Persistent, Scenes.ActiveScene);
        Assert.Equal(["->A", "A>B", "B>A"], changes);
    }

    private sealed class Marker : Component;

    [Fact]
    public void FindObjectOfType_SearchesEveryLoadedSceneAndThePersistentOne_SkippingInactive()
    {
        Scenes.Register("A", s => s.CreateObject("plain"));
        Scenes.Register("B", s =>
        {
            // Created before the active one, so a search that ignored the active state would be
            // likely to return it instead of "deep".
            var off = s.CreateObject("off");
            off.AddComponent<Marker>();
            off.SetActive(false);
            s.CreateObject("deep", s.CreateObject("top").Transform).AddComponent<Marker>();
        });
        Scenes.LoadSceneAsync("A");
        Scenes.LoadSceneAsync("B");
        _game.Step();

        var found = Scenes.FindObjectOfType<Marker>();
        Assert.NotNull(found);
        Assert.Equal("deep", found.GameObject.Name);
        Assert.Null(Scenes.FindObjectOfType<Recorder>());

        var kept = Host.CreateObject("kept");
        Scenes.DontDestroyOnLoad(kept);
        kept.AddComponent<Marker>();
        Assert.Equal(2, Scenes.FindObjectsOfType<Marker>().Count);
    }

    /// <summary>
    /// A name never registered and one registered but not loaded are treated alike: each ask warns
    /// once, returns null and queues nothing.
    /// </summary>
    [Fact]
    public void UnloadingASceneThatIsNotLoaded_WarnsAndReturnsNull()
    {
        RegisterRecorded("A");
        Assert.Null(Scenes.UnloadSceneAsync("Nowhere"));
        Assert.Null(Scenes.UnloadSceneAsync("A"));
        Assert.Equal(2, _game.Warnings.Count());
        Assert.False(Scenes.HasPendingOperations);
    }

    /// <summary>
    /// What counts is whether the scene will be there when the unload gets its turn. One step
    /// builds A's objects and destroys them again.
    /// </summary>
    [Fact]
    public void UnloadAskedWhileTheLoadIsQueued_RunsAfterIt()
    {
        RegisterRecorded("A");
        var load = Scenes.LoadSceneAsync("A");
        var unload = Scenes.UnloadSceneAsync("A");
        Assert.NotNull(unload);
        _game.Step();
        Assert.True(load.IsDone);
        Assert.True(unload.IsDone);
        Assert.False(Scenes.IsLoaded("A"));
        Assert.Contains("A.OnDestroy", _game.Calls);
    }

    /// <summary>
    /// The exception comes out of the call itself, with no frame stepped, unlike unloading an
    /// unknown name, which only warns.
    /// </summary>
    [Fact]
    public void LoadingAnUnregisteredScene_Throws()
    {
        Assert.Throws<ArgumentException>(() => Scenes.LoadSceneAsync("Nope"));
    }

    /// <summary>
    /// A builder that fails halfway does not undo its load. The scene counts as loaded with what
    /// was made so far, here the object "half", which goes on to get updates, and the next
    /// operation runs as usual.
    /// </summary>
    [Fact]
    public void BuilderThatThrows_IsLogged_AndTheGameGoesOn()
    {
        RegisterRecorded("Good");
        Scenes.Register("Bad", s =>
        {
            _game.AddRecorder(s.CreateObject("half"), "half");
            throw new InvalidOperationException("builder broke");
        });
        var loaded = new List<string>();
        Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        var bad = Scenes.LoadSceneAsync("Bad");
        var good = Scenes.LoadSceneAsync("Good");
        _game.Step(2);

        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Equal(["Bad", "Good"], loaded);
        Assert.Contains(_game.Errors, e => e.Contains("Bad", StringComparison.Ordinal) && e.Contains("builder broke", StringComparison.Ordinal));
        Assert.Contains("Good.Update", _game.Calls);
        Assert.Contains("half.Update", _game.Calls);
    }

    /// <summary>
    /// Exceptions are caught per handler, so the second Completed handler still runs after the
    /// first has thrown. The SceneLoaded handler throws for both loads and stops neither.
    /// </summary>
    [Fact]
    public void HandlersThatThrow_AreLogged_AndTheOperationStillCompletes()
    {
        RegisterRecorded("A");
        Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("loaded handler");
        var op = Scenes.LoadSceneAsync("A");
        var later = new List<int>();
        op.Completed += _ => throw new InvalidOperationException("completed handler");
        op.Completed += _ => later.Add(1);
        var next = Scenes.LoadSceneAsync("A");

        _game.Step();

        Assert.True(op.IsDone);
        Assert.True(next.IsDone);
        Assert.Equal([1], later);
        Assert.Contains(_game.Errors, e => e.Contains("loaded handler", StringComparison.Ordinal));
        Assert.Contains(_game.Errors, e => e.Contains("completed handler", StringComparison.Ordinal));
        Assert.Contains("A.Start", _game.Calls);
    }

    /// <summary>
    /// This game has a scene of its own, so an object made through the host could land there. While
    /// a builder runs, the scene being built takes precedence.
    /// </summary>
    [Fact]
    public void ObjectsCreatedThroughTheHostWhileBuilding_BelongToTheSceneBeingBuilt()
    {
        var g = new TestGame();
        g.Host.Scenes.Register("Level", _ => g.Host.CreateObject("LevelThing"));
        g.Host.Scenes.LoadSceneAsync("Level");
        g.Step();
        var level = g.Host.Scenes.GetSceneByName("Level")!;
        Assert.Contains(level.RootObjects, o => o.Name == "LevelThing");

        g.Host.Scenes.UnloadSceneAsync("Level");
        g.Step();
        Assert.Null(g.Host.Scenes.FindObjectOfType<Recorder>());
        Assert.DoesNotContain(g.Scene.RootObjects, o => o.Name == "LevelThing");
    }

    /// <summary>
    /// Two asks with no load between them share one operation, so both callers can wait on it, and
    /// the second is not taken for an unload of a missing scene, which would warn.
    /// </summary>
    [Fact]
    public void AskingToUnloadAgainWhileTheUnloadIsQueued_SharesTheOperation_AndWarnsNothing()
    {
        var g = new TestGame();
        g.Host.Scenes.Register("Level", _ => { });
        g.Host.Scenes.LoadSceneAsync("Level");
        g.Step();
        var first = g.Host.Scenes.UnloadSceneAsync("Level");
        var second = g.Host.Scenes.UnloadSceneAsync("Level");
        Assert.Same(first, second);
        g.Step();
        Assert.True(first!.IsDone);
        Assert.Empty(g.Warnings);

        // After a queued reload, an unload is a new operation that follows it.
        g.Host.Scenes.LoadSceneAsync("Level");
        var third = g.Host.Scenes.UnloadSceneAsync("Level");
        Assert.NotSame(first, third);
        g.Step();
        Assert.False(g.Host.Scenes.IsLoaded("Level"));
    }
}
