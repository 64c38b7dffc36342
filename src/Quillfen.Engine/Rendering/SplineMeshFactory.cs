using System.Numerics;
using Quillfen.Engine.Splines;

namespace Quillfen.Engine.Rendering;

/// <summary>The cross-section of a road swept along a spline. Lengths in spline units.</summary>
public sealed record RoadShape
{
    /// <summary>Drivable width between the kerbs.</summary>
    public float Width { get; init; } = 6f;
    /// <summary>Kerb height above the road; 0 for a flat strip (a promenade, a runway).</summary>
    public float KerbHeight { get; init; } = 0.15f;
    public float KerbWidth { get; init; } = 0.3f;
    /// <summary>Distance between cross-sections along the spline; shorter follows tight bends better.</summary>
    public float StepLength { get; init; } = 0.5f;
    /// <summary>Length along the road that one texture repeat covers (v goes 0 to Length / this).</summary>
    public float UvLength { get; init; } = 4f;
    public Color RoadColor { get; init; } = new(0.32f, 0.32f, 0.36f);
    public Color KerbColor { get; init; } = new(0.85f, 0.83f, 0.80f);
}

/// <summary>Meshes swept along a spline in the spline's own space, built once (roads, promenades, markings).</summary>
public static class SplineMeshFactory
{
    /// <summary>
    /// The road surface with a kerb on each side (outer face, top, inner face): flat-shaded faces, normals along the
    /// spline's up and right, u across each face, v along the length, colours baked per face.
    /// </summary>
    public static Mesh Road(Spline spline, RoadShape shape)
    {
        ArgumentNullException.ThrowIfNull(spline);
        ArgumentNullException.ThrowIfNull(shape);
        var half = MathF.Max(0f, shape.Width) * 0.5f;
        var h = MathF.Max(0f, shape.KerbHeight);
        var k = MathF.Max(0f, shape.KerbWidth);
        // Profile edges left to right in (right, up); each edge faces (-dy, dx).
        Span<(Vector2 A, Vector2 B, bool Kerb)> edges = stackalloc (Vector2, Vector2, bool)[7];
        var count = 0;
        if (h > 0f && k > 0f)
        {
            edges[count++] = (new(-half - k, 0f), new(-half - k, h), true);
            edges[count++] = (new(-half - k, h), new(-half, h), true);
            edges[count++] = (new(-half, h), new(-half, 0f), true);
        }
        edges[count++] = (new(-half, 0f), new(half, 0f), false);
        if (h > 0f && k > 0f)
        {
            edges[count++] = (new(half, 0f), new(half, h), true);
            edges[count++] = (new(half, h), new(half + k, h), true);
            edges[count++] = (new(half + k, h), new(half + k, 0f), true);
        }
        var rings = Rings(spline.Length, shape.StepLength);
        var b = new MeshBuilder(count * rings * 2, count * (rings - 1) * 6);
        var colors = new List<Color>(count * rings * 2);
        var uvLength = shape.UvLength > 0f ? shape.UvLength : 1f;
        for (var e = 0; e < count; e++)
        {
            var (a, bb, kerb) = edges[e];
            var d = bb - a;
            var n2 = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var start = b.VertexCount;
            for (var r = 0; r < rings; r++)
            {
                var s = spline.EvaluateAtDistance(spline.Length * r / (rings - 1));
                var normal = s.Right * n2.X + s.Up * n2.Y;
                var v = s.Distance / uvLength;
                b.Vertex(s.Position + s.Right * a.X + s.Up * a.Y, normal, new Vector2(0f, v));
                b.Vertex(s.Position + s.Right * bb.X + s.Up * bb.Y, normal, new Vector2(1f, v));
                colors.Add(kerb ? shape.KerbColor : shape.RoadColor);
                colors.Add(kerb ? shape.KerbColor : shape.RoadColor);
            }
            Strip(b, start, rings);
        }
        var mesh = b.Build("road", null);
        mesh.Colors = [.. colors];
        return mesh;
    }

    /// <summary>
    /// Dashes down the middle of a road (or any line of marks along a spline), lifted a little off the surface so
    /// they do not flicker into it. Dashes bend with the curve.
    /// </summary>
    public static Mesh CentreDashes(Spline spline, float dashLength, float gapLength, float width, float lift = 0.01f, float stepLength = 0.5f, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(spline);
        var b = new MeshBuilder(64, 96);
        var length = spline.Length;
        var period = dashLength + MathF.Max(0f, gapLength);
        var half = MathF.Max(0f, width) * 0.5f;
        if (dashLength > 0f && half > 0f && length > 0f)
        {
            for (var d0 = 0f; d0 < length; d0 += period)
            {
                var d1 = MathF.Min(length, d0 + dashLength);
                var rings = Rings(d1 - d0, stepLength);
                var start = b.VertexCount;
                for (var r = 0; r < rings; r++)
                {
                    var s = spline.EvaluateAtDistance(d0 + (d1 - d0) * r / (rings - 1));
                    var p = s.Position + s.Up * lift;
                    var v = (s.Distance - d0) / dashLength;
                    b.Vertex(p - s.Right * half, s.Up, new Vector2(0f, v));
                    b.Vertex(p + s.Right * half, s.Up, new Vector2(1f, v));
                }
                Strip(b, start, rings);
            }
        }
        return b.Build("road-dashes", color ?? Color.White);
    }

    private static int Rings(float length, float step) =>
        Math.Max(2, (int)MathF.Ceiling(length / MathF.Max(step, 1e-3f)) + 1);

    // Rings of (left, right) pairs; the faces point along (right - left) x forward.
    private static void Strip(MeshBuilder b, int start, int rings)
    {
        for (var r = 0; r < rings - 1; r++)
        {
            var a0 = start + 2 * r;
            b.Triangle(a0, a0 + 1, a0 + 3);
            b.Triangle(a0, a0 + 3, a0 + 2);
        }
    }
}
