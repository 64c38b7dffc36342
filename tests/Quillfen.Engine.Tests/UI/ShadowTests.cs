/*
 * Checks how a panel's soft shadow is put together from draw calls. The recorder keeps fills and
 * outlines in the order they arrive, so the test can take the leading run of shadow-coloured calls
 * and compare each one's rectangle, corner radius, thickness and alpha with values worked out from
 * the softness. The shadow should look like three translucent layers stacked on each other while
 * covering each pixel once.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class ShadowTests
{
    /// <summary>Keeps fills and strokes in order.</summary>
    private sealed class Strokes(Vector2 size) : IRenderer
    {
        /// <summary>
        /// One list for both kinds of call, because the test depends on the order between them; a
        /// fill is stored with thickness 0.
        /// </summary>
        public readonly List<(string Kind, RectF Rect, Color Color, float Radius, float Thickness)> Calls = [];
        public Vector2 ScreenSize { get; } = size;
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => ApproximateFontMetrics.Instance.MeasureText(text, size);
        public void BeginFrame(Color clear) => Calls.Clear();
        public void Begin3D(in CameraData camera, in LightData light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void End3D() { }
        public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) => Calls.Add(("fill", rect, color, cornerRadius, 0f));
        /// <summary>
        /// Stored as a plain fill with its top colour, so the test need not care which fill call a
        /// panel uses.
        /// </summary>
        public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) => Calls.Add(("fill", rect, top, cornerRadius, 0f));
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) => Calls.Add(("ring", rect, color, cornerRadius, thickness));
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    [Theory]
    [InlineData(0.3f, 12f)]
    [InlineData(0.9f, 30f)]
    [InlineData(0.3f, 0f)] // no softness: the three layers are one
    public void A_soft_shadow_is_its_core_and_two_rings_with_the_alpha_of_three_stacked_layers(float alpha, float softness)
    {
        // The window has the size of the canvas, so the scale is 1 and canvas units can be
        // compared directly with recorded pixels.
        var h = new UiHarness(new Vector2(1080, 1920));
        var r = new Strokes(new Vector2(1080, 1920));
        h.Host.Renderer = r;
        var shadow = new Color(0.1f, 0f, 0.2f, alpha);
        var panel = h.AddCanvas().Add(new Panel("P") { Color = Color.White, CornerRadius = 20f, ShadowColor = shadow, ShadowSoftness = softness, ShadowOffset = new Vector2(0, 6) });
        panel.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));

        h.Frame();

        // Alpha is left out of the match since it differs from layer to layer. The white panel
        // ends the run.
        var layers = r.Calls.TakeWhile(c => c.Color.R == shadow.R && c.Color.B == shadow.B).ToList();
        // Each imagined layer has a third of the alpha, and n of them stacked give 1 - (1 - a)^n.
        // For alpha 0.3 that is 0.271 under three layers, 0.19 under two and 0.1 under one.
        var a = alpha / 3f;
        if (softness == 0f)
        {
            // With no softness the three layers would have the same rectangle, so one fill with
            // their combined alpha replaces them.
            var only = Assert.Single(layers);
            Assert.Equal(1f - MathF.Pow(1f - a, 3), only.Color.A, 4);
            return;
        }
        Assert.Equal(["fill", "ring", "ring"], layers.Select(l => l.Kind));
        var step = softness / 3f;
        for (var i = 0; i < 3; i++)
        {
            // Layers run from the core outwards. Softness 12 gives a step of 4 and growths of 4, 8
            // and 12, so the core is 308 by 208 at (96, 102); the 106 below is the panel's y of
            // 100 plus the shadow offset of 6.
            var grow = step * (i + 1);
            Assert.Equal(new RectF(100 - grow, 106 - grow, 300 + 2 * grow, 200 + 2 * grow), layers[i].Rect);
            Assert.Equal(20f + grow, layers[i].Radius, 3);
            // The core lies under all three imagined layers, the first ring under two and the
            // outer ring under one.
            Assert.Equal(1f - MathF.Pow(1f - a, 3 - i), layers[i].Color.A, 4);
        }
        // Each ring reaches in exactly to the layer inside it, so nothing is covered twice or missed.
        Assert.All(layers.Skip(1), l => Assert.Equal(step, l.Thickness, 4));
        Assert.Equal("fill", r.Calls[3].Kind); // then the panel itself
    }
}
