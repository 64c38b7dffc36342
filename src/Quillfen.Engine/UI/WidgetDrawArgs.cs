using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>What a widget needs to draw itself this frame, already in window pixels.</summary>
public readonly struct WidgetDrawArgs(IRenderer renderer, RectF rect, float alpha, bool interactable, float pixelsPerUnit, double time)
{
    public IRenderer Renderer { get; } = renderer;
    /// <summary>The widget's visual rect in window pixels.</summary>
    public RectF Rect { get; } = rect;
    /// <summary>The widget's alpha times its ancestors'.</summary>
    public float Alpha { get; } = alpha;
    public bool Interactable { get; } = interactable;
    /// <summary>Window pixels per canvas unit for this widget, with its scale: multiply font sizes, radii, outlines by it.</summary>
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    /// <summary>Real time in seconds, for blinking carets.</summary>
    public double Time { get; } = time;

    /// <summary>A colour with a tint and this widget's alpha applied.</summary>
    public Color Tinted(Color c, Color tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * Alpha);

    public Color Faded(Color c) => c with { A = c.A * Alpha };
}
