/*
 * Pins down when component callbacks run and in what order, from creation to destruction.
 * Recorders append "id.Callback" to the game's call list, and TakeCalls hands over that list and
 * starts it afresh, so a test checks one stage at a time. Awake and OnEnable run at once on an
 * active object, Start waits for a frame, and destruction waits until the end of one. Tests inject
 * work through the recorders' hooks, such as OnUpdate, to destroy, enable or throw in the middle
 * of a frame.
 */
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_RunInOrder_FromCreationToDestruction()
    {
        var game = new TestGame();
        var r = game.CreateRecorded("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], game.TakeCalls());

        game.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], game.TakeCalls());

        game.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], game.TakeCalls());

        game.Host.Destroy(r.GameObject);
        // Destroy only marks the object. It still gets the whole next frame, Update and
        // LateUpdate, before OnDisable and OnDestroy run.
        Assert.Empty(game.TakeCalls());
        Assert.False(r.GameObject.IsDestroyed);

        game.Step();
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], game.TakeCalls());
        Assert.True(r.GameObject.IsDestroyed);
        Assert.DoesNotContain(r.GameObject, game.Scene.RootObjects);

        game.Step(2);
        Assert.Empty(game.TakeCalls());
    }

    [Fact]
    public void ComponentsCreatedTogether_AllStartBeforeAnyUpdates()
    {
        var game = new TestGame();
        game.CreateRecorded("a");
        game.CreateRecorded("b");
        game.TakeCalls();

        game.Step();

        // The frame goes phase by phase, not object by object, so an Update can rely on the Start
        // of components created alongside it.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], game.TakeCalls());
    }

    [Fact]
    public void InactiveParent_DefersAwakeAndEnableUntilActivated()
    {
        var game = new TestGame();
        var parent = game.Create("parent");
        // The parent is switched off before anything is attached, so neither recorder wakes when
        // it is added.
        parent.SetActive(false);
        var child = game.CreateRecorded("child", parent.Transform);
        var own = game.AddRecorder(parent, "own");

        game.Step(3);
        Assert.Empty(game.TakeCalls());
        Assert.False(child.IsActiveAndEnabled);

        parent.SetActive(true);
        // The parent's own component comes first although the child was created before it:
        // activation walks down the tree, not in order of creation.
        Assert.Equal(["own.Awake", "own.OnEnable", "child.Awake", "child.OnEnable"], game.TakeCalls());

        game.Step();
        Assert.Equal(["own.Start", "child.Start", "own.Update", "child.Update", "own.LateUpdate", "child.LateUpdate"],
            game.TakeCalls());
        Assert.True(own.IsActiveAndEnabled);
    }

    [Fact]
    public void DeactivatingParent_DisablesSubtree_AndReactivatingSkipsAwakeAndStart()
    {
        var game = new TestGame();
        var p = game.CreateRecorded("p");
        var c = game.CreateRecorded("c", p.Transform);
        game.CreateRecorded("g", c.Transform);
        var off = game.CreateRecorded("off", p.Transform);
        // Switched off by its own flag. It is therefore missing from both the disable and the
        // enable lists below, and stays inactive when its parent comes back.
        off.GameObject.SetActive(false);
        game.Step();
        game.TakeCalls();

        p.GameObject.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable", "g.OnDisable"], game.TakeCalls());
        game.Step(2);
        Assert.Empty(game.TakeCalls());

        p.GameObject.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable", "g.OnEnable"], game.TakeCalls());
        game.Step();
        Assert.Equal(["p.Update", "c.Update", "g.Update", "p.LateUpdate", "c.LateUpdate", "g.LateUpdate"], game.TakeCalls());
        Assert.False(off.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// When disabled before its first frame the component is still owed its Start and gets it once
    /// after enabling. After two frames it has already started, so the count must be 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisableThenEnable_GivesOneOnDisableAndOnEnable_AndStartsOnce(bool beforeFirstFrame)
    {
        var game = new TestGame();
        var r = game.CreateRecorded("a");
        if (!beforeFirstFrame) game.Step(2);
        game.TakeCalls();

        r.Enabled = false;
        // Setting the value it already has must not call the hook a second time; the same goes for
        // the repeated enable below.
        r.Enabled = false;
        game.Step();
        Assert.Equal(["a.OnDisable"], game.TakeCalls());

        r.Enabled = true;
        r.Enabled = true;
        Assert.Equal(["a.OnEnable"], game.TakeCalls());
        game.Step(2);

        var calls = game.TakeCalls();
        Assert.Equal(beforeFirstFrame ? 1 : 0, calls.Count(x => x == "a.Start"));
        Assert.Equal(2, calls.Count(x => x == "a.Update"));
        Assert.DoesNotContain("a.Awake", calls);
    }

    [Fact]
    public void ComponentDisabledInConstructor_AwakesButIsNotEnabled()
    {
        var game = new TestGame();
        var go = game.Create("go");
        // Enabled is cleared in the initializer, before the component has an object. Awake depends
        // only on the object being active, while OnEnable and Start wait until the component is
        // enabled too.
        var r = go.AddComponent(new Recorder(game.Calls, "a") { Enabled = false });

        game.Step();
        Assert.Equal(["a.Awake"], game.TakeCalls());

        r.Enabled = true;
        game.Step();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], game.TakeCalls());
    }

    /// <summary>
    /// The moments at which the tests call Destroy. EarlierUpdate means from another object that
    /// updates before the victim, so the victim's own Update is still to come.
    /// </summary>
    public enum DestroyAt { BetweenFrames, OwnUpdate, EarlierUpdate, LateUpdate }

    [Theory]
    [InlineData(DestroyAt.BetweenFrames)]
    [InlineData(DestroyAt.OwnUpdate)]
    [InlineData(DestroyAt.EarlierUpdate)]
    [InlineData(DestroyAt.LateUpdate)]
    public void DestroyedObject_FinishesItsFrame_ThenDisablesAndDestroysWithChildren(DestroyAt when)
    {
        var game = new TestGame();
        // Created first so that it updates before p, which the EarlierUpdate case depends on.
        var killer = game.CreateRecorded("k");
        var p = game.CreateRecorded("p");
        var c = game.CreateRecorded("c", p.Transform);
        game.Step();
        game.TakeCalls();

        // Destroys only the parent; the child has to go with it.
        void Kill() => game.Host.Destroy(p.GameObject);
        switch (when)
        {
            case DestroyAt.BetweenFrames: Kill(); break;
            case DestroyAt.OwnUpdate: p.OnUpdate = Kill; break;
            case DestroyAt.EarlierUpdate: killer.OnUpdate = Kill; break;
            case DestroyAt.LateUpdate: killer.OnLateUpdate = Kill; break;
        }
        game.Step();

        // Leaves out the killer's calls, which go on as usual and are not what is checked.
        var calls = game.TakeCalls().Where(x => !x.StartsWith("k.", StringComparison.Ordinal)).ToArray();
        // Whenever Destroy is called, the frame is completed first. Disabling then goes from
        // parent to child, but OnDestroy goes from child to parent, so a parent's OnDestroy runs
        // after its children's.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy"], calls);
        Assert.True(p.GameObject.IsDestroyed);
        Assert.True(c.GameObject.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Equal(["k"], game.Host.Scenes.FindObjectsOfType<Recorder>().Select(r => r.Id));
    }

    [Theory]
    [InlineData(DestroyAt.BetweenFrames)]
    [InlineData(DestroyAt.OwnUpdate)]
    [InlineData(DestroyAt.LateUpdate)]
    public void DestroyedComponent_FinishesItsFrame_AndLeavesItsObject(DestroyAt when)
    {
        var game = new TestGame();
        var go = game.Create("go");
        var keep = game.AddRecorder(go, "keep");
        var gone = game.AddRecorder(go, "gone");
        game.Step();
        game.TakeCalls();

        // Destroys the component, not its object, so the other recorder on the same object must
        // carry on.
        void Kill() => game.Host.Destroy(gone);
        switch (when)
        {
            case DestroyAt.BetweenFrames: Kill(); break;
            case DestroyAt.OwnUpdate: gone.OnUpdate = Kill; break;
            case DestroyAt.LateUpdate: gone.OnLateUpdate = Kill; break;
        }
        game.Step();
        Assert.Equal(["keep.Update", "gone.Update", "keep.LateUpdate", "gone.LateUpdate", "gone.OnDisable", "gone.OnDestroy"],
            game.TakeCalls());

        game.Step();
        Assert.Equal(["keep.Update", "keep.LateUpdate"], game.TakeCalls());
        Assert.True(gone.IsDestroyed);
        Assert.Same(keep, go.GetComponent<Recorder>());
        Assert.Single(go.Components);
    }

    /// <summary>
    /// The ways in which a component can become active in the middle of a frame.
    /// </summary>
    public enum Bring { CreateObject, EnableComponent, ActivateObject, AddComponent }

    /// <summary>
    /// Four ways times two moments gives eight cases, and a new Bring value is picked up without a
    /// change here.
    /// </summary>
    public static TheoryData<Bring, bool> BroughtInCases()
    {
        var data = new TheoryData<Bring, bool>();
        foreach (var b in Enum.GetValues<Bring>())
        {
            data.Add(b, false); // from another component's Update
            data.Add(b, true);  // from a routine, after the updates
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BroughtInCases))]
    public void ComponentEnabledMidFrame_StartsAndUpdatesFirstOnTheNextFrame(Bring how, bool fromRoutine)
    {
        var game = new TestGame();
        var trigger = game.CreateRecorded("t");
        GameObject? sleeper = null;
        Recorder? late = null;
        switch (how)
        {
            case Bring.EnableComponent:
                // Enabled and disabled again before its first frame, so its Start is still to come
                // when BringIn enables it.
                late = game.CreateRecorded("n");
                late.Enabled = false;
                break;
            case Bring.ActivateObject:
                sleeper = game.Create("sleeper");
                sleeper.SetActive(false);
                game.AddRecorder(sleeper, "n");
                break;
            // Only the empty object is prepared; the recorder is added during the frame.
            case Bring.AddComponent:
                sleeper = game.Create("host");
                break;
        }
        // Lets the trigger start, so that its Update hook runs in the frame under test, and drops
        // the calls made during setup.
        game.Step();
        game.TakeCalls();

        void BringIn()
        {
            switch (how)
            {
                case Bring.CreateObject: game.CreateRecorded("n"); break;
                case Bring.EnableComponent: late!.Enabled = true; break;
                case Bring.ActivateObject: sleeper!.SetActive(true); break;
                case Bring.AddComponent: game.AddRecorder(sleeper!, "n"); break;
            }
        }
        // NextFrame runs the action in the coming step, after the updates. The Update hook clears
        // itself first, or it would bring in another component on the second step.
        if (fromRoutine) game.Host.Scheduler.NextFrame(BringIn);
        else trigger.OnUpdate = () => { trigger.OnUpdate = null; BringIn(); };

        game.Step();
        var first = game.TakeCalls().Where(x => x.StartsWith("n.", StringComparison.Ordinal)).ToArray();
        // Awake or OnEnable may appear in this frame, depending on the case. LateUpdate must wait
        // as well, even when the component arrived during Update, so that it does not run before
        // Start.
        Assert.DoesNotContain("n.Start", first);
        Assert.DoesNotContain("n.Update", first);
        Assert.DoesNotContain("n.LateUpdate", first);

        game.Step();
        var next = game.TakeCalls().Where(x => x.StartsWith("n.", StringComparison.Ordinal)).ToArray();
        // The next frame is a full one and begins with Start, whichever way the component came in.
        Assert.Equal(["n.Start", "n.Update", "n.LateUpdate"], next);
    }

    public enum Throws { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    [Theory]
    [InlineData(Throws.Awake)]
    [InlineData(Throws.OnEnable)]
    [InlineData(Throws.Start)]
    [InlineData(Throws.Update)]
    [InlineData(Throws.LateUpdate)]
    [InlineData(Throws.OnDisable)]
    [InlineData(Throws.OnDestroy)]
    public void CallbackThatThrows_IsLogged_AndEveryoneElseCarriesOn(Throws where)
    {
        var game = new TestGame();
        // The failing component is added between two others, so the test covers a neighbour
        // handled before it and one handled after it.
        var a = game.Create("a");
        var bad = game.Create("bad");
        var b = game.Create("b");
        game.AddRecorder(a, "a");
        // Built by hand because its hook must be in place before AddComponent, which already runs
        // Awake and OnEnable.
        var failing = new Recorder(game.Calls, "x");
        Action boom = () => throw new InvalidOperationException("boom in " + where);
        switch (where)
        {
            case Throws.Awake: failing.OnAwake = boom; break;
            case Throws.OnEnable: failing.OnEnabled = boom; break;
            case Throws.Start: failing.OnStart = boom; break;
            case Throws.Update: failing.OnUpdate = boom; break;
            case Throws.LateUpdate: failing.OnLateUpdate = boom; break;
            case Throws.OnDisable: failing.OnDisabled = boom; break;
            case Throws.OnDestroy: failing.OnDestroyed = boom; break;
        }
        bad.AddComponent(failing);
        game.AddRecorder(b, "b");

        // Two normal frames; the destroying frame after them adds a third Update and LateUpdate.
        game.Step(2);
        foreach (var go in new[] { a, bad, b }) game.Host.Destroy(go);
        game.Step();

        var calls = game.TakeCalls();
        // The failing component is held to the same list as the others: a throw, even in Awake,
        // neither disables it nor skips its later callbacks.
        foreach (var id in new[] { "a", "b", "x" })
        {
            Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate",
                "Update", "LateUpdate", "OnDisable", "OnDestroy"],
                calls.Where(x => x.StartsWith(id + ".", StringComparison.Ordinal)).Select(x => x[(id.Length + 1)..]));
        }
        // Update and LateUpdate run in three frames and their hook throws each time, giving three
        // logged errors. The other callbacks run once, giving one.
        var expectedErrors = where is Throws.Update or Throws.LateUpdate ? 3 : 1;
        Assert.Equal(expectedErrors, game.Errors.Count(e => e.Contains("boom in " + where, StringComparison.Ordinal)));
    }
}
