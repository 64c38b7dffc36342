/*
 * Checks when a canvas with a backdrop lets the frame skip the 3D world and the canvases sorted
 * below it. The theory builds a mesh, a game canvas and a covering canvas, lets each case alter
 * the backdrop, then runs one frame into a renderer that counts meshes and passes rectangles and
 * text to a recorder. Skipping is right only if the backdrop leaves no pixel showing what is under
 * it, so each negative case breaks that in one way.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

/// <summary>A canvas whose opaque backdrop fills the window hides the world and the canvases under it.</summary>
public class ScreenCoverTests
{
    /// <summary>Counts the world's meshes next to the recorded rectangles.</summary>
    private sealed class Counting(Vector2 size) : IRenderer
    {
        /// <summary>
        /// Takes the fills and texts that the assertions look at; outlines, circles, lines and
        /// clips are dropped, as no assertion needs them.
        /// </summary>
        public readonly RecordingRenderer Inner = new(size);
        public int Meshes;
        public Vector2 ScreenSize => Inner.ScreenSize;
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => Inner.MeasureText(text, size);
        /// <summary>
        /// Both counts restart here, so the assertions see only the frame drawn last.
        /// </summary>
        public void BeginFrame(Color clear) { Meshes = 0; Inner.BeginFrame(clear); }
        public void Begin3D(in CameraData camera, in LightData light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Meshes++;
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void End3D() { }
        public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) => Inner.DrawRect(rect, color, cornerRadius);
        public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) => Inner.DrawGradientRect(rect, top, bottom, cornerRadius);
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) => Inner.DrawText(text, position, size, color);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    /// <summary>
    /// Two colours that differ in every channel, so a recorded rectangle can be traced to its panel
    /// by colour alone.
    /// </summary>
    private static readonly Color Below = new(0.1f, 0.2f, 0.3f), Ad = new(0.4f, 0.2f, 0.6f);

    /// <summary>
    /// Each setup action runs after the backdrop is fully configured and changes just the property
    /// under test. The 540 by 960 window has the canvas' own proportions, so it has no bars. At
    /// 1280 by 960 the scale is 0.5 and the canvas is 540 wide, which leaves 370 pixels uncovered
    /// on each side.
    /// </summary>
    public static TheoryData<string, Vector2, Action<Panel>, bool> Cases => new()
    {
        // what, window, how the backdrop is set up, whether it hides what is under it
        { "opaque, filling the window", new Vector2(540, 960), _ => { }, true },
        { "hidden", new Vector2(540, 960), p => p.Visible = false, false },
        { "fading in", new Vector2(540, 960), p => p.Alpha = 0.6f, false },
        { "a see-through colour", new Vector2(540, 960), p => p.Color = Ad.WithAlpha(0.9f), false },
        { "a see-through gradient end", new Vector2(540, 960), p => p.GradientBottom = Ad.WithAlpha(0.5f), false },
        { "popping in, scaled down", new Vector2(540, 960), p => p.Scale = new Vector2(0.9f), false },
        { "a wide window leaves letterbox bars", new Vector2(1280, 960), _ => { }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_opaque_full_window_backdrop_skips_the_world_and_the_canvases_under_it(string what, Vector2 window, Action<Panel> setup, bool hides)
    {
        var h = new UiHarness(window);
        var r = new Counting(window);
        h.Host.Renderer = r;
        var world = h.Host.CreateObject("World");
        world.AddComponent<Camera>();
        var mesh = h.Host.CreateObject("Mesh");
        // Moved away from the camera's position so that the mesh is drawn whenever the world is;
        // otherwise a count of zero would prove nothing.
        mesh.Transform.LocalPosition = new Vector3(0, 0, -5);
        mesh.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(Vector3.One);
        h.AddCanvas("Game", 0).Add(new Panel("GamePanel") { Color = Below }).Stretch();
        var top = h.AddCanvas("Ad", 100);
        // Both gradient ends start opaque, so a case that makes one of them see-through is the
        // only cause of a changed result.
        var backdrop = top.Add(new Panel("AdBackdrop") { Color = Ad, GradientBottom = Ad });
        backdrop.Stretch();
        // A sibling of the backdrop, not a child, so it is still drawn in the case that hides the
        // backdrop.
        top.Add(new Label("AdText", "Play!")).Stretch();
        // Names the panel whose coverage is judged; the stretched layout alone does not mark it as
        // the backdrop.
        top.Backdrop = backdrop;
        setup(backdrop);

        h.Frame();

        // The mesh count is zero exactly when the case should hide the world; the case name is
        // shown on failure.
        Assert.True(hides == (r.Meshes == 0), what);
        Assert.Equal(hides, !r.Inner.Rects.Exists(x => x.Color == Below));
        Assert.Single(r.Inner.Texts); // the covering canvas itself is always drawn
        // Compares red only, because some cases change the alpha and the recorded colour then no
        // longer equals Ad.
        if (backdrop.Visible) Assert.Contains(r.Inner.Rects, x => x.Color.R == Ad.R);
    }
}
