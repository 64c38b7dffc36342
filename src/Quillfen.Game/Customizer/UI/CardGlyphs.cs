/*
 * Turns small shape functions into textures. Each function takes a point and returns its signed
 * distance to the shape's edge and a colour; Fill calls it once per pixel and converts the
 * distance to alpha. The glyph properties are painted through Paint when the class is initialised,
 * while PaintSwatch runs the same Fill over a texture the caller owns. Shapes are joined by taking
 * the smaller distance and thickened by subtracting from it.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// The little pictures on outfit cards (diamond, lock, check, crown, play), painted once on the CPU with soft
/// edges from signed distances. Shapes are written in a -1..1 square, y down.
/// </summary>
public static class CardGlyphs
{
    private const int Size = 96;

    /// <summary>
    /// Static initialisers run from top to bottom, so the outlines must stay above the properties
    /// that paint with them, or Polygon would be given null.
    /// </summary>
    private static readonly Vector2[] GemOutline = [new(-0.52f, -0.62f), new(0.52f, -0.62f), new(0.95f, -0.16f), new(0f, 0.86f), new(-0.95f, -0.16f)];
    private static readonly Vector2[] CrownOutline = [new(-0.82f, 0.6f), new(-0.82f, -0.3f), new(-0.42f, 0.08f), new(0f, -0.58f), new(0.42f, 0.08f), new(0.82f, -0.3f), new(0.82f, 0.6f)];
    private static readonly Vector2[] PlayOutline = [new(-0.42f, -0.62f), new(0.68f, 0f), new(-0.42f, 0.62f)];

    public static Texture2D Diamond { get; } = Paint("GlyphDiamond", p =>
    {
        var d = Polygon(p, GemOutline);
        // Facets: a light crown band over a deeper pavilion, with a glint.
        var c = p.Y < -0.16f ? Color.FromHex("#BDF1FF") : Color.Lerp(Color.FromHex("#5FC8F5"), Color.FromHex("#3A86E0"), (p.Y + 0.16f) / 1f);
        // The inner facet narrows to the bottom tip: its half-width is about 0.46 at y = -0.16 and
        // 0 at y = 0.86.
        if (p.Y >= -0.16f && MathF.Abs(p.X) < (0.86f - p.Y) * 0.45f) c = Color.Lerp(c, Color.FromHex("#8FDcFF"), 0.6f);
        if (Vector2.Distance(p, new(-0.35f, -0.38f)) < 0.12f) c = Color.White;
        return (d, c);
    });

    /// <summary>The premium currency's gem: the diamond's cut in the premium counter's violet.</summary>
    public static Texture2D PremiumGem { get; } = Paint("GlyphPremiumGem", p =>
    {
        var d = Polygon(p, GemOutline);
        var c = p.Y < -0.16f ? Color.FromHex("#F0D2FF") : Color.Lerp(Color.FromHex("#C46BF0"), Color.FromHex("#8A3CC8"), (p.Y + 0.16f) / 1f);
        if (p.Y >= -0.16f && MathF.Abs(p.X) < (0.86f - p.Y) * 0.45f) c = Color.Lerp(c, Color.FromHex("#E2A8FF"), 0.6f);
        if (Vector2.Distance(p, new(-0.35f, -0.38f)) < 0.12f) c = Color.White;
        return (d, c);
    });

    public static Texture2D Lock { get; } = Paint("GlyphLock", p =>
    {
        var body = RoundedBox(p, new Vector2(0f, 0.42f), new Vector2(0.68f, 0.46f), 0.2f);
        // The shackle's arc is a ring around (0, -0.18), solid from radius 0.29 to 0.51.
        var ring = MathF.Abs(Vector2.Distance(p, new Vector2(0f, -0.18f)) - 0.4f) - 0.11f;
        // Below the arc's centre the ring becomes two upright bars at x = -0.4 and 0.4. The last
        // term ends them just past y = 0.1, hidden by the body, whose top is at y = -0.04.
        if (p.Y > -0.18f) ring = MathF.Min(MathF.Abs(MathF.Abs(p.X) - 0.4f) - 0.11f, 10f) + MathF.Max(0f, p.Y - 0.1f) * 10f;
        var d = MathF.Min(body, ring);
        var c = body <= 0f ? Color.Lerp(Color.FromHex("#FFD98A"), Color.FromHex("#F0A93C"), (p.Y + 0.04f) / 0.92f) : Color.FromHex("#C9B6D6");
        // The keyhole lies within the body, so it only recolours pixels and leaves the distance
        // alone.
        if (Vector2.Distance(p, new Vector2(0f, 0.34f)) < 0.12f || (MathF.Abs(p.X) < 0.05f && p.Y > 0.34f && p.Y < 0.6f)) c = Color.FromHex("#8A5A1C");
        return (d, c);
    });

    public static Texture2D Check { get; } = Paint("GlyphCheck", p =>
    {
        // Both strokes share the point (-0.14, 0.42), so they join without a gap; subtracting 0.13
        // makes them 0.26 wide with round ends.
        var d = MathF.Min(Segment(p, new(-0.52f, 0.04f), new(-0.14f, 0.42f)), Segment(p, new(-0.14f, 0.42f), new(0.58f, -0.38f))) - 0.13f;
        return (d, Color.White);
    });

    public static Texture2D Crown { get; } = Paint("GlyphCrown", p =>
    {
        var d = Polygon(p, CrownOutline);
        // Adds a ball to each of the crown's three points, the middle one slightly larger.
        d = MathF.Min(d, MathF.Min(Vector2.Distance(p, new(0f, -0.62f)) - 0.13f,
            MathF.Min(Vector2.Distance(p, new(-0.82f, -0.34f)), Vector2.Distance(p, new(0.82f, -0.34f))) - 0.12f));
        var c = Color.Lerp(Color.FromHex("#FFE9A3"), Color.FromHex("#F2A93B"), (p.Y + 0.7f) / 1.3f);
        if (p.Y > 0.36f) c = Color.FromHex("#E8962E");
        return (d, c);
    });

    public static Texture2D Play { get; } = Paint("GlyphPlay", p => (RoundedPolygon(p, PlayOutline, 0.12f), Color.White));

    /// <summary>A glossy colour disc filling <paramref name="target"/>.</summary>
    public static void PaintSwatch(Texture2D target, Color color)
    {
        Fill(target, p =>
        {
            var d = p.Length() - 0.86f;
            var shade = Color.Lerp(Color.Lerp(color, Color.White, 0.18f), color.Scale(0.78f), Math.Clamp((p.Y + 0.86f) / 1.72f, 0f, 1f));
            // A soft highlight high on the left, like light on a pot of colour.
            var gloss = Math.Clamp(1f - Vector2.Distance(p * new Vector2(1f, 1.6f), new Vector2(-0.3f, -0.72f)) / 0.42f, 0f, 1f);
            // Darkening starts at radius 0.76 and is full at the disc's edge, 0.86.
            var rim = Math.Clamp((p.Length() - 0.76f) / 0.1f, 0f, 1f);
            var c = Color.Lerp(Color.Lerp(shade, Color.White, gloss * 0.7f), color.Scale(0.62f), rim * 0.5f);
            // The given colour's own alpha is dropped, so only edge coverage makes the disc
            // transparent.
            return (d, c with { A = 1f });
        });
        target.Apply();
    }

    private static Texture2D Paint(string name, Func<Vector2, (float Distance, Color Color)> shape)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        Fill(t, shape);
        t.Apply();
        return t;
    }

    private static void Fill(Texture2D t, Func<Vector2, (float Distance, Color Color)> shape)
    {
        // One pixel's width in shape units, about 0.021 for a 96-pixel glyph. It comes from the
        // width alone, so the texture is expected to be square.
        var pixel = 2f / t.Width;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                // Samples at pixel centres, which keeps the picture symmetrical: at width 96 the
                // first is -0.99 and the last 0.99.
                var p = new Vector2((x + 0.5f) / t.Width * 2f - 1f, (y + 0.5f) / t.Height * 2f - 1f);
                var (d, c) = shape(p);
                // The edge fades over one pixel: a distance of 0 gives half cover, half a pixel
                // inside gives 1 and half a pixel outside gives 0.
                var cover = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                t.SetPixel(x, y, cover <= 0f ? Color.Clear : c with { A = c.A * cover });
            }
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the two ends. The ends must differ, or this
        // divides zero by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float r)
    {
        // The half size includes the rounding: the box is shrunk by r here and grown back by the
        // final subtraction.
        var q = Vector2.Abs(p - center) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Signed distance to a closed outline: negative inside.</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        // j trails i and starts at the last corner, so the outline closes without repeating its
        // first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            // Counts the edges crossed by a ray going right; an odd count means inside. The first
            // test skips level edges, which also keeps the division from meeting zero, and counts
            // a corner shared by two edges correctly.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>
    /// Rounds by growing the outline outwards by r, so leave room for it: the play triangle's tip
    /// moves from x = 0.68 to 0.8.
    /// </summary>
    private static float RoundedPolygon(Vector2 p, Vector2[] v, float r) => Polygon(p, v) - r;
}
