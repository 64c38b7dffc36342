/*
 * Checks what the UI sends to a renderer, and that drawing settled frames allocates no memory. The
 * recording renderer stands between the UI and the assertions: it stores filled rects and texts in
 * draw order, tracks clip depth and ignores the other calls. The first test draws one frame and
 * compares the recorded pixels with sums done by hand. The second warms the UI up, then measures
 * ticking and drawing together.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

/// <summary>Keeps what the UI asked to draw; the lists are cleared each frame and keep their capacity.</summary>
internal sealed class RecordingRenderer(Vector2 size) : IRenderer
{
    /// <summary>
    /// Room for 256 entries up front, so that recording itself does not allocate while allocations
    /// are measured.
    /// </summary>
    public readonly List<(RectF Rect, Color Color, float Radius)> Rects = new(256);
    public readonly List<(Vector2 Pos, float Size, Color Color)> Texts = new(256);
    /// <summary>
    /// Current clip depth, not a total. BeginFrame does not reset it, so a push without its pop
    /// would still show after the frame.
    /// </summary>
    public int Clips;
    public int MaxClipDepth;

    public Vector2 ScreenSize { get; set; } = size;
    /// <summary>
    /// Text is measured by fixed approximate metrics, so no font has to be loaded.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => ApproximateFontMetrics.Instance.MeasureText(text, size);
    public void BeginFrame(Color clear) { Rects.Clear(); Texts.Clear(); }
    public void Begin3D(in CameraData camera, in LightData light) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void End3D() { }
    public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) => Rects.Add((rect, color, cornerRadius));
    /// <summary>
    /// Stored like a plain fill, with only the top colour kept, so that Rects holds both kinds in
    /// draw order.
    /// </summary>
    public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) => Rects.Add((rect, top, cornerRadius));
    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
    /// <summary>
    /// A span cannot be kept in a list, and copying it to a string would allocate, so the
    /// characters are dropped.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) => Texts.Add((position, size, color));
    public void PushClip(RectF rect) { Clips++; MaxClipDepth = Math.Max(MaxClipDepth, Clips); }
    public void PopClip() => Clips--;
    public void EndFrame() { }
}

public class DrawTests
{
    [Fact]
    public void DrawsInWindowPixelsWithAlphaFillAndClipping()
    {
        var h = new UiHarness(new Vector2(1920f, 1080f));
        var r = new RecordingRenderer(new Vector2(1920f, 1080f));
        // Has to be in place before the frame runs, or nothing is recorded.
        h.Host.Renderer = r;
        var c = h.AddCanvas();
        var panel = c.Add(new Panel("panel") { Color = new Color(1f, 1f, 1f, 0.8f), CornerRadius = 1000f, Alpha = 0.5f });
        panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(400f, 200f));
        var label = panel.Add(new Label("l", "Hi") { FontSize = 80f });
        label.Stretch();
        var bar = c.Add(new Image("bar") { FillAmount = 0.25f, CornerRadius = 10f });
        bar.Place(Vector2.Zero, new Vector2(0f, 500f), new Vector2(800f, 40f));
        var scroll = c.Add(new ScrollView("list"));
        scroll.Place(Vector2.Zero, new Vector2(0f, 1000f), new Vector2(600f, 300f));
        // Rows of 100 in a view 300 high leave three inside; the other 17 must not reach the
        // renderer.
        for (var i = 0; i < 20; i++) scroll.Content.Add(new Label("row" + i, "Row") { SizeDelta = new(600f, 100f) });

        h.Frame();

        // The canvas is 1080 x 1920 units and the window's height is the tighter side, so the
        // scale is 0.5625. The canvas is then 607.5 pixels wide, which leaves (1920 - 607.5) / 2 =
        // 656.25 on each side.
        var k = 1080f / 1920f;
        var panelRect = r.Rects[0];
        Assert.Equal(656.25f, panelRect.Rect.X, 2); // letterbox offset
        Assert.Equal(400f * k, panelRect.Rect.Width, 2);
        Assert.Equal(0.4f, panelRect.Color.A, 3); // own colour alpha times widget alpha
        Assert.Equal(100f * k, panelRect.Radius, 2); // clamped to half the height
        Assert.Equal(80f * k, r.Texts[0].Size, 2);
        // The label sets no alpha, so the 0.5 comes down from its panel.
        Assert.Equal(0.5f, r.Texts[0].Color.A, 3);
        // The bar is the second fill because the label between them draws only text.
        Assert.Equal(200f * k, r.Rects[1].Rect.Width, 2); // a quarter of the bar
        // Zero shows that each push was popped; the peak of 1 shows that clipping did take place.
        Assert.Equal(0, r.Clips);
        Assert.Equal(1, r.MaxClipDepth);
        Assert.Equal(1 + 3, r.Texts.Count); // "Hi" and the rows inside the view, no more
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var h = new UiHarness();
        var r = new RecordingRenderer(new Vector2(540f, 960f));
        var c = h.AddCanvas();
        // Without a show animation the view is settled from the start, so no fade runs during the
        // measurement.
        var view = c.Add(new UiView("v") { ShowDuration = 0f });
        view.Show();
        var b = view.Add(UiHarness.At(new Button("b", "Play"), 540f, 400f, 300f));
        b.Hotkey = Key.P;
        view.Add(new Panel("card")).Add(new Label("text", "Some wrapped words across a few lines here"));
        var field = view.Add(UiHarness.At(new InputField("f", "Name"), 540f, 900f, 300f));
        var scroll = view.Add(new ScrollView("s"));
        scroll.Place(Vector2.Zero, new Vector2(0f, 1200f), new Vector2(800f, 500f));
        for (var i = 0; i < 30; i++) scroll.Content.Add(new Toggle("t" + i, "Item") { SizeDelta = new(600f, 90f) });
        // Focus the field first, then move the pointer to the button, so that a focused and a
        // hovered control are both part of the measured frames.
        h.Tap(field);
        h.MoveTo(b.VisualRect.Center);
        // Lets buffers and text layouts that are built on first use settle before measuring. Tick
        // and Draw are called directly to keep other frame work out of the result.
        for (var i = 0; i < 10; i++) { h.Ui.Tick(); r.BeginFrame(Color.Black); h.Ui.Draw(r); }

        Assert.Equal(0, SteadyAllocation.Measure(() => { h.Ui.Tick(); r.BeginFrame(Color.Black); h.Ui.Draw(r); }, 100));
        // Guards against an empty success: zero allocations only count if the controls were live
        // and something was drawn.
        Assert.True(field.IsFocused);
        Assert.True(b.IsHovered);
        Assert.NotEmpty(r.Texts);
    }
}
