/*
 * Tests how a LineRenderer turns a list of points into a ribbon mesh. Make gives a game with one
 * line in it; a test sets points and style, steps the game, and then reads the mesh. The mesh
 * arrays may be longer than the line needs, so ActiveVertexCount and ActiveIndexCount tell how
 * much of them is in use.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Rendering;

public class LineRendererTests
{
    private static (TestGame Game, LineRenderer Line) Make()
    {
        var game = new TestGame();
        var line = game.Create("line").AddComponent<LineRenderer>();
        return (game, line);
    }

    /// <summary>
    /// The points run along -Z, so n of them make a line n - 1 spacings long.
    /// </summary>
    private static Vector3[] Straight(int n, float spacing = 1f) =>
        Enumerable.Range(0, n).Select(i => new Vector3(0, 0, -i * spacing)).ToArray();

    /// <summary>
    /// A solid line has two vertices for each point and six indices for each segment: 11 points
    /// give 22 and 60. Each dash piece is a quad of its own with 4 and 6, so five dashes give 20
    /// and 30. With dash 1.5 and gap 0.5, the dash from 0 to 1.5 is cut at the point at 1, giving
    /// ten pieces, 40 and 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0, 0)]
    [InlineData(1, 0f, 0f, 0, 0)]
    [InlineData(2, 0f, 0f, 4, 6)]
    [InlineData(11, 0f, 0f, 22, 60)]
    [InlineData(11, 1f, 1f, 20, 30)]     // 10 units: dashes at 0, 2, 4, 6, 8
    [InlineData(11, 1.5f, 0.5f, 40, 60)]  // each of the 5 dashes runs over a point and is cut in two there
    public void Vertex_and_index_counts(int points, float dash, float gap, int vertices, int indices)
    {
        var (game, line) = Make();
        line.SetPositions(Straight(points));
        line.DashLength = dash;
        line.GapLength = gap;
        game.Step();
        Assert.Equal(vertices, line.ActiveVertexCount);
        Assert.Equal(indices, line.ActiveIndexCount);
        // Past the used part the index buffer holds only empty triangles.
        Assert.All(line.Mesh.Indices.Skip(indices), i => Assert.Equal(0, i));
        Assert.True(line.Mesh.Positions.Length >= vertices);
    }

    [Theory]
    [InlineData(LineAlignment.FaceUp)]
    [InlineData(LineAlignment.FaceCamera)]
    public void The_ribbon_keeps_its_width_round_a_bend_and_faces_the_way_asked(LineAlignment alignment)
    {
        var (game, line) = Make();
        var cam = game.Create("cam");
        cam.Transform.Position = new Vector3(2, 10, 2);
        cam.AddComponent<Camera>();
        line.Alignment = alignment;
        line.Width = 0.5f;
        // Two right-angle turns, one each way.
        Vector3[] pts = [new(0, 0, 0), new(0, 0, -4), new(4, 0, -4), new(4, 0, -8)];
        line.SetPositions(pts);
        game.Step();
        var mesh = line.Mesh;
        for (var i = 0; i < line.ActiveIndexCount; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            // The cross product follows the winding, so a positive dot with the normal means the
            // triangle faces the same way.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // Wound towards its normal, which is up or towards the camera.
            Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0f, $"triangle {i / 3} faces away");
            var toward = alignment == LineAlignment.FaceUp ? Vector3.UnitY : Vector3.Normalize(cam.Transform.Position - mesh.Positions[a]);
            Assert.True(Vector3.Dot(mesh.Normals[a], toward) > 0.999f);
        }
        if (alignment == LineAlignment.FaceUp)
            for (var p = 0; p < pts.Length; p++)
            {
                // Each point's pair sits either side of it; the width is kept perpendicular to the segments.
                var left = mesh.Positions[2 * p];
                var right = mesh.Positions[2 * p + 1];
                Assert.Equal(pts[p], (left + right) * 0.5f);
                // The last point has no segment after it and uses the one before.
                var dir = p < pts.Length - 1 ? pts[p + 1] - pts[p] : pts[p] - pts[p - 1];
                var across = right - left;
                // At a right-angle corner a mitred pair is about 0.707 apart; taking out the part
                // along the segment leaves the width of 0.5.
                var perpendicular = across - Vector3.Normalize(dir) * Vector3.Dot(across, Vector3.Normalize(dir));
                Assert.Equal(0.5f, perpendicular.Length(), 4);
            }
    }

    [Fact]
    public void Colours_run_from_start_to_end_by_length()
    {
        var (game, line) = Make();
        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        line.SetPositions([new(0, 0, 0), new(0, 0, -1), new(0, 0, -4)]);
        game.Step();
        var colors = line.Mesh.Colors!;
        Assert.Equal(new Color(1, 0, 0), colors[0]);
        // The middle point is 1 along a length of 4, hence 0.25; going by point index would give
        // 0.5. Vertex 2 is the first of that point's pair.
        Assert.Equal(Color.Lerp(new Color(1, 0, 0), new Color(0, 0, 1), 0.25f), colors[2]);
        Assert.Equal(new Color(0, 0, 1), colors[5]);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_the_line_changes_and_a_changing_line_allocates_nothing_once_warm()
    {
        var (game, line) = Make();
        var pts = Straight(40);
        line.SetPositions(pts);
        game.Step();
        var version = line.Mesh.Version;
        line.SetPositions(pts);          // the same points
        // Assigning the value it already has must not cause a rebuild.
        line.Width = line.Width;
        game.Step(5);
        Assert.Equal(version, line.Mesh.Version);
        line.SetPosition(3, new Vector3(1, 0, -3));
        game.Step();
        Assert.Equal(version + 1, line.Mesh.Version);

        // The path line drops points as she walks and moves its first one every frame.
        var n = 40;
        var bytes = SteadyAllocation.Measure(() =>
        {
            // n falls from 39 to 10 and then returns to 40, so the point count differs on every
            // run and the buffers see both shrinking and growing lines.
            n = n > 10 ? n - 1 : 40;
            line.SetPositions(pts.AsSpan(40 - n));
            line.SetPosition(0, line.GetPosition(0) + new Vector3(0.01f, 0, 0));
            game.Step();
        }, 100);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Disabling_the_line_hides_its_mesh()
    {
        var (game, line) = Make();
        line.SetPositions(Straight(3));
        game.Step();
        Assert.Equal(1, game.Host.Rendering.MeshCount);
        line.Enabled = false;
        game.Step();
        Assert.Equal(0, game.Host.Rendering.MeshCount);
        line.Enabled = true;
        // No step comes between, so enabling must bring the mesh back at once.
        Assert.Equal(1, game.Host.Rendering.MeshCount);
    }

    [Fact]
    public void Bad_indices_are_refused_and_odd_points_do_not_break_the_mesh()
    {
        var (game, line) = Make();
        // Three equal points give segments with no direction, and the last one goes straight up,
        // where a direction across the line is hard to find.
        line.SetPositions([new(1, 0, 1), new(1, 0, 1), new(1, 0, 1), new(1, 5, 1)]);
        game.Step();
        // Adding the components is enough, as a NaN or infinity in any of them makes the sum not
        // finite.
        Assert.All(line.Mesh.Positions.Take(line.ActiveVertexCount), p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        line.PositionCount = 6;
        // Growing the count from 4 to 6 fills the new places with the last point.
        Assert.Equal(new Vector3(1, 5, 1), line.GetPosition(5));
    }
}
