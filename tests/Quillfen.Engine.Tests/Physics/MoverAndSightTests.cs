/*
 * Exercises CharacterMover's sliding movement and PhysicsWorld.IsInCone in small scenes built with
 * PhysicsRig. The mover tests place colliders, push a capsule with Move and read back its
 * position, CollisionFlags and Hits; the guard test also runs Game.Step around its moves before
 * reading the contact log. The sight tests keep the eye at the origin and vary angle, range and
 * what stands in between. xUnit builds a new instance for each test case, so colliders do not
 * carry over.
 */
using System.Numerics;
using Quillfen.Engine.Physics;

namespace Quillfen.Engine.Tests.Physics;

public class MoverTests
{
    private readonly PhysicsRig _rig = new();

    private CharacterMover Hero(Vector3 at, float radius = 0.5f)
    {
        var go = _rig.Game.Create("hero");
        go.Transform.LocalPosition = at;
        var m = go.AddComponent<CharacterMover>();
        m.Radius = radius;
        m.Height = 2f;
        // Half the height of 2, so the capsule's lowest point sits at the transform's position.
        m.Center = new Vector3(0, 1, 0);
        return m;
    }

    [Fact]
    public void OpenGround_MovesTheWholeWay()
    {
        var m = Hero(Vector3.Zero);
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(3, 0, 4)));
        Assert.Equal(new Vector3(3, 0, 4), m.Transform.Position);
        Assert.Equal(0, m.HitCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-30f)]  // the wall turned: she still slides, along its face
    public void IntoAWallAtAnAngle_SlidesAlongIt_AndReportsTheWall(float wallYaw)
    {
        var wall = _rig.Box(new Vector3(0, 1, 2), new Vector3(10, 2, 0.5f), yawDegrees: wallYaw, name: "wall");
        var m = Hero(Vector3.Zero);
        var flags = CollisionFlags.None;
        var hitWall = false;
        // Unobstructed, 30 moves would end at (3, 0, 6), well past the wall. Flags and hits are
        // gathered over the whole run, so the test does not depend on which move makes contact.
        for (var i = 0; i < 30; i++)
        {
            flags |= m.Move(new Vector3(0.1f, 0, 0.2f));
            foreach (var h in m.Hits) hitWall |= h.Collider == wall;
        }
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.True(hitWall, $"at {m.Transform.Position} flags {flags}");
        // The capsule's middle is one unit above its position. The check below reads a
        // ClosestPoint equal to the queried point as being inside the wall.
        var p = m.Transform.Position;
        // Never inside the wall, and never through it.
        Assert.True(wall.ClosestPoint(p + Vector3.UnitY) != p + Vector3.UnitY);
        var face = wall.ClosestPoint(p + Vector3.UnitY);
        Assert.InRange(Vector3.Distance(face, p + Vector3.UnitY), 0.5f, 0.56f);
        Assert.True(Vector3.Dot(p, wall.Transform.Right) > 1.5f, $"slid along the wall: {p}");
    }

    [Fact]
    public void IntoACorner_StopsInIt()
    {
        _rig.Box(new Vector3(0, 1, 2), new Vector3(10, 2, 0.5f), name: "north");
        _rig.Box(new Vector3(2, 1, 0), new Vector3(0.5f, 2, 10), name: "east");
        var m = Hero(Vector3.Zero);
        for (var i = 0; i < 40; i++) m.Move(new Vector3(0.2f, 0, 0.2f));
        var p = m.Transform.Position;
        // Wall centre 2, less half its thickness 0.25 and the capsule radius 0.5, puts the capsule
        // at 1.25 less the skin on both axes.
        Assert.Equal(2f - 0.25f - 0.5f - m.SkinWidth, p.X, 2);
        Assert.Equal(2f - 0.25f - 0.5f - m.SkinWidth, p.Z, 2);
        var before = p;
        m.Move(new Vector3(0.2f, 0, 0.2f));
        Assert.True(Vector3.Distance(before, m.Transform.Position) < 1e-3f, "no jitter in the corner");
    }

    [Fact]
    public void FastMove_DoesNotTunnelThroughAThinWall()
    {
        _rig.Box(new Vector3(0, 1, 2), new Vector3(10, 2, 0.05f), name: "pane");
        var m = Hero(Vector3.Zero);
        // One call covers z = 0 to 6 while the pane is only 0.05 thick, so checking just the end
        // position would miss it; the path has to be swept.
        m.Move(new Vector3(0, 0, 6));
        Assert.True(m.Transform.Position.Z < 2f);
    }

    [Fact]
    public void Floor_IsGround_AndSnappingKeepsHerOnIt()
    {
        _rig.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var m = Hero(new Vector3(0, 0.1f, 0));
        m.SnapToGround = true;
        // The floor's top is at y = 0 and the hero starts 0.1 above it. The move has no downward
        // part, so the Below flag and the final height of one skin width come from snapping.
        var flags = m.Move(new Vector3(1, 0, 0));
        Assert.True((flags & CollisionFlags.Below) != 0, $"at {m.Transform.Position} {flags}");
        Assert.True(m.IsGrounded);
        Assert.Equal(m.SkinWidth, m.Transform.Position.Y, 3);
        Assert.Equal(1f, m.Transform.Position.X, 3);
        // Without snapping, a step off the floor edge is just a step.
        m.SnapToGround = false;
        m.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        Assert.Equal(CollisionFlags.None, m.Move(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void BumpingAGuard_TellsTheGuard()
    {
        var guard = _rig.Capsule(new Vector3(0, 1, 2), 0.4f, 2f, name: "guard");
        var heard = new List<string>();
        guard.GameObject.AddComponent(new ContactLog(heard));
        var m = Hero(Vector3.Zero);
        m.GameObject.Tag = "Player";
        _rig.Game.Step();
        // The surfaces meet at z = 2 - 0.4 - 0.5 = 1.1, so about eleven pushes close the gap and
        // the rest press against the guard. Still only one enter is heard, and Hits holds the
        // guard after the last move.
        for (var i = 0; i < 20; i++) m.Move(new Vector3(0, 0, 0.1f));
        _rig.Game.Step();
        Assert.Equal(["Player"], heard);
        Assert.Same(guard, m.Hits[0].Collider);
        _rig.Game.Step(3);
        Assert.Single(heard);
    }

    private sealed class ContactLog(List<string> heard) : Quillfen.Engine.Core.Component, ICollisionListener
    {
        public void OnCollisionEnter(in Collision c) => heard.Add(c.Other.GameObject.Tag);
    }

    [Fact]
    public void Triggers_DoNotStopHer()
    {
        _rig.Box(new Vector3(0, 1, 2), new Vector3(10, 2, 0.5f), trigger: true);
        var m = Hero(Vector3.Zero);
        m.Move(new Vector3(0, 0, 4));
        Assert.Equal(4f, m.Transform.Position.Z, 4);
    }
}

public class SightTests
{
    private readonly PhysicsRig _rig = new();
    private const int Walls = 1 << 6;

    /// <summary>
    /// The rows assume a half angle of 30 degrees, measured from the forward axis to either side,
    /// and a range of 3. The range limit counts as inside, while the angle limit does so only with
    /// includeEdge.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Angles() => new()
    {
        // degrees off the forward axis, distance, seen, seen when the edge counts as inside
        { 0f, 2f, true, true },
        { 29.99f, 2f, true, true },    // a hair inside the edge
        { 30f, 2f, false, true },      // on the edge
        { 30.01f, 2f, false, false },
        { -29.99f, 2f, true, true },
        { -30f, 2f, false, true },
        { 0f, 3f, true, true },        // exactly at range
        { 0f, 3.001f, false, false },
        { 179f, 1f, false, false },    // behind
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Cone_AngleAndRange(float degrees, float distance, bool seen, bool seenWithEdge)
    {
        // Worked out in double and rounded to float only at the end, so the 30 degree rows stay as
        // close to the edge as float allows.
        var a = degrees * Math.PI / 180.0;
        // The guard looks along -Z; the target turns to its right by the angle.
        var target = new Vector3((float)(Math.Sin(a) * distance), 0, (float)(-Math.Cos(a) * distance));
        Assert.Equal(seen, _rig.World.IsInCone(Vector3.Zero, -Vector3.UnitZ, 30f, 3f, target, Walls));
        Assert.Equal(seenWithEdge, _rig.World.IsInCone(Vector3.Zero, -Vector3.UnitZ, 30f, 3f, target, Walls, includeEdge: true));
    }

    [Fact]
    public void Cone_AtExactly45Degrees_IsOnTheEdge()
    {
        Assert.False(_rig.World.IsInCone(Vector3.Zero, Vector3.UnitZ, 45f, 10f, new Vector3(1, 0, 1), Walls));
        Assert.True(_rig.World.IsInCone(Vector3.Zero, Vector3.UnitZ, 45.001f, 10f, new Vector3(1, 0, 1), Walls));
    }

    public enum Between { Nothing, Wall, WallOnOtherLayer, WallBehindTarget, TriggerOnWallLayer, WallAtTheEye }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.Wall, false)]
    [InlineData(Between.WallOnOtherLayer, true)]
    [InlineData(Between.WallBehindTarget, true)]
    [InlineData(Between.TriggerOnWallLayer, true)]
    public void Cone_LineOfSight(Between what, bool seen)
    {
        switch (what)
        {
            case Between.Wall: _rig.Box(new Vector3(0, 0, -2), new Vector3(2, 2, 0.2f), layer: 6); break;
            case Between.WallOnOtherLayer: _rig.Box(new Vector3(0, 0, -2), new Vector3(2, 2, 0.2f), layer: 2); break;
            // The near face is at z = -3.1 + 0.1 = -3, exactly the target's distance, and must not
            // block.
            case Between.WallBehindTarget: _rig.Box(new Vector3(0, 0, -3.1f), new Vector3(2, 2, 0.2f), layer: 6); break;
            case Between.TriggerOnWallLayer: _rig.Box(new Vector3(0, 0, -2), new Vector3(2, 2, 0.2f), layer: 6, trigger: true); break;
        }
        Assert.Equal(seen, _rig.World.IsInCone(Vector3.Zero, -Vector3.UnitZ, 30f, 5f, new Vector3(0, 0, -3), Walls));
    }

    [Fact]
    public void Cone_TargetOnTheObstacleLayer_DoesNotHideItself()
    {
        var hero = _rig.Capsule(new Vector3(0, 0, -3), 0.4f, 2f, layer: 6);
        // The sight line meets the capsule's own surface at z = -2.6, before its centre, so the
        // target blocks itself unless its collider is passed as the one to skip.
        Assert.False(_rig.World.IsInCone(Vector3.Zero, -Vector3.UnitZ, 30f, 5f, new Vector3(0, 0, -3), Walls));
        Assert.True(_rig.World.IsInCone(Vector3.Zero, -Vector3.UnitZ, 30f, 5f, new Vector3(0, 0, -3), Walls, hero));
    }

    [Fact]
    public void Cone_WallGrazingTheSightLine_Blocks()
    {
        // The wall's edge lies exactly on the line of sight.
        _rig.Box(new Vector3(1, 0, -2), new Vector3(2, 2, 0.2f), layer: 6);
        Assert.False(_rig.World.IsInCone(Vector3.Zero, -Vector3.UnitZ, 30f, 5f, new Vector3(0, 0, -3), Walls));
    }
}
