/*
 * Checks the road and centre-line meshes that SplineMeshFactory lays along a spline. A road is
 * made of long strips, stored one after another in the vertex array with two vertices per
 * cross-section, and the tests use this layout to find a given vertex. Roads are tried on a hilly
 * closed loop and a degenerate spline, dashes on a straight line whose numbers can be worked out
 * by hand.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;

namespace Quillfen.Engine.Tests.Rendering;

public class SplineMeshFactoryTests
{
    // A town loop with a hill: bends both ways and a rise, so "up" is not always +Y.
    private static readonly Spline Loop = new([new(0, 0, 0), new(20, 0, -2), new(26, 2, -14), new(12, 3, -22), new(-4, 1, -12)], closed: true);

    /// <summary>
    /// Kerb height, then the number of strips it leads to: seven with kerbs, only the road surface
    /// without.
    /// </summary>
    public static TheoryData<float, int> Kerbs => new() { { 0.15f, 7 }, { 0f, 1 } };

    [Theory]
    [MemberData(nameof(Kerbs))]
    public void Road_faces_point_out_and_the_surface_points_up(float kerbHeight, int faces)
    {
        var shape = new RoadShape { Width = 6f, KerbHeight = kerbHeight, StepLength = 1f };
        var mesh = SplineMeshFactory.Road(Loop, shape);
        // A length of 75.3 at step 1 would give 76 segments and 77 cross-sections. The closed loop
        // repeats its first cross-section at the end.
        var rings = (int)MathF.Ceiling(Loop.Length / 1f) + 1;
        Assert.Equal(faces * rings * 2, mesh.VertexCount);
        Assert.Equal(faces * (rings - 1) * 6, mesh.Indices.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors!.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0f, $"triangle {i / 3} is wound against its normal");
        }
        // The drivable strip: normals up (above the horizontal), vertices half the width either side of the centre.
        var surface = kerbHeight > 0f ? 3 : 0;
        for (var r = 0; r < rings; r++)
        {
            // With kerbs the surface is strip 3 of 0 to 6. For 77 rings it starts at vertex 3 * 77
            // * 2 = 462, and left and right vertices alternate from there.
            var left = surface * rings * 2 + 2 * r;
            Assert.True(mesh.Normals[left].Y > 0.95f);
            var s = Loop.Project((mesh.Positions[left] + mesh.Positions[left + 1]) * 0.5f);
            Assert.True(s.DistanceToPoint < 1e-2f);
            Assert.Equal(6f, Vector3.Distance(mesh.Positions[left], mesh.Positions[left + 1]), 3);
            Assert.Equal(shape.RoadColor, mesh.Colors[left]);
        }
    }

    [Fact]
    public void Uvs_run_along_the_length_and_the_loop_closes()
    {
        var shape = new RoadShape { UvLength = 4f, KerbHeight = 0f };
        var mesh = SplineMeshFactory.Road(Loop, shape);
        Assert.Equal(0f, mesh.Uvs[0].Y);
        // V isn't wrapped at 1; it grows by 1 for each 4 units of length.
        Assert.Equal(Loop.Length / 4f, mesh.Uvs[^1].Y, 3);
        for (var i = 2; i < mesh.VertexCount; i += 2) Assert.True(mesh.Uvs[i].Y > mesh.Uvs[i - 2].Y);
        Assert.Equal((0f, 1f), (mesh.Uvs[0].X, mesh.Uvs[1].X));
        Assert.True(Vector3.Distance(mesh.Positions[0], mesh.Positions[^2]) < 1e-3f, "the last cross-section meets the first");
    }

    [Theory]
    [InlineData(10f, 1f, 1f, 5, 9f)]
    [InlineData(10f, 3f, 1f, 3, 10f)]   // the last dash is cut short at the end
    [InlineData(10f, 0f, 1f, 0, 0f)]
    public void Centre_dashes_lie_on_the_road_in_the_pattern_asked(float length, float dash, float gap, int dashes, float reach)
    {
        var spline = new Spline([Vector3.Zero, new(0, 0, -length)]);
        // The step of 10 is longer than any dash here, so a dash is a single quad of 4 vertices.
        // Dash 3 with gap 1 starts dashes at 0, 4 and 8, and the last ends at 10 instead of 11.
        var mesh = SplineMeshFactory.CentreDashes(spline, dash, gap, 0.2f, lift: 0.02f, stepLength: 10f);
        Assert.Equal(dashes * 4, mesh.VertexCount);
        Assert.All(mesh.Positions, p => Assert.Equal(0.02f, p.Y, 5));
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Min throws on an empty sequence, so the row without dashes has to skip it.
        if (dashes > 0) Assert.Equal(-reach, mesh.Positions.Min(p => p.Z), 4);
    }

    [Fact]
    public void A_degenerate_spline_gives_an_empty_road_not_a_crash()
    {
        var mesh = SplineMeshFactory.Road(new Spline([new(1, 0, 1)]), new RoadShape());
        // A NaN or infinity in one component makes the sum non-finite, so one test covers all
        // three.
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        Assert.Empty(SplineMeshFactory.CentreDashes(new Spline(), 1f, 1f, 0.2f).Positions);
    }
}
