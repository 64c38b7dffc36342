using System.Numerics;
using Quillfen.Engine.Physics;

namespace Quillfen.Engine.Navigation;

/// <summary>
/// A walkable grid over a floor rectangle, baked from the physics world: a cell is blocked when an upright capsule
/// of the agent's radius and height standing on its centre would touch a solid collider of the obstacle mask, so
/// obstacles are grown by the agent's radius. Paths are A* over the eight neighbours, never cutting a blocked
/// corner, then pulled straight wherever the grid has a clear line. Search buffers are reused between calls.
/// </summary>
public sealed class NavGrid
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);
    private readonly bool[] _walkable;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _openStamp;
    private readonly int[] _closedStamp;
    private readonly List<int> _cells = new(256);
    private int[] _heapNode = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private int _stamp;

    public NavGrid(Vector2 min, Vector2 max, float floorY, float cellSize)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (!(max.X > min.X && max.Y > min.Y)) throw new ArgumentException("The floor rectangle is empty.", nameof(max));
        Min = min;
        FloorY = floorY;
        CellSize = cellSize;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        var n = Width * Depth;
        _walkable = new bool[n];
        Array.Fill(_walkable, true);
        _g = new float[n];
        _parent = new int[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
    }

    /// <summary>Bakes a grid over the floor rectangle (x, z from <paramref name="min"/> to <paramref name="max"/>).</summary>
    public static NavGrid Bake(PhysicsWorld world, Vector2 min, Vector2 max, float floorY, float cellSize,
        float agentRadius, float agentHeight, int obstacleMask)
    {
        var grid = new NavGrid(min, max, floorY, cellSize);
        grid.Rebake(world, agentRadius, agentHeight, obstacleMask);
        return grid;
    }

    /// <summary>Marks cells again from the colliders where they are now (a door opened, a desk moved).</summary>
    public void Rebake(PhysicsWorld world, float agentRadius, float agentHeight, int obstacleMask)
    {
        var r = MathF.Max(agentRadius, 1e-3f);
        // Lifted a little, so the floor under the capsule never counts as an obstacle.
        var bottom = FloorY + r + 0.05f;
        var top = FloorY + MathF.Max(agentHeight - r, r + 0.05f);
        for (var z = 0; z < Depth; z++)
        for (var x = 0; x < Width; x++)
        {
            var c = CellCenter(x, z);
            _walkable[z * Width + x] = !world.CheckCapsule(new Vector3(c.X, bottom, c.Z), new Vector3(c.X, MathF.Max(top, bottom), c.Z),
                r, obstacleMask, TriggerQuery.Ignore);
        }
    }

    public Vector2 Min { get; }
    public float FloorY { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }

    public Vector3 CellCenter(int x, int z) => new(Min.X + (x + 0.5f) * CellSize, FloorY, Min.Y + (z + 0.5f) * CellSize);

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];

    public bool IsWalkable(Vector3 p) => TryCell(p, out var x, out var z) && IsWalkable(x, z);

    public void SetWalkable(int x, int z, bool walkable)
    {
        if ((uint)x < (uint)Width && (uint)z < (uint)Depth) _walkable[z * Width + x] = walkable;
    }

    public bool TryCell(Vector3 p, out int x, out int z)
    {
        var fx = (p.X - Min.X) / CellSize;
        var fz = (p.Z - Min.Y) / CellSize;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return fx >= 0f && fz >= 0f && x < Width && z < Depth;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="result"/> (cleared first): the
    /// start, the corners, the end, at floor height. From inside a blocked cell it first leaves by the nearest open
    /// cell. False when the end cannot be reached (blocked, off the grid, walled off), unless
    /// <paramref name="nearestIfUnreachable"/> asks for a path to the reachable cell nearest the end instead.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> result, bool nearestIfUnreachable = false)
    {
        result.Clear();
        if (!float.IsFinite(from.X + from.Z + to.X + to.Z)) return false;
        ClampCell(from, out var sx, out var sz);
        var start = sz * Width + sx;
        if (!_walkable[start] && !NearestWalkable(sx, sz, out start)) return false;
        var goalOnGrid = TryCell(to, out var gx, out var gz);
        var goal = goalOnGrid && _walkable[gz * Width + gx] ? gz * Width + gx : -1;
        if (goal < 0 && !nearestIfUnreachable) return false;

        var reached = Search(start, goal, to, out var nearest);
        if (!reached && !nearestIfUnreachable) return false;
        var end = reached ? goal : nearest;

        _cells.Clear();
        for (var n = end; n != start; n = _parent[n]) _cells.Add(n);
        _cells.Add(start);
        _cells.Reverse();

        var first = Flat(from);
        var last = reached ? Flat(to) : CellCenter(end % Width, end / Width);
        result.Add(first);
        var anchor = first;
        var startBlocked = !IsWalkable(first);
        if (startBlocked)
        {
            anchor = CellCenter(start % Width, start / Width);
            if (anchor != first) result.Add(anchor);
        }
        // String pulling: keep a corner only where the straight line from the last kept point is blocked.
        for (var i = 1; i < _cells.Count; i++)
        {
            var next = i + 1 < _cells.Count ? CellCenter(_cells[i + 1] % Width, _cells[i + 1] / Width) : last;
            if (Clear(anchor, next)) continue;
            anchor = CellCenter(_cells[i] % Width, _cells[i] / Width);
            result.Add(anchor);
        }
        if (result[^1] != last) result.Add(last);
        return reached;
    }

    private Vector3 Flat(Vector3 p) => new(p.X, FloorY, p.Z);

    private void ClampCell(Vector3 p, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - Min.X) / CellSize), 0, Width - 1);
        z = Math.Clamp((int)MathF.Floor((p.Z - Min.Y) / CellSize), 0, Depth - 1);
    }

    private bool NearestWalkable(int cx, int cz, out int cell)
    {
        var max = Math.Max(Width, Depth);
        for (var ring = 1; ring <= max; ring++)
        {
            var best = -1;
            var bestD = float.PositiveInfinity;
            for (var z = cz - ring; z <= cz + ring; z++)
            for (var x = cx - ring; x <= cx + ring; x++)
            {
                if (Math.Abs(x - cx) != ring && Math.Abs(z - cz) != ring) continue;
                if (!IsWalkable(x, z)) continue;
                float d = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                if (d < bestD) { bestD = d; best = z * Width + x; }
            }
            if (best >= 0) { cell = best; return true; }
        }
        cell = -1;
        return false;
    }

    private float Heuristic(int cell, Vector3 target)
    {
        var c = CellCenter(cell % Width, cell / Width);
        var dx = MathF.Abs(c.X - target.X) / CellSize;
        var dz = MathF.Abs(c.Z - target.Z) / CellSize;
        return MathF.Max(dx, dz) + (Sqrt2 - 1f) * MathF.Min(dx, dz);
    }

    /// <summary>A* from start; with no goal (or an unreachable one) it spreads over everything reachable and
    /// reports the cell nearest the target.</summary>
    private bool Search(int start, int goal, Vector3 target, out int nearest)
    {
        var stamp = ++_stamp;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = start;
        _openStamp[start] = stamp;
        Push(start, Heuristic(start, target));
        nearest = start;
        var nearestH = Heuristic(start, target);
        while (_heapCount > 0)
        {
            var cur = Pop();
            if (_closedStamp[cur] == stamp) continue;
            _closedStamp[cur] = stamp;
            if (cur == goal) return true;
            var h = Heuristic(cur, target);
            if (h < nearestH) { nearestH = h; nearest = cur; }
            int x = cur % Width, z = cur / Width;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = x + dx, nz = z + dz;
                if (!IsWalkable(nx, nz)) continue;
                // A diagonal step needs both cells beside it open.
                if (dx != 0 && dz != 0 && (!IsWalkable(x + dx, z) || !IsWalkable(x, z + dz))) continue;
                var n = nz * Width + nx;
                if (_closedStamp[n] == stamp) continue;
                var g = _g[cur] + (dx != 0 && dz != 0 ? Sqrt2 : 1f);
                if (_openStamp[n] == stamp && g >= _g[n]) continue;
                _openStamp[n] = stamp;
                _g[n] = g;
                _parent[n] = cur;
                Push(n, g + Heuristic(n, target));
            }
        }
        return false;
    }

    /// <summary>Whether the straight segment a-b crosses only open cells, and passes no blocked corner.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var ax = (a.X - Min.X) / CellSize;
        var az = (a.Z - Min.Y) / CellSize;
        var bx = (b.X - Min.X) / CellSize;
        var bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        var dx = bx - ax;
        var dz = bz - az;
        var sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tMaxX = sx != 0 ? ((sx > 0 ? x + 1 - ax : ax - x) / MathF.Abs(dx)) : float.PositiveInfinity;
        var tMaxZ = sz != 0 ? ((sz > 0 ? z + 1 - az : az - z) / MathF.Abs(dz)) : float.PositiveInfinity;
        var tdX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tdZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 4;
        while (guard-- > 0)
        {
            if (!IsWalkable(x, z)) return false;
            if (x == ex && z == ez) return true;
            if (MathF.Min(tMaxX, tMaxZ) > 1f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both cells beside it must be open.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tMaxX += tdX; tMaxZ += tdZ;
            }
            else if (tMaxX < tMaxZ) { x += sx; tMaxX += tdX; }
            else { z += sz; tMaxZ += tdZ; }
        }
        return IsWalkable(ex, ez);
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Less(key, node, _heapKey[p], _heapNode[p])) break;
            _heapNode[i] = _heapNode[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var n = --_heapCount;
        if (n == 0) return top;
        var node = _heapNode[n];
        var key = _heapKey[n];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n) break;
            var r = l + 1;
            var c = r < n && Less(_heapKey[r], _heapNode[r], _heapKey[l], _heapNode[l]) ? r : l;
            if (!Less(_heapKey[c], _heapNode[c], key, node)) break;
            _heapNode[i] = _heapNode[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
    }

    // Ties go to the lower cell index, so the same request always gives the same path.
    private static bool Less(float ka, int na, float kb, int nb) => ka < kb || ka == kb && na < nb;
}
