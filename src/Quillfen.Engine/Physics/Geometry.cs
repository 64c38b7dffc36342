/*
 * Builds world-space collider shapes and answers distance, overlap and ray queries about them. The
 * Round and Box factories fill a WorldShape together with its bounds, and its methods then branch
 * on Kind. Round shapes work directly in world space, while box point and ray queries go into the
 * box's own frame, call the Geometry helpers there and turn normals back. CharacterMover, for
 * instance, asks NearestOnSegment for depth and passes the point it finds to Surface for the push
 * direction. Nothing here keeps shared state, and ray directions must have unit length.
 */
using System.Numerics;

namespace Quillfen.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Comparisons are inclusive, so boxes that only share a face, edge or corner count as
    /// overlapping.
    /// </summary>
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Aabb Inflate(float by) => new(Min - new Vector3(by), Max + new Vector3(by));
    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}

internal enum ShapeKind { Round, Box }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are both a segment swept by a radius (a sphere's segment
/// has no length), so every pair test is round-round, round-box or box-box.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the fields below carry data. Reading the other kind's fields gives
    /// defaults, not an error.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 A, B;          // round: the segment's ends
    public float Radius;          // round
    public Vector3 Center;        // box
    public Quaternion Rotation;   // box
    public Vector3 Half;          // box
    /// <summary>
    /// Computed once by the factories, so changing another field afterwards leaves it stale; build
    /// a new shape instead.
    /// </summary>
    public Aabb Bounds;

    public static WorldShape Round(Vector3 a, Vector3 b, float r)
    {
        var s = new WorldShape { Kind = ShapeKind.Round, A = a, B = b, Radius = r, Rotation = Quaternion.Identity };
        s.Bounds = new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = half };
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The rows of the matrix are the box's axes in world space. Summing each axis's absolute
        // share gives the tightest world box: half extents (1, 1, 1) turned 45 degrees about Y
        // reach 0.707 + 0.707 = 1.414 along X and Z, and still 1 along Y.
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        s.Bounds = new Aabb(center - ext, center + ext);
        return s;
    }

    /// <summary>
    /// The conjugate undoes the rotation only because the quaternion has unit length. No scale is
    /// involved, so distances measured in local space are also world distances.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
    public readonly Vector3 DirToLocal(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));
    public readonly Vector3 DirToWorld(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>Signed distance from a point to the shape (negative inside).</summary>
    public readonly float SignedDistance(Vector3 p)
    {
        if (Kind == ShapeKind.Round) return Vector3.Distance(p, Geometry.ClosestOnSegment(A, B, p)) - Radius;
        return Geometry.BoxSignedDistance(ToLocal(p), Half);
    }

    /// <summary>The nearest surface point and the outward normal there, from a point inside or outside.</summary>
    public readonly void Surface(Vector3 p, out Vector3 point, out Vector3 normal, out float signedDistance)
    {
        if (Kind == ShapeKind.Round)
        {
            var c = Geometry.ClosestOnSegment(A, B, p);
            var d = p - c;
            var len = d.Length();
            // A point on the segment itself has no outward direction, so up is chosen. This avoids
            // dividing by zero, and CharacterMover is then pushed upward and counts the contact as
            // ground.
            normal = len > 1e-7f ? d / len : Vector3.UnitY;
            point = c + normal * Radius;
            signedDistance = len - Radius;
            return;
        }
        var q = ToLocal(p);
        // Clamping changes the point only when it lies outside, and then gives the nearest point
        // of the box. An unchanged point is inside or on a face and needs the face search further
        // down.
        var clamped = Vector3.Clamp(q, -Half, Half);
        if (clamped != q)
        {
            var d = q - clamped;
            var len = d.Length();
            normal = DirToWorld(d / len);
            point = Center + DirToWorld(clamped);
            signedDistance = len;
            return;
        }
        // Inside: out through the nearest face.
        var dx = Half.X - MathF.Abs(q.X);
        var dy = Half.Y - MathF.Abs(q.Y);
        var dz = Half.Z - MathF.Abs(q.Z);
        Vector3 n;
        // The smallest depth wins, with ties going to X, then Y. With Half (1, 2, 1) and q (0.8,
        // 0, 0) the depths are 0.2, 2 and 1, so the normal is +X, clamped.X becomes 1 and the
        // signed distance is -0.2.
        if (dx <= dy && dx <= dz) { n = new Vector3(q.X >= 0 ? 1 : -1, 0, 0); clamped.X = n.X * Half.X; signedDistance = -dx; }
        else if (dy <= dz) { n = new Vector3(0, q.Y >= 0 ? 1 : -1, 0); clamped.Y = n.Y * Half.Y; signedDistance = -dy; }
        else { n = new Vector3(0, 0, q.Z >= 0 ? 1 : -1); clamped.Z = n.Z * Half.Z; signedDistance = -dz; }
        normal = DirToWorld(n);
        point = Center + DirToWorld(clamped);
    }

    /// <summary>The parameter on segment a-b where it comes nearest this shape, and the distance there.</summary>
    public readonly float NearestOnSegment(Vector3 a, Vector3 b, out Vector3 at)
    {
        // The result has this shape's radius taken off but not the caller's: a caller sweeping its
        // own radius along a-b compares the result with that radius. The out value is a point on
        // a-b, not a parameter.
        if (Kind == ShapeKind.Round)
        {
            Geometry.ClosestSegmentSegment(a, b, A, B, out at, out var other);
            return Vector3.Distance(at, other) - Radius;
        }
        // With no length there is nothing to search, as each probe would land on the same point.
        if (a == b)
        {
            at = a;
            return SignedDistance(a);
        }
        // The distance to a convex shape is convex along a segment: a golden-section search finds its least.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        // The probes start at about 0.382 and 0.618. Because g * g equals 1 - g, one of them falls
        // on a probe position of the shortened interval, so a pass needs just one new distance.
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        var f1 = SignedDistance(Vector3.Lerp(a, b, x1));
        var f2 = SignedDistance(Vector3.Lerp(a, b, x2));
        for (var i = 0; i < 40; i++)
        {
            // The least value lies on the side of the smaller probe, so the far end is cut off.
            // The surviving probe must be moved over before its old variable is overwritten. Forty
            // passes shrink the interval to about 4e-9 of the segment, finer than a float resolves
            // near 1.
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = SignedDistance(Vector3.Lerp(a, b, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = SignedDistance(Vector3.Lerp(a, b, x2)); }
        }
        var t = (lo + hi) * 0.5f;
        var best = SignedDistance(Vector3.Lerp(a, b, t));
        // The search only closes in on 0 or 1 without reaching them, so both ends are measured
        // too, and a nearest point at an end comes out exact.
        var fa = SignedDistance(a);
        var fb = SignedDistance(b);
        if (fa < best) { best = fa; t = 0f; }
        if (fb < best) { best = fb; t = 1f; }
        at = Vector3.Lerp(a, b, t);
        return best;
    }

    /// <summary>Whether two shapes touch or come within <paramref name="tolerance"/> of each other.</summary>
    public static bool Overlap(in WorldShape s, in WorldShape o, float tolerance)
    {
        // Whichever shape is round lends its segment as the probe and its radius as the reach.
        // Only two boxes are left for the separating-axis test.
        if (s.Kind == ShapeKind.Round) return o.NearestOnSegment(s.A, s.B, out _) <= s.Radius + tolerance;
        if (o.Kind == ShapeKind.Round) return s.NearestOnSegment(o.A, o.B, out _) <= o.Radius + tolerance;
        return Geometry.BoxesOverlap(s, o, tolerance);
    }

    /// <summary>Where a ray first enters the shape within [0, maxT], inflated by <paramref name="inflate"/>;
    /// false when it misses or the origin is already inside.</summary>
    public readonly bool Ray(Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 normal)
    {
        // The radius grows by the inflation, so sweeping a sphere becomes a plain ray against a
        // thicker capsule. The direction needs unit length for t to be a distance comparable with
        // maxT.
        if (Kind == ShapeKind.Round)
            return Geometry.RayCapsule(o, d, A, B, Radius + inflate, out t, out normal) && t <= maxT;
        var lo = ToLocal(o);
        var ld = DirToLocal(d);
        bool hit = inflate <= 0f
            ? Geometry.RayBox(lo, ld, Half, out t, out normal)
            : Geometry.RayRoundedBox(lo, ld, Half, inflate, out t, out normal);
        if (!hit || t > maxT) return false;
        // The helpers give the normal in box space. On a false return it has not been turned, so
        // use it only after a hit.
        normal = DirToWorld(normal);
        return true;
    }
}

internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Guards the division below; for a sphere, whose ends coincide, this returns its centre.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        // The first segment is a point here, so this is just its projection onto the second, held
        // within the ends.
        if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s starts at 0 and the steps
                // below find a matching t.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0), s is 0.25 and t comes out at -0.5; t
                // becomes 0, s stays 0.25, and the points are (1,0,0) and (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static float BoxSignedDistance(Vector3 q, Vector3 half)
    {
        var d = Vector3.Abs(q) - half;
        // At most one of the two terms is non-zero. With half (1, 1, 1), the point (2, 0, 0) gives
        // 1 + 0, and (0.5, 0, 0) gives 0 - 0.5.
        var outside = Vector3.Max(d, Vector3.Zero).Length();
        var inside = MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
        return outside + inside;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        // Outside the sphere and heading away from its centre, so both roots lie behind the start.
        if (cc > 0f && b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root is the entry. From (-5, 0, 0) along +X at a unit sphere on the origin, b
        // is -5, cc is 24 and disc is 1, so t is 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false; // starts inside
        return true;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r): the union of the side and the two end spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var ba = b - a;
        var oa = o - a;
        var baba = Vector3.Dot(ba, ba);
        // A start inside never hits.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) < r * r) return false;
        var found = false;
        if (baba > 1e-12f)
        {
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = Vector3.Dot(oa, oa);
            // Shrinks towards zero as the ray lines up with the axis. The side is then skipped,
            // since such a ray can only enter through an end sphere.
            var qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                var qb = baba * rdoa - baoa * bard;
                var qc = baba * oaoa - baoa * baoa - r * r * baba;
                var h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis scaled by baba: 0 at a, baba at b. Hits outside that
                    // range are on the endless cylinder beyond the capsule and are left to the end
                    // spheres.
                    var y = baoa + tc * bard;
                    if (tc >= 0f && y >= 0f && y <= baba)
                    {
                        t = tc;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ba * (y / baba)));
                        found = true;
                    }
                }
            }
        }
        // Whole spheres are tested, not just their outer halves. That is harmless because the
        // start is outside the capsule and the smallest t of the parts is where the ray enters
        // their union.
        if (RaySphere(o, d, a, r, out var ts) && ts < t) { t = ts; normal = Vector3.Normalize(o + d * ts - a); found = true; }
        if (baba > 1e-12f && RaySphere(o, d, b, r, out ts) && ts < t) { t = ts; normal = Vector3.Normalize(o + d * ts - b); found = true; }
        return found;
    }

    /// <summary>Slab test in the box's own space; false when the origin is inside.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var hi = Get(half, i);
            // The ray runs parallel to these two faces: it misses unless it starts between them,
            // and otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            var s = -1f;
            // Entering by the upper face makes the outward normal positive. With half 1, from x =
            // 3 along -X, t1 is 4 and t2 is 2; the swap gives entry at 2 with normal +X.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // Behind, inside at the start, or running along a face without entering.
        if (tmax < 0f || tmin < 0f || axis < 0) return false;
        t = tmin;
        normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        return true;
    }

    /// <summary>Ray against a box grown by <paramref name="r"/> with rounded edges: a sphere swept at the box.</summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 half, float r, out float t, out Vector3 normal)
    {
        // A start closer than r counts as inside, matching the other ray tests.
        if (BoxSignedDistance(o, half) < r) { t = 0f; normal = default; return false; }
        // The sharp grown box encloses the rounded one, so missing it settles the matter, while
        // hitting it is only a candidate.
        if (!RayBox(o, d, half + new Vector3(r), out t, out normal)) return false;
        var p = o + d * t;
        var outside = 0;
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(Get(p, i)) > Get(half, i) + 1e-6f) outside++;
        // Beyond the original box on one axis at most, the point is on a flat face, where the
        // sharp and rounded boxes coincide.
        if (outside <= 1) return true;
        // Near an edge or corner: the rounded part is made of capsules along the twelve edges.
        var found = false;
        t = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        for (var s1 = -1; s1 <= 1; s1 += 2)
        for (var s2 = -1; s2 <= 1; s2 += 2)
        {
            // The edge runs along axis, and u and v are the other two, fixed by the signs. Axis 0
            // with s1 = -1 and s2 = 1 gives the edge from (-X, -Y, +Z) to (+X, -Y, +Z) in half
            // extents.
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            var ea = Vector3.Zero;
            Set(ref ea, u, s1 * Get(half, u));
            Set(ref ea, v, s2 * Get(half, v));
            var eb = ea;
            Set(ref ea, axis, -Get(half, axis));
            Set(ref eb, axis, Get(half, axis));
            if (RayCapsule(o, d, ea, eb, r, out var tc, out var nc) && tc < t) { t = tc; normal = nc; found = true; }
        }
        // A ray can cut the sharp corner yet pass the rounded one, so this may be false although
        // the grown box was hit.
        return found;
    }

    /// <summary>Separating-axis test between two boxes, allowing a gap of <paramref name="tolerance"/>.</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b, float tolerance)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = a.DirToWorld(Vector3.UnitX); ax[1] = a.DirToWorld(Vector3.UnitY); ax[2] = a.DirToWorld(Vector3.UnitZ);
        bx[0] = b.DirToWorld(Vector3.UnitX); bx[1] = b.DirToWorld(Vector3.UnitY); bx[2] = b.DirToWorld(Vector3.UnitZ);
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(ax[i], t, a.Half, ax, b.Half, bx, tolerance)) return false;
            if (Separated(bx[i], t, a.Half, ax, b.Half, bx, tolerance)) return false;
        }
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(ax[i], bx[j]);
            var len = axis.Length();
            // Parallel edges give no usable cross product, and dividing by its length would blow
            // up; the face normals already cover that case.
            if (len < 1e-6f) continue;
            if (Separated(axis / len, t, a.Half, ax, b.Half, bx, tolerance)) return false;
        }
        return true;
    }

    private static bool Separated(Vector3 l, Vector3 t, Vector3 ha, ReadOnlySpan<Vector3> ax, Vector3 hb, ReadOnlySpan<Vector3> bx, float tol)
    {
        var ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], l)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], l)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], l));
        var rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], l)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], l)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], l));
        // The axis l must have unit length, or the reaches and the tolerance would be on different
        // scales. Two boxes of half extent 1 with centres 2.05 apart along X are not separated
        // there at tolerance 0.1, as 2.05 is below 2.1.
        return MathF.Abs(Vector3.Dot(t, l)) > ra + rb + tol;
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
