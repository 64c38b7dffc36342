/*
 * Checks the meshes MeshFactory builds: array layout, winding, size, normals, colours and memory
 * cost. A shared table, Makers, pairs a shape name with a function that builds it; the theories
 * take their names from Shapes or from inline rows and call the function for a fresh mesh. The
 * facts mostly build their own meshes, for rules that belong to one shape or operation, such as a
 * merge or an in-place move.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Computed on access because it stands above Makers: static initializers run in textual order,
    /// so a field here would read Makers while it is still null. A shape added to Makers joins the
    /// theories that use this list.
    /// </summary>
    public static TheoryData<string> Shapes => [.. Makers.Keys];

    /// <summary>
    /// Holds functions rather than meshes, so a test that edits or measures a mesh can't affect
    /// another. Some keys are repeated as literals in the tests below, so renaming one breaks those
    /// lookups.
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> Makers = new()
    {
        ["box"] = () => MeshFactory.Box(new Vector3(2f, 1f, 0.5f)),
        ["rounded box"] = () => MeshFactory.Box(new Vector3(2f, 1f, 0.5f), radius: 0.2f, segments: 4),
        ["bevelled box"] = () => MeshFactory.Box(Vector3.One, radius: 0.1f, segments: 1),
        ["sphere"] = () => MeshFactory.Sphere(0.75f, 24, 12),
        ["cylinder"] = () => MeshFactory.Cylinder(0.5f, 2f, 20),
        ["open cylinder"] = () => MeshFactory.Cylinder(0.5f, 2f, 20, caps: false),
        ["cone"] = () => MeshFactory.Cone(0.5f, 1f, slices: 16),
        ["frustum"] = () => MeshFactory.Cone(0.5f, 1f, topRadius: 0.2f, slices: 16),
        ["capsule"] = () => MeshFactory.Capsule(0.25f, 1.5f, 16, 6),
        ["plane"] = () => MeshFactory.Plane(4f, 2f, 8, 4),
        ["torus"] = () => MeshFactory.Torus(1f, 0.25f, 24, 12),
        ["vase"] = () => MeshFactory.Lathe([new(0.3f, 0f), new(0.5f, 0.4f), new(0.2f, 0.9f), new(0.25f, 1f)], 24, capBottom: true),
        ["creased lathe"] = () => MeshFactory.Lathe([new(0f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 1f)], 12),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Mesh_data_is_consistent(string shape)
    {
        var m = Makers[shape]();
        Assert.True(m.VertexCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(m.Uvs, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        Assert.Null(m.Colors);
    }

    /// <summary>Every triangle must face the way its vertex normals say: wrong winding renders inside out.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_towards_their_normals(string shape)
    {
        var m = Makers[shape]();
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product of two edges points to the side from which a, b, c run
            // counter-clockwise, and its length is twice the triangle's area.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // Tested first because a triangle without area has no facing: its dot product would be
            // 0 and the next check would report wrong winding.
            Assert.True(face.LengthSquared() > 1e-14f, $"{shape}: triangle {t / 3} is degenerate");
            var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{shape}: triangle {t / 3} faces away from its normals");
        }
    }

    /// <summary>
    /// The corners follow from the Makers arguments. The box is centred, so size (2, 1, 0.5) gives
    /// plus and minus (1, 0.5, 0.25). The capsule's 1.5 is its full height including both caps,
    /// hence y of 0.75. The torus reaches 1 + 0.25 = 1.25. The vase isn't centred: it keeps its
    /// profile's heights, 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("box", -1f, -0.5f, -0.25f, 1f, 0.5f, 0.25f)]
    [InlineData("rounded box", -1f, -0.5f, -0.25f, 1f, 0.5f, 0.25f)]
    [InlineData("sphere", -0.75f, -0.75f, -0.75f, 0.75f, 0.75f, 0.75f)]
    [InlineData("cylinder", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("capsule", -0.25f, -0.75f, -0.25f, 0.25f, 0.75f, 0.25f)]
    [InlineData("plane", -2f, 0f, -1f, 2f, 0f, 1f)]
    [InlineData("torus", -1.25f, -0.25f, -1.25f, 1.25f, 0.25f, 1.25f)]
    [InlineData("vase", -0.5f, 0f, -0.5f, 0.5f, 1f, 0.5f)]
    public void Bounds_match_the_requested_size(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var (min, max) = MeshFactory.Bounds(Makers[shape]());
        AssertNear(new Vector3(x0, y0, z0), min, 0.02f);
        AssertNear(new Vector3(x1, y1, z1), max, 0.02f);
    }

    [Fact]
    public void Round_shapes_keep_their_surface_at_the_radius()
    {
        var sphere = MeshFactory.Sphere(2f);
        Assert.All(sphere.Positions, p => Assert.InRange(p.Length(), 1.999f, 2.001f));
        Assert.All(Enumerable.Range(0, sphere.VertexCount), i => AssertNear(Vector3.Normalize(sphere.Positions[i]), sphere.Normals[i], 1e-3f));

        // A torus point sits minorRadius from the tube's centre circle, along its normal.
        var torus = MeshFactory.Torus(1f, 0.25f);
        for (var i = 0; i < torus.VertexCount; i++)
        {
            var p = torus.Positions[i];
            // Dropping Y and normalizing gives the nearest point on the centre circle only because
            // the major radius is 1; another radius would have to multiply ring.
            var ring = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
            AssertNear(ring + torus.Normals[i] * 0.25f, p, 1e-4f);
        }
    }

    [Fact]
    public void Rounded_box_corners_are_round_and_faces_stay_flat()
    {
        var m = MeshFactory.Box(new Vector3(2f), radius: 0.5f, segments: 3);
        // The flat middle of the +Y face points straight up; no vertex pokes past the cube.
        Assert.Contains(m.Normals, n => Vector3.Distance(n, Vector3.UnitY) < 1e-5f);
        Assert.All(m.Positions, p => Assert.True(MathF.Abs(p.X) <= 1.0001f && MathF.Abs(p.Y) <= 1.0001f && MathF.Abs(p.Z) <= 1.0001f));
        // The corner vertex is pulled in along the diagonal, with a diagonal normal.
        var corner = m.Positions.MaxBy(p => p.X + p.Y + p.Z);
        // The rounding sphere's centre sits at 1 - 0.5 = 0.5 on each axis and the diagonal adds
        // 0.5 / sqrt(3) = 0.289, so the corner is near 0.789 instead of 1.
        AssertNear(new Vector3(0.5f + 0.5f / MathF.Sqrt(3f)), corner, 1e-3f);
    }

    [Fact]
    public void Doubled_lathe_point_makes_a_crease()
    {
        // A flat bottom disc meeting a vertical wall: the disc faces down, the wall faces out, nothing in between.
        var m = Makers["creased lathe"]();
        // Rim vertices at y = 0 and radius 0.5 are left out, because disc and wall meet there with
        // different normals. Vertices above the floor belong to the wall, those inside radius 0.49
        // to the disc.
        Assert.All(Enumerable.Range(0, m.VertexCount), i =>
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            if (p.Y > 0.001f) Assert.InRange(MathF.Abs(n.Y), 0f, 1e-5f);
            else if (new Vector2(p.X, p.Z).Length() < 0.49f) AssertNear(-Vector3.UnitY, n, 1e-5f);
        });
        // The loop checks nothing if no vertex lies inside the disc, so this makes sure a downward
        // normal exists.
        Assert.Contains(m.Normals, n => Vector3.Distance(n, -Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void Colour_is_baked_per_vertex_and_paint_rewrites_it()
    {
        var pink = new Color(1f, 0.6f, 0.8f);
        var m = MeshFactory.Sphere(1f, color: pink);
        Assert.NotNull(m.Colors);
        Assert.All(m.Colors, c => Assert.Equal(pink, c));

        var before = m.Version;
        MeshFactory.Paint(m, p => p.Y > 0 ? Color.White : Color.Black);
        Assert.True(m.Version > before);
        Assert.Equal(Color.White, m.Colors[Array.FindIndex(m.Positions, p => p.Y > 0.5f)]);
    }

    [Fact]
    public void Merge_moves_parts_and_keeps_their_indices_apart()
    {
        var a = MeshFactory.Box(Vector3.One);
        var b = MeshFactory.Sphere(0.5f, 8, 4, color: Color.Red);
        var m = MeshFactory.Merge("pair", (a, Matrix4x4.Identity), (b, Matrix4x4.CreateTranslation(3f, 0f, 0f)));

        Assert.Equal(a.VertexCount + b.VertexCount, m.VertexCount);
        Assert.Equal(a.Indices.Length + b.Indices.Length, m.Indices.Length);
        // The second part's indices follow the first's and are raised by a.VertexCount, or they
        // would point into the box.
        Assert.Equal(a.VertexCount + b.Indices[0], m.Indices[a.Indices.Length]);
        var (min, max) = MeshFactory.Bounds(m);
        AssertNear(new Vector3(-0.5f), min, 1e-4f);
        AssertNear(new Vector3(3.5f, 0.5f, 0.5f), max, 1e-4f);
        // The box had no colours, so it comes out white next to the red sphere.
        Assert.Equal(Color.White, m.Colors![0]);
        Assert.Equal(Color.Red, m.Colors[^1]);
    }

    [Fact]
    public void Merge_turns_normals_with_the_part()
    {
        var plane = MeshFactory.Plane(1f, 1f);
        // With row vectors the leftmost matrix acts first: a stretch along X, then a quarter turn
        // about X that takes the plane's +Y normal to +Z. The normals must keep length 1 in spite
        // of the scale.
        var m = MeshFactory.Merge("wall", (plane, Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationX(MathF.PI / 2)));
        Assert.All(m.Normals, n => AssertNear(Vector3.UnitZ, n, 1e-5f));
    }

    [Fact]
    public void Move_gives_the_vertices_a_one_part_merge_gives_without_copying()
    {
        var at = Matrix4x4.CreateScale(0.5f, 2f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1f, -2f, 3f);
        var merged = MeshFactory.Merge("m", (MeshFactory.Sphere(1f, 12, 8, Color.Red), at));
        var mesh = MeshFactory.Sphere(1f, 12, 8, Color.Red);
        var positions = mesh.Positions;

        Assert.Same(mesh, MeshFactory.Move(mesh, at));
        Assert.Same(positions, mesh.Positions);
        // Compared without tolerance, so Move and Merge have to arrive at equal floats, not just
        // close ones.
        Assert.Equal(merged.Positions, mesh.Positions);
        Assert.Equal(merged.Normals, mesh.Normals);
        Assert.Equal(merged.Colors, mesh.Colors);
    }

    /// <summary>
    /// A build allocates its mesh's arrays and little else: filling lists and copying them out, as it once did,
    /// doubled the bytes of every mesh made in code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_build_allocates_little_beyond_the_mesh_it_returns(string shape)
    {
        var make = Makers[shape];
        // The first call pays one-time costs such as JIT compilation, which would otherwise count
        // against the measured one.
        make();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var m = make();
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // A vertex takes 12 bytes for position, 12 for normal and 8 for UV; an index takes 2. A
        // mesh of 4,000 B must then cost less than 4,000 * 1.25 + 2,048 = 7,048 B.
        var kept = m.VertexCount * (12 + 12 + 8) + m.Indices.Length * 2;
        Assert.True(spent < kept * 1.25 + 2048, $"{shape}: {spent} B allocated for a mesh of {kept} B");
    }

    [Fact]
    public void Too_many_vertices_for_16_bit_indices_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => MeshFactory.Plane(1f, 1f, 300, 300));
        // 255 cells a side need 256 * 256 = 65,536 vertices, just what indices 0 to 65,535 can
        // name; 300 a side would need 301 * 301 = 90,601.
        Assert.Equal(MeshFactory.MaxVertices, MeshFactory.Plane(1f, 1f, 255, 255).VertexCount);
    }

    [Fact]
    public void Lathe_needs_two_points() =>
        Assert.Throws<ArgumentException>(() => MeshFactory.Lathe([new Vector2(1f, 0f)]));

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
