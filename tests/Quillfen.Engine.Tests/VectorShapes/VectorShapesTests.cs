/*
 * Checks the arc gauge's arithmetic, the shapes painted from it and the two components that paint
 * shapes on a canvas. Most tests draw into a recorder and compare the stored rings, circles and
 * lines with positions worked out by hand. Angles are in degrees on a screen whose y grows
 * downward: 0 points right, 90 down, 180 left and 270 up. The painter multiplies by its scale and
 * adds its offset before calling the renderer, so recorded values are in pixels.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.UI;
using Quillfen.Engine.VectorShapes;

namespace Quillfen.Engine.Tests.VectorShapes;

/// <summary>Keeps the round shapes asked for; lists keep their capacity between frames.</summary>
internal sealed class ShapeRecorder(Vector2 size) : IRenderer
{
    /// <summary>
    /// Kept in call order, which lets tests find a shape by its index.
    /// </summary>
    public readonly List<(Vector2 C, float Inner, float Outer, float Start, float End, Color Color)> Rings = new(64);
    public readonly List<(Vector2 C, float R, Color Color)> Circles = new(64);
    public readonly List<(Vector2 A, Vector2 B, float T, Color Color)> Lines = new(64);
    /// <summary>
    /// The total over the three kinds of shape, used to hold a gauge to a fixed number of draw
    /// calls.
    /// </summary>
    public int Calls => Rings.Count + Circles.Count + Lines.Count;

    public Vector2 ScreenSize { get; set; } = size;
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => Vector2.Zero;
    /// <summary>
    /// Empties the lists for each frame, so a shape that is no longer painted disappears from them.
    /// </summary>
    public void BeginFrame(Color clear) { Rings.Clear(); Circles.Clear(); Lines.Clear(); }
    public void Begin3D(in CameraData camera, in LightData light) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void End3D() { }
    public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) { }
    public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) { }
    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void DrawCircle(Vector2 center, float radius, Color color) => Circles.Add((center, radius, color));
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Rings.Add((center, innerRadius, outerRadius, startAngle, endAngle, color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Lines.Add((from, to, thickness, color));
    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) { }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void EndFrame() { }
}

public class VectorShapesTests
{
    /// <summary>
    /// The sectors share their edges and cover 0..1 completely, so a gap in the drawing cannot come
    /// from the data.
    /// </summary>
    private static readonly GaugeSector[] FiveSectors =
    [
        new(0f, 0.2f, Color.Red),
        new(0.2f, 0.4f, new Color(1f, 0.85f, 0.1f)),
        new(0.4f, 0.6f, Color.Green),
        new(0.6f, 0.8f, new Color(1f, 0.85f, 0.1f)),
        new(0.8f, 1f, Color.Red),
    ];

    /// <summary>
    /// Both edges of a sector count as inside and the list is searched in order, so 0.47, held by
    /// the second and third sectors, gives 1. NaN fails every comparison and ends as -1, like a
    /// value outside all sectors.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 0)] // a shared edge belongs to the earlier sector
    [InlineData(0.2001f, 1)]
    [InlineData(0.47f, 1)] // overlap: the first in list order
    [InlineData(0.5f, 1)]
    [InlineData(0.51f, 2)]
    [InlineData(1f, 2)]
    [InlineData(1.001f, -1)]
    [InlineData(-0.001f, -1)]
    [InlineData(float.NaN, -1)]
    public void A_value_falls_in_the_first_sector_that_holds_it(float value, int sector)
    {
        GaugeSector[] sectors = [new(0f, 0.2f, Color.Red), new(0.2f, 0.5f, Color.Green), new(0.45f, 1f, new Color(0.2f, 0.3f, 1f))];
        Assert.Equal(sector, ArcGauge.SectorAt(sectors, value));
    }

    /// <summary>
    /// A value is the share of the sweep from start to end: for 200..340, angle 165 gives (165 -
    /// 200) / 140 = -0.25, so values are not clamped. For 180..360, -45 is the same direction as
    /// 315, which gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(180f, 360f, 0f, 180f)]
    [InlineData(180f, 360f, 1f, 360f)]
    [InlineData(180f, 360f, 0.5f, 270f)]
    [InlineData(180f, 360f, 0.75f, -45f)] // the same direction taken the other way round
    [InlineData(200f, 340f, -0.25f, 165f)] // past the start end
    [InlineData(100f, -100f, 0.25f, 50f)] // anticlockwise gauges
    public void Values_and_angles_map_both_ways_whatever_way_round_an_angle_is_written(float start, float end, float value, float angle)
    {
        var g = new ArcGauge(Vector2.Zero, 100f, 10f, start, end);
        Assert.Equal(value, g.ValueAt(angle), 1e-4f);
        var back = ShapePainter.Direction(g.AngleAt(value));
        // Compares directions rather than numbers, because -45 and 315 differ by a full turn and
        // still point the same way.
        Assert.True(Vector2.Distance(ShapePainter.Direction(angle), back) < 1e-4f);
    }

    [Fact]
    public void Gauges_laid_out_in_mathematical_radians_point_the_same_way_on_screen()
    {
        // Value 0 at pi + span/2 and 1 at pi - span/2, y up: lower left to upper left.
        const float span = MathF.PI / 2f;
        var g = ArcGauge.FromRadiansUp(new Vector2(500f, 500f), 100f, 20f, MathF.PI + span / 2f, MathF.PI - span / 2f);
        foreach (var (value, rad) in new[] { (0f, MathF.PI + span / 2f), (0.5f, MathF.PI), (1f, MathF.PI - span / 2f) })
        {
            var up = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // The y part is negated to go from y up to y down. Value 0 lies at 225 degrees and
            // lands at about (429.3, 570.7), lower left on the screen.
            var expected = new Vector2(500f, 500f) + new Vector2(up.X, -up.Y) * 100f;
            Assert.True(Vector2.Distance(expected, g.PointAt(value)) < 1e-3f, $"value {value}");
        }
        var arch = ArcGauge.Arch(new Vector2(0f, 0f), 10f, 2f, 140f);
        // The arch opens downward: value 0 on the left, 1 on the right, and the middle straight
        // above the centre at y = -10.
        Assert.True(arch.PointAt(0f).X < 0f && arch.PointAt(1f).X > 0f && arch.PointAt(0.5f).Y < -9.99f);
    }

    [Fact]
    public void A_round_capped_arc_is_one_band_and_two_half_discs_facing_outwards()
    {
        var r = new ShapeRecorder(new Vector2(100f, 100f));
        // With offset (10, 20) and scale 2 the centre (50, 50) becomes (110, 120). Radius 40 and
        // thickness 10 become 80 and 20, so the band runs from 70 to 90.
        var p = new ShapePainter(r, new Vector2(10f, 20f), 2f);

        p.Arc(new Vector2(50f, 50f), 40f, 10f, 180f, 360f, Color.Red, roundCaps: true);

        Assert.Equal(3, r.Rings.Count);
        var band = r.Rings[0];
        Assert.Equal(new Vector2(110f, 120f), band.C);
        Assert.Equal((70f, 90f), (band.Inner, band.Outer));
        // Left end (180) and right end (360): both caps bulge downward, where the bar would go on.
        var start = r.Rings[1];
        var end = r.Rings[2];
        Assert.True(Vector2.Distance(new Vector2(110f - 80f, 120f), start.C) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(110f + 80f, 120f), end.C) < 1e-3f);
        foreach (var cap in new[] { start, end })
        {
            // A cap is a ring with no hole whose radius is half the bar's thickness in pixels.
            Assert.Equal((0f, 10f), (cap.Inner, cap.Outer));
            // The absolute value accepts a half disc written in either direction; the middle angle
            // below decides which way it bulges.
            Assert.Equal(180f, MathF.Abs(cap.End - cap.Start));
            Assert.True(ShapePainter.Direction((cap.Start + cap.End) * 0.5f).Y > 0.999f);
        }
    }

    [Fact]
    public void A_gauge_of_five_sectors_with_outline_and_needle_is_a_dozen_draw_calls_with_no_gaps()
    {
        var r = new ShapeRecorder(new Vector2(1080f, 1920f));
        var p = new ShapePainter(r, Vector2.Zero, 1f);
        var g = ArcGauge.Arch(new Vector2(540f, 1200f), 300f, 60f, 160f);

        // Drawn first, so rings 0 to 4 are the sectors in list order.
        g.DrawSectors(p, FiveSectors);
        g.DrawOutline(p, 8f, Color.White);
        g.DrawNeedle(p, 0.5f, 6f, Color.Black, overhang: 10f);

        // Five sectors and one needle line leave six calls for the outline.
        Assert.Equal(12, r.Calls);
        for (var i = 0; i < FiveSectors.Length; i++)
        {
            Assert.Equal(FiveSectors[i].Color, r.Rings[i].Color);
            // Each sector begins at the angle where the one before ended; with equal shares of 160
            // degrees each spans 32.
            if (i > 0) Assert.Equal(r.Rings[i - 1].End, r.Rings[i].Start, 1e-3f);
        }
        Assert.Equal(g.StartAngle, r.Rings[0].Start, 1e-3f);
        Assert.Equal(g.EndAngle, r.Rings[4].End, 1e-3f);
        // The needle stands straight up across the bar at the middle.
        var needle = Assert.Single(r.Lines);
        Assert.Equal(540f, needle.A.X, 1e-3f);
        Assert.Equal(540f, needle.B.X, 1e-3f);
        // The bar is 60 thick, and 10 more at both ends makes 80.
        Assert.Equal(80f, MathF.Abs(needle.A.Y - needle.B.Y), 1e-3f); // the bar and 10 past each edge
    }

    [Fact]
    public void Ticks_are_spread_from_end_to_end_outside_the_bar()
    {
        var r = new ShapeRecorder(new Vector2(1080f, 1920f));
        var g = ArcGauge.Arch(Vector2.Zero, 100f, 20f, 180f);
        g.DrawTicks(new ShapePainter(r, Vector2.Zero, 1f), 6, 15f, 3f, Color.White);
        Assert.Equal(6, r.Lines.Count);
        for (var i = 0; i < 6; i++)
        {
            // Six ticks make five gaps, hence i / 5 to reach both ends. The offset of 10 is half
            // the thickness of 20, so a tick starts on the outer edge at radius 110.
            var expected = g.PointAt(i / 5f, 10f);
            Assert.True(Vector2.Distance(expected, r.Lines[i].A) < 1e-3f);
            Assert.Equal(15f, Vector2.Distance(r.Lines[i].A, r.Lines[i].B), 1e-3f);
        }
    }

    [Fact]
    public void A_shapes_widget_paints_in_its_own_canvas_units_letterboxed_and_faded()
    {
        var game = new TestGame();
        var screen = new Vector2(1920f, 1080f);
        // The input state and the renderer get the same size, so layout and drawing agree on the
        // letterbox.
        game.Host.Input.Current.ScreenSize = screen;
        var r = new ShapeRecorder(screen);
        game.Host.Renderer = r;
        UiSystem.Of(game.Host);
        var canvas = game.Scene.CreateObject("ui").AddComponent<Canvas>();
        var seen = Vector2.Zero;
        var widget = canvas.Add(new ShapesWidget("gauge") { Alpha = 0.5f });
        // Keeps the size handed to the painter, to show that it is in canvas units and not in
        // pixels.
        widget.Painter = (p, size) => { seen = size; p.Disc(new Vector2(200f, 100f), 50f, Color.Red); };
        widget.Place(Vector2.Zero, new Vector2(100f, 300f), new Vector2(400f, 200f), pivot: Vector2.Zero);

        game.Host.Frame(TestGame.Dt);

        // The height limits the scale, at 0.5625, which leaves a bar of (1920 - 607.5) / 2 =
        // 656.25 on the left.
        var k = 1080f / 1920f;
        var disc = Assert.Single(r.Circles);
        Assert.Equal(new Vector2(400f, 200f), seen);
        // The widget's corner (100, 300) plus the local point (200, 100) is canvas point (300,
        // 400), drawn at pixel (825, 225).
        Assert.Equal(656.25f + 300f * k, disc.C.X, 1e-2f);
        Assert.Equal(400f * k, disc.C.Y, 1e-2f);
        Assert.Equal(50f * k, disc.R, 1e-3f);
        // The widget's alpha of 0.5 multiplies the opaque red of the disc.
        Assert.Equal(0.5f, disc.Color.A, 1e-3f);
    }

    [Fact]
    public void A_shapes_layer_draws_in_canvas_space_only_while_enabled()
    {
        var game = new TestGame();
        var r = new ShapeRecorder(new Vector2(540f, 960f));
        game.Host.Renderer = r;
        var layer = game.Scene.CreateObject("overlay").AddComponent<VectorShapesLayer>();
        layer.SortOrder = 50;
        layer.Painter = p => p.Line(Vector2.Zero, new Vector2(1080f, 1920f), 4f, Color.White);

        game.Host.Frame(TestGame.Dt);
        var line = Assert.Single(r.Lines);
        // The window is half the canvas size, so the far corner and the thickness are both halved.
        Assert.Equal(new Vector2(540f, 960f), line.B);
        Assert.Equal(2f, line.T);

        layer.Enabled = false;
        game.Host.Frame(TestGame.Dt);
        // The line from the first frame is gone because the new frame emptied the recorder and the
        // disabled layer added nothing.
        Assert.Empty(r.Lines);
    }

    [Fact]
    public void Drawing_a_gauge_every_frame_allocates_nothing()
    {
        // A recorder would not do here: no frame is begun, so its lists would outgrow their
        // capacity and allocate.
        var r = new NullRenderer(new Vector2(540f, 960f));
        var g = ArcGauge.Arch(new Vector2(540f, 1200f), 300f, 60f, 160f);
        var v = 0f;
        var bytes = SteadyAllocation.Measure(() =>
        {
            // Moves the marker a little on each run and wraps below 1, so the measurement covers
            // many gauge values.
            v = (v + 0.01f) % 1f;
            // Made anew in each run, so creating the painter is part of what must not allocate.
            var p = ShapePainter.ForCanvas(r);
            g.DrawSectors(p, FiveSectors);
            g.DrawOutline(p, 8f, Color.White);
            g.DrawTicks(p, 6, 20f, 4f, Color.White);
            g.DrawMarker(p, v, Color.Green, Color.White, 6f);
            _ = ArcGauge.SectorAt(FiveSectors, v);
        }, 200);
        Assert.Equal(0, bytes);
    }
}
