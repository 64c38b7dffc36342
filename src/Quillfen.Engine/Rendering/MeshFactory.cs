using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>
/// Meshes made in code, centred on the origin with Y up, smooth normals, UVs (v = 0 at the top) and triangles
/// wound counter-clockwise seen from outside. Pass a colour to bake it into the vertex colours.
/// </summary>
public static class MeshFactory
{
    /// <summary>16-bit indices cap a mesh at this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>A box; a positive <paramref name="radius"/> rounds its edges and corners with that many segments.</summary>
    public static Mesh Box(Vector3 size, float radius = 0f, int segments = 3, Color? color = null)
    {
        var half = size * 0.5f;
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var n = r > 0f ? Math.Max(1, segments) : 0;
        // Grid lines per face axis: the bevel band, the flat middle, the other bevel band.
        var lines = r > 0f ? 2 * n + 2 : 2;
        var b = new MeshBuilder(6 * lines * lines, 6 * (lines - 1) * (lines - 1) * 6);
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        Span<float> t = stackalloc float[lines];
        for (var k = 0; k < lines; k++) t[k] = BoxLine(k, n, r);
        var inner = half - new Vector3(r);
        foreach (var (fn, fu, fv) in faces)
        {
            var start = b.VertexCount;
            var hn = Vector3.Dot(half, Vector3.Abs(fn));
            var hu = Vector3.Dot(half, Vector3.Abs(fu));
            var hv = Vector3.Dot(half, Vector3.Abs(fv));
            for (var j = 0; j < lines; j++)
                for (var i = 0; i < lines; i++)
                {
                    // t runs 0..1 across the face; map it onto the face with the bevel bands of width r at each side.
                    var p = fn * hn + fu * FaceCoord(t[i], hu, r) + fv * FaceCoord(t[j], hv, r);
                    Vector3 pos, normal;
                    if (r > 0f)
                    {
                        var q = Vector3.Clamp(p, -inner, inner);
                        normal = Vector3.Normalize(p - q);
                        pos = q + normal * r;
                    }
                    else { pos = p; normal = fn; }
                    var uv = new Vector2((Vector3.Dot(pos, fu) / hu + 1f) * 0.5f, 1f - (Vector3.Dot(pos, fv) / hv + 1f) * 0.5f);
                    b.Vertex(pos, normal, uv);
                }
            b.Grid(start, lines, lines);
        }
        return b.Build("box", color);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int slices = 32, int stacks = 16, Color? color = null)
    {
        stacks = Math.Max(2, stacks);
        var profile = new Vector2[stacks + 1];
        var normals = new Vector2[stacks + 1];
        for (var i = 0; i <= stacks; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI * i / stacks;
            normals[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = normals[i] * radius;
        }
        SnapAxis(profile, 0);
        SnapAxis(profile, stacks);
        return Revolve("sphere", profile, normals, slices, false, false, color);
    }

    /// <summary>A cylinder standing on Y, optionally capped.</summary>
    public static Mesh Cylinder(float radius, float height, int slices = 32, bool caps = true, Color? color = null)
    {
        var mesh = Cone(radius, height, radius, slices, caps, color);
        mesh.Name = "cylinder";
        return mesh;
    }

    /// <summary>A cone (or a frustum when <paramref name="topRadius"/> is above zero) standing on Y.</summary>
    public static Mesh Cone(float radius, float height, float topRadius = 0f, int slices = 32, bool caps = true, Color? color = null)
    {
        var h = height * 0.5f;
        Vector2[] profile = [new(radius, -h), new(topRadius, h)];
        var side = SegmentNormal(profile[0], profile[1]);
        return Revolve("cone", profile, [side, side], slices, caps && radius > 0f, caps && topRadius > 0f, color);
    }

    /// <summary>A capsule standing on Y; <paramref name="height"/> is the whole length including the round ends.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 32, int capStacks = 8, Color? color = null)
    {
        capStacks = Math.Max(1, capStacks);
        var mid = MathF.Max(0f, height * 0.5f - radius);
        var count = 2 * (capStacks + 1);
        var profile = new Vector2[count];
        var normals = new Vector2[count];
        for (var i = 0; i <= capStacks; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI / 2 * i / capStacks;
            var nb = new Vector2(MathF.Cos(a), MathF.Sin(a));
            normals[i] = nb;
            profile[i] = nb * radius - new Vector2(0, mid);
            var nt = new Vector2(nb.X, -nb.Y);
            normals[count - 1 - i] = nt;
            profile[count - 1 - i] = nt * radius + new Vector2(0, mid);
        }
        SnapAxis(profile, 0);
        SnapAxis(profile, count - 1);
        return Revolve("capsule", profile, normals, slices, false, false, color);
    }

    /// <summary>A flat plane on XZ facing +Y, split into a grid (for waves, floors, cloth).</summary>
    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, Color? color = null)
    {
        var nx = Math.Max(1, divisionsX) + 1;
        var nz = Math.Max(1, divisionsZ) + 1;
        var b = new MeshBuilder(nx * nz, (nx - 1) * (nz - 1) * 6);
        for (var j = 0; j < nz; j++)
            for (var i = 0; i < nx; i++)
            {
                var u = i / (float)(nx - 1);
                var v = j / (float)(nz - 1);
                // Rows run towards -Z so that (x, -z) is counter-clockwise seen from above.
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (0.5f - v) * depth), Vector3.UnitY, new Vector2(u, 1f - v));
            }
        b.Grid(0, nx, nz);
        return b.Build("plane", color);
    }

    /// <summary>A ring doughnut lying on XZ around the Y axis.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 48, int minorSegments = 20, Color? color = null)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var cols = majorSegments + 1;
        var rows = minorSegments + 1;
        var b = new MeshBuilder(cols * rows, majorSegments * minorSegments * 6);
        for (var j = 0; j < rows; j++)
        {
            var phi = MathF.Tau * j / minorSegments;
            for (var i = 0; i < cols; i++)
            {
                var theta = MathF.Tau * i / majorSegments;
                var e = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
                var n = e * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                b.Vertex(e * majorRadius + n * minorRadius, n, new Vector2(i / (float)majorSegments, j / (float)minorSegments));
            }
        }
        b.Grid(0, cols, rows);
        return b.Build("torus", color);
    }

    /// <summary>
    /// Spins a profile of (radius, height) points around Y: vases, bodies, skirts. List the points bottom to top
    /// with the outside on the right (positive radius). A repeated point makes a sharp crease there.
    /// </summary>
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int slices = 32, bool capBottom = false, bool capTop = false, Color? color = null)
    {
        if (profile.Length < 2) throw new ArgumentException("a lathe profile needs at least two points", nameof(profile));
        var points = profile.ToArray();
        var normals = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            // Average the two neighbouring segments; a doubled point takes only its own side's, so it stays sharp.
            var prev = i > 0 && points[i - 1] != points[i] ? SegmentNormal(points[i - 1], points[i]) : Vector2.Zero;
            var next = i < points.Length - 1 && points[i + 1] != points[i] ? SegmentNormal(points[i], points[i + 1]) : Vector2.Zero;
            var sum = prev + next;
            normals[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : Vector2.UnitX;
        }
        return Revolve("lathe", points, normals, slices, capBottom && points[0].X > 0f, capTop && points[^1].X > 0f, color);
    }

    /// <summary>Sets every vertex colour from its position (gradients, two-tone pieces).</summary>
    public static Mesh Paint(Mesh mesh, Func<Vector3, Color> colorAt)
    {
        var colors = mesh.Colors?.Length == mesh.VertexCount ? mesh.Colors : new Color[mesh.VertexCount];
        for (var i = 0; i < colors.Length; i++) colors[i] = colorAt(mesh.Positions[i]);
        mesh.Colors = colors;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>One mesh from several, each moved by its matrix (System.Numerics convention, row vectors).</summary>
    public static Mesh Merge(string name, params ReadOnlySpan<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        int verts = 0, idx = 0;
        var anyColor = false;
        foreach (var (m, _) in parts) { verts += m.VertexCount; idx += m.Indices.Length; anyColor |= m.Colors != null; }
        var b = new MeshBuilder(verts, idx);
        var colors = anyColor ? new Color[verts] : null;
        foreach (var (m, tr) in parts)
        {
            var start = b.VertexCount;
            var normalMatrix = NormalMatrix(tr);
            for (var i = 0; i < m.VertexCount; i++)
            {
                if (colors != null) colors[start + i] = m.Colors?[i] ?? Color.White;
                b.Vertex(Vector3.Transform(m.Positions[i], tr), MovedNormal(m.Normals[i], normalMatrix), i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
            }
            for (var i = 0; i < m.Indices.Length; i++) b.Index(start + m.Indices[i]);
        }
        var mesh = b.Build(name, null);
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>
    /// Moves the mesh's own vertices by a matrix, normals kept right, and returns it: a one-part
    /// <see cref="Merge"/> without the copy, for a mesh nothing else holds yet.
    /// </summary>
    public static Mesh Move(Mesh mesh, Matrix4x4 transform)
    {
        var normalMatrix = NormalMatrix(transform);
        var ps = mesh.Positions;
        for (var i = 0; i < ps.Length; i++) ps[i] = Vector3.Transform(ps[i], transform);
        var ns = mesh.Normals;
        for (var i = 0; i < ns.Length; i++) ns[i] = MovedNormal(ns[i], normalMatrix);
        mesh.MarkChanged();
        return mesh;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 transform) =>
        Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;

    private static Vector3 MovedNormal(Vector3 normal, in Matrix4x4 normalMatrix)
    {
        var n = Vector3.TransformNormal(normal, normalMatrix);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>The axis-aligned box around the mesh's vertices.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Mesh mesh)
    {
        if (mesh.VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>Where grid line k of a box face sits in <see cref="FaceCoord"/>'s 0..3 scale.</summary>
    private static float BoxLine(int k, int segments, float r)
    {
        if (r <= 0f) return k;
        return k <= segments ? k / (float)segments : 2f + (k - segments - 1) / (float)segments;
    }

    private static float FaceCoord(float t, float halfExtent, float r)
    {
        if (r <= 0f) return t * 2f * halfExtent - halfExtent;
        // 0..1 is the low bevel band, 1..2 the flat middle, 2..3 the high bevel band.
        if (t <= 1f) return -halfExtent + t * r;
        if (t >= 2f) return halfExtent - r + (t - 2f) * r;
        return -halfExtent + r + (t - 1f) * (2f * (halfExtent - r));
    }

    private static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var n = new Vector2(d.Y, -d.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
    }

    // Cos of ±90° is not exactly zero; keep poles on the axis so they collapse cleanly.
    private static void SnapAxis(Vector2[] profile, int i) => profile[i].X = 0f;

    private static Mesh Revolve(string name, Vector2[] profile, Vector2[] normals, int slices, bool capBottom, bool capTop, Color? color)
    {
        slices = Math.Max(3, slices);
        var cols = slices + 1;
        var rows = profile.Length;
        var capVerts = (capBottom ? cols + 1 : 0) + (capTop ? cols + 1 : 0);
        // Exactly the triangles made below, so the builder's arrays are the mesh's.
        var triangles = (capBottom ? slices : 0) + (capTop ? slices : 0);
        for (var j = 0; j < rows - 1; j++)
            if (profile[j] != profile[j + 1]) triangles += slices * ((profile[j].X != 0f ? 1 : 0) + (profile[j + 1].X != 0f ? 1 : 0));
        var b = new MeshBuilder(cols * rows + capVerts, triangles * 3);
        // v follows the length along the profile, 0 at the top.
        var lengths = new float[rows];
        for (var i = 1; i < rows; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(profile[i - 1], profile[i]);
        var total = lengths[^1] > 0f ? lengths[^1] : 1f;
        for (var j = 0; j < rows; j++)
            for (var i = 0; i < cols; i++)
            {
                var theta = MathF.Tau * i / slices;
                var (s, c) = MathF.SinCos(theta);
                var p = profile[j];
                var n = normals[j];
                b.Vertex(new Vector3(p.X * s, p.Y, p.X * c), new Vector3(n.X * s, n.Y, n.X * c), new Vector2(i / (float)slices, 1f - lengths[j] / total));
            }
        for (var j = 0; j < rows - 1; j++)
        {
            if (profile[j] == profile[j + 1]) continue; // a crease, no surface between the doubled points
            for (var i = 0; i < slices; i++)
            {
                int a = j * cols + i, bb = a + 1, c = a + cols + 1, d = a + cols;
                if (profile[j].X != 0f) b.Triangle(a, bb, c);
                if (profile[j + 1].X != 0f) b.Triangle(a, c, d);
            }
        }
        if (capBottom) Cap(b, profile[0], profile.Length > 1 && profile[1].Y < profile[0].Y ? 1f : -1f, slices);
        if (capTop) Cap(b, profile[^1], profile.Length > 1 && profile[^2].Y > profile[^1].Y ? -1f : 1f, slices);
        return b.Build(name, color);
    }

    private static void Cap(MeshBuilder b, Vector2 rim, float facing, int slices)
    {
        var n = new Vector3(0f, facing, 0f);
        var center = b.VertexCount;
        b.Vertex(new Vector3(0f, rim.Y, 0f), n, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= slices; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / slices);
            b.Vertex(new Vector3(rim.X * s, rim.Y, rim.X * c), n, new Vector2(0.5f + 0.5f * s, 0.5f - 0.5f * c * facing));
        }
        for (var i = 0; i < slices; i++)
        {
            // Going round with theta is counter-clockwise seen from above; a bottom cap takes the other order.
            if (facing > 0) b.Triangle(center, center + 1 + i, center + 2 + i);
            else b.Triangle(center, center + 2 + i, center + 1 + i);
        }
    }
}

/// <summary>
/// Accumulates vertices and triangles for <see cref="MeshFactory"/>, straight into the mesh's own arrays: when the
/// capacities given are what is built (they nearly always are), the mesh takes those arrays with no copy.
/// </summary>
internal sealed class MeshBuilder(int vertexCapacity, int indexCapacity)
{
    private Vector3[] _positions = new Vector3[vertexCapacity];
    private Vector3[] _normals = new Vector3[vertexCapacity];
    private Vector2[] _uvs = new Vector2[vertexCapacity];
    private ushort[] _indices = new ushort[indexCapacity];
    private int _indexCount;

    public int VertexCount { get; private set; }

    public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        var n = VertexCount;
        if (n == MeshFactory.MaxVertices)
            throw new InvalidOperationException($"a mesh may have at most {MeshFactory.MaxVertices} vertices (16-bit indices); use fewer segments");
        if (n == _positions.Length)
        {
            var grown = Math.Min(Math.Max(2 * n, 16), MeshFactory.MaxVertices);
            Array.Resize(ref _positions, grown);
            Array.Resize(ref _normals, grown);
            Array.Resize(ref _uvs, grown);
        }
        _positions[n] = position;
        _normals[n] = normal;
        _uvs[n] = uv;
        VertexCount = n + 1;
    }

    public void Index(int i)
    {
        if (_indexCount == _indices.Length) Array.Resize(ref _indices, Math.Max(2 * _indexCount, 16));
        _indices[_indexCount++] = (ushort)i;
    }

    public void Triangle(int a, int b, int c) { Index(a); Index(b); Index(c); }

    /// <summary>
    /// Quads over a cols x rows block of vertices starting at <paramref name="start"/>, row by row; the faces point
    /// along (next column - this) x (next row - this).
    /// </summary>
    public void Grid(int start, int cols, int rows)
    {
        for (var j = 0; j < rows - 1; j++)
            for (var i = 0; i < cols - 1; i++)
            {
                var a = start + j * cols + i;
                Triangle(a, a + 1, a + cols + 1);
                Triangle(a, a + cols + 1, a + cols);
            }
    }

    /// <summary>The mesh; the builder hands its arrays over and must not be used after.</summary>
    public Mesh Build(string name, Color? color)
    {
        var n = VertexCount;
        var mesh = new Mesh
        {
            Name = name,
            Positions = Exact(_positions, n),
            Normals = Exact(_normals, n),
            Uvs = Exact(_uvs, n),
            Indices = Exact(_indices, _indexCount),
        };
        if (color is { } c)
        {
            var colors = new Color[n];
            Array.Fill(colors, c);
            mesh.Colors = colors;
        }
        _positions = _normals = [];
        _uvs = [];
        _indices = [];
        return mesh;
    }

    private static T[] Exact<T>(T[] array, int count) => array.Length == count ? array : array.AsSpan(0, count).ToArray();
}
