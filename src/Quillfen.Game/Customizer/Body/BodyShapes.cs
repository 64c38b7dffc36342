using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// One ring of a body-like surface of revolution: its height, half-width, and how far it reaches forward and back.
/// Front and back differ so a chest or a seat can stand out without a separate shape.
/// </summary>
public readonly record struct BodySection(float Y, float R, float Front, float Back)
{
    public BodySection(float y, float r) : this(y, r, r, r) { }

    public static BodySection Lerp(in BodySection a, in BodySection b, float t) => new(
        a.Y + (b.Y - a.Y) * t, a.R + (b.R - a.R) * t, a.Front + (b.Front - a.Front) * t, a.Back + (b.Back - a.Back) * t);

    /// <summary>The same ring grown outward by <paramref name="d"/> all round (cloth over skin).</summary>
    public BodySection Grow(float d) => new(Y, R + d, Front + d, Back + d);

    public BodySection At(float y) => this with { Y = y };
}

/// <summary>Mesh helpers shared by the body and what she wears; all meshes are built once, never per frame.</summary>
internal static class BodyShapes
{
    public const int Slices = 40;

    /// <summary>
    /// Spins sections (bottom to top) around Y, with each ring an ellipse stretched to its front and back depth.
    /// Rows have the same vertex count for any values, so two calls with the same count can be blended.
    /// </summary>
    public static Mesh Revolve(string name, ReadOnlySpan<BodySection> s, int slices = Slices)
    {
        var rows = s.Length;
        var cols = slices + 1;
        var pos = new Vector3[rows * cols];
        var nrm = new Vector3[rows * cols];
        var uvs = new Vector2[rows * cols];
        var length = new float[rows];
        for (var j = 1; j < rows; j++) length[j] = length[j - 1] + Vector2.Distance(new(s[j - 1].R, s[j - 1].Y), new(s[j].R, s[j].Y));
        var total = MathF.Max(length[^1], 1e-5f);
        for (var j = 0; j < rows; j++)
        {
            var prev = j > 0 ? Seg(s[j - 1], s[j]) : Vector2.Zero;
            var next = j < rows - 1 ? Seg(s[j], s[j + 1]) : Vector2.Zero;
            var n2 = prev + next;
            n2 = n2.LengthSquared() > 1e-12f ? Vector2.Normalize(n2) : Vector2.UnitX;
            for (var i = 0; i < cols; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * i / slices);
                var depth = cos >= 0f ? s[j].Front : s[j].Back;
                var k = j * cols + i;
                pos[k] = new Vector3(s[j].R * sin, s[j].Y, depth * cos);
                // The gradient of the ellipse (x/r)^2 + (z/d)^2 gives the horizontal direction of the normal.
                var ratio = depth > 1e-5f ? s[j].R / depth : 1f;
                var h = new Vector2(sin, cos * ratio);
                h = h.LengthSquared() > 1e-12f ? Vector2.Normalize(h) * n2.X : Vector2.Zero;
                var n = new Vector3(h.X, n2.Y, h.Y);
                nrm[k] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                uvs[k] = new Vector2(i / (float)slices, 1f - length[j] / total);
            }
        }
        var idx = new ushort[(rows - 1) * slices * 6];
        var written = 0;
        for (var j = 0; j < rows - 1; j++)
            for (var i = 0; i < slices; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols + 1, d = a + cols;
                Tri(idx, ref written, a, b, c);
                Tri(idx, ref written, a, c, d);
            }
        return new Mesh { Name = name, Positions = pos, Normals = nrm, Uvs = uvs, Indices = idx };
    }

    /// <summary>Sections with a rounded end added below the first and above the last, closed on the axis.</summary>
    public static BodySection[] Capped(ReadOnlySpan<BodySection> s, bool bottom = true, bool top = true)
    {
        const int steps = 3;
        var list = new List<BodySection>(s.Length + 2 * steps + 2);
        if (bottom) AddCap(list, s[0], -1f, steps);
        list.AddRange(s);
        if (top)
        {
            var start = list.Count;
            AddCap(list, s[^1], 1f, steps);
            list.Reverse(start, list.Count - start);
        }
        return [.. list];
    }

    // A quarter ellipse from the axis out to the ring, flattened so the end stays short.
    private static void AddCap(List<BodySection> list, in BodySection ring, float dir, int steps)
    {
        var depth = ring.R * 0.8f;
        for (var k = steps; k >= 1; k--)
        {
            var a = MathF.PI / 2 * k / steps;
            var (sin, cos) = MathF.SinCos(a);
            var f = MathF.Max(cos, 0f);
            if (k == steps) f = 0f;
            list.Add(new BodySection(ring.Y + dir * depth * sin, ring.R * f, ring.Front * f, ring.Back * f));
        }
    }

    /// <summary>
    /// A sheet from a function of (u, v) in 0..1, normals from its own slope, so hair and cloth panels of any form
    /// come out lit the right way round (front faces wind counter-clockwise about du x dv).
    /// </summary>
    public static Mesh Surface(string name, int cols, int rows, Func<float, float, Vector3> at)
    {
        var pos = new Vector3[cols * rows];
        var nrm = new Vector3[cols * rows];
        var uvs = new Vector2[cols * rows];
        const float e = 1e-3f;
        for (var j = 0; j < rows; j++)
            for (var i = 0; i < cols; i++)
            {
                float u = i / (float)(cols - 1), v = j / (float)(rows - 1);
                var p = at(u, v);
                var du = at(MathF.Min(u + e, 1f), v) - at(MathF.Max(u - e, 0f), v);
                var dv = at(u, MathF.Min(v + e, 1f)) - at(u, MathF.Max(v - e, 0f));
                var n = Vector3.Cross(du, dv);
                var k = j * cols + i;
                pos[k] = p;
                nrm[k] = n.LengthSquared() > 1e-16f ? Vector3.Normalize(n) : Vector3.UnitY;
                uvs[k] = new Vector2(u, 1f - v);
            }
        var idx = new ushort[(cols - 1) * (rows - 1) * 6];
        var written = 0;
        for (var j = 0; j < rows - 1; j++)
            for (var i = 0; i < cols - 1; i++)
            {
                var a = j * cols + i;
                Tri(idx, ref written, a, a + 1, a + cols + 1);
                Tri(idx, ref written, a, a + cols + 1, a + cols);
            }
        return new Mesh { Name = name, Positions = pos, Normals = nrm, Uvs = uvs, Indices = idx };
    }

    /// <summary>An ellipsoid with half-axes <paramref name="radii"/> centred on <paramref name="center"/>.</summary>
    public static Mesh Ellipsoid(Vector3 radii, Vector3 center, int slices = 24, int stacks = 14) =>
        Place(MeshFactory.Sphere(1f, slices, stacks), Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center));

    /// <summary>The mesh moved by a matrix, normals kept right; moves the mesh given, which every caller has just built.</summary>
    public static Mesh Place(Mesh mesh, Matrix4x4 at) => MeshFactory.Move(mesh, at);

    /// <summary>Every vertex the given colour (for merging parts of different colours).</summary>
    public static Mesh Tint(Mesh mesh, Color c)
    {
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, c);
        mesh.Colors = colors;
        return mesh;
    }

    public static Mesh Merge(string name, List<Mesh> parts)
    {
        var span = new (Mesh, Matrix4x4)[parts.Count];
        for (var i = 0; i < parts.Count; i++) span[i] = (parts[i], Matrix4x4.Identity);
        return MeshFactory.Merge(name, span);
    }

    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static Color ParseColor(string? hex, Color fallback) => HexColor.Parse(hex, fallback);

    private static Vector2 Seg(in BodySection a, in BodySection b)
    {
        var d = new Vector2(b.R - a.R, b.Y - a.Y);
        var n = new Vector2(d.Y, -d.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    private static void Tri(ushort[] idx, ref int at, int a, int b, int c)
    {
        idx[at++] = (ushort)a; idx[at++] = (ushort)b; idx[at++] = (ushort)c;
    }
}
