using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

/// <summary>
/// Soft, anti-aliased shapes painted into a top-down RGBA8 buffer (y down, pixel centres at +0.5).
/// Coverage functions are shared by the base face and the generated make-up, so a lipstick fits the lips exactly.
/// Nothing here allocates: the lashes are repainted on every composite.
/// </summary>
internal static class FacePainter
{
    /// <summary>Straight-alpha "over": a transparent canvas takes the colour, an opaque face mixes toward it.</summary>
    public static void Blend(Span<byte> px, int width, int height, int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = (y * width + x) * 4;
        var dA = px[i + 3] / 255f;
        var outA = a + dA * (1f - a);
        var keep = dA * (1f - a);
        px[i] = ToByte((c.R * a + px[i] / 255f * keep) / outA);
        px[i + 1] = ToByte((c.G * a + px[i + 1] / 255f * keep) / outA);
        px[i + 2] = ToByte((c.B * a + px[i + 2] / 255f * keep) / outA);
        px[i + 3] = ToByte(outA);
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>1 inside, 0 outside, a ramp of <paramref name="feather"/> pixels across the edge.</summary>
    public static float Edge(float signedDistance, float feather) =>
        Math.Clamp(0.5f - signedDistance / MathF.Max(feather, 0.0001f), 0f, 1f);

    /// <summary>An ellipse whose upper and lower halves may differ in height (eyes are flatter underneath).</summary>
    public static float Ellipse(float x, float y, Vector2 c, float rx, float ryTop, float ryBottom, float feather)
    {
        var dx = (x - c.X) / rx;
        var ry = y < c.Y ? ryTop : ryBottom;
        var dy = (y - c.Y) / ry;
        var q = MathF.Sqrt(dx * dx + dy * dy);
        return Edge((q - 1f) * MathF.Min(rx, ry), feather);
    }

    public static float Circle(float x, float y, Vector2 c, float r, float feather) => Ellipse(x, y, c, r, r, r, feather);

    /// <summary>A quadratic curve stroked with a width tapering from w0 to w1.</summary>
    public static float Stroke(float x, float y, Vector2 p0, Vector2 p1, Vector2 p2, float w0, float w1, float feather)
    {
        const int segments = 12;
        var p = new Vector2(x, y);
        var best = 0f;
        var a = p0;
        for (var s = 1; s <= segments; s++)
        {
            var t = s / (float)segments;
            var b = Bezier(p0, p1, p2, t);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var u = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector2.Distance(p, a + ab * u);
            var w = w0 + (w1 - w0) * ((s - 1 + u) / segments);
            best = MathF.Max(best, Edge(d - w * 0.5f, feather));
            a = b;
        }
        return best;
    }

    public static Vector2 Bezier(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        var m = 1f - t;
        return m * m * p0 + 2f * m * t * p1 + t * t * p2;
    }

    /// <summary>Lips: the upper lip is two overlapping ellipses (the dip between them is the bow), the lower one a single ellipse.</summary>
    public static float Lips(float x, float y, FaceLayout f, float grow)
    {
        var m = f.Mouth;
        var w = f.MouthHalfWidth + grow;
        var edge = 1f;
        var upperHalf = Edge(y - m.Y, edge);
        var lowerHalf = 1f - upperHalf;
        var bow = 0.3f * w;
        var upper = MathF.Max(
            Ellipse(x, y, m with { X = m.X - bow }, w * 0.7f, f.UpperLip + grow, 1f, edge),
            Ellipse(x, y, m with { X = m.X + bow }, w * 0.7f, f.UpperLip + grow, 1f, edge)) * upperHalf;
        var lower = Ellipse(x, y, m, w * 0.9f, 1f, f.LowerLip + grow, edge) * lowerHalf;
        return MathF.Max(upper, lower);
    }

    /// <summary>The upper lid from inner to outer corner; lash strands and liner follow it.</summary>
    public static (Vector2 Inner, Vector2 Control, Vector2 Outer) UpperLid(FaceLayout f, Vector2 eye, int size)
    {
        var side = FaceLayout.OuterSide(eye, size);
        var inner = eye + new Vector2(-side * f.EyeHalfWidth, f.Unit);
        var outer = eye + new Vector2(side * (f.EyeHalfWidth + 2f * f.Unit), -2f * f.Unit);
        var control = eye + new Vector2(side * 2f * f.Unit, -2f * f.EyeTop);
        return (inner, control, outer);
    }

    public static float EyeWhite(float x, float y, FaceLayout f, Vector2 eye) =>
        Ellipse(x, y, eye, f.EyeHalfWidth, f.EyeTop, f.EyeBottom, 1f);

    /// <summary>
    /// Paints <paramref name="shape"/> in colour <paramref name="c"/>. The buffer's pixel (x, y) is face point
    /// (x + offsetX, y + offsetY), so a small make-up canvas can be painted in face coordinates.
    /// Generic over a struct so the per-pixel call is direct and nothing is boxed.
    /// </summary>
    public static void Fill<T>(Span<byte> px, int width, int height, Color c, T shape, float offsetX = 0f, float offsetY = 0f)
        where T : struct, IFaceShape
    {
        var (bx0, by0, bx1, by1) = shape.Bounds;
        var x0 = Math.Max(0, (int)MathF.Floor(bx0 - offsetX));
        var y0 = Math.Max(0, (int)MathF.Floor(by0 - offsetY));
        var x1 = Math.Min(width, (int)MathF.Ceiling(bx1 - offsetX) + 1);
        var y1 = Math.Min(height, (int)MathF.Ceiling(by1 - offsetY) + 1);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var cov = shape.Coverage(x + 0.5f + offsetX, y + 0.5f + offsetY);
                if (cov > 0f) Blend(px, width, height, x, y, c, cov);
            }
    }
}

/// <summary>A soft shape in face pixels (y down): coverage 0..1 and a box outside which it is 0.</summary>
internal interface IFaceShape
{
    (float X0, float Y0, float X1, float Y1) Bounds { get; }
    float Coverage(float x, float y);
}

internal readonly record struct EllipseShape(Vector2 C, float Rx, float RyTop, float RyBottom, float Feather) : IFaceShape
{
    public EllipseShape(Vector2 c, float r, float feather) : this(c, r, r, r, feather) { }
    public (float, float, float, float) Bounds =>
        (C.X - Rx - Feather, C.Y - RyTop - Feather, C.X + Rx + Feather, C.Y + RyBottom + Feather);
    public float Coverage(float x, float y) => FacePainter.Ellipse(x, y, C, Rx, RyTop, RyBottom, Feather);
}

internal readonly record struct StrokeShape(Vector2 P0, Vector2 P1, Vector2 P2, float W0, float W1, float Feather) : IFaceShape
{
    public (float, float, float, float) Bounds
    {
        get
        {
            var pad = MathF.Max(W0, W1) + Feather;
            return (MathF.Min(P0.X, MathF.Min(P1.X, P2.X)) - pad, MathF.Min(P0.Y, MathF.Min(P1.Y, P2.Y)) - pad,
                MathF.Max(P0.X, MathF.Max(P1.X, P2.X)) + pad, MathF.Max(P0.Y, MathF.Max(P1.Y, P2.Y)) + pad);
        }
    }
    public float Coverage(float x, float y) => FacePainter.Stroke(x, y, P0, P1, P2, W0, W1, Feather);
}

internal readonly record struct LipsShape(FaceLayout Layout, float Grow) : IFaceShape
{
    public (float, float, float, float) Bounds
    {
        get
        {
            var m = Layout.Mouth;
            var w = Layout.MouthHalfWidth + Grow + 2f;
            return (m.X - w, m.Y - Layout.UpperLip - Grow - 2f, m.X + w, m.Y + Layout.LowerLip + Grow + 2f);
        }
    }
    public float Coverage(float x, float y) => FacePainter.Lips(x, y, Layout, Grow);
}

internal readonly record struct RingShape(Vector2 C, float Radius, float Width, float Feather) : IFaceShape
{
    public (float, float, float, float) Bounds
    {
        get
        {
            var r = Radius + Width + Feather;
            return (C.X - r, C.Y - r, C.X + r, C.Y + r);
        }
    }
    public float Coverage(float x, float y) =>
        FacePainter.Edge(MathF.Abs(Vector2.Distance(new Vector2(x, y), C) - Radius) - Width * 0.5f, Feather);
}

/// <summary>A shape kept inside the eye white (iris) or outside it (lid colour).</summary>
internal readonly record struct EyeMasked<T>(T Shape, FaceLayout Layout, Vector2 Eye, bool Inside) : IFaceShape
    where T : struct, IFaceShape
{
    public (float, float, float, float) Bounds => Shape.Bounds;
    public float Coverage(float x, float y)
    {
        var c = Shape.Coverage(x, y);
        if (c <= 0f) return 0f;
        var white = FacePainter.EyeWhite(x, y, Layout, Eye);
        return c * (Inside ? white : 1f - white);
    }
}

