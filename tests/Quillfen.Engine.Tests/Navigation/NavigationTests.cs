/*
 * Bakes a walkability grid from physics boxes, searches paths over it and sends agents along them.
 * RoomFixture supplies a room with a desk that forces a detour and also offers an independent
 * check, which sweeps a capsule along a path through the physics world instead of asking the grid.
 * The grid tests call FindPath directly; the agent tests add a NavAgent to the same rig's game and
 * step it until it arrives. The grid is baked once in the fixture's constructor, after the boxes
 * are placed.
 */
using System.Numerics;
using Quillfen.Engine.Navigation;
using Quillfen.Engine.Physics;
using Quillfen.Engine.Tests.Physics;

namespace Quillfen.Engine.Tests.Navigation;

/// <summary>A 10 × 10 room (x, z from -5 to 5) with a desk across the middle, on layer 5.</summary>
public sealed class RoomFixture
{
    /// <summary>
    /// Mask with the bit of layer 5, the desk's layer. The floor is on layer 0 and so blocks
    /// neither the bake nor the capsule check.
    /// </summary>
    public const int Obstacles = 1 << 5;
    public PhysicsRig Rig { get; } = new();

    public RoomFixture(bool wallOff = false)
    {
        Rig.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor"); // layer 0: not an obstacle
        // The desk spans x from -3 to 5 at z = 0, leaving a gap on the left (x < -3).
        Rig.Box(new Vector3(1, 0.5f, 0), new Vector3(8, 1, 1), layer: 5, name: "desk");
        // Fills x from -5 to -3, the only gap beside the desk, so the halves of the room are cut
        // off from each other.
        if (wallOff) Rig.Box(new Vector3(-4, 0.5f, 0), new Vector3(2, 1, 1), layer: 5, name: "plug");
        // Must follow the boxes, as those added later would be missing from the grid. Cells are
        // 0.25 wide and obstacles grow by 0.3, the agent's radius, so a path can be treated as the
        // track of a point.
        Grid = NavGrid.Bake(Rig.World, new Vector2(-5, -5), new Vector2(5, 5), 0f, 0.25f, 0.3f, 1.8f, Obstacles);
    }

    public NavGrid Grid { get; }

    /// <summary>Whether a point agent of the baked radius could walk the whole polyline.</summary>
    public bool Walkable(List<Vector3> path)
    {
        // Tests 51 points on each leg, its two ends included. A path with fewer than two points
        // has no legs and passes, so callers check separately that it isn't empty.
        for (var i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            for (var s = 0; s <= 50; s++)
            {
                var p = Vector3.Lerp(a, b, s / 50f);
                // The radius is 0.29, a little under the baked 0.3, so a path that runs exactly
                // along the grown edge isn't rejected for rounding. The capsule reaches from 0.06
                // to 1.79 in height, just clear of the floor.
                if (Rig.World.CheckCapsule(p + new Vector3(0, 0.35f, 0), p + new Vector3(0, 1.5f, 0), 0.29f, Obstacles)) return false;
            }
        }
        return true;
    }

    public static float Length(List<Vector3> path)
    {
        var sum = 0f;
        for (var i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }
}

public class NavGridTests
{
    [Fact]
    public void Bake_BlocksTheDeskGrownByTheAgentRadius_NotTheFloor()
    {
        var room = new RoomFixture();
        Assert.True(room.Grid.IsWalkable(new Vector3(0, 0, 2)));
        Assert.False(room.Grid.IsWalkable(new Vector3(0, 0, 0)));
        Assert.False(room.Grid.IsWalkable(new Vector3(0, 0, 0.7f)));   // within 0.3 of the desk's side at 0.5
        Assert.True(room.Grid.IsWalkable(new Vector3(0, 0, 0.9f)));
        // The desk ends at x = -3, so this point is only 0.2 away, less than the radius of 0.3.
        // The point at -4 is a full 1 away.
        Assert.False(room.Grid.IsWalkable(new Vector3(-3.2f, 0, 0)));  // round the desk's end
        Assert.True(room.Grid.IsWalkable(new Vector3(-4f, 0, 0)));
    }

    [Fact]
    public void Path_AroundTheDesk_IsClearShortAndStraightened()
    {
        var room = new RoomFixture();
        var path = new List<Vector3>();
        Assert.True(room.Grid.FindPath(new Vector3(2, 0, -2), new Vector3(2, 0, 2), path));
        Assert.Equal(new Vector3(2, 0, -2), path[0]);
        Assert.Equal(new Vector3(2, 0, 2), path[^1]);
        Assert.True(room.Walkable(path));
        // Round the left end: two corners there, not a staircase of cells.
        Assert.InRange(path.Count, 3, 5);
        // The shortest way round the grown desk: to its corner, along its end, and back.
        var direct = 2 * Vector2.Distance(new Vector2(2, 2), new Vector2(-3.3f, 0.8f)) + 1.6f;
        Assert.InRange(RoomFixture.Length(path), direct - 0.1f, direct + 0.8f);
    }

    [Fact]
    public void Path_InTheOpen_IsOneStraightLine()
    {
        var room = new RoomFixture();
        var path = new List<Vector3>();
        Assert.True(room.Grid.FindPath(new Vector3(-4, 0, 2), new Vector3(4, 0, 4), path));
        Assert.Equal([new Vector3(-4, 0, 2), new Vector3(4, 0, 4)], path);
    }

    public enum Target { InsideTheDesk, OffTheGrid, WalledOff }

    [Theory]
    [InlineData(Target.InsideTheDesk)]
    [InlineData(Target.OffTheGrid)]
    [InlineData(Target.WalledOff)]
    public void Unreachable_IsFalse_OrTheNearestReachablePointWhenAsked(Target target)
    {
        var room = new RoomFixture(wallOff: target == Target.WalledOff);
        var to = target switch
        {
            Target.InsideTheDesk => new Vector3(0, 0, 0),
            Target.OffTheGrid => new Vector3(0, 0, 9),
            _ => new Vector3(2, 0, 2),
        };
        // Starts with a stale point, so the empty list below proves that a failed search clears
        // what the caller passed in.
        var path = new List<Vector3> { Vector3.One };
        Assert.False(room.Grid.FindPath(new Vector3(2, 0, -2), to, path));
        Assert.Empty(path);

        // The result stays false even though a path is given: it tells whether the target itself
        // was reached, so callers who accept the nearest point must look at the list.
        Assert.False(room.Grid.FindPath(new Vector3(2, 0, -2), to, path, nearestIfUnreachable: true));
        Assert.NotEmpty(path);
        Assert.True(room.Walkable(path));
        var end = path[^1];
        Assert.True(room.Grid.IsWalkable(end));
        if (target == Target.WalledOff) Assert.True(end.Z < 0f, "stays on its own side");
        else Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(to.X, to.Z)) < (target == Target.OffTheGrid ? 4.5f : 1f));
    }

    [Fact]
    public void FromInsideAGrownObstacle_StepsOutFirst()
    {
        var room = new RoomFixture();
        var path = new List<Vector3>();
        // The desk's side is at z = -0.5 and its grown edge at -0.8, so the start is blocked yet
        // only 0.15 from open ground.
        var from = new Vector3(2, 0, -0.65f); // in the desk's grown margin, not in the desk
        Assert.False(room.Grid.IsWalkable(from));
        Assert.True(room.Grid.FindPath(from, new Vector3(2, 0, -3), path));
        Assert.Equal(from, path[0]);
        // The path begins at the true position, and its next point must already be in the open and
        // close by, so an agent pushed into the margin can get out.
        Assert.True(room.Grid.IsWalkable(path[1]));
        Assert.True(Vector3.Distance(from, path[1]) < 0.5f);
        Assert.Equal(new Vector3(2, 0, -3), path[^1]);
    }

    [Fact]
    public void Diagonals_NeverCutABlockedCorner()
    {
        // Three by three cells of size 1. Blocking (1, 0) and (0, 1) closes both straight ways out
        // of the start cell (0, 0), which leaves only the diagonal to (1, 1).
        var grid = new NavGrid(Vector2.Zero, new Vector2(3, 3), 0f, 1f);
        // Two blocked cells touching at a corner: the diagonal between them is shut.
        grid.SetWalkable(1, 0, false);
        grid.SetWalkable(0, 1, false);
        var path = new List<Vector3>();
        Assert.False(grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), path));
        grid.SetWalkable(0, 1, true);
        Assert.True(grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), path));
        Assert.True(grid.Clear(path[0], path[1]));
        // The line passes exactly through (1, 1), a corner of the blocked cell (1, 0); touching it
        // is enough to count as blocked.
        Assert.False(grid.Clear(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f)), "grazes the blocked cell's corner");
        // Start, one corner and end: the path has to go up through the reopened cell before it
        // turns towards the target.
        Assert.Equal(3, path.Count);
    }

    [Fact]
    public void SamePath_EveryTime()
    {
        var room = new RoomFixture();
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        room.Grid.FindPath(new Vector3(4, 0, -4), new Vector3(-4, 0, 4), a);
        // A different search in between, into the list that is reused below. Neither leftovers in
        // the grid nor old points in the list may change the result.
        room.Grid.FindPath(new Vector3(0, 0, 3), new Vector3(0, 0, -3), b);
        room.Grid.FindPath(new Vector3(4, 0, -4), new Vector3(-4, 0, 4), b);
        Assert.Equal(a, b);
    }
}

public class NavAgentTests
{
    private static NavAgent Guard(RoomFixture room, Vector3 at)
    {
        var go = room.Rig.Game.Create("guard");
        // Placed before the agent component is added, so the agent starts from its intended
        // position.
        go.Transform.LocalPosition = at;
        var agent = go.AddComponent<NavAgent>();
        agent.Grid = room.Grid;
        agent.Speed = 2f;
        return agent;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    public void WalksRoundTheDesk_AndStopsAtTheStoppingDistance(float stopping)
    {
        var room = new RoomFixture();
        var agent = Guard(room, new Vector3(2, 0, -2));
        agent.StoppingDistance = stopping;
        var arrivals = 0;
        agent.Arrived += _ => arrivals++;
        Assert.True(agent.SetDestination(new Vector3(2, 0, 2)));
        Assert.True(agent.HasPath);
        // Taken before the walk. The way round is about 12.5 long and the straight line only 4, so
        // a total above 8 shows that the distance is measured along the path.
        var total = agent.RemainingDistance;
        var path = new List<Vector3> { agent.Transform.Position };
        Assert.True(room.Rig.Game.Host.RunUntil(() => agent.HasArrived, 600));
        // Goes on for a few frames after arrival, so an Arrived event that fired again would be
        // counted.
        room.Rig.Game.Step(10);
        Assert.Equal(1, arrivals);
        Assert.False(agent.HasPath);
        var left = Vector3.Distance(agent.Transform.Position, new Vector3(2, 0, 2));
        // The last leg is longer than the largest stopping distance, so the agent halts on it and
        // its straight distance to the target equals the distance left along the path.
        Assert.InRange(left, stopping - 0.01f, stopping + 0.01f);
        Assert.Equal(stopping, agent.RemainingDistance, 2);
        Assert.True(total > 8f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void NeverStepsIntoTheDesk_AndFacesWhereItWalks()
    {
        var room = new RoomFixture();
        var agent = Guard(room, new Vector3(2, 0, -2));
        agent.AngularSpeed = 1e6f; // turns at once, so its facing is its heading every frame
        agent.SetDestination(new Vector3(2, 0, 2));
        var trail = new List<Vector3>();
        // The limit ends the loop if the agent gets stuck; HasArrived is then checked below.
        for (var i = 0; i < 400 && !agent.HasArrived; i++)
        {
            var before = agent.Transform.Position;
            room.Rig.Game.Step();
            trail.Add(agent.Transform.Position);
            var moved = agent.Transform.Position - before;
            // With no corners left there is no heading to compare.
            if (agent.CornerCount == 0) continue;
            // Only the position's height is zeroed, because `with` binds tighter than the minus.
            // Corners lie at height 0, so the difference is flat.
            var ahead = agent.GetCorner(0) - agent.Transform.Position with { Y = 0 };
            // Very close to a corner the direction is ill-defined, and normalizing a zero vector
            // would give NaN, so those frames are passed over.
            if (ahead.Length() > 0.05f) Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(ahead)) > 0.99f);
        }
        Assert.True(agent.HasArrived);
        // The agent's real positions are tested against the physics world, which would catch
        // corners cut between path points.
        Assert.True(room.Walkable(trail));
    }

    [Fact]
    public void StoppedOrDisabled_HoldsStill_AndCarriesOnAfter()
    {
        var room = new RoomFixture();
        var agent = Guard(room, new Vector3(-4, 0, -4));
        agent.SetDestination(new Vector3(4, 0, -4));
        room.Rig.Game.Step(10);
        var at = agent.Transform.Position;
        // Both ways of halting are tried in turn, and SetDestination isn't called again, so the
        // path must survive each of them for the agent to reach x = 4.
        agent.IsStopped = true;
        room.Rig.Game.Step(10);
        Assert.Equal(at, agent.Transform.Position);
        agent.IsStopped = false;
        agent.Enabled = false;
        room.Rig.Game.Step(10);
        Assert.Equal(at, agent.Transform.Position);
        agent.Enabled = true;
        Assert.True(room.Rig.Game.Host.RunUntil(() => agent.HasArrived, 600));
        Assert.Equal(4f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void DestinationAtItsFeet_ArrivesAtOnce()
    {
        var room = new RoomFixture();
        var agent = Guard(room, new Vector3(-4, 0, -4));
        // A path of no length still counts as found, and one frame is enough to report the
        // arrival.
        Assert.True(agent.SetDestination(new Vector3(-4, 0, -4)));
        room.Rig.Game.Step();
        Assert.True(agent.HasArrived);
        Assert.Equal(new Vector3(-4, 0, -4), agent.Transform.Position);
    }

    [Fact]
    public void NoGrid_NoPath()
    {
        var room = new RoomFixture();
        var agent = Guard(room, Vector3.Zero);
        agent.Grid = null;
        Assert.False(agent.SetDestination(new Vector3(3, 0, 3)));
        Assert.False(agent.HasPath);
        // With no grid of its own, the agent falls back on the one registered with the host's
        // services. It is looked up when the destination is set, so registering it after the agent
        // was created is early enough.
        room.Rig.Game.Host.Services.Register(room.Grid);
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));
    }
}
