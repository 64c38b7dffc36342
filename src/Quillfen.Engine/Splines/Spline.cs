using System.Numerics;

namespace Quillfen.Engine.Splines;

/// <summary>How the curve goes between control points.</summary>
public enum SplineType
{
    /// <summary>Centripetal Catmull-Rom: smooth through every point, no loops or cusps on uneven spacing.</summary>
    CatmullRom,
    /// <summary>Straight segments point to point.</summary>
    Linear,
}

/// <summary>A point on a spline with its frame: forward along the curve, up and right across it.</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right, double Percent, float Distance)
{
    /// <summary>The rotation that turns an object's forward (-Z) onto <see cref="Forward"/> and its up onto <see cref="Up"/>.</summary>
    public Quaternion Rotation => SplineMath.LookRotation(Forward, Up);

    /// <summary>The position moved sideways along <see cref="Right"/> and up along <see cref="Up"/>.</summary>
    public Vector3 Offset(Vector2 offset) => Position + Right * offset.X + Up * offset.Y;
}

/// <summary>Where a point is nearest to a spline.</summary>
public readonly record struct SplineProjection(SplineSample Sample, float DistanceToPoint)
{
    public double Percent => Sample.Percent;
    public float Distance => Sample.Distance;
}

/// <summary>
/// A curve through control points, open or closed, sampled by distance along it so that equal steps of distance
/// (or percent) are equal steps on the ground. Percent is distance over <see cref="Length"/>, 0 at the first point,
/// 1 at the last (or back at the first, closed). Lookups allocate nothing; only <see cref="SetPoints"/> does.
/// </summary>
public sealed class Spline
{
    /// <summary>Points closer than this are one point: a doubled point would make a zero-length segment.</summary>
    public const float MergeDistance = 1e-4f;

    private Vector3[] _points = [];
    // Per segment: P(t) = ((A t + B) t + C) t + D for t in 0..1.
    private Vector3[] _a = [], _b = [], _c = [], _d = [];
    // The arc-length table: curve parameter (segment + t), distance from the start and frame up at each step.
    private float[] _tableU = [], _tableDist = [];
    private Vector3[] _tableUp = [];
    private SplineSample[] _samples = [];

    public Spline() => Rebuild();

    public Spline(ReadOnlySpan<Vector3> points, bool closed = false, SplineType type = SplineType.CatmullRom, int stepsPerSegment = 24, int samplesPerSegment = 8)
    {
        Closed = closed;
        Type = type;
        StepsPerSegment = Math.Max(1, stepsPerSegment);
        SamplesPerSegment = Math.Max(1, samplesPerSegment);
        SetPoints(points);
    }

    public bool Closed { get; private set; }
    public SplineType Type { get; private set; } = SplineType.CatmullRom;
    /// <summary>Arc-length table resolution: more steps, more even speed.</summary>
    public int StepsPerSegment { get; } = 24;
    /// <summary>How many drawing <see cref="Samples"/> each segment gets.</summary>
    public int SamplesPerSegment { get; } = 8;
    /// <summary>Up used for the frame wherever the curve is not close to vertical.</summary>
    public Vector3 WorldUp { get; set; } = Vector3.UnitY;

    /// <summary>The control points in use (doubled points merged).</summary>
    public ReadOnlySpan<Vector3> Points => _points;
    public int SegmentCount => _a.Length;
    public float Length { get; private set; }

    /// <summary>Evenly spaced points along the curve for drawing, first at percent 0, last at percent 1.</summary>
    public ReadOnlySpan<SplineSample> Samples => _samples;
    public int SampleCount => _samples.Length;

    /// <summary>Replaces the control points and rebuilds the tables.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points, bool? closed = null, SplineType? type = null)
    {
        if (closed is { } c) Closed = c;
        if (type is { } t) Type = t;
        var kept = new List<Vector3>(points.Length);
        foreach (var p in points)
            if (kept.Count == 0 || Vector3.DistanceSquared(kept[^1], p) > MergeDistance * MergeDistance) kept.Add(p);
        // Closed: the last point repeating the first is the loop's own join, not a segment.
        while (Closed && kept.Count > 2 && Vector3.DistanceSquared(kept[^1], kept[0]) <= MergeDistance * MergeDistance) kept.RemoveAt(kept.Count - 1);
        _points = [.. kept];
        Rebuild();
    }

    /// <summary>The sample at a percent of the length (clamped to 0..1; a closed spline wraps instead).</summary>
    public SplineSample Evaluate(double percent) => EvaluateAtDistance((float)(WrapPercent(percent) * Length));

    /// <summary>The position only, a little cheaper than <see cref="Evaluate"/>.</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        var u = ParameterAt((float)(WrapPercent(percent) * Length), out _, out _);
        return PositionAtParameter(u);
    }

    /// <summary>The sample a distance along the curve from its start (clamped; a closed spline wraps).</summary>
    public SplineSample EvaluateAtDistance(float distance)
    {
        if (_a.Length == 0)
        {
            var p = _points.Length > 0 ? _points[0] : Vector3.Zero;
            var (f, up, r) = SplineMath.Frame(-Vector3.UnitZ, WorldUp, WorldUp);
            return new SplineSample(p, f, up, r, 0, 0f);
        }
        distance = WrapDistance(distance);
        var u = ParameterAt(distance, out var i, out var frac);
        var pos = PositionAtParameter(u);
        var tangent = TangentAtParameter(u);
        var upHint = Vector3.Lerp(_tableUp[i], _tableUp[Math.Min(i + 1, _tableUp.Length - 1)], frac);
        var (fw, upv, right) = SplineMath.Frame(tangent, upHint, WorldUp);
        var percent = Length > 0f ? Math.Clamp(distance / (double)Length, 0, 1) : 0;
        return new SplineSample(pos, fw, upv, right, percent, distance);
    }

    public float PercentToDistance(double percent) => (float)(WrapPercent(percent) * Length);
    public double DistanceToPercent(float distance) => Length > 0f ? WrapDistance(distance) / (double)Length : 0;

    /// <summary>The index of the drawing sample at or just before a percent.</summary>
    public int GetSampleIndex(double percent)
    {
        if (_samples.Length <= 1) return 0;
        var i = (int)Math.Floor(WrapPercent(percent) * (_samples.Length - 1) + 1e-9);
        return Math.Clamp(i, 0, _samples.Length - 1);
    }

    /// <summary>The nearest point of the curve to <paramref name="point"/>.</summary>
    public SplineProjection Project(Vector3 point)
    {
        if (_a.Length == 0 || Length <= 0f)
        {
            var s = EvaluateAtDistance(0f);
            return new SplineProjection(s, Vector3.Distance(s.Position, point));
        }
        // Nearest point of the table's polyline first, then refine on the curve around it.
        var bestD = 0f;
        var bestSq = float.MaxValue;
        var prev = PositionAtParameter(_tableU[0]);
        var step = 0f;
        for (var i = 1; i < _tableU.Length; i++)
        {
            var cur = PositionAtParameter(_tableU[i]);
            var seg = cur - prev;
            var lenSq = seg.LengthSquared();
            var t = lenSq > 0f ? Math.Clamp(Vector3.Dot(point - prev, seg) / lenSq, 0f, 1f) : 0f;
            var sq = Vector3.DistanceSquared(prev + seg * t, point);
            if (sq < bestSq)
            {
                bestSq = sq;
                bestD = _tableDist[i - 1] + t * (_tableDist[i] - _tableDist[i - 1]);
                step = _tableDist[i] - _tableDist[i - 1];
            }
            prev = cur;
        }
        // Newton on where the offset to the point is square to the curve, kept within a table step either side;
        // any step that does not bring the point nearer is refused.
        var lo = bestD - step;
        var hi = bestD + step;
        if (!Closed) { lo = MathF.Max(0f, lo); hi = MathF.Min(Length, hi); }
        var d = bestD;
        var dSq = Vector3.DistanceSquared(PositionAtDistance(d), point);
        for (var k = 0; k < 8; k++)
        {
            var u = ParameterAt(WrapDistance(d), out _, out _);
            var g = Vector3.Dot(PositionAtParameter(u) - point, SplineMath.SafeNormalize(TangentAtParameter(u), Vector3.Zero));
            if (MathF.Abs(g) < 1e-6f) break;
            var next = Math.Clamp(d - g, lo, hi);
            var nextSq = Vector3.DistanceSquared(PositionAtDistance(next), point);
            if (nextSq > dSq) break;
            d = next;
            dSq = nextSq;
        }
        var sample = EvaluateAtDistance(d);
        return new SplineProjection(sample, Vector3.Distance(sample.Position, point));
    }

    private Vector3 PositionAtDistance(float distance) => PositionAtParameter(ParameterAt(WrapDistance(distance), out _, out _));

    private double WrapPercent(double percent)
    {
        if (double.IsNaN(percent)) return 0;
        if (!Closed) return Math.Clamp(percent, 0, 1);
        return percent is >= 0 and <= 1 ? percent : percent - Math.Floor(percent);
    }

    private float WrapDistance(float distance)
    {
        if (float.IsNaN(distance) || Length <= 0f) return 0f;
        if (!Closed) return Math.Clamp(distance, 0f, Length);
        if (distance >= 0f && distance <= Length) return distance;
        var w = distance % Length;
        return w < 0f ? w + Length : w;
    }

    // The curve parameter at a distance, with the table step it falls in and how far across it.
    private float ParameterAt(float distance, out int index, out float frac)
    {
        var dist = _tableDist;
        if (dist.Length < 2) { index = 0; frac = 0f; return 0f; }
        var lo = 0;
        var hi = dist.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (dist[mid] <= distance) lo = mid; else hi = mid;
        }
        var span = dist[hi] - dist[lo];
        frac = span > 0f ? Math.Clamp((distance - dist[lo]) / span, 0f, 1f) : 0f;
        index = lo;
        var u0 = _tableU[lo];
        var u1 = _tableU[hi];
        var u = u0 + (u1 - u0) * frac;
        // The speed changes within a step: Newton steps on the arc length make the spacing even.
        if (frac > 0f && frac < 1f)
            for (var k = 0; k < 2; k++)
            {
                var speed = Speed(u, u0, u1);
                if (speed <= 1e-6f) break;
                u = Math.Clamp(u - (ArcLength(u0, u) - (distance - dist[lo])) / speed, u0, u1);
            }
        return u;
    }

    private Vector3 PositionAtParameter(float u)
    {
        var (s, t) = Split(u);
        return ((_a[s] * t + _b[s]) * t + _c[s]) * t + _d[s];
    }

    private Vector3 TangentAtParameter(float u)
    {
        var (s, t) = Split(u);
        var d = (3f * _a[s] * t + 2f * _b[s]) * t + _c[s];
        if (d.LengthSquared() > 1e-12f) return d;
        // A stationary point (it can happen at a sharp Linear join): use the chord.
        return _points[(s + 1) % _points.Length] - _points[s];
    }

    private (int Segment, float T) Split(float u)
    {
        var n = _a.Length;
        if (u <= 0f) return (0, 0f);
        if (u >= n) return (n - 1, 1f);
        var s = (int)u;
        return (s, u - s);
    }

    private void Rebuild()
    {
        var n = _points.Length;
        var segments = n < 2 ? 0 : Closed && n > 2 ? n : n - 1;
        _a = new Vector3[segments]; _b = new Vector3[segments]; _c = new Vector3[segments]; _d = new Vector3[segments];
        for (var s = 0; s < segments; s++) BuildSegment(s);
        if (segments == 0)
        {
            _tableU = [0f]; _tableDist = [0f]; _tableUp = [WorldUp];
            Length = 0f;
            _samples = [EvaluateAtDistance(0f)];
            return;
        }
        var steps = segments * StepsPerSegment;
        _tableU = new float[steps + 1];
        _tableDist = new float[steps + 1];
        _tableUp = new Vector3[steps + 1];
        var prevForward = Vector3.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var u = i / (float)StepsPerSegment;
            if (i == steps) u = segments; // exact end
            _tableU[i] = u;
            if (i > 0) _tableDist[i] = _tableDist[i - 1] + ArcLength(_tableU[i - 1], u);
            var f = SplineMath.SafeNormalize(TangentAtParameter(u), -Vector3.UnitZ);
            // World up where the curve is not near vertical; otherwise carry the last up along (parallel transport).
            Vector3 up;
            if (MathF.Abs(Vector3.Dot(f, WorldUp)) < 0.98f) up = WorldUp;
            else if (i == 0) up = SplineMath.AnyPerpendicular(f);
            else up = SplineMath.Transport(_tableUp[i - 1], prevForward, f);
            _tableUp[i] = SplineMath.Frame(f, up, WorldUp).Up;
            prevForward = f;
        }
        Length = _tableDist[^1];
        var count = segments * SamplesPerSegment + 1;
        _samples = new SplineSample[count];
        for (var i = 0; i < count; i++)
        {
            var s = EvaluateAtDistance(Length * i / (count - 1));
            _samples[i] = s with { Percent = i / (double)(count - 1) };
        }
    }

    // Five-point Gauss-Legendre over the speed |P'(u)|: exact for the straight parts, close on bends.
    private static readonly float[] GaussX = [0f, -0.5384693f, 0.5384693f, -0.9061798f, 0.9061798f];
    private static readonly float[] GaussW = [0.5688889f, 0.4786287f, 0.4786287f, 0.2369269f, 0.2369269f];

    private float ArcLength(float u0, float u1)
    {
        var x = GaussX;
        var w = GaussW;
        var mid = (u0 + u1) * 0.5f;
        var half = (u1 - u0) * 0.5f;
        var sum = 0f;
        for (var k = 0; k < 5; k++) sum += w[k] * Speed(mid + half * x[k], u0, u1);
        return sum * half;
    }

    // The derivative's length within one segment (the step never crosses a segment's end).
    private float Speed(float u, float u0, float u1)
    {
        var s = Math.Min((int)MathF.Floor(u0 + (u1 - u0) * 0.5f), _a.Length - 1);
        var t = u - s;
        return ((3f * _a[s] * t + 2f * _b[s]) * t + _c[s]).Length();
    }

    private void BuildSegment(int s)
    {
        var n = _points.Length;
        var p1 = _points[s];
        var p2 = _points[(s + 1) % n];
        if (Type == SplineType.Linear || n == 2)
        {
            _a[s] = Vector3.Zero; _b[s] = Vector3.Zero; _c[s] = p2 - p1; _d[s] = p1;
            return;
        }
        // Open ends get a mirrored ghost point so the first and last segments leave straight.
        var p0 = s > 0 ? _points[s - 1] : Closed ? _points[n - 1] : 2f * p1 - p2;
        var p3 = s + 2 < n ? _points[s + 2] : Closed ? _points[(s + 2) % n] : 2f * p2 - p1;
        // Centripetal knots (alpha 0.5) as a Hermite segment.
        var dt1 = MathF.Sqrt(Vector3.Distance(p1, p2));
        var dt0 = MathF.Sqrt(Vector3.Distance(p0, p1));
        var dt2 = MathF.Sqrt(Vector3.Distance(p2, p3));
        if (dt1 < 1e-6f) dt1 = 1f;
        if (dt0 < 1e-6f) dt0 = dt1;
        if (dt2 < 1e-6f) dt2 = dt1;
        var m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
        var m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;
        _d[s] = p1;
        _c[s] = m1;
        _b[s] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
        _a[s] = 2f * p1 - 2f * p2 + m1 + m2;
    }
}

/// <summary>Frame and rotation helpers shared by the spline code.</summary>
public static class SplineMath
{
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-9f && float.IsFinite(l) ? v / l : fallback;
    }

    /// <summary>An orthonormal frame from a forward and an up hint; right = forward x up.</summary>
    public static (Vector3 Forward, Vector3 Up, Vector3 Right) Frame(Vector3 forward, Vector3 upHint, Vector3 worldUp)
    {
        var f = SafeNormalize(forward, -Vector3.UnitZ);
        var up = upHint - f * Vector3.Dot(upHint, f);
        if (up.LengthSquared() < 1e-8f) up = worldUp - f * Vector3.Dot(worldUp, f);
        if (up.LengthSquared() < 1e-8f) up = AnyPerpendicular(f);
        up = Vector3.Normalize(up);
        var right = Vector3.Normalize(Vector3.Cross(f, up));
        return (f, up, right);
    }

    /// <summary>The rotation taking -Z to <paramref name="forward"/> and +Y to <paramref name="up"/> (made orthogonal).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var (f, u, r) = Frame(forward, up, Vector3.UnitY);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            -f.X, -f.Y, -f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal static Vector3 AnyPerpendicular(Vector3 f)
    {
        var axis = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(Vector3.Cross(f, axis), f));
    }

    // Turns up by the rotation that takes one forward onto the next.
    internal static Vector3 Transport(Vector3 up, Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var sin = axis.Length();
        if (sin < 1e-7f) return up;
        var angle = MathF.Atan2(sin, Vector3.Dot(from, to));
        return Vector3.Transform(up, Quaternion.CreateFromAxisAngle(axis / sin, angle));
    }
}
