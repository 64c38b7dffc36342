using System.Numerics;
using Quillfen.Engine.Navigation;
using Quillfen.Engine.Physics;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>
/// The autoplay player of the stealth level. Each frame it marks the cells of a coarse grid that a guard could see
/// soon, from what the guard will do next: a walking guard's cone, widened, from where it is and from where it will
/// be a moment later, and turned towards its next corner; a standing or turning guard's cone swept round to the next
/// thing it will look at or the next point it will walk to; and the space right round any guard. Walls and shelves shade cells
/// as they shade sight. It then walks down a distance field from the exit over the cells that are clear near her
/// (further off, the guards will have moved on by the time she gets there), holds
/// still where no clear way exists, and steps out of a cell that is about to be seen. It moves only by holding the
/// stick. Nothing is allocated after it is made.
/// </summary>
public sealed class StealthBot
{
    public const float CellSize = 0.5f;
    public const float Lookahead = 0.7f;
    public const float RangeMargin = 0.7f;
    public const float AngleMargin = 20f;
    /// <summary>Beyond this distance from her, what a guard sees now says little about when she gets there: ignored.</summary>
    public const float Horizon = 4.5f;
    public const float BumpRadius = 1.1f;

    private readonly StealthLevelHolder _level;
    private readonly NavGrid _nav;
    private readonly int _w, _d;
    private readonly Vector2 _min;
    private readonly bool[] _walkable, _danger;
    private readonly int[] _dist, _queue, _parent;

    public StealthBot(StealthLevelHolder level)
    {
        _level = level;
        _nav = level.navGrid;
        _min = _nav.Min;
        _w = (int)MathF.Floor(_nav.Width * _nav.CellSize / CellSize);
        _d = (int)MathF.Floor(_nav.Depth * _nav.CellSize / CellSize);
        _walkable = new bool[_w * _d];
        _danger = new bool[_w * _d];
        _dist = new int[_w * _d];
        _queue = new int[_w * _d];
        _parent = new int[_w * _d];
        for (var z = 0; z < _d; z++)
            for (var x = 0; x < _w; x++)
                _walkable[z * _w + x] = _nav.IsWalkable(Center(x, z));
    }

    public Vector3 Center(int x, int z) => new(_min.X + (x + 0.5f) * CellSize, 0f, _min.Y + (z + 0.5f) * CellSize);

    private bool Cell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _min.X) / CellSize);
        z = (int)MathF.Floor((p.Z - _min.Y) / CellSize);
        return (uint)x < (uint)_w && (uint)z < (uint)_d;
    }

    /// <summary>Whether the grid cell holding <paramref name="p"/> was marked as soon seen on the last step.</summary>
    public bool IsDangerous(Vector3 p) => Cell(p, out var x, out var z) && _danger[z * _w + x];

    /// <summary>One frame: where to push the stick (zero: let go), fed through the heroine's own stick input.</summary>
    public Vector2 Step()
    {
        MarkDanger();
        var her = _level.player.Transform.Position;
        if (!Cell(her, out var hx, out var hz)) return Vector2.Zero;
        var here = hz * _w + hx;
        if (_danger[here])
        {
            // Seen any moment now: the nearest clear cell, whatever the way to the exit.
            return Flee(here, her);
        }
        if (!Cell(_level.exit.Position, out var ex, out var ez)) return Vector2.Zero;
        Field(ez * _w + ex, her);
        if (_dist[here] < 0) return Vector2.Zero;
        var best = here;
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var n = Neighbour(hx, hz, dx, dz);
                if (n >= 0 && _dist[n] >= 0 && _dist[n] < _dist[best]) best = n;
            }
        if (best == here) return Toward(her, _level.exit.Position);
        return Toward(her, Center(best % _w, best / _w));
    }

    private Vector2 Flee(int here, Vector3 her)
    {
        // Breadth first from her cell, through walkable cells, to the first that is clear.
        var head = 0;
        var tail = 0;
        Array.Fill(_parent, -1);
        _parent[here] = here;
        _queue[tail++] = here;
        var found = -1;
        while (head < tail && found < 0)
        {
            var c = _queue[head++];
            int cx = c % _w, cz = c / _w;
            for (var dz = -1; dz <= 1 && found < 0; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var n = Neighbour(cx, cz, dx, dz);
                    if (n < 0 || _parent[n] >= 0) continue;
                    _parent[n] = c;
                    if (!_danger[n]) { found = n; break; }
                    _queue[tail++] = n;
                }
        }
        if (found < 0) return Vector2.Zero;
        // Back along the way to the first step out of her cell.
        var step = found;
        while (_parent[step] != here) step = _parent[step];
        return Toward(her, Center(step % _w, step / _w));
    }

    // Distance in steps to the exit over clear cells; -1 where the exit cannot be reached.
    private void Field(int exit, Vector3 her)
    {
        var horizon = Horizon * Horizon;
        Array.Fill(_dist, -1);
        var head = 0;
        var tail = 0;
        _dist[exit] = 0;
        _queue[tail++] = exit;
        while (head < tail)
        {
            var c = _queue[head++];
            int cx = c % _w, cz = c / _w;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var n = Neighbour(cx, cz, dx, dz);
                    if (n < 0 || _dist[n] >= 0) continue;
                    if (_danger[n] && Vector3.DistanceSquared(Center(n % _w, n / _w), her with { Y = 0f }) < horizon) continue;
                    _dist[n] = _dist[c] + 1;
                    _queue[tail++] = n;
                }
        }
    }

    // A walkable neighbour, never across a blocked corner; -1 otherwise.
    private int Neighbour(int x, int z, int dx, int dz)
    {
        if (dx == 0 && dz == 0) return -1;
        int nx = x + dx, nz = z + dz;
        if ((uint)nx >= (uint)_w || (uint)nz >= (uint)_d) return -1;
        var n = nz * _w + nx;
        if (!_walkable[n]) return -1;
        if (dx != 0 && dz != 0 && (!_walkable[z * _w + nx] || !_walkable[nz * _w + x])) return -1;
        return n;
    }

    private static Vector2 Toward(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        if (d.LengthSquared() < 1e-6f) return Vector2.Zero;
        d = Vector2.Normalize(d);
        // The stick's x runs along world -X (see PlayerMovementController).
        return new Vector2(-d.X, d.Y);
    }

    private void MarkDanger()
    {
        Array.Clear(_danger);
        var world = PhysicsWorld.Get(_level.Host);
        foreach (var guard in _level.guards)
        {
            var fov = guard.fieldOfViewController;
            var p = guard.Transform.Position;
            var forward = EnemyMovementController.Forward(guard.Transform);
            var agent = guard.movementController.pathFollower;
            var range = fov.viewRadius + RangeMargin;
            var half = fov.viewAngle / 2f + AngleMargin;
            Mark(world, fov, p, forward, half, range);
            // Where it will look next: its walk ahead, the next corner, the thing it turns to, the next point.
            if (guard.State == EnemyState.MOVE && agent.Velocity.LengthSquared() > 1e-4f)
            {
                Mark(world, fov, p + agent.Velocity * Lookahead, forward, half, range);
                if (agent.CornerCount > 0) Sweep(world, fov, p, forward, agent.GetCorner(0) - p, half, range);
                if (agent.RemainingDistance < 1.5f && guard.currentPosition is { } arriving)
                    Sweep(world, fov, p, forward, NextLook(guard, arriving, arriving.inspectionIndex) - p, half, range);
            }
            else if (guard.State == EnemyState.LOOK_AROUND && guard.movementController.target is { } t) Sweep(world, fov, p, forward, t.Position - p, half, range);
            else if (guard.State == EnemyState.IDLE && guard.currentPosition is { } point)
                Sweep(world, fov, p, forward, NextLook(guard, point, point.inspectionIndex) - p, half, range);
        }
    }

    // The next thing a guard standing at a point turns to: its next inspection target, else the next patrol point.
    private static Vector3 NextLook(StealthEnemyController guard, PatrolPath point, int inspection)
    {
        if (inspection < point.directionsInspections.Count) return point.directionsInspections[inspection].Position;
        return guard.patrolPaths.Count > 0 ? guard.patrolPaths[guard.indexMovingPosition % guard.patrolPaths.Count].Transform.Position : guard.Transform.Position;
    }

    // Every facing a guard passes through while turning from its forward to a direction.
    private void Sweep(PhysicsWorld world, FieldOfViewController fov, Vector3 at, Vector3 forward, Vector3 to, float half, float range)
    {
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        to = Vector3.Normalize(to);
        var a = MathF.Atan2(forward.X, forward.Z);
        var delta = MathF.Atan2(to.X, to.Z) - a;
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta < -MathF.PI) delta += MathF.Tau;
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(delta) / (20f * MathF.PI / 180f)));
        for (var i = 1; i <= steps; i++)
        {
            var yaw = a + delta * i / steps;
            Mark(world, fov, at, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)), half, range);
        }
    }

    private void Mark(PhysicsWorld world, FieldOfViewController fov, Vector3 at, Vector3 forward, float half, float range)
    {
        var eye = at + new Vector3(0f, FieldOfViewController.EyeHeight, 0f);
        Cell(at - new Vector3(range, 0f, range), out var x0, out var z0);
        Cell(at + new Vector3(range, 0f, range), out var x1, out var z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(_w - 1, x1); z1 = Math.Min(_d - 1, z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * _w + x;
                if (_danger[i] || !_walkable[i]) continue;
                var c = Center(x, z);
                var flat = new Vector2(c.X - at.X, c.Z - at.Z).Length();
                if (flat < BumpRadius) { _danger[i] = true; continue; }
                if (flat > range) continue;
                var point = new Vector3(c.X, eye.Y, c.Z);
                if (world.IsInCone(eye, forward, half, range, point, fov.obstacleMask, null, includeEdge: true)) _danger[i] = true;
            }
    }
}
