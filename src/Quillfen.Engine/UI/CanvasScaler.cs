using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// Maps the 1080 x 1920 portrait reference canvas onto a window: one uniform scale, centred, with bars on the
/// long side. Canvas space is y down with the origin at the canvas' top-left corner.
/// </summary>
public readonly struct CanvasScaler
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);
    public static RectF ReferenceRect => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    public CanvasScaler(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        // A minimised window reports 0 x 0; keep the maths finite.
        Scale = Math.Max(1e-4f, Math.Min(screenSize.X / ReferenceWidth, screenSize.Y / ReferenceHeight));
        Offset = (screenSize - ReferenceSize * Scale) * 0.5f;
    }

    public Vector2 ScreenSize { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }
    /// <summary>Window position of the canvas' top-left corner (the letterbox bar size).</summary>
    public Vector2 Offset { get; }
    /// <summary>The canvas' area in window pixels.</summary>
    public RectF Viewport => new(Offset.X, Offset.Y, ReferenceWidth * Scale, ReferenceHeight * Scale);

    public Vector2 CanvasToScreen(Vector2 p) => p * Scale + Offset;
    public Vector2 ScreenToCanvas(Vector2 p) => (p - Offset) / Scale;
    public RectF CanvasToScreen(RectF r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    public RectF ScreenToCanvas(RectF r) =>
        new((r.X - Offset.X) / Scale, (r.Y - Offset.Y) / Scale, r.Width / Scale, r.Height / Scale);
}
