using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.VectorShapes;

/// <summary>
/// Immediate-mode shapes in canvas units, drawn straight to the window: every call maps its points and sizes once
/// and hands them to the renderer's own round shapes, so a gauge costs a handful of draw calls and no allocation.
/// Angles are degrees, 0 pointing right and growing clockwise on screen (y down), as <see cref="IRenderer.DrawRing"/>.
/// </summary>
public readonly struct ShapePainter
{
    /// <param name="origin">Window position of the painter's (0, 0).</param>
    /// <param name="scale">Window pixels per unit.</param>
    /// <param name="alpha">Multiplies every colour's alpha (a fading widget).</param>
    public ShapePainter(IRenderer renderer, Vector2 origin, float scale, float alpha = 1f)
    {
        Renderer = renderer;
        Origin = origin;
        Scale = scale;
        Alpha = alpha;
    }

    /// <summary>A painter in canvas space (1080 x 1920, y down), letterboxed like the UI.</summary>
    public static ShapePainter ForCanvas(IRenderer renderer)
    {
        var scaler = new CanvasScaler(renderer.ScreenSize);
        return new ShapePainter(renderer, scaler.Offset, scaler.Scale);
    }

    public IRenderer Renderer { get; }
    public Vector2 Origin { get; }
    public float Scale { get; }
    public float Alpha { get; }

    public Vector2 ToScreen(Vector2 p) => Origin + p * Scale;

    public void Disc(Vector2 center, float radius, Color color)
    {
        if (radius <= 0f) return;
        Renderer.DrawCircle(ToScreen(center), radius * Scale, Fade(color));
    }

    /// <summary>A full ring; <paramref name="radius"/> is the middle of its band.</summary>
    public void Ring(Vector2 center, float radius, float thickness, Color color) => Arc(center, radius, thickness, 0f, 360f, color);

    /// <summary>
    /// A thick arc around <paramref name="center"/>; <paramref name="radius"/> is the middle of its band. With
    /// <paramref name="roundCaps"/> each end gets a half disc, so the arc reaches half its thickness past its angles.
    /// </summary>
    public void Arc(Vector2 center, float radius, float thickness, float startAngle, float endAngle, Color color, bool roundCaps = false)
    {
        if (thickness <= 0f || radius <= 0f || startAngle == endAngle) return;
        var c = ToScreen(center);
        var half = thickness * 0.5f;
        var faded = Fade(color);
        Renderer.DrawRing(c, MathF.Max(0f, radius - half) * Scale, (radius + half) * Scale, startAngle, endAngle, faded);
        if (!roundCaps || MathF.Abs(endAngle - startAngle) >= 360f) return;
        var sweep = MathF.Sign(endAngle - startAngle);
        // Half rings, not whole discs: a translucent arc would show darker where a disc overlaps it.
        Renderer.DrawRing(c + Direction(startAngle) * (radius * Scale), 0f, half * Scale, startAngle + 180f * sweep, startAngle + 360f * sweep, faded);
        Renderer.DrawRing(c + Direction(endAngle) * (radius * Scale), 0f, half * Scale, endAngle, endAngle + 180f * sweep, faded);
    }

    /// <summary>A pie wedge (<paramref name="innerRadius"/> 0) or a slice of a ring between two radii.</summary>
    public void Sector(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (outerRadius <= 0f || startAngle == endAngle) return;
        Renderer.DrawRing(ToScreen(center), MathF.Max(0f, innerRadius) * Scale, outerRadius * Scale, startAngle, endAngle, Fade(color));
    }

    /// <summary>
    /// A line <paramref name="outlineThickness"/> thick around an arc bar of <paramref name="thickness"/>, half-round at
    /// both ends, drawn as a band so it never covers the bar.
    /// </summary>
    public void ArcOutline(Vector2 center, float radius, float thickness, float startAngle, float endAngle, float outlineThickness, Color color)
    {
        if (outlineThickness <= 0f || radius <= 0f || startAngle == endAngle) return;
        var half = thickness * 0.5f;
        var o = outlineThickness;
        var c = ToScreen(center);
        var faded = Fade(color);
        Renderer.DrawRing(c, (radius + half) * Scale, (radius + half + o) * Scale, startAngle, endAngle, faded);
        Renderer.DrawRing(c, MathF.Max(0f, radius - half - o) * Scale, MathF.Max(0f, radius - half) * Scale, startAngle, endAngle, faded);
        if (MathF.Abs(endAngle - startAngle) >= 360f) return;
        var sweep = MathF.Sign(endAngle - startAngle);
        Renderer.DrawRing(c + Direction(startAngle) * (radius * Scale), half * Scale, (half + o) * Scale, startAngle + 180f * sweep, startAngle + 360f * sweep, faded);
        Renderer.DrawRing(c + Direction(endAngle) * (radius * Scale), half * Scale, (half + o) * Scale, endAngle, endAngle + 180f * sweep, faded);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color, bool roundCaps = false)
    {
        if (thickness <= 0f) return;
        var a = ToScreen(from);
        var b = ToScreen(to);
        var faded = Fade(color);
        Renderer.DrawLine(a, b, thickness * Scale, faded);
        if (!roundCaps) return;
        var d = b - a;
        if (d.LengthSquared() < 1e-6f)
        {
            Renderer.DrawCircle(a, thickness * 0.5f * Scale, faded);
            return;
        }
        var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        Renderer.DrawRing(a, 0f, thickness * 0.5f * Scale, angle + 90f, angle + 270f, faded);
        Renderer.DrawRing(b, 0f, thickness * 0.5f * Scale, angle - 90f, angle + 90f, faded);
    }

    public void Rect(RectF rect, Color color, float cornerRadius = 0f) =>
        Renderer.DrawRect(ToScreen(rect), Fade(color), cornerRadius * Scale);

    /// <summary>An outline that stays inside <paramref name="rect"/>.</summary>
    public void RectOutline(RectF rect, float thickness, Color color, float cornerRadius = 0f)
    {
        if (thickness <= 0f) return;
        Renderer.DrawRectOutline(ToScreen(rect), Fade(color), thickness * Scale, cornerRadius * Scale);
    }

    public RectF ToScreen(RectF r) => new(Origin.X + r.X * Scale, Origin.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>The unit vector at an angle in the painter's convention (y down, clockwise).</summary>
    public static Vector2 Direction(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(c, s);
    }

    private Color Fade(Color c) => Alpha >= 1f ? c : c with { A = c.A * Alpha };
}
