/*
 * Checks how a MeshBlend turns a source mesh and its blend shape weights into a mesh of its own,
 * and how a MeshRenderer uses one. Most tests build a mesh from MeshFactory, add shapes as
 * per-vertex deltas, set weights on a 0 to 100 scale and read what Apply returns. The source may
 * be shared, so the tests also look at what is copied, when a blend is run again and whether it
 * allocates. The renderer test goes through a whole frame of a TestGame, with DrawnMeshes
 * recording what reached the renderer.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Rendering;

public class BlendShapeTests
{
    /// <summary>A flat quad with two shapes: "lift" raises every vertex by 2 and tips the normals sideways; "wide" doubles x.</summary>
    private static Mesh Quad()
    {
        // The expected values below rely on this plane lying at y = 0 with normals along +Y.
        var mesh = MeshFactory.Plane(2f, 2f);
        var n = mesh.VertexCount;
        var lift = new Vector3[n];
        var tip = new Vector3[n];
        var wide = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            lift[i] = new Vector3(0f, 2f, 0f);
            tip[i] = new Vector3(1f, -1f, 0f); // +Y to +X at full weight
            // The delta equals the vertex's own x, so weight 100 gives x + x and weight 50 gives
            // 1.5x.
            wide[i] = new Vector3(mesh.Positions[i].X, 0f, 0f);
        }
        mesh.AddBlendShape("lift", lift, tip);
        // No normal deltas are given here, so "wide" must leave the normals to "lift" alone.
        mesh.AddBlendShape("wide", wide);
        return mesh;
    }

    /// <summary>
    /// The normal is the weighted sum made unit length again: at 50 it is (0.5, 0.5, 0), which
    /// normalises to 0.7071 in x and y. A NaN weight has to act as 0, or it would spread into every
    /// position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(50f, 0f, 1f, 0.7071f, 0.7071f)]
    [InlineData(100f, 0f, 2f, 0f, 1f)]
    [InlineData(50f, 100f, 1f, 0.7071f, 0.7071f)]
    [InlineData(250f, 0f, 2f, 0f, 1f)] // clamped to full
    [InlineData(-30f, 0f, 0f, 1f, 0f)] // clamped to none
    [InlineData(float.NaN, 0f, 0f, 1f, 0f)]
    public void Weights_move_vertices_and_normals_by_their_share_of_each_shape(float lift, float wide, float y, float ny, float nx)
    {
        var source = Quad();
        // A copy is needed because comparing source.Positions with itself later could not show a
        // write.
        var before = (Vector3[])source.Positions.Clone();
        var blend = new MeshBlend(source);
        blend.SetWeight(0, lift);
        // One weight goes in by index and the other by name, so both overloads are covered.
        blend.SetWeight("wide", wide);

        var mesh = blend.Apply();

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = before[i];
            // The formula does not clamp wide, which holds only while the rows keep it between 0
            // and 100.
            Assert.Equal(p.X * (1f + wide / 100f), mesh.Positions[i].X, 1e-5f);
            Assert.Equal(y, mesh.Positions[i].Y, 1e-5f);
            Assert.Equal(ny, mesh.Normals[i].Y, 1e-3f);
            Assert.Equal(nx, mesh.Normals[i].X, 1e-3f);
        }
        // The shared source is never written, and the copy shares what does not blend.
        Assert.Equal(before, source.Positions);
        Assert.Same(source.Indices, mesh.Indices);
        Assert.Same(source.Uvs, mesh.Uvs);
    }

    [Fact]
    public void The_blend_runs_again_only_when_a_weight_or_the_source_changes()
    {
        var source = Quad();
        var blend = new MeshBlend(source);
        blend.SetWeight(0, 40f);
        var mesh = blend.Apply();
        var version = mesh.Version;

        blend.Apply();
        // Setting the value already held must not count as a change, so BlendCount stays at 1
        // through both of these Apply calls.
        blend.SetWeight(0, 40f);
        blend.Apply();
        Assert.Equal(1, blend.BlendCount);
        Assert.Equal(version, mesh.Version);

        blend.SetWeight(0, 60f);
        blend.SetWeight(1, 10f);
        blend.Apply();
        Assert.Equal(2, blend.BlendCount);
        Assert.Equal(version + 1, mesh.Version); // one upload for two weights set in a frame

        source.Positions[0] += Vector3.UnitZ;
        // An element written straight into the array is announced by MarkChanged; the next Apply
        // must then blend from the new positions.
        source.MarkChanged();
        blend.Apply();
        Assert.Equal(3, blend.BlendCount);
        // Neither shape moves z, so the blended z must equal the edited source z whatever the
        // weights are.
        Assert.Equal(source.Positions[0].Z, mesh.Positions[0].Z, 1e-6f);
    }

    [Fact]
    public void A_shape_from_a_second_build_blends_like_a_lerp_between_the_builds()
    {
        // The slim and round builds of one shape, as the heroine's body meshes come.
        var slim = MeshFactory.Capsule(0.1f, 0.6f, 12, 4);
        // The same segment counts as the slim capsule make vertex i the same place on both, which
        // the per-vertex deltas depend on.
        var round = MeshFactory.Capsule(0.2f, 0.6f, 12, 4);
        slim.AddBlendShapeFromTarget("round", round);
        var blend = new MeshBlend(slim);
        blend.SetWeight(0, 30f);
        var mesh = blend.Apply();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Lerp(slim.Positions[i], round.Positions[i], 0.3f), mesh.Positions[i]) < 1e-5f);
            // A lerp of two unit normals is shorter than one, so the expected normal is normalised
            // as the blended one is.
            var n = Vector3.Normalize(Vector3.Lerp(slim.Normals[i], round.Normals[i], 0.3f));
            Assert.True(Vector3.Distance(n, mesh.Normals[i]) < 1e-4f);
        }
    }

    [Fact]
    public void Bad_shapes_and_indices_are_refused_with_the_mesh_named()
    {
        var mesh = Quad();
        var e = Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("short", new Vector3[3]));
        Assert.Contains("plane", e.Message);
        // The length is right here; the refusal comes from the name "lift" being taken already.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape("lift", new Vector3[mesh.VertexCount]));
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFromTarget("other", MeshFactory.Plane(1f, 1f, 3, 3)));
        var blend = new MeshBlend(mesh);
        // Two shapes make 0 and 1 the valid indices, so 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => blend.SetWeight(2, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => blend.SetWeight(-1, 10f));
        // An unknown name is reported by a false result, unlike a bad index, which throws.
        Assert.False(blend.SetWeight("missing", 10f));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("missing"));
        Assert.Equal(1, mesh.GetBlendShapeIndex("wide"));
    }

    [Fact]
    public void A_shape_added_after_the_blend_was_made_can_be_weighted()
    {
        var mesh = MeshFactory.Plane(2f, 2f);
        mesh.AddBlendShape("a", new Vector3[mesh.VertexCount]);
        var blend = new MeshBlend(mesh);
        var up = new Vector3[mesh.VertexCount];
        Array.Fill(up, Vector3.UnitY);
        mesh.AddBlendShape("b", up);
        // The blend was made when the mesh had one shape, so index 1 works only if its weights
        // keep up with the mesh.
        blend.SetWeight(1, 100f);
        Assert.Equal(1f, blend.Apply().Positions[0].Y, 1e-6f);
    }

    [Fact]
    public void Each_renderer_has_its_own_weights_and_draws_and_picks_its_blend()
    {
        var game = new TestGame();
        var shared = Quad();
        // Both objects get the same Mesh instance, so any difference between them must come from
        // the renderer's own weights.
        MeshRenderer Make(string name, float x)
        {
            var go = game.Scene.CreateObject(name);
            go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var r = go.AddComponent(new MeshRenderer { Mesh = shared });
            go.AddComponent<Pickable>();
            return r;
        }
        var a = Make("a", 0f);
        // At x = 5 this quad is well clear of the ray cast down x = 0.
        var b = Make("b", 5f);
        var cam = game.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var drawn = new DrawnMeshes();
        game.Host.Renderer = drawn;

        a.SetBlendShapeWeight(0, 100f);
        game.Host.Frame(TestGame.Dt);

        Assert.Equal(100f, a.GetBlendShapeWeight(0));
        Assert.Equal(0f, b.GetBlendShapeWeight(0));
        // With no weight set, b draws the shared mesh itself and needs no copy.
        Assert.Same(shared, b.DrawnMesh);
        Assert.NotSame(shared, a.DrawnMesh);
        Assert.Contains(a.DrawnMesh, drawn.Meshes);
        Assert.Contains(shared, drawn.Meshes);
        // The pick sees the lifted quad at y = 2, not the shared one at 0.
        var picking = PickingSystem.Of(game.Host);
        Assert.True(picking.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var hit));
        Assert.Same(a.GameObject, hit.Pickable.GameObject);
        // The ray starts at y = 10 and meets the lifted quad at 2, giving 8; the unlifted quad
        // would give 10.
        Assert.Equal(8f, hit.Distance, 1e-4f);

        // A new mesh starts from no blend.
        a.Mesh = MeshFactory.Plane(1f, 1f);
        Assert.Same(a.Mesh, a.DrawnMesh);
        Assert.Null(a.Blend);
    }

    [Fact]
    public void Changing_weights_every_frame_allocates_nothing()
    {
        var blend = new MeshBlend(MeshFactory.Capsule(0.2f, 1f, 32, 8));
        // The normals are cloned so that the deltas are an array apart from the source's own
        // normals.
        blend.Source.AddBlendShape("grow", (Vector3[])blend.Source.Normals.Clone(), null);
        var w = 0f;
        var bytes = SteadyAllocation.Measure(() =>
        {
            // The weight runs 3, 6, up to 99, then 2, and never repeats the value before it, so
            // each run really blends instead of taking the unchanged path.
            w = (w + 3f) % 100f;
            blend.SetWeight(0, w);
            blend.Apply();
        }, 200);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Keeps the meshes passed to DrawMesh and ignores the other drawing calls.
    /// </summary>
    private sealed class DrawnMeshes : IRenderer
    {
        public readonly List<Mesh> Meshes = [];
        public Vector2 ScreenSize => new(540f, 960f);
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => Vector2.Zero;
        /// <summary>
        /// Clearing here leaves only the latest frame's meshes in the list.
        /// </summary>
        public void BeginFrame(Color clear) => Meshes.Clear();
        public void Begin3D(in CameraData camera, in LightData light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Meshes.Add(mesh);
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void End3D() { }
        public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) { }
        public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) { }
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }
}
