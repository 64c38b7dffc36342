/*
 * Guards the rule that physics queries and a running frame allocate no managed memory once warmed
 * up. Both tests build a busy scene, put the work into a local function, run it beforehand and
 * then expect SteadyAllocation.Measure to report zero. Counts of hits, events and new paths show
 * that the work really took place, so a scene where nothing meets cannot pass.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Navigation;
using Quillfen.Engine.Physics;
using Quillfen.Engine.Tests.Navigation;

namespace Quillfen.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    private sealed class Counter : Component, ITriggerListener, ICollisionListener
    {
        public int Events;
        public void OnTriggerEnter(Collider other) => Events++;
        public void OnTriggerStay(Collider other) => Events++;
        public void OnTriggerExit(Collider other) => Events++;
        public void OnCollisionEnter(in Collision collision) => Events++;
    }

    [Fact]
    public void Queries_AllocateNothing()
    {
        var rig = new PhysicsRig();
        for (var i = 0; i < 200; i++)
        {
            // Lays the shapes in 10 rows of 20, two units apart; i / 20 is integer division and
            // gives the row. For i = 45 that is column 5, row 2: (-10, 0, -6).
            var p = new Vector3(i % 20 * 2f - 20f, 0, i / 20 * 2f - 10f);
            if (i % 3 == 0) rig.Box(p, Vector3.One, layer: i % 4);
            else if (i % 3 == 1) rig.Sphere(p, 0.5f, layer: i % 4);
            else rig.Capsule(p, 0.4f, 1.6f, layer: i % 4, trigger: i % 7 == 0);
        }
        var world = rig.World;
        // Made once outside Step, because a buffer created inside it would itself be counted.
        var colliders = new Collider[10];
        var hits = new RaycastHit[16];
        var found = 0;
        var t = 0f;
        void Step()
        {
            // A new direction each time sends the queries through different parts of the field.
            t += 0.37f;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            if (world.Raycast(new Vector3(0, 0, 0.3f), dir, 50f, LayerMask.All, out _)) found++;
            found += world.RaycastAll(Vector3.Zero, dir, 50f, hits, 1 << 1);
            if (world.SphereCast(new Vector3(0, 0, 0.3f), 0.3f, dir, 50f, LayerMask.All, out _)) found++;
            found += world.OverlapSphere(dir * 5f, 3f, colliders);
            found += world.OverlapBox(dir * 5f, Vector3.One, Quaternion.Identity, colliders, 1 << 2);
            if (world.CheckSphere(dir * 3f, 1f)) found++;
            if (world.IsInCone(Vector3.Zero, dir, 30f, 10f, dir * 8f, 1 << 3)) found++;
        }
        Step();
        Assert.Equal(0, SteadyAllocation.Measure(Step, 200));
        Assert.True(found > 0);
    }

    [Fact]
    public void MovingThingsWithTriggersAgentsAndTheStick_AllocateNothing()
    {
        var room = new RoomFixture();
        var game = room.Rig.Game;
        game.Host.Input.Source = new ScriptedInput();
        var counter = new Counter();
        // The pickups stand along z = 3 from x = -4 to 3.5, the line the hero walks, so it keeps
        // entering and leaving them.
        for (var i = 0; i < 6; i++)
            room.Rig.Box(new Vector3(-4 + i * 1.5f, 0.5f, 3), new Vector3(0.6f, 1, 0.6f), trigger: true, name: "pickup" + i);
        var hero = game.Create("hero");
        hero.Transform.LocalPosition = new Vector3(-4, 0, 3);
        var mover = hero.AddComponent<CharacterMover>();
        mover.Center = new Vector3(0, 1, 0);
        mover.Radius = 0.3f;
        hero.AddComponent(counter);
        var stick = game.Create("stick").AddComponent<OnScreenStick>();

        var guard = game.Create("guard");
        guard.Transform.LocalPosition = new Vector3(2, 0, -2);
        guard.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        guard.AddComponent<KinematicBody>();
        var agent = guard.AddComponent<NavAgent>();
        agent.Grid = room.Grid;
        agent.Speed = 6f;
        var targets = new[] { new Vector3(2, 0, 2), new Vector3(2, 0, -2), new Vector3(-4, 0, -4) };
        var next = 0;
        agent.SetDestination(targets[0]);
        var dir = 1f;
        void Frame()
        {
            // next only counts up and the remainder wraps it: values 1, 2, 3 pick targets 1, 2, 0.
            if (!agent.HasPath) agent.SetDestination(targets[++next % targets.Length]);
            if (hero.Transform.Position.X > 4f) dir = -1f;
            if (hero.Transform.Position.X < -4f) dir = 1f;
            mover.Move(new Vector3(dir * 0.1f, 0, 0) + new Vector3(stick.Direction.X, 0, stick.Direction.Y));
            game.Step();
        }
        // At 0.1 a frame the walk between -4 and 4 takes about 80 frames, so this warm-up covers
        // turns and pair changes before measuring starts.
        for (var i = 0; i < 300; i++) Frame();
        Assert.Equal(0, SteadyAllocation.Measure(Frame, 300));
        Assert.True(counter.Events > 0);
        Assert.True(next > 1);
    }
}
