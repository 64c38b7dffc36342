/*
 * Checks what the physics world tells colliders about triggers and contacts by comparing lines
 * logged from both sides of a pair. Listen attaches a Listener that writes to the shared _log, a
 * test moves or switches off objects and calls Game.Step, and Take hands over the lines since the
 * last Take. The log is compared only after a Step, so the order of change, Step and Take matters.
 * WorldSetupTests checks instead that a collider created in the middle of a frame joins the world.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Physics;

namespace Quillfen.Engine.Tests.Physics;

public class NotificationTests
{
    private readonly PhysicsRig _rig = new();

    /// <summary>Writes "name.Enter(other)" lines into a shared log.</summary>
    private sealed class Listener(List<string> log) : Component, ITriggerListener, ICollisionListener
    {
        /// <summary>
        /// Runs after the line is logged, so a callback that throws or deactivates its object still
        /// leaves its own Enter in the log.
        /// </summary>
        public Action<Collider>? OnEnter;
        public Collision LastCollision;
        private string Me => GameObject.Name;
        public void OnTriggerEnter(Collider other) { log.Add($"{Me}.Enter({other.GameObject.Name})"); OnEnter?.Invoke(other); }
        public void OnTriggerStay(Collider other) => log.Add($"{Me}.Stay({other.GameObject.Name})");
        public void OnTriggerExit(Collider other) => log.Add($"{Me}.Exit({other.GameObject.Name})");
        public void OnCollisionEnter(in Collision c) { LastCollision = c; log.Add($"{Me}.Hit({c.Other.GameObject.Name})"); }
        public void OnCollisionStay(in Collision c) => log.Add($"{Me}.Touch({c.Other.GameObject.Name})");
        public void OnCollisionExit(in Collision c) => log.Add($"{Me}.Part({c.Other.GameObject.Name})");
    }

    /// <summary>
    /// One list for the listeners of a test, which makes the order between objects visible and not
    /// just the order within one.
    /// </summary>
    private readonly List<string> _log = [];

    /// <summary>
    /// Returns its argument with its own type, so it can wrap a rig call or AddComponent and the
    /// caller can go on to set Radius or IsTrigger.
    /// </summary>
    private T Listen<T>(T c) where T : Collider
    {
        c.GameObject.AddComponent(new Listener(_log));
        return c;
    }

    private string[] Take()
    {
        var a = _log.ToArray();
        _log.Clear();
        return a;
    }

    [Fact]
    public void MovingThroughATrigger_EnterOnceStayThenExit_OnBothSides()
    {
        var pickup = Listen(_rig.Box(new Vector3(0, 0, 0), Vector3.One, trigger: true, name: "coin"));
        var hero = Listen(_rig.Sphere(new Vector3(-3, 0, 0), 0.5f, name: "hero"));
        _rig.Game.Step();
        Assert.Empty(Take());

        // Box half size 0.5 plus sphere radius 0.5 gives a reach of 1 along X: -3 is outside, -0.9
        // and 0.2 are inside, 3 is outside again. The coin was created first, so it is told first.
        hero.Transform.LocalPosition = new Vector3(-0.9f, 0, 0);
        _rig.Game.Step();
        Assert.Equal(["coin.Enter(hero)", "hero.Enter(coin)"], Take());
        hero.Transform.LocalPosition = new Vector3(0.2f, 0, 0);
        _rig.Game.Step(2);
        Assert.Equal(["coin.Stay(hero)", "hero.Stay(coin)", "coin.Stay(hero)", "hero.Stay(coin)"], Take());
        hero.Transform.LocalPosition = new Vector3(3, 0, 0);
        _rig.Game.Step();
        Assert.Equal(["coin.Exit(hero)", "hero.Exit(coin)"], Take());
        _rig.Game.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void StaticNeighbours_NeverNotify_ButABodyDoesFromItsFirstFrame()
    {
        // The zone and the wall overlap, but neither moves nor has a body, so no line about that
        // pair is expected. The car does not move either; its KinematicBody alone makes it count.
        Listen(_rig.Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone"));
        Listen(_rig.Box(new Vector3(0.2f, 0, 0), Vector3.One, name: "wall"));
        var car = Listen(_rig.Sphere(new Vector3(-0.2f, 0, 0), 0.5f, name: "car"));
        car.GameObject.AddComponent<KinematicBody>();
        _rig.Game.Step();
        // The car touches the wall (a contact) and is inside the zone; the wall and the zone never move.
        Assert.Equal(["zone.Enter(car)", "car.Enter(zone)", "wall.Hit(car)", "car.Hit(wall)"], Take());
    }

    [Fact]
    public void SeveralPairs_AreToldInCreationOrder()
    {
        // Names run against creation order (b before a, z before y), so sorting by name would fail
        // here. y is also moved before z, which shows that the order of moves does not count.
        // Pairs go by the earlier collider first, then by the later one.
        Listen(_rig.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 1), trigger: true, name: "b"));
        Listen(_rig.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 1), trigger: true, name: "a"));
        var z = Listen(_rig.Sphere(new Vector3(0, 5, 0), 0.5f, name: "z"));
        var y = Listen(_rig.Sphere(new Vector3(0, 5, 0), 0.5f, name: "y"));
        // z and y share one spot here, yet this step must add nothing to the log: neither has
        // moved or carries a body.
        _rig.Game.Step();
        y.Transform.LocalPosition = new Vector3(1, 0, 0);
        z.Transform.LocalPosition = new Vector3(-1, 0, 0);
        _rig.Game.Step();
        Assert.Equal([
            "b.Enter(z)", "z.Enter(b)", "b.Enter(y)", "y.Enter(b)",
            "a.Enter(z)", "z.Enter(a)", "a.Enter(y)", "y.Enter(a)",
        ], Take());
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void LeavingTheWorld_SendsExitToTheOtherSide(Removal how)
    {
        var zone = Listen(_rig.Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone"));
        var hero = Listen(_rig.Sphere(new Vector3(0, 3, 0), 0.5f, name: "hero"));
        _rig.Game.Step();
        // The hero starts outside and is moved in, because a collider without a body is only
        // noticed once it moves. Take then drops the enter lines.
        hero.Transform.LocalPosition = Vector3.Zero;
        _rig.Game.Step();
        Take();
        switch (how)
        {
            case Removal.DisableCollider: hero.Enabled = false; break;
            case Removal.DeactivateObject: hero.GameObject.SetActive(false); break;
            case Removal.DestroyObject: _rig.Game.Host.Destroy(hero.GameObject); break;
            case Removal.DestroyCollider: _rig.Game.Host.Destroy(hero); break;
        }
        // Two steps: the exit is due once, and the extra step shows that it is not repeated.
        // Skip(1) accepts a stay line only as the very first entry. The hero's own messages are
        // not checked.
        _rig.Game.Step(2);
        var log = Take();
        Assert.Contains("zone.Exit(hero)", log);
        Assert.DoesNotContain("zone.Stay(hero)", log.Skip(1));
        Assert.Equal(1, log.Count(l => l == "zone.Exit(hero)"));
        Assert.DoesNotContain(log, l => l.StartsWith("zone.Enter"));
        Assert.True(zone.IsActiveAndEnabled);
    }

    [Fact]
    public void ReEnabledInside_EntersAgain()
    {
        Listen(_rig.Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone"));
        var hero = Listen(_rig.Sphere(new Vector3(0, 3, 0), 0.5f, name: "hero"));
        _rig.Game.Step();
        hero.Transform.LocalPosition = Vector3.Zero;
        _rig.Game.Step();
        hero.Enabled = false;
        _rig.Game.Step();
        Take();
        hero.Enabled = true;
        hero.GameObject.AddComponent<KinematicBody>(); // re-enabled objects count as moving only once they move or carry a body
        _rig.Game.Step();
        Assert.Equal(["zone.Enter(hero)", "hero.Enter(zone)"], Take());
    }

    [Fact]
    public void ListenerThatDisablesItsObject_BothSidesHearTheEnter_ThenOnlyTheOtherHearsTheExit()
    {
        var coin = Listen(_rig.Box(Vector3.Zero, Vector3.One, trigger: true, name: "coin"));
        var hero = Listen(_rig.Sphere(new Vector3(0, 3, 0), 0.5f, name: "hero"));
        // The coin is told first and deactivates itself before the hero's turn, so the pair's
        // second message must still go out. The exit in the next step then reaches the hero alone.
        coin.GameObject.GetComponent<Listener>()!.OnEnter = _ => coin.GameObject.SetActive(false);
        _rig.Game.Step();
        hero.Transform.LocalPosition = Vector3.Zero;
        _rig.Game.Step();
        Assert.Equal(["coin.Enter(hero)", "hero.Enter(coin)"], Take());
        _rig.Game.Step();
        Assert.Equal(["hero.Exit(coin)"], Take());
    }

    [Fact]
    public void AThrowingListener_IsLogged_AndTheOthersStillHear()
    {
        Listen(_rig.Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone"))
            .GameObject.GetComponent<Listener>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        // The zone, created first, throws before the hero's turn. The exception must end up in
        // Game.Errors and not stop the step.
        var hero = Listen(_rig.Sphere(new Vector3(0, 3, 0), 0.5f, name: "hero"));
        _rig.Game.Step();
        hero.Transform.LocalPosition = Vector3.Zero;
        _rig.Game.Step();
        Assert.Contains("hero.Enter(zone)", Take());
        Assert.Contains(_rig.Game.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Contact_ReportsAPointBetweenTheSurfaces_AndANormalTowardsMe()
    {
        // The wall's face is at x = 1 and the ball's surface at 1.505 - 0.5 = 1.005. The 0.005 gap
        // still counts as contact, and the reported point is its middle, 1.0025. The normal runs
        // from the other collider to the listener, hence +1 for the ball and -1 for the wall.
        var wall = Listen(_rig.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "wall"));
        var ball = Listen(_rig.Sphere(new Vector3(1.505f, 0, 0), 0.5f, name: "ball"));
        ball.GameObject.AddComponent<KinematicBody>();
        _rig.Game.Step();
        var got = ball.GameObject.GetComponent<Listener>()!.LastCollision;
        Assert.Same(wall, got.Other);
        Assert.Equal(1.0025f, got.Point.X, 3);
        Assert.Equal(1f, got.Normal.X, 3);
        Assert.Equal(-1f, wall.GameObject.GetComponent<Listener>()!.LastCollision.Normal.X, 3);
    }
    [Fact]
    public void PickOnATurningRing_StaysInTheTriggerEachStep_AndLeavesAsTheRingTurnsOn()
    {
        // The pick is a child of the ring; only the ring's rotation moves it.
        Listen(_rig.Box(new Vector3(0, 2, 0), new Vector3(0.6f, 0.6f, 0.6f), trigger: true, name: "LockTrigger"));
        var ring = _rig.Game.Create("ring");
        var pick = _rig.Game.Create("pick", ring.Transform);
        pick.Transform.LocalPosition = new Vector3(2, 0, 0);
        Listen(pick.AddComponent<SphereCollider>()).Radius = 0.2f;
        var log = new List<string>();
        for (var deg = 0; deg <= 180; deg += 10)
        {
            // The pick circles at distance 2, so it is at x = 0.68 at 70 degrees, outside the
            // reach of 0.5, and at x = 0.35 at 80 degrees, inside it. 110 and 100 mirror these, so
            // the exit comes at 110.
            ring.Transform.LocalEulerAngles = new Vector3(0, 0, deg);
            _rig.Game.Step();
            foreach (var line in Take())
                if (line.StartsWith("LockTrigger.")) log.Add($"{deg}:{line}");
        }
        // The pick passes over (0, 2) at 90 degrees; the trigger's half size plus the pick's radius is 0.5.
        Assert.Equal(["80:LockTrigger.Enter(pick)", "90:LockTrigger.Stay(pick)", "100:LockTrigger.Stay(pick)", "110:LockTrigger.Exit(pick)"], log);
    }

    [Fact]
    public void TurningATriggerSolid_EndsTheTriggerPairAndStartsAContact()
    {
        var zone = Listen(_rig.Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone"));
        var car = Listen(_rig.Sphere(new Vector3(0.6f, 0, 0), 0.5f, name: "car"));
        car.GameObject.AddComponent<KinematicBody>();
        _rig.Game.Step();
        Assert.Equal(["zone.Enter(car)", "car.Enter(zone)"], Take());
        // Nothing moves here. The pair is checked again because the car has a body, and the
        // trigger exits are sent before the contact enters, within one step.
        zone.IsTrigger = false;
        _rig.Game.Step();
        Assert.Equal(["zone.Exit(car)", "car.Exit(zone)", "zone.Hit(car)", "car.Hit(zone)"], Take());
    }
}

public class WorldSetupTests
{
    private sealed class MakesAColliderOnTick(Quillfen.Engine.Tests.Core.TestGame game) : IFrameSystem
    {
        public Collider? Made;
        public FramePhase Phase => FramePhase.BeforeUpdate;
        public void Tick()
        {
            if (Made != null) return;
            var go = game.Create("late");
            go.Transform.LocalPosition = new Vector3(0, 5, 0);
            Made = go.AddComponent<SphereCollider>();
        }
    }

    [Fact]
    public void FirstColliderMadeInsideAFrameSystem_JoinsWithoutBreakingTheFrame()
    {
        var game = new Quillfen.Engine.Tests.Core.TestGame();
        var maker = new MakesAColliderOnTick(game);
        game.Host.AddSystem(maker);
        // The collider is created in the BeforeUpdate phase, while the host is running its
        // systems, and the test asks for the PhysicsWorld only afterwards.
        game.Step();
        Assert.Empty(game.Errors);
        Assert.NotNull(maker.Made);
        var world = PhysicsWorld.Get(game.Host);
        Assert.Same(world, game.Host.GetSystem<PhysicsWorld>());
        Assert.True(world.CheckSphere(new Vector3(0, 5, 0), 0.1f));
        // Moved this frame into a trigger: the step still runs this frame.
        var zone = game.Create("zone").AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        maker.Made.Transform.LocalPosition = Vector3.Zero;
        game.Step();
        Assert.True(maker.Made.IsMoving);
    }
}
