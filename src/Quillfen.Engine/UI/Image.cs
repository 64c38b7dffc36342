using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A rounded rectangle: flat colour or a top-to-bottom gradient, or a texture; an optional outline and soft
/// shadow; <see cref="FillAmount"/> cuts it for progress bars and timers.
/// </summary>
public class Image : Widget
{
    private float _fill = 1f;

    public Image(string name = "") : base(name) => RaycastTarget = true;

    public Color Color { get; set; } = Color.White;
    /// <summary>When set, the colour fades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }
    /// <summary>Canvas units; clamped to half the shorter side.</summary>
    public float CornerRadius { get; set; }
    public Texture2D? Texture { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineThickness { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = WidgetStyle.Current.ShadowOffset;
    public float ShadowSoftness { get; set; } = WidgetStyle.Current.ShadowSoftness;

    /// <summary>0..1: how much is drawn. Horizontal fills from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>For radial fill: the hole's share of the radius (0 draws a pie, 0.7 a ring).</summary>
    public float RadialHole { get; set; }

    /// <summary>A multiplier on the colour; buttons use it for hover, press and disabled looks.</summary>
    protected virtual Color CurrentTint(bool interactable) => Color.White;

    protected internal override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        if (r.Width <= 0f || r.Height <= 0f || _fill <= 0f) return;
        var tint = CurrentTint(a.Interactable);
        var radius = Math.Min(CornerRadius * a.PixelsPerUnit, Math.Min(r.Width, r.Height) * 0.5f);
        var g = a.Renderer;

        if (ShadowColor.A > 0f) DrawShadow(g, a, r, radius);

        if (_fill < 1f && FillMethod == FillMethod.Radial)
        {
            var outer = Math.Min(r.Width, r.Height) * 0.5f;
            g.DrawRing(r.Center, outer * Math.Clamp(RadialHole, 0f, 0.99f), outer, -90f, -90f + 360f * _fill, a.Tinted(Color, tint));
            return;
        }

        var body = r;
        if (_fill < 1f)
        {
            body = FillMethod == FillMethod.Horizontal
                ? r with { Width = r.Width * _fill }
                : new RectF(r.X, r.Bottom - r.Height * _fill, r.Width, r.Height * _fill);
            radius = Math.Min(radius, Math.Min(body.Width, body.Height) * 0.5f);
        }

        if (Texture != null)
            g.DrawTexture(Texture, new RectF(0f, 0f, Texture.Width, Texture.Height), body, a.Tinted(Color, tint));
        else if (GradientBottom is { } bottom)
            g.DrawGradientRect(body, a.Tinted(Color, tint), a.Tinted(bottom, tint), radius);
        else
            g.DrawRect(body, a.Tinted(Color, tint), radius);

        if (OutlineThickness > 0f && OutlineColor.A > 0f)
            g.DrawRectOutline(r, a.Faded(OutlineColor), OutlineThickness * a.PixelsPerUnit, radius);
    }

    private void DrawShadow(IRenderer g, in WidgetDrawArgs a, RectF r, float radius)
    {
        // Three widening layers read as a soft drop shadow without a blur pass. They are drawn as the core all three
        // cover and the two rings outside it, each with the alpha the stacked layers give there: the same picture
        // for a third of the fill, which is what software GL pays for.
        var off = ShadowOffset * a.PixelsPerUnit;
        var soft = ShadowSoftness * a.PixelsPerUnit;
        var layer = a.Faded(ShadowColor with { A = ShadowColor.A / 3f });
        var step = soft / 3f;
        for (var i = 1; i <= 3; i++)
        {
            var grow = step * i;
            var s = new RectF(r.X + off.X - grow, r.Y + off.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
            // Covered by layers i..3: 4 - i of them.
            var stacked = layer with { A = 1f - MathF.Pow(1f - layer.A, 4 - i) };
            if (i == 1 || step <= 0f) g.DrawRect(s, stacked, radius + grow);
            else g.DrawRectOutline(s, stacked, step, radius + grow);
            if (step <= 0f) break;
        }
    }
}

/// <summary>A background or container image; the same drawing as <see cref="Image"/>, with the card look by default.</summary>
public class Panel : Image
{
    public Panel(string name = "") : base(name)
    {
        Color = WidgetStyle.Current.Surface;
        CornerRadius = WidgetStyle.Current.RadiusMedium;
    }
}
