/*
 * Paints the settings icons into textures by handing distance functions to an IconPainter, which
 * turns distance into pixel coverage. Each paint method makes its own painter, adds layers from
 * bottom to top, and converts the result to a texture last. Shapes of one colour are joined with
 * Math.Min inside a layer, and a new colour needs a new layer. Five icons sit behind Lazy fields,
 * so their callers share one texture, while Close paints a new one at each call.
 */
using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Settings;

/// <summary>
/// The settings icons, drawn in code from distance functions on a 128-unit grid: a speaker with waves or crossed
/// out, a phone with vibration marks or struck through, a gear and a close cross. Edges are anti-aliased. Each is
/// painted once a run, by whichever thread asks first (boot paints them on a worker while the window opens).
/// </summary>
public static class SettingsIcons
{
    /// <summary>
    /// The shapes use fixed coordinates and one grid unit is one pixel, so changing this alone
    /// resizes the canvas but not the drawings.
    /// </summary>
    public const int Size = 128;

    private static readonly Color Ink = UiTheme.Text;
    private static readonly Color Off = UiTheme.TextMuted;
    private static readonly Color Strike = UiTheme.Danger;

    /// <summary>
    /// A Lazy built from a factory alone lets one thread paint while others wait for its result,
    /// and it keeps an exception from the factory and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<Texture2D> SoundOnIcon = new(PaintSoundOn);
    private static readonly Lazy<Texture2D> SoundOffIcon = new(PaintSoundOff);
    private static readonly Lazy<Texture2D> VibrationOnIcon = new(PaintVibrationOn);
    private static readonly Lazy<Texture2D> VibrationOffIcon = new(PaintVibrationOff);
    private static readonly Lazy<Texture2D> GearIcon = new(PaintGear);

    public static Texture2D SoundOn() => SoundOnIcon.Value;
    public static Texture2D SoundOff() => SoundOffIcon.Value;
    public static Texture2D VibrationOn() => VibrationOnIcon.Value;
    public static Texture2D VibrationOff() => VibrationOffIcon.Value;
    public static Texture2D Gear() => GearIcon.Value;

    /// <summary>Paints every icon the main scene shows, now.</summary>
    public static void PaintAll()
    {
        // Reading Value is what triggers the painting; icons already painted cost nothing more. A
        // new Lazy icon must be added to this list to be painted ahead.
        foreach (var icon in (ReadOnlySpan<Lazy<Texture2D>>)[SoundOnIcon, SoundOffIcon, VibrationOnIcon, VibrationOffIcon, GearIcon])
            _ = icon.Value;
    }

    private static Texture2D PaintSoundOn()
    {
        var p = new IconPainter(Size);
        p.Layer(Speaker, Ink);
        // Both waves are centred on the speaker's right edge at x = 66. The inner one ends at 66 +
        // 20 + 3.5 = 89.5 and the outer one starts at 66 + 36 - 3.5 = 98.5, leaving a gap of 9.
        p.Layer(q => Math.Min(Arc(q, new Vector2(66f, 64f), 20f, 40f, 3.5f), Arc(q, new Vector2(66f, 64f), 36f, 42f, 3.5f)), Ink);
        return p.ToTexture("SoundOn");
    }

    private static Texture2D PaintSoundOff()
    {
        var p = new IconPainter(Size);
        p.Layer(Speaker, Off);
        p.Layer(q => Math.Min(Segment(q, new(82f, 48f), new(112f, 80f), 4.5f), Segment(q, new(82f, 80f), new(112f, 48f), 4.5f)), Strike);
        return p.ToTexture("SoundOff");
    }

    private static Texture2D PaintVibrationOn()
    {
        var p = new IconPainter(Size);
        p.Layer(Phone, Ink);
        // Two bars stand on each side, mirrored about x = 64 (26 and 102, 14 and 114). The phone's
        // outline ends at 36.5, so the nearer bar, ending at 29.5, clears it by 7.
        p.Layer(q => Math.Min(
            Math.Min(Segment(q, new(26f, 48f), new(26f, 80f), 3.5f), Segment(q, new(102f, 48f), new(102f, 80f), 3.5f)),
            Math.Min(Segment(q, new(14f, 54f), new(14f, 74f), 3.5f), Segment(q, new(114f, 54f), new(114f, 74f), 3.5f))), Ink);
        return p.ToTexture("VibrationOn");
    }

    private static Texture2D PaintVibrationOff()
    {
        var p = new IconPainter(Size);
        p.Layer(Phone, Off);
        p.Layer(q => Segment(q, new(26f, 22f), new(102f, 106f), 5f), Strike);
        return p.ToTexture("VibrationOff");
    }

    private static Texture2D PaintGear()
    {
        var p = new IconPainter(Size);
        var c = new Vector2(64f);
        p.Layer(q =>
        {
            var d = Circle(q, c, 34f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Into the tooth's own frame: along the spoke and across it.
                var rel = q - c;
                // Teeth are centred 40 out and reach from 30 to 50, so they sink 4 into the disc
                // of radius 34 and leave no seam. For i = 2 the spoke is (0, 1), and the point
                // (64, 104) maps to about (0, 0), the middle of that tooth.
                var local = new Vector2(Vector2.Dot(rel, dir) - 40f, Vector2.Dot(rel, new Vector2(-dir.Y, dir.X)));
                d = Math.Min(d, Box(local, new Vector2(10f, 9f), 3f));
            }
            // The maximum with a negated circle cuts the hole: at the centre d is -34 and the
            // negated circle is 14, so the result is 14, outside.
            return Math.Max(d, -Circle(q, c, 14f));
        }, Ink);
        return p.ToTexture("Gear");
    }

    public static Texture2D Close()
    {
        var p = new IconPainter(Size);
        p.Layer(q => Math.Min(Segment(q, new(36f, 36f), new(92f, 92f), 7f), Segment(q, new(36f, 92f), new(92f, 36f), 7f)), Ink);
        return p.ToTexture("Close");
    }

    /// <summary>
    /// The box ends at x = 44 and the cone starts at 40; the overlap keeps the two parts joined.
    /// </summary>
    private static float Speaker(Vector2 q) =>
        Math.Min(Box(q - new Vector2(32f, 64f), new Vector2(12f, 15f), 3f),
            ConvexPolygon(q, [new(40f, 49f), new(66f, 28f), new(66f, 100f), new(40f, 79f)]));

    /// <summary>
    /// Taking the absolute value of the box distance turns the filled box into an outline 7 wide.
    /// At the phone's centre the box gives -24, which becomes 24 - 3.5 = 20.5, so the inside stays
    /// empty.
    /// </summary>
    private static float Phone(Vector2 q) =>
        Math.Min(Math.Abs(Box(q - new Vector2(64f), new Vector2(24f, 42f), 9f)) - 3.5f, Circle(q, new Vector2(64f, 94f), 4.5f));

    // ---- distance functions, in grid units; negative inside ----

    private static float Circle(Vector2 q, Vector2 c, float r) => Vector2.Distance(q, c) - r;

    /// <summary>
    /// Clamping t to the ends gives the stroke round caps. The points a and b must differ, since
    /// equal ones would divide zero by zero.
    /// </summary>
    private static float Segment(Vector2 q, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(q, a + ab * t) - halfWidth;
    }

    private static float Box(Vector2 local, Vector2 half, float radius)
    {
        // Shrinking the half size by the radius and subtracting the radius at the end rounds the
        // corners. With half (24, 42) and radius 9, the point (24, 0) gives d = (9, -33) and 9 + 0
        // - 9 = 0, exactly on the edge.
        var d = Vector2.Abs(local) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>A stroke along a circle, <paramref name="halfAngleDeg"/> either side of the +x axis, with round ends.</summary>
    private static float Arc(Vector2 q, Vector2 c, float r, float halfAngleDeg, float halfWidth)
    {
        var rel = q - c;
        var half = halfAngleDeg * MathF.PI / 180f;
        if (Math.Abs(MathF.Atan2(rel.Y, rel.X)) <= half) return Math.Abs(rel.Length() - r) - halfWidth;
        var end1 = c + r * new Vector2(MathF.Cos(half), MathF.Sin(half));
        var end2 = c + r * new Vector2(MathF.Cos(half), -MathF.Sin(half));
        return Math.Min(Vector2.Distance(q, end1), Vector2.Distance(q, end2)) - halfWidth;
    }

    /// <summary>Points in clockwise order on screen (y down).</summary>
    private static float ConvexPolygon(Vector2 q, Vector2[] points)
    {
        // Holds the largest signed distance to the edge lines, which is exact inside. Outside,
        // near a corner, it comes out too small, so the distance to the nearest edge segment is
        // returned there.
        var outside = float.MinValue;
        var edge = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var ab = b - a;
            // Points inward only for clockwise points; the other order would swap inside and
            // outside.
            var normal = Vector2.Normalize(new Vector2(-ab.Y, ab.X));
            outside = Math.Max(outside, -Vector2.Dot(q - a, normal));
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            edge = Math.Min(edge, Vector2.Distance(q, a + ab * t));
        }
        return outside > 0f ? edge : outside;
    }
}

/// <summary>Composites anti-aliased shapes, each given by a distance function, into a square texture.</summary>
public sealed class IconPainter(int size)
{
    private readonly Vector4[] _pixels = new Vector4[size * size]; // straight-alpha RGBA

    public int Size { get; } = size;

    /// <summary>Paints the shape where <paramref name="distance"/> is negative, over what is there.</summary>
    public void Layer(Func<Vector2, float> distance, Color color)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Sampled at the pixel's centre: distance 0 gives half coverage, -0.5 or less
                // full, 0.5 or more none. This ramp is one pixel wide only if the function returns
                // true distances in pixels.
                var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                // Besides saving work, this avoids dividing by an outA of zero on a pixel that is
                // still transparent.
                if (coverage <= 0f) continue;
                ref var dst = ref _pixels[y * Size + x];
                var a = coverage * color.A;
                var outA = a + dst.W * (1f - a);
                // Dividing by outA keeps the colour unmultiplied: an opaque colour at coverage 0.5
                // on an empty pixel keeps its full colour with alpha 0.5, so edges don't darken.
                var rgb = (new Vector3(color.R, color.G, color.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                dst = new Vector4(rgb, outA);
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var p = _pixels[y * Size + x];
                t.SetPixel(x, y, new Color(p.X, p.Y, p.Z, p.W));
            }
        t.Apply();
        return t;
    }
}
