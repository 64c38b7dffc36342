using System.Numerics;
using Raylib_cs;
using EColor = Quillfen.Engine.Rendering.Color;
using RectF = Quillfen.Engine.Rendering.RectF;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// Rounded and round 2D shapes as triangles with a one-pixel feathered rim, so edges stay smooth even where the
/// driver gives no multisampling. Colours are per vertex: a vertical gradient is linear in y, so it is exact.
/// </summary>
internal static class Shapes
{
    private const float Feather = 0.5f; // half the soft rim, in pixels, each side of the true edge

    private static readonly RectF Everywhere = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>
    /// Triangles wholly outside this are not sent at all. Software GL shades and sets up every vertex sent, even
    /// where the scissor then drops every pixel, so a repaint of a small part of a big panel should not pay for all of it.
    /// </summary>
    public static RectF Cull { get; set; } = Everywhere;

    public static void CullNothing() => Cull = Everywhere;

    /// <summary>A point on an outline and the way out of it (longer than 1 at sharp corners, to mitre).</summary>
    internal interface IPath
    {
        int Count { get; }
        bool Closed { get; }
        void At(int k, out Vector2 point, out Vector2 outward);
    }

    /// <summary>A rounded rectangle's rim, clockwise on screen from the top-left corner; a circle when the radius is half the side.</summary>
    internal readonly struct RoundedPath(RectF rect, float radius, int segments) : IPath
    {
        public int Count => 4 * (segments + 1);
        public bool Closed => true;

        public void At(int k, out Vector2 point, out Vector2 outward)
        {
            var per = segments + 1;
            var corner = k / per;
            var (cx, cy, a0) = corner switch
            {
                0 => (rect.X + radius, rect.Y + radius, 180f),
                1 => (rect.Right - radius, rect.Y + radius, 270f),
                2 => (rect.Right - radius, rect.Bottom - radius, 0f),
                _ => (rect.X + radius, rect.Bottom - radius, 90f),
            };
            // Angles grow clockwise on screen because y points down.
            var a = (a0 + (segments == 0 ? 45f : 90f * (k % per) / segments)) * (MathF.PI / 180f);
            var (s, c) = MathF.SinCos(a);
            outward = segments == 0 ? new Vector2(c, s) * MathF.Sqrt(2f) : new Vector2(c, s);
            point = new Vector2(cx + c * radius, cy + s * radius);
        }
    }

    /// <summary>An arc of a circle, clockwise from <paramref name="start"/> degrees (0 pointing right).</summary>
    internal readonly struct ArcPath(Vector2 center, float radius, float start, float sweep, int segments) : IPath
    {
        public int Count => segments + (Closed ? 0 : 1);
        public bool Closed => MathF.Abs(sweep) >= 359.999f;

        public void At(int k, out Vector2 point, out Vector2 outward)
        {
            var a = (start + sweep * k / segments) * (MathF.PI / 180f);
            var (s, c) = MathF.SinCos(a);
            outward = new Vector2(c, s);
            point = center + outward * radius;
        }
    }

    /// <summary>
    /// A rounded rectangle: three straight panels and a small fan in each corner, then the feathered rim. Each
    /// triangle stays near the part it paints, so a repaint of a corner of a big panel sends a few of them
    /// (<see cref="Cull"/>); a fan from the centre would reach every part.
    /// </summary>
    public static void FillRounded(RectF rect, float radius, int segments, EColor top, EColor bottom)
    {
        var path = new RoundedPath(rect, radius, segments);
        var n = path.Count;
        var paint = new Paint(rect, top, bottom);
        Rlgl.CheckRenderBatchLimit(n * 9 + 18);
        Rlgl.Begin(DrawMode.Triangles);
        float x0 = rect.X + Feather, x1 = rect.Right - Feather, y0 = rect.Y + Feather, y1 = rect.Bottom - Feather;
        float cx0 = rect.X + radius, cx1 = rect.Right - radius, cy0 = rect.Y + radius, cy1 = rect.Bottom - radius;
        Panel(paint, cx0, y0, cx1, y1);
        Panel(paint, x0, cy0, cx0, cy1);
        Panel(paint, cx1, cy0, x1, cy1);
        var per = segments + 1;
        for (var corner = 0; corner < 4; corner++)
        {
            var centre = corner switch { 0 => new Vector2(cx0, cy0), 1 => new Vector2(cx1, cy0), 2 => new Vector2(cx1, cy1), _ => new Vector2(cx0, cy1) };
            path.At(corner * per, out var p0, out var o0);
            for (var k = 1; k < per; k++)
            {
                path.At(corner * per + k, out var p1, out var o1);
                Tri(paint, centre, 1f, p0 - o0 * Feather, 1f, p1 - o1 * Feather, 1f);
                p0 = p1;
                o0 = o1;
            }
        }
        path.At(n - 1, out var q0, out var r0);
        for (var k = 0; k < n; k++)
        {
            path.At(k, out var q1, out var r1);
            Quad(paint, q0 + r0 * Feather, q1 + r1 * Feather, 0f, q0 - r0 * Feather, q1 - r1 * Feather, 1f);
            q0 = q1;
            r0 = r1;
        }
        Rlgl.End();
    }

    private static void Panel(in Paint paint, float x0, float y0, float x1, float y1)
    {
        if (x1 - x0 <= 0.01f || y1 - y0 <= 0.01f) return;
        Quad(paint, new Vector2(x0, y0), new Vector2(x1, y0), 1f, new Vector2(x0, y1), new Vector2(x1, y1), 1f);
    }

    /// <summary>The band between two matching outlines (a stroke, a ring), soft on both rims.</summary>
    public static void Band<T>(T outer, T inner, EColor color) where T : struct, IPath
    {
        var n = outer.Count;
        var paint = new Paint(default, color, color);
        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin(DrawMode.Triangles);
        var first = outer.Closed ? n - 1 : 0;
        outer.At(first, out var a0, out var ao0);
        inner.At(first, out var b0, out var bo0);
        for (var k = outer.Closed ? 0 : 1; k < n; k++)
        {
            outer.At(k, out var a1, out var ao1);
            inner.At(k, out var b1, out var bo1);
            // Outer feather, solid middle, inner feather.
            Quad(paint, a0 + ao0 * Feather, a1 + ao1 * Feather, 0f, a0 - ao0 * Feather, a1 - ao1 * Feather, 1f);
            Quad(paint, a0 - ao0 * Feather, a1 - ao1 * Feather, 1f, b0 + bo0 * Feather, b1 + bo1 * Feather, 1f);
            Quad(paint, b0 + bo0 * Feather, b1 + bo1 * Feather, 1f, b0 - bo0 * Feather, b1 - bo1 * Feather, 0f);
            a0 = a1; ao0 = ao1;
            b0 = b1; bo0 = bo1;
        }
        Rlgl.End();
    }

    private readonly record struct Paint(RectF Span, EColor Top, EColor Bottom);

    private static void Quad(in Paint paint, Vector2 a0, Vector2 a1, float alphaA, Vector2 b0, Vector2 b1, float alphaB)
    {
        Tri(paint, a0, alphaA, a1, alphaA, b1, alphaB);
        Tri(paint, a0, alphaA, b1, alphaB, b0, alphaB);
    }

    /// <summary>One triangle, turned counter-clockwise on screen (negative cross with y down) as raylib's batch expects.</summary>
    private static void Tri(in Paint paint, Vector2 a, float alphaA, Vector2 b, float alphaB, Vector2 c, float alphaC)
    {
        var cull = Cull;
        if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < cull.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > cull.Right
            || MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < cull.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > cull.Bottom)
            return;
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        Vertex(paint, a, alphaA);
        if (cross <= 0) { Vertex(paint, b, alphaB); Vertex(paint, c, alphaC); }
        else { Vertex(paint, c, alphaC); Vertex(paint, b, alphaB); }
    }

    private static void Vertex(in Paint paint, Vector2 p, float alpha)
    {
        var span = paint.Span;
        var t = span.Height > 0 ? Math.Clamp((p.Y - span.Y) / span.Height, 0f, 1f) : 0f;
        var c = EColor.Lerp(paint.Top, paint.Bottom, t);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, (byte)(c.A8 * alpha));
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
