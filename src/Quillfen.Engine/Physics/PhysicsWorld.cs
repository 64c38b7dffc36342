using System.Numerics;
using System.Runtime.InteropServices;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Physics;

/// <summary>
/// The host's colliders and the questions levels ask of them: rays, sphere casts, overlaps, sight lines, and the
/// trigger and collision notifications sent after the frame's updates. Colliders are kept in a uniform grid of
/// columns over the ground plane; one that covers very many columns (a floor) is kept aside and always tested.
/// Results come in collider creation order (or nearest first for ray hits), so a level behaves the same every run.
/// Nothing here allocates once its buffers have grown.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private const int LargeCellCount = 256;

    private readonly GameHost _host;
    private readonly List<Collider> _all = new(256);
    private readonly List<Collider> _large = new(16);
    private readonly Dictionary<long, List<Collider>> _cells = new(1024);
    private readonly Stack<List<Collider>> _cellPool = new();
    private readonly List<Collider> _candidates = new(256);
    private readonly List<Collider> _matches = new(64);
    private readonly List<RaycastHit> _hits = new(64);
    private List<Pair> _pairs = new(64);
    private List<Pair> _previous = new(64);
    private int _stamp;
    private Aabb _extent;
    private bool _hasExtent;

    public PhysicsWorld(GameHost host, float cellSize = 2f)
    {
        _host = host;
        CellSize = cellSize > 0f ? cellSize : throw new ArgumentOutOfRangeException(nameof(cellSize));
    }

    /// <summary>The world for this host, made and registered on first use.</summary>
    public static PhysicsWorld Get(GameHost host) => host.Services.TryGet<PhysicsWorld>() ?? Create(host);

    // Apart from Get, so the closure below is not made on every call (it would be, for the whole method).
    private static PhysicsWorld Create(GameHost host)
    {
        var w = new PhysicsWorld(host);
        host.Services.Register(w);
        // The first collider may be made inside a frame system's tick (a UI click); joining the list being walked
        // would break that walk, so inside a frame it joins from the scheduler, still before this frame's step.
        if (host.Time.InFrame) host.Scheduler.Post(() => host.AddSystem(w));
        else host.AddSystem(w);
        return w;
    }

    public float CellSize { get; }
    public FramePhase Phase => FramePhase.AfterUpdate;
    public int ColliderCount => _all.Count;

    /// <summary>Whether queries that do not say otherwise hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Read every collider's transform before each query. On by default so a query never sees last frame's
    /// positions; a level that casts many rays per frame can turn it off and call <see cref="SyncTransforms"/>.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Solid colliders closer than this count as touching for collision notifications.</summary>
    public float ContactOffset { get; set; } = 0.02f;

    // ---- registry -------------------------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        var i = IndexOf(c.Id);
        if (i >= 0) return;
        _all.Insert(~i, c);
        c.HasSynced = false;
        Sync(c);
    }

    internal void Remove(Collider c)
    {
        var i = IndexOf(c.Id);
        if (i < 0) return;
        _all.RemoveAt(i);
        Unplace(c);
    }

    private int IndexOf(int id)
    {
        int lo = 0, hi = _all.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var v = _all[mid].Id;
            if (v == id) return mid;
            if (v < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Reads every collider's transform; the ones that moved are re-placed in the grid.</summary>
    public void SyncTransforms()
    {
        // Nothing moved anywhere and no collider changed since the last pass: nothing to read.
        var version = Transform.AnyVersion;
        if (version == _syncedVersion && !_shapesChanged) return;
        _syncedVersion = version;
        _shapesChanged = false;
        for (var i = 0; i < _all.Count; i++) Sync(_all[i]);
    }

    private int _syncedVersion = int.MinValue;
    private bool _shapesChanged;

    /// <summary>A collider's size or centre changed: the next sync must read it.</summary>
    internal void ShapeDirty() => _shapesChanged = true;

    private void AutoSync()
    {
        if (AutoSyncTransforms) SyncTransforms();
    }

    internal void Sync(Collider c)
    {
        var t = c.Transform;
        if (c.HasSynced && !c.ShapeChanged && t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        var m = t.WorldMatrix;
        if (c.HasSynced && !c.ShapeChanged && m == c.SyncedMatrix) return;
        if (c.HasSynced && m != c.SyncedMatrix) c.HasMoved = true;
        c.SyncedMatrix = m;
        c.HasSynced = true;
        c.ShapeChanged = false;
        c.Shape = c.BuildShape(m);
        Place(c);
    }

    private void Place(Collider c)
    {
        var b = c.Shape.Bounds;
        _extent = _hasExtent ? _extent.Union(b) : b;
        _hasExtent = true;
        CellRange(b, out var x0, out var z0, out var x1, out var z1);
        var large = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellCount;
        if (c.Slot >= 0 && large == c.InLargeList &&
            (large || (x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ))) return;
        Unplace(c);
        c.Slot = 0;
        c.InLargeList = large;
        c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
        if (large) { _large.Add(c); return; }
        for (var x = x0; x <= x1; x++)
        for (var z = z0; z <= z1; z++)
        {
            var key = Key(x, z);
            if (!_cells.TryGetValue(key, out var list))
            {
                list = _cellPool.Count > 0 ? _cellPool.Pop() : new List<Collider>(8);
                _cells.Add(key, list);
            }
            list.Add(c);
        }
    }

    private void Unplace(Collider c)
    {
        if (c.Slot < 0) return;
        c.Slot = -1;
        if (c.InLargeList) { _large.Remove(c); return; }
        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
        for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
        {
            var key = Key(x, z);
            if (!_cells.TryGetValue(key, out var list)) continue;
            list.Remove(c);
            if (list.Count > 0) continue;
            _cells.Remove(key);
            _cellPool.Push(list);
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e9f, 1e9f));

    private void CellRange(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(b.Min.X); z0 = Cell(b.Min.Z);
        x1 = Cell(b.Max.X); z1 = Cell(b.Max.Z);
    }

    private bool Accepts(Collider c, int mask, TriggerQuery triggers, Collider? ignore)
    {
        if (c == ignore || !LayerMask.Contains(mask, c.Layer)) return false;
        if (!c.IsTrigger) return true;
        return triggers == TriggerQuery.Include || triggers == TriggerQuery.UseWorldDefault && QueriesHitTriggers;
    }

    /// <summary>Every collider whose cells meet <paramref name="box"/>, once each, into the candidate list.</summary>
    private void Gather(in Aabb box)
    {
        _candidates.Clear();
        var stamp = ++_stamp;
        for (var i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.Shape.Bounds.Overlaps(box)) _candidates.Add(c);
        }
        CellRange(box, out var x0, out var z0, out var x1, out var z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            for (var i = 0; i < _all.Count; i++)
            {
                var c = _all[i];
                if (c.QueryStamp == stamp) continue;
                c.QueryStamp = stamp;
                if (c.Shape.Bounds.Overlaps(box)) _candidates.Add(c);
            }
            return;
        }
        for (var x = x0; x <= x1; x++)
        for (var z = z0; z <= z1; z++)
        {
            if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.QueryStamp == stamp) continue;
                c.QueryStamp = stamp;
                if (c.Shape.Bounds.Overlaps(box)) _candidates.Add(c);
            }
        }
    }

    // ---- rays ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider a ray meets within <paramref name="maxDistance"/>. A ray that starts inside a collider
    /// does not hit that collider; a zero direction or a distance that is not positive hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        RaycastCore(origin, direction, maxDistance, layerMask, triggers, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All) =>
        RaycastCore(origin, direction, maxDistance, layerMask, TriggerQuery.UseWorldDefault, null, out hit);

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers,
        Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance, 0f, out var t0, out var t1)) return false;
        var best = float.PositiveInfinity;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        var stamp = ++_stamp;
        for (var i = 0; i < _large.Count; i++)
            TestRay(_large[i], origin, direction, maxDistance, mask, triggers, ignore, stamp, ref best, ref bestCollider, ref bestNormal);

        // Walk the columns the ray crosses, nearest first; stop once a hit is nearer than the next column.
        var cs = CellSize;
        var p = origin + direction * t0;
        int cx = Cell(p.X), cz = Cell(p.Z);
        var stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
        var stepZ = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        var tMaxX = stepX != 0 ? ((cx + (stepX > 0 ? 1 : 0)) * cs - origin.X) / direction.X : float.PositiveInfinity;
        var tMaxZ = stepZ != 0 ? ((cz + (stepZ > 0 ? 1 : 0)) * cs - origin.Z) / direction.Z : float.PositiveInfinity;
        var dX = stepX != 0 ? cs / MathF.Abs(direction.X) : float.PositiveInfinity;
        var dZ = stepZ != 0 ? cs / MathF.Abs(direction.Z) : float.PositiveInfinity;
        var tEnter = t0;
        var guard = (int)MathF.Min(1_000_000f, (t1 - t0) / cs * 2f + 8f);
        while (guard-- > 0)
        {
            if (tEnter > best || tEnter > t1) break;
            if (_cells.TryGetValue(Key(cx, cz), out var list))
                for (var i = 0; i < list.Count; i++)
                    TestRay(list[i], origin, direction, maxDistance, mask, triggers, ignore, stamp, ref best, ref bestCollider, ref bestNormal);
            if (tMaxX < tMaxZ) { tEnter = tMaxX; tMaxX += dX; cx += stepX; }
            else if (stepZ != 0) { tEnter = tMaxZ; tMaxZ += dZ; cz += stepZ; }
            else break;
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, origin + direction * best, bestNormal, best);
        return true;
    }

    private void TestRay(Collider c, Vector3 o, Vector3 d, float maxT, int mask, TriggerQuery triggers, Collider? ignore,
        int stamp, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (!Accepts(c, mask, triggers, ignore)) return;
        if (!c.Shape.Ray(o, d, MathF.Min(maxT, best), 0f, out var t, out var n)) return;
        if (t < best || t == best && bestCollider != null && c.Id < bestCollider.Id)
        {
            best = t;
            bestCollider = c;
            bestNormal = n;
        }
    }

    /// <summary>Normalises the direction and clips the ray to where colliders are; false when nothing can be hit.</summary>
    private bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance, float inflate, out float t0, out float t1)
    {
        t0 = t1 = 0f;
        AutoSync();
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (!_hasExtent || _all.Count == 0) return false;
        direction /= len;
        var box = _extent.Inflate(inflate + 1e-3f);
        float lo = 0f, hi = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var o = Geometry.Get(origin, i);
            var d = Geometry.Get(direction, i);
            var mn = Geometry.Get(box.Min, i);
            var mx = Geometry.Get(box.Max, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < mn || o > mx) return false;
                continue;
            }
            var a = (mn - o) / d;
            var b = (mx - o) / d;
            if (a > b) (a, b) = (b, a);
            lo = MathF.Max(lo, a);
            hi = MathF.Min(hi, b);
            if (lo > hi) return false;
        }
        t0 = lo;
        t1 = hi;
        return true;
    }

    /// <summary>Every collider the ray meets, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, Span<RaycastHit> results,
        int layerMask = LayerMask.All, TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        CastAll(origin, direction, maxDistance, 0f, results, layerMask, triggers);

    /// <summary>Sweeps a ball along a ray; the hit point is where the ball first touches. A ball that starts
    /// touching a collider does not hit it.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        SphereCastCore(origin, radius, direction, maxDistance, layerMask, triggers, null, out hit);

    internal bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        TriggerQuery triggers, Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance, radius, out var t0, out var t1)) return false;
        GatherSwept(origin, direction, t0, t1, radius);
        var best = float.PositiveInfinity;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, layerMask, triggers, ignore)) continue;
            if (!c.Shape.Ray(origin, direction, MathF.Min(maxDistance, best), radius, out var t, out var n)) continue;
            if (t < best || t == best && bestCollider != null && c.Id < bestCollider.Id) { best = t; bestCollider = c; bestNormal = n; }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, origin + direction * best - bestNormal * radius, bestNormal, best);
        return true;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, Span<RaycastHit> results,
        int layerMask = LayerMask.All, TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        CastAll(origin, direction, maxDistance, MathF.Max(0f, radius), results, layerMask, triggers);

    private int CastAll(Vector3 origin, Vector3 direction, float maxDistance, float radius, Span<RaycastHit> results,
        int mask, TriggerQuery triggers)
    {
        if (!Prepare(origin, ref direction, maxDistance, radius, out var t0, out var t1)) return 0;
        GatherSwept(origin, direction, t0, t1, radius);
        _hits.Clear();
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, mask, triggers, null)) continue;
            if (c.Shape.Ray(origin, direction, maxDistance, radius, out var t, out var n))
                _hits.Add(new RaycastHit(c, origin + direction * t - n * radius, n, t));
        }
        var span = CollectionsMarshal.AsSpan(_hits);
        span.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        var n2 = Math.Min(span.Length, results.Length);
        span[..n2].CopyTo(results);
        return n2;
    }

    private void GatherSwept(Vector3 origin, Vector3 d, float t0, float t1, float radius)
    {
        var a = origin + d * t0;
        var b = origin + d * t1;
        Gather(new Aabb(Vector3.Min(a, b), Vector3.Max(a, b)).Inflate(radius));
    }

    // ---- overlaps ------------------------------------------------------------------------------------------

    /// <summary>Colliders touching a ball, in creation order, into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = LayerMask.All,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault)
    {
        var probe = WorldShape.Round(center, center, MathF.Max(0f, radius));
        return Overlap(probe, results, layerMask, triggers);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Collider> results,
        int layerMask = LayerMask.All, TriggerQuery triggers = TriggerQuery.UseWorldDefault)
    {
        var probe = WorldShape.Box(center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents));
        return Overlap(probe, results, layerMask, triggers);
    }

    public int OverlapCapsule(Vector3 a, Vector3 b, float radius, Span<Collider> results, int layerMask = LayerMask.All,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        Overlap(WorldShape.Round(a, b, MathF.Max(0f, radius)), results, layerMask, triggers);

    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.All,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        Any(WorldShape.Round(center, center, MathF.Max(0f, radius)), layerMask, triggers, null);

    public bool CheckCapsule(Vector3 a, Vector3 b, float radius, int layerMask = LayerMask.All,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        Any(WorldShape.Round(a, b, MathF.Max(0f, radius)), layerMask, triggers, null);

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerMask.All,
        TriggerQuery triggers = TriggerQuery.UseWorldDefault) =>
        Any(WorldShape.Box(center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents)), layerMask, triggers, null);

    private int Overlap(in WorldShape probe, Span<Collider> results, int mask, TriggerQuery triggers)
    {
        AutoSync();
        Gather(probe.Bounds);
        _matches.Clear();
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accepts(c, mask, triggers, null) && WorldShape.Overlap(probe, c.Shape, 0f)) _matches.Add(c);
        }
        var span = CollectionsMarshal.AsSpan(_matches);
        span.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        var n = Math.Min(span.Length, results.Length);
        span[..n].CopyTo(results);
        return n;
    }

    private bool Any(in WorldShape probe, int mask, TriggerQuery triggers, Collider? ignore)
    {
        AutoSync();
        Gather(probe.Bounds);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accepts(c, mask, triggers, ignore) && WorldShape.Overlap(probe, c.Shape, 0f)) return true;
        }
        return false;
    }

    /// <summary>The solid colliders a capsule comes within <paramref name="reach"/> of (the mover's neighbours).</summary>
    internal List<Collider> Near(Vector3 a, Vector3 b, float reach, int mask, Collider self)
    {
        Gather(WorldShape.Round(a, b, reach).Bounds);
        _matches.Clear();
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == self || c.IsTrigger || c.GameObject == self.GameObject || !LayerMask.Contains(mask, c.Layer)) continue;
            _matches.Add(c);
        }
        CollectionsMarshal.AsSpan(_matches).Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return _matches;
    }

    // ---- sight ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether an eye looking along <paramref name="forward"/> sees <paramref name="target"/>: within
    /// <paramref name="range"/> (inclusive), at an angle strictly below <paramref name="halfAngleDegrees"/> from the
    /// forward axis, and with no solid collider of <paramref name="obstacleMask"/> on the line between. A target at
    /// the eye is seen. <paramref name="targetCollider"/>, when given, never blocks its own sight line.
    /// <paramref name="includeEdge"/> counts a point on the cone's edge as inside.
    /// </summary>
    public bool IsInCone(Vector3 eye, Vector3 forward, float halfAngleDegrees, float range, Vector3 target, int obstacleMask,
        Collider? targetCollider = null, bool includeEdge = false)
    {
        var to = target - eye;
        var dist = to.Length();
        if (!(dist <= range)) return false;
        if (dist < 1e-6f) return true;
        if (!(forward.LengthSquared() > 1e-18f)) return false;
        // In double, through atan2, so points a hair inside the edge are not lost to rounding.
        double fx = forward.X, fy = forward.Y, fz = forward.Z, tx = to.X, ty = to.Y, tz = to.Z;
        var dot = fx * tx + fy * ty + fz * tz;
        double cx = fy * tz - fz * ty, cy = fz * tx - fx * tz, cz = fx * ty - fy * tx;
        var angle = Math.Atan2(Math.Sqrt(cx * cx + cy * cy + cz * cz), dot) * (180.0 / Math.PI);
        // A point on the edge is outside; "on" allows for the rounding of a point placed there in floats.
        if (includeEdge ? !(angle <= halfAngleDegrees + 1e-4) : !(angle < halfAngleDegrees - 1e-4)) return false;
        var clear = dist - 1e-4f;
        if (clear <= 0f) return true;
        return !RaycastCore(eye, to / dist, clear, obstacleMask, TriggerQuery.Ignore, targetCollider, out _);
    }

    // ---- notifications -------------------------------------------------------------------------------------

    private struct Pair
    {
        public long Key;
        public Collider A, B;
        public bool Trigger;
        public Vector3 Point, Normal; // normal points from B towards A
    }

    public void Tick() => Step();

    /// <summary>
    /// Finds which pairs touch now and tells both objects: enter the first frame, stay while it lasts, exit when they
    /// part or one side is disabled or destroyed. Pairs are told in order of their colliders' creation.
    /// </summary>
    public void Step()
    {
        SyncTransforms();
        _pairs.Clear();
        for (var i = 0; i < _all.Count; i++)
        {
            var a = _all[i];
            if (!a.IsMoving) continue;
            Gather(a.Shape.Bounds.Inflate(ContactOffset));
            for (var j = 0; j < _candidates.Count; j++)
            {
                var b = _candidates[j];
                if (b == a || b.GameObject == a.GameObject || b.IsMoving && b.Id < a.Id) continue;
                var trigger = a.IsTrigger || b.IsTrigger;
                if (!WorldShape.Overlap(a.Shape, b.Shape, trigger ? 0f : ContactOffset)) continue;
                var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
                var pair = new Pair { Key = ((long)lo.Id << 32) | (uint)hi.Id, A = lo, B = hi, Trigger = trigger };
                if (!trigger) Contact(lo, hi, out pair.Point, out pair.Normal);
                _pairs.Add(pair);
            }
        }
        CollectionsMarshal.AsSpan(_pairs).Sort(static (x, y) => x.Key.CompareTo(y.Key));

        // Merge with last step's pairs, both sorted by key.
        int p = 0, c = 0;
        while (p < _previous.Count || c < _pairs.Count)
        {
            if (c >= _pairs.Count || p < _previous.Count && _previous[p].Key < _pairs[c].Key)
            {
                Notify(_previous[p++], Phase3.Exit);
                continue;
            }
            if (p >= _previous.Count || _pairs[c].Key < _previous[p].Key)
            {
                Enter(c++);
                continue;
            }
            var was = _previous[p++];
            var now = _pairs[c];
            if (was.Trigger != now.Trigger) { Notify(was, Phase3.Exit); Enter(c); }
            else Notify(now, Phase3.Stay);
            c++;
        }
        // A pair whose enter went unheard is forgotten, so nobody hears an exit without an enter.
        _pairs.RemoveAll(static x => x.Key < 0);
        (_previous, _pairs) = (_pairs, _previous);
    }

    /// <summary>The contact point, halfway between the two surfaces, and B's outward normal there.</summary>
    private static void Contact(Collider a, Collider b, out Vector3 point, out Vector3 normal)
    {
        Vector3 pa, pb;
        if (a.Shape.Kind == ShapeKind.Round)
        {
            b.Shape.NearestOnSegment(a.Shape.A, a.Shape.B, out var core);
            b.Shape.Surface(core, out pb, out normal, out _);
            a.Shape.Surface(pb, out pa, out _, out _);
        }
        else
        {
            var probe = b.Shape.Center;
            if (b.Shape.Kind == ShapeKind.Round) a.Shape.NearestOnSegment(b.Shape.A, b.Shape.B, out probe);
            a.Shape.Surface(probe, out pa, out _, out _);
            b.Shape.Surface(pa, out pb, out normal, out _);
        }
        point = (pa + pb) * 0.5f;
    }

    private enum Phase3 { Enter, Stay, Exit }

    private void Enter(int index)
    {
        var pair = _pairs[index];
        if (!Notify(pair, Phase3.Enter))
        {
            pair.Key = -1;
            _pairs[index] = pair;
        }
    }

    /// <summary>Both sides hear an enter or stay even when the first disables the second; a side disabled by an
    /// earlier pair's listener is skipped, and hears its exit on the next step.</summary>
    private bool Notify(in Pair pair, Phase3 phase)
    {
        if (phase != Phase3.Exit && !(pair.A.IsActiveAndEnabled && pair.B.IsActiveAndEnabled)) return false;
        if (pair.Trigger)
        {
            Tell(pair.A, pair.B, phase);
            Tell(pair.B, pair.A, phase);
        }
        else
        {
            Tell(new Collision(pair.A, pair.B, pair.Point, pair.Normal), phase);
            Tell(new Collision(pair.B, pair.A, pair.Point, -pair.Normal), phase);
        }
        return true;
    }

    private void Tell(Collider self, Collider other, Phase3 phase)
    {
        var comps = self.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerListener l || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (phase == Phase3.Enter) l.OnTriggerEnter(other);
                else if (phase == Phase3.Stay) l.OnTriggerStay(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }

    private void Tell(in Collision collision, Phase3 phase)
    {
        var comps = collision.Collider.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionListener l || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (phase == Phase3.Enter) l.OnCollisionEnter(collision);
                else if (phase == Phase3.Stay) l.OnCollisionStay(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }
}
