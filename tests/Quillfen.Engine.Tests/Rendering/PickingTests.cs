/*
 * Checks the path from a pointer position to a hit and then a tap. The first tests cover the
 * geometry: pointer to ray and back, ray against triangle, plane and mesh, and the texture
 * coordinate and texel at a hit. The later ones use CardScene, a test game with a camera and two
 * overlapping cards, and drive it by setting mouse input and then running a step.
 * WorldFramingTests ties the world's viewport to the rect the UI uses. Screen points are in window
 * pixels.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.Rendering;

public class PickingTests
{
    private static readonly CameraData Tilted = new(new Vector3(1.5f, 2f, 6f), new Vector3(0f, 1f, 0f), Vector3.UnitY, 40f, Color.Black, Color.Black);

    /// <summary>
    /// The corner of the 1920 x 1080 window lies in a side bar, outside the 607.5 wide world rect.
    /// WorldToScreenPoint must still return true there, so true doesn't mean that the point is
    /// inside the rect.
    /// </summary>
    public static TheoryData<float, float, float, float> ScreenPoints() => new()
    {
        // window w, h, then a point as fractions of the window
        { 540f, 960f, 0.5f, 0.5f },
        { 540f, 960f, 0f, 0f },
        { 540f, 960f, 1f, 0f },
        { 540f, 960f, 0f, 1f },
        { 540f, 960f, 1f, 1f },
        { 1920f, 1080f, 0.13f, 0.77f },
        { 1920f, 1080f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void A_pointer_ray_goes_through_every_world_point_drawn_under_the_pointer(float w, float h, float fx, float fy)
    {
        var viewport = Picking.WorldViewport(new Vector2(w, h));
        var screen = new Vector2(fx * w, fy * h);

        var ray = Picking.ScreenPointToRay(Tilted, viewport, screen);

        Assert.Equal(Tilted.Position, ray.Origin);
        // One pixel covers a whole line of world points, so near, middle and far points on the ray
        // must project back to it.
        foreach (var distance in (ReadOnlySpan<float>)[0.5f, 3f, 40f])
        {
            Assert.True(Picking.WorldToScreenPoint(Tilted, viewport, ray.GetPoint(distance), out var back));
            Assert.Equal(screen.X, back.X, 0.05f);
            Assert.Equal(screen.Y, back.Y, 0.05f);
        }
    }

    [Fact]
    public void The_centre_ray_looks_at_the_target_and_a_point_behind_the_camera_is_not_on_screen()
    {
        var viewport = Picking.WorldViewport(new Vector2(540f, 960f));
        var ray = Picking.ScreenPointToRay(Tilted, viewport, new Vector2(270f, 480f));
        var toTarget = Vector3.Normalize(Tilted.Target - Tilted.Position);
        Assert.True(Vector3.Distance(toTarget, ray.Direction) < 1e-5f);
        // This point is one unit straight back from the eye. Plain perspective division would
        // mirror it onto the screen, so the method has to refuse it.
        Assert.False(Picking.WorldToScreenPoint(Tilted, viewport, Tilted.Position - toTarget, out _));
    }

    [Fact]
    public void A_camera_component_ray_matches_its_data_and_the_window_size()
    {
        var game = new TestGame();
        var cam = game.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 1f, 5f);
        cam.Transform.LocalEulerAngles = new Vector3(-10f, 20f, 0f);
        game.Host.Input.Current.ScreenSize = new Vector2(800f, 600f);
        game.Step();

        // The component maps the pointer to the full 800 x 600 window, so the expected ray takes
        // that rect and not the letterboxed one from WorldViewport.
        var expected = Picking.ScreenPointToRay(cam.ToData(), new RectF(0f, 0f, 800f, 600f), new Vector2(100f, 500f));
        var ray = cam.ScreenPointToRay(new Vector2(100f, 500f));

        Assert.True(Vector3.Distance(expected.Direction, ray.Direction) < 1e-6f);
        Assert.True(cam.WorldToScreenPoint(ray.GetPoint(2f), out var back));
        Assert.Equal(100f, back.X, 0.05f);
        Assert.Equal(500f, back.Y, 0.05f);
    }

    /// <summary>
    /// Edges and corners count as hits and both faces can be hit, but a ray lying in the triangle's
    /// plane misses. For "beside it", u + v = 0.8 + 0.8 = 1.6, over the limit of 1. The "slanted"
    /// ray moves 1 along +Y and 1 along -Z to reach (0.25, 0.25, 0), hence sqrt(2).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float> TriangleRays() => new()
    {
        // The triangle is (0,0,0) (1,0,0) (0,1,0), facing +Z.
        { "straight through", new(0.25f, 0.25f, 2f), -Vector3.UnitZ, true, 2f },
        { "from behind", new(0.25f, 0.25f, -3f), Vector3.UnitZ, true, 3f },
        { "beside it", new(0.8f, 0.8f, 2f), -Vector3.UnitZ, false, 0f },
        { "on the long edge", new(0.5f, 0.5f, 1f), -Vector3.UnitZ, true, 1f },
        { "on a corner", new(1f, 0f, 1f), -Vector3.UnitZ, true, 1f },
        { "in its plane", new(-1f, 0.25f, 0f), Vector3.UnitX, false, 0f },
        { "pointing away", new(0.25f, 0.25f, 2f), Vector3.UnitZ, false, 0f },
        { "slanted", new(0.25f, -0.75f, 1f), Vector3.Normalize(new Vector3(0f, 1f, -1f)), true, MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(TriangleRays))]
    public void Ray_triangle(string why, Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var ok = Picking.RayTriangle(new Ray(origin, direction), Vector3.Zero, Vector3.UnitX, Vector3.UnitY, out var t, out var u, out var v);
        Assert.True(hits == ok, why);
        if (!hits) return;
        Assert.Equal(distance, t, 1e-4f);
        // With the first corner at the origin, u weighs the second corner and v the third, so the
        // hit is their weighted sum.
        var at = Vector3.UnitX * u + Vector3.UnitY * v;
        var expected = origin + Vector3.Normalize(direction) * distance;
        Assert.True(Vector3.Distance(new Vector3(expected.X, expected.Y, 0f), at) < 1e-4f, why);
    }

    /// <summary>
    /// The shelf is the plane y = 1. It can be hit from above and from below; a ray parallel to it
    /// or leading away has no hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3> PlaneRays() => new()
    {
        { "down onto a shelf", new(1f, 3f, 0f), -Vector3.UnitY, true, new(1f, 1f, 0f) },
        { "up onto it from below", new(1f, -2f, 2f), Vector3.UnitY, true, new(1f, 1f, 2f) },
        { "along it", new(0f, 2f, 0f), Vector3.UnitX, false, default },
        { "away from it", new(0f, 3f, 0f), Vector3.UnitY, false, default },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void Ray_plane_gives_the_drag_point_on_a_shelf(string why, Vector3 origin, Vector3 direction, bool hits, Vector3 point)
    {
        var ok = Picking.RayPlane(new Ray(origin, direction), new Vector3(0f, 1f, 0f), Vector3.UnitY, out Vector3 at);
        Assert.True(hits == ok, why);
        if (hits) Assert.True(Vector3.Distance(point, at) < 1e-5f, why);
    }

    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.93f, 0.71f)]
    public void A_pick_on_a_moved_and_scaled_plane_finds_the_texture_coordinate_under_it(float u, float v)
    {
        // 2 x 2 plane stood up facing the camera, 3 wide after scaling, moved off the origin.
        var plane = MeshFactory.Plane(2f, 2f, 4, 4);
        // Scale acts first, then rotation, then translation. The quarter turn sends local +Z to
        // world -Y and the +Y normal to +Z, towards the ray's origin. For u = 0.1, v = 0.2, local
        // (-0.8, 0, -0.6) becomes (-1.2, 0, -0.6), then (-1.2, 0.6, 0), then (-0.2, 2.6, -1).
        var world = Matrix4x4.CreateScale(1.5f, 1f, 1f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1f, 2f, -1f);
        // The plane's UV (u, v) sits at x = (u - 0.5) * 2, z = (0.5 - (1 - v)) * 2 before the transform.
        var local = new Vector3((u - 0.5f) * 2f, 0f, (v - 0.5f) * 2f);
        var target = Vector3.Transform(local, world);
        var origin = new Vector3(0.3f, 0.4f, 4f);

        // The direction is passed in at its full length, not normalized, yet the distance checked
        // below must be in world units.
        Assert.True(Picking.RaycastMesh(plane, world, new Ray(origin, target - origin), 100f, out var hit));

        Assert.Equal(u, hit.TextureCoord.X, 1e-4f);
        Assert.Equal(v, hit.TextureCoord.Y, 1e-4f);
        Assert.True(Vector3.Distance(target, hit.Point) < 1e-4f);
        Assert.Equal(Vector3.Distance(origin, target), hit.Distance, 1e-4f);
        Assert.Equal(1f, hit.Barycentric.X + hit.Barycentric.Y + hit.Barycentric.Z, 1e-5f);
        // Faces the ray's side.
        Assert.True(Vector3.Dot(hit.Normal, target - origin) < 0f);
        Assert.Equal(1f, hit.Normal.Length(), 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.2f, 0.4f)]
    [InlineData(4f, -0.9f)]
    public void A_pick_on_a_sphere_hits_its_near_side_with_the_uv_of_that_point(float longitude, float latitude)
    {
        var sphere = MeshFactory.Sphere(1f, 64, 32);
        var (s, c) = MathF.SinCos(longitude);
        var (ls, lc) = MathF.SinCos(latitude);
        // Longitude starts at +Z and grows towards +X; latitude is 0 at the equator and positive
        // upwards. The UV checks below depend on this convention.
        var surface = new Vector3(lc * s, ls, lc * c);
        var origin = surface * 5f;

        Assert.True(Picking.RaycastMesh(sphere, Matrix4x4.Identity, new Ray(origin, -surface), 100f, out var hit));

        // The ray starts 5 from the centre, so the near side is at 4 and the far one at 6. Flat
        // facets lie slightly inside the true sphere, hence the loose tolerance.
        Assert.Equal(4f, hit.Distance, 0.01f); // the near side, not the far one
        // U is the share of a full turn: 1.2 / 6.283 = 0.191. V runs downwards from 0 at the top
        // pole: latitude 0 gives 0.5 and latitude 0.4 about 0.373.
        Assert.Equal(longitude / MathF.Tau, hit.TextureCoord.X, 0.01f);
        Assert.Equal(1f - (latitude + MathF.PI / 2f) / MathF.PI, hit.TextureCoord.Y, 0.01f);
        Assert.True(Vector3.Dot(hit.Normal, surface) > 0.99f);
    }

    /// <summary>
    /// The texel is the coordinate times the texture size, rounded down and held inside the
    /// texture. On 100 x 50, u = 0.999 gives 99.9 and so 99, v = 1.3 gives 65 and is held to 49,
    /// and u = -0.01 is held to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 50, 25)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(1f, 1f, 99, 49)] // the far rim is the last texel, not one past it
    [InlineData(0.999f, 0.02f, 99, 1)]
    [InlineData(-0.01f, 1.3f, 0, 49)]
    public void A_hit_names_the_texel_under_it_counting_rows_from_the_top(float u, float v, int x, int y)
    {
        var hit = new MeshHit { TextureCoord = new Vector2(u, v) };
        Assert.Equal((x, y), hit.TexelOn(new Texture2D(100, 50)));
    }

    [Fact]
    public void A_ray_that_misses_the_box_or_stops_short_finds_nothing()
    {
        var box = MeshFactory.Box(Vector3.One);
        Assert.False(Picking.RaycastMesh(box, Matrix4x4.Identity, new Ray(new Vector3(3f, 0f, 5f), -Vector3.UnitZ), 100f, out _));
        // The front face is at z = 0.5, which is 4.5 from the ray's origin, so a limit of 4 stops
        // short of it and 4.6 reaches it.
        Assert.False(Picking.RaycastMesh(box, Matrix4x4.Identity, new Ray(new Vector3(0f, 0f, 5f), -Vector3.UnitZ), 4f, out _));
        Assert.True(Picking.RaycastMesh(box, Matrix4x4.Identity, new Ray(new Vector3(0f, 0f, 5f), -Vector3.UnitZ), 4.6f, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-4f);
        // From inside, the wall ahead.
        Assert.True(Picking.RaycastMesh(box, Matrix4x4.Identity, new Ray(Vector3.Zero, Vector3.UnitX), 100f, out hit));
        Assert.Equal(0.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void Bounds_follow_an_edited_mesh()
    {
        var mesh = MeshFactory.Plane(1f, 1f);
        var ray = new Ray(new Vector3(0f, 5f, 3f), -Vector3.UnitY);
        // This miss comes before the edit on purpose: bounds worked out for it would still
        // describe the old place once the vertices have moved.
        Assert.False(Picking.RaycastMesh(mesh, Matrix4x4.Identity, ray, 100f, out _));
        for (var i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] += new Vector3(0f, 0f, 3f);
        // The mesh can't see writes into its Positions array, so the caller has to announce them
        // before the next raycast.
        mesh.MarkChanged();
        Assert.True(Picking.RaycastMesh(mesh, Matrix4x4.Identity, ray, 100f, out _));
    }

    /// <summary>Two cards, the near one in front of the far one, both under the window's centre.</summary>
    private sealed class CardScene
    {
        public readonly TestGame Game = new();
        public readonly Camera Camera;
        public readonly Pickable Near, Far;

        public CardScene()
        {
            Game.Host.Input.Current.ScreenSize = new Vector2(540f, 960f);
            Camera = Game.Scene.CreateObject("cam").AddComponent<Camera>();
            Camera.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
            // The far card is created first, so the near one can't win merely by coming first.
            // With the camera at z = 10 the distances are 12 and 9.
            Far = Card("far", -2f);
            Near = Card("near", 1f);
        }

        private Pickable Card(string name, float z)
        {
            var go = Game.Scene.CreateObject(name);
            go.Transform.LocalPosition = new Vector3(0f, 0f, z);
            // Stands the flat plane up, so that its +Y side faces the camera on +Z.
            go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            go.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(2f, 2f) });
            return go.AddComponent<Pickable>();
        }

        public PickingSystem Picking => PickingSystem.Of(Game.Host);
        public Vector2 Centre => new(270f, 480f);

        /// <summary>
        /// These helpers set the input and then run one step, so a press and its release fall in
        /// different steps. Release moves and lets go in the same step, with no separate move
        /// before it.
        /// </summary>
        public void Press(Vector2 at) { Game.Host.Input.Current.MousePosition = at; Game.Host.Input.Current.MouseButtons[0] = true; Game.Step(); }
        public void MoveTo(Vector2 at) { Game.Host.Input.Current.MousePosition = at; Game.Step(); }
        public void Release(Vector2 at) { Game.Host.Input.Current.MousePosition = at; Game.Host.Input.Current.MouseButtons[0] = false; Game.Step(); }
    }

    [Fact]
    public void The_nearest_of_overlapping_meshes_wins_and_layers_and_disabled_pickables_are_skipped()
    {
        var s = new CardScene();
        s.Game.Step();

        Assert.True(s.Picking.PickScreen(s.Centre, out var hit));
        Assert.Same(s.Near, hit.Pickable);
        Assert.Equal(9f, hit.Distance, 1e-3f);

        s.Near.GameObject.Layer = 3;
        // The mask has one bit per layer, and ~(1 << 3) admits all but layer 3. The new layer
        // counts at once, with no step in between.
        Assert.True(s.Picking.PickScreen(s.Centre, out hit, layerMask: ~(1 << 3)));
        Assert.Same(s.Far, hit.Pickable);

        s.Far.Enabled = false;
        s.Game.Step();
        Assert.False(s.Picking.PickScreen(s.Centre, out _, layerMask: ~(1 << 3)));
        // Off the cards entirely.
        Assert.False(s.Picking.PickScreen(new Vector2(5f, 5f), out _));
    }

    /// <summary>
    /// At a canvas scale of 0.5, 6 pixels are 12 canvas units and 40 pixels are 80, so the tap
    /// limit has to lie between these. The third row is back at the centre before release, so it is
    /// ruled out only if the earlier stray is remembered.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Touches() => new()
    {
        // what, how far the finger strays before release (window pixels; canvas scale is 0.5), release on the near card, tap
        { "still", 0f, true, true },
        { "a wobble", 6f, true, true },
        { "a drag that comes back", 40f, true, false },
        { "released off the card", 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_tap_is_a_touch_that_begins_and_ends_on_the_same_pickable(string why, float stray, bool releaseOnCard, bool taps)
    {
        var s = new CardScene();
        var tapped = new List<(Pickable, Vector2)>();
        s.Near.Tapped += h => tapped.Add((h.Pickable, h.TextureCoord));
        s.Far.Tapped += h => tapped.Add((h.Pickable, h.TextureCoord));
        s.Game.Step();

        s.Press(s.Centre);
        if (stray > 0f) s.MoveTo(s.Centre + new Vector2(stray, 0f));
        s.MoveTo(s.Centre);
        s.Release(releaseOnCard ? s.Centre : new Vector2(5f, 5f));
        // Gives a tap raised one step late the chance to show up, which matters for the rows that
        // expect none.
        s.Game.Step();

        if (!taps) { Assert.True(tapped.Count == 0, why); return; }
        var (who, uv) = Assert.Single(tapped);
        Assert.Same(s.Near, who);
        Assert.Equal(0.5f, uv.X, 1e-3f);
        Assert.Equal(0.5f, uv.Y, 1e-3f);
    }

    [Fact]
    public void A_tap_over_the_ui_does_not_reach_the_world_behind_it()
    {
        var s = new CardScene();
        var ui = UiSystem.Of(s.Game.Host);
        var canvas = s.Game.Scene.CreateObject("ui").AddComponent<Canvas>();
        var button = canvas.Root.Add(new Button("b"));
        button.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 200f));
        var taps = 0;
        s.Near.Tapped += _ => taps++;
        s.Game.Step();

        s.Press(s.Centre);
        s.Release(s.Centre);
        Assert.True(ui.IsPointerOverUi);
        Assert.Equal(0, taps);

        // The same press with the button hidden must tap the card, which shows that it was the
        // button that blocked it before.
        button.Visible = false;
        s.Game.Step();
        s.Press(s.Centre);
        s.Release(s.Centre);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_throwing_tap_handler_is_logged_and_the_next_tap_still_arrives()
    {
        var s = new CardScene();
        var taps = 0;
        // Counts before throwing, so taps reaches 2 only if the second tap is delivered after the
        // first call failed.
        s.Near.Tapped += _ => { if (++taps == 1) throw new InvalidOperationException("boom"); };
        s.Game.Step();
        s.Press(s.Centre);
        s.Release(s.Centre);
        Assert.True(s.Game.LogLines.Contains("boom"));
        s.Press(s.Centre);
        s.Release(s.Centre);
        Assert.Equal(2, taps);
    }

    [Fact]
    public void Picking_through_the_scene_allocates_nothing_once_warm()
    {
        var s = new CardScene();
        var sphere = s.Game.Scene.CreateObject("sphere");
        sphere.AddComponent(new MeshRenderer { Mesh = MeshFactory.Sphere(0.5f, 48, 24) });
        sphere.AddComponent<Pickable>();
        s.Game.Step();
        var x = 0f;

        var bytes = SteadyAllocation.Measure(() =>
        {
            // Moves the pointer 7 pixels per call and wraps at 540, so the picks sweep across the
            // window instead of repeating one ray.
            x = (x + 7f) % 540f;
            s.Picking.PickScreen(new Vector2(x, 480f), out var hit);
            Picking.RayPlane(s.Camera.ScreenPointToRay(new Vector2(x, 300f)), Vector3.Zero, Vector3.UnitY, out Vector3 _);
            _ = hit.TextureCoord;
        }, 200);

        Assert.Equal(0, bytes);
    }
}

/// <summary>
/// World and UI must share one rect, or the same pointer position would map differently in each.
/// The rect keeps the ratio 1080:1920, so a 360 x 900 window leaves an area of 360 x 640 and a 1280
/// x 720 window one of 405 x 720.
/// </summary>
public sealed class WorldFramingTests
{
    [Theory]
    [InlineData(540, 960)]   // the portrait window
    [InlineData(360, 900)]   // tall and narrow: bars above and below
    [InlineData(1280, 720)]  // full screen on a wide monitor: bars at the sides
    public void The_world_is_framed_in_the_same_letterboxed_rect_as_the_ui(int width, int height)
    {
        var size = new System.Numerics.Vector2(width, height);
        var world = Quillfen.Engine.Rendering.Picking.WorldViewport(size);
        Assert.Equal(new Quillfen.Engine.UI.CanvasScaler(size).Viewport, world);
        Assert.Equal(1080f / 1920f, world.Width / world.Height, 3);
    }
}
