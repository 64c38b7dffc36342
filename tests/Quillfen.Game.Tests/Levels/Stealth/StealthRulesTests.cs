/*
 * Checks what a guard sees, when he catches the target and how he patrols, by building a small
 * scene in a test host and stepping its frames. Each test makes its own Rig and then adds any
 * boxes first, the guard next and targets last, because he walks a grid baked from the boxes
 * present at that time. Results are read from his state and position, from the log, and from a
 * counter hooked to the Lost channel, while raising Won stands in for winning the level.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Navigation;
using Quillfen.Engine.Physics;
using Quillfen.Game.App.Events;
using Quillfen.Game.Levels.Stealth;

namespace Quillfen.Game.Tests.Levels.Stealth;

/// <summary>Guards and their sight on their own, in a bare host with real physics and a small baked floor.</summary>
public sealed class StealthRulesTests
{
    /// <summary>
    /// Holds one test's host, channels and grid, so no state carries over between tests. The guard
    /// is given the same Won and Lost instances that the tests raise and count.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestHost T = new();
        public readonly GameObject Root;
        public readonly VoidEventChannelSO Won = new(), Lost = new();
        public int Losses;
        public NavGrid? Grid;

        public Rig()
        {
            Root = T.Create("Root");
            Lost.OnEventRaised += () => Losses++;
        }

        public GameObject Box(Vector3 at, Vector3 size, int layer = NightArchive.ObstacleLayer)
        {
            var go = T.Scene.CreateObject("Box", Root.Transform);
            go.Layer = layer;
            go.Transform.LocalPosition = at;
            go.AddComponent(new BoxCollider { Size = size });
            return go;
        }

        /// <summary>
        /// The grid runs from -8 to 8 on x and z and takes in the obstacle layer. A box added after
        /// this call is missing from Grid until Bake is called again.
        /// </summary>
        public void Bake() => Grid = NavGrid.Bake(PhysicsWorld.Get(T.Host), new Vector2(-8f, -8f), new Vector2(8f, 8f), 0f, 0.25f,
            NightArchive.AgentRadius, 1.7f, LayerMask.Of(NightArchive.ObstacleLayer));

        /// <summary>
        /// Bakes on first use, so obstacles must be in place before the call. It also runs a frame
        /// to start the guard, so he may have moved or turned by the time the caller gets him;
        /// tests that need a known facing set it afterwards.
        /// </summary>
        public StealthEnemyController Guard(Vector3 start, params (Vector3 At, Vector2 Pause, Vector3[] Look)[] points)
        {
            if (Grid == null) Bake();
            var g = NightArchive.Guard(Root, new NightArchive.GuardPlan("Guard", start, points, 1), Grid!, Won, Lost);
            T.Frames();
            return g;
        }

        /// <summary>A standing target on her layer (a capsule like hers).</summary>
        public GameObject Target(Vector3 at)
        {
            var go = T.Scene.CreateObject("Her", Root.Transform);
            go.Layer = NightArchive.PlayerLayer;
            go.Tag = StealthEnemyController.PlayerTag;
            go.Transform.LocalPosition = at;
            go.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.85f, 0f), Radius = 0.3f, Height = 1.7f, Axis = CapsuleAxis.Y });
            return go;
        }
    }

    /// <summary>
    /// Turns an angle from +Z and a distance into a floor position: At(30, 2) is about (1, 0,
    /// 1.73), and small negative angles lean towards -X.
    /// </summary>
    private static Vector3 At(float degreesOffForward, float distance) =>
        new(MathF.Sin(degreesOffForward * MathF.PI / 180f) * distance, 0f, MathF.Cos(degreesOffForward * MathF.PI / 180f) * distance);

    // A guard at the origin facing +Z, 60 degrees wide and 3 deep, looks from chest height.
    [Theory]
    [InlineData(0f, 2f, true)]
    [InlineData(29.5f, 2f, true)]
    [InlineData(-29.5f, 2f, true)]
    [InlineData(30f, 2f, true)]     // exactly on the edge: seen (the edge counts as inside)
    [InlineData(-30f, 2f, true)]
    [InlineData(30.5f, 2f, false)]
    [InlineData(-30.5f, 2f, false)]
    [InlineData(0f, 3f, true)]      // exactly at the view radius: seen
    [InlineData(0f, 3.05f, false)]
    [InlineData(30f, 3f, true)]     // the far corner of the cone
    [InlineData(180f, 1f, false)]   // right behind him
    [InlineData(0f, 0f, true)]      // standing on him
    public void The_cone_sees_up_to_and_including_its_edges(float degrees, float distance, bool seen)
    {
        var rig = new Rig();
        var guard = rig.Guard(Vector3.Zero, (new Vector3(0f, 0f, 6f), new Vector2(100f, 100f), []));
        // Guard has already run a frame with a patrol point at (0, 0, 6), so he is halted and put
        // back at the origin before the cone is measured.
        guard.movementController.StopMove();
        guard.Transform.Position = Vector3.Zero;
        guard.Transform.Rotation = Quaternion.Identity;
        var fov = guard.fieldOfViewController;
        // Lifting the point to eye height keeps the line from eye to point level, so its length is
        // the distance in the data row.
        var point = At(degrees, distance) + new Vector3(0f, FieldOfViewController.EyeHeight, 0f);
        Assert.Equal(seen, fov.Sees(PhysicsWorld.Get(rig.T.Host), fov.Eye, Vector3.UnitZ, point));
    }

    [Theory]
    [InlineData(2.0f, true)]    // a shelf, higher than his eyes: hides her
    [InlineData(0.76f, false)]  // a desk: she is seen over it
    public void Walls_and_shelves_block_his_sight_and_desks_do_not(float obstacleHeight, bool hidden)
    {
        var rig = new Rig();
        // Half the height as centre stands the box on the floor. It fills z 1.0 to 1.4, between
        // the guard at 0 and the target at 2.2.
        rig.Box(new Vector3(0f, obstacleHeight / 2f, 1.2f), new Vector3(2f, obstacleHeight, 0.4f));
        var guard = rig.Guard(Vector3.Zero, (Vector3.Zero, new Vector2(100f, 100f), []));
        guard.Transform.Rotation = Quaternion.Identity;
        rig.Target(new Vector3(0f, 0f, 2.2f));
        rig.T.Frames();
        Assert.Equal(!hidden, guard.HasCaught);
        Assert.Equal(hidden ? 0 : 1, rig.Losses);
    }

    /// <summary>
    /// Both targets are 2 away and the second is straight ahead, yet no catch follows: the first
    /// overlap result, here the one behind him, is the one checked. The test hangs on creation
    /// order, so the two Target calls must not be swapped.
    /// </summary>
    [Fact]
    public void Only_the_first_target_the_overlap_finds_is_looked_at()
    {
        var rig = new Rig();
        var guard = rig.Guard(Vector3.Zero, (Vector3.Zero, new Vector2(100f, 100f), []));
        guard.Transform.Rotation = Quaternion.Identity;
        rig.Target(new Vector3(0f, 0f, -2f));  // behind him, made first
        rig.Target(new Vector3(0f, 0f, 2f));   // in plain view
        rig.T.Frames(3);
        Assert.False(guard.HasCaught);
    }

    [Fact]
    public void Once_he_has_caught_her_seeing_or_bumping_her_again_raises_nothing_new()
    {
        var rig = new Rig();
        var guard = rig.Guard(Vector3.Zero, (Vector3.Zero, new Vector2(100f, 100f), []));
        guard.Transform.Rotation = Quaternion.Identity;
        var her = rig.Target(new Vector3(0f, 0f, 2f));
        rig.T.Frames(5);
        // She has been in view for five frames, so this call and the move to 0.3 in front of him
        // are two further ways to be caught; neither may raise Lost again.
        guard.PlayerFound(her.Transform);
        her.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        rig.T.Frames(5);
        Assert.Equal(1, rig.Losses);
        Assert.Equal(EnemyState.STOP_ALL_ACTIVITIES, guard.State);
        Assert.Same(her.Transform, guard.movementController.target);
    }

    [Fact]
    public void Bumping_into_a_guard_from_behind_is_caught_too()
    {
        var rig = new Rig();
        var guard = rig.Guard(Vector3.Zero, (Vector3.Zero, new Vector2(100f, 100f), []));
        guard.Transform.Rotation = Quaternion.Identity;
        var her = rig.Target(new Vector3(0f, 0f, -2f));
        rig.T.Frames(2);
        Assert.False(guard.HasCaught);
        // At -2 she is within his view radius but outside the cone. At -0.6 she is still behind
        // him, which leaves contact as the cause of the catch.
        her.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f);
        rig.T.Frames(2);
        Assert.True(guard.HasCaught);
    }

    [Fact]
    public void A_patrol_point_he_cannot_reach_is_logged_and_skipped()
    {
        var rig = new Rig();
        // A walled-in pen round (4, 0, 4).
        rig.Box(new Vector3(4f, 1f, 2.8f), new Vector3(3f, 2f, 0.3f));
        // The walls are 3 long and centred 1.2 from the pen's middle, so they overlap at the
        // corners (2.5 to 5.5 against 2.65 to 5.35) and leave no gap.
        rig.Box(new Vector3(4f, 1f, 5.2f), new Vector3(3f, 2f, 0.3f));
        rig.Box(new Vector3(2.8f, 1f, 4f), new Vector3(0.3f, 2f, 3f));
        rig.Box(new Vector3(5.2f, 1f, 4f), new Vector3(0.3f, 2f, 3f));
        rig.Bake();
        var guard = rig.Guard(new Vector3(-4f, 0f, -4f),
            (new Vector3(4f, 0f, 4f), new Vector2(0.1f, 0.1f), []),
            (new Vector3(-4f, 0f, 4f), new Vector2(0.1f, 0.1f), []));
        Assert.Contains(rig.T.LogLines.Lines, l => l.Message.Contains("cannot reach patrol point 0") && l.Message.Contains("<4, 0, 4>"));
        // Gives him time to walk the 8 units to the second point. The check below also accepts a
        // state other than MOVE, whatever his position.
        rig.T.Frames(60 * 8);
        Assert.True(Vector3.Distance(guard.Transform.Position, new Vector3(-4f, 0f, 4f)) < 0.5f || guard.State != EnemyState.MOVE);
        Assert.DoesNotContain(rig.T.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_guard_whose_every_point_is_unreachable_stands_still_rather_than_spinning()
    {
        var rig = new Rig();
        rig.Bake();
        // The point lies far outside the baked area, which ends at 8, so his whole route is
        // unreachable. He must keep his exact position without entering the state used for a catch
        // or a win.
        var guard = rig.Guard(Vector3.Zero, (new Vector3(40f, 0f, 40f), new Vector2(0.2f, 0.2f), []));
        rig.T.Frames(120);
        Assert.Equal(Vector3.Zero, guard.Transform.Position);
        Assert.NotEqual(EnemyState.STOP_ALL_ACTIVITIES, guard.State);
    }

    [Fact]
    public void A_point_without_inspections_goes_from_its_pause_straight_to_the_next_point()
    {
        var rig = new Rig();
        var guard = rig.Guard(new Vector3(0f, 0f, -2f),
            (new Vector3(0f, 0f, 0f), new Vector2(0.2f, 0.2f), []),
            (new Vector3(0f, 0f, -2f), new Vector2(0.2f, 0.2f), []));
        var states = new HashSet<EnemyState>();
        // Sampling after each frame means that even a LOOK_AROUND lasting one frame would be
        // recorded and fail the test.
        for (var i = 0; i < 60 * 6; i++) { rig.T.Frames(); states.Add(guard.State); }
        Assert.Contains(EnemyState.IDLE, states);
        Assert.Contains(EnemyState.MOVE, states);
        Assert.DoesNotContain(EnemyState.LOOK_AROUND, states);
    }

    [Fact]
    public void A_single_point_patrol_stays_there_repeating_its_pause_and_its_look_around()
    {
        var rig = new Rig();
        var guard = rig.Guard(Vector3.Zero, (Vector3.Zero, new Vector2(0.2f, 0.2f), [new Vector3(3f, 0f, 0f), new Vector3(-3f, 0f, 0f)]));
        var lookArounds = 0;
        var last = guard.State;
        for (var i = 0; i < 60 * 8; i++)
        {
            rig.T.Frames();
            // Counts entries into LOOK_AROUND, not frames spent in it, by comparing with the state
            // one frame before.
            if (guard.State == EnemyState.LOOK_AROUND && last != EnemyState.LOOK_AROUND) lookArounds++;
            last = guard.State;
        }
        Assert.True(lookArounds >= 4, $"looked round {lookArounds} times");
        Assert.True(guard.Transform.Position.Length() < 0.31f);
    }

    [Fact]
    public void At_the_win_every_guard_stops_where_it_is_and_stays_stopped()
    {
        var rig = new Rig();
        var guard = rig.Guard(new Vector3(-3f, 0f, 0f), (new Vector3(3f, 0f, 0f), new Vector2(0.2f, 0.2f), []), (new Vector3(-3f, 0f, 0f), new Vector2(0.2f, 0.2f), []));
        rig.T.Frames(40);
        rig.Won.RaiseEvent();
        // Read straight after the event with no frame between, so a single further step would make
        // the final comparison fail.
        var at = guard.Transform.Position;
        rig.T.Frames(120);
        Assert.Equal(EnemyState.STOP_ALL_ACTIVITIES, guard.State);
        Assert.Equal(at, guard.Transform.Position);
    }
}
