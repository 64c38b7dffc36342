/*
 * Draws one of five small symbols as lines and circles, sized from the widget's rectangle so it
 * scales with its layout. The constructor stores the kind and colour, and OnDraw reads the
 * properties afresh on each draw, so a changed value shows at the next one. Filled shapes are
 * built from overlapping strokes, which ties their step counts to the stroke width.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// Each kind needs its own case in OnDraw; a value without one draws nothing.
/// </summary>
public enum UiIconKind { Chevron, Play, Diamond, History, Close }

/// <summary>
/// A small flat icon drawn from shapes (the game ships no icon art). The chevron bobs gently on real time, which
/// needs no layout pass.
/// </summary>
public sealed class UiIcon : Widget
{
    public UiIcon(string name, UiIconKind kind, Color color) : base(name)
    {
        Kind = kind;
        Color = color;
    }

    public UiIconKind Kind { get; set; }
    public Color Color { get; set; }
    /// <summary>Stroke width in canvas units.</summary>
    public float Stroke { get; set; } = 7f;
    public bool Bob { get; set; }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        var g = a.Renderer;
        var c = a.Faded(Color);
        // The rectangle is used unscaled below, so only the stroke is converted: 7 units at 2
        // pixels per unit gives 14.
        var t = Stroke * a.PixelsPerUnit;
        var cx = r.X + r.Width * 0.5f;
        var cy = r.Y + r.Height * 0.5f;
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        switch (Kind)
        {
            case UiIconKind.Chevron:
            {
                // The swing is 18% of the height each way and repeats about every 1.57 seconds (2π
                // / 4). With the arms' 22.5% offset, the end points stay within 40.5% of the
                // height from the centre.
                var bob = Bob ? MathF.Sin((float)(a.Time * 4.0)) * r.Height * 0.18f : 0f;
                var left = new Vector2(r.X, cy - hh * 0.45f + bob);
                var tip = new Vector2(cx, cy + hh * 0.45f + bob);
                var right = new Vector2(r.Right, cy - hh * 0.45f + bob);
                g.DrawLine(left, tip, t, c);
                g.DrawLine(tip, right, t, c);
                // Discs of half the stroke width round off the joint and both ends.
                g.DrawCircle(tip, t * 0.5f, c);
                g.DrawCircle(left, t * 0.5f, c);
                g.DrawCircle(right, t * 0.5f, c);
                break;
            }
            case UiIconKind.Play:
            {
                // A right-pointing triangle, filled column by column.
                var x0 = cx - hw * 0.38f;
                var x1 = cx + hw * 0.48f;
                // Columns sit about 0.35 strokes apart but are drawn 0.45 wide, so they overlap.
                // With hw 40 and t 7, the 34.4 span gives 14 steps. The lower bounds keep a thin
                // stroke from dividing by zero.
                var steps = Math.Max(2, (int)((x1 - x0) / Math.Max(1f, t * 0.35f)));
                for (var i = 0; i <= steps; i++)
                {
                    var f = i / (float)steps;
                    var x = x0 + (x1 - x0) * f;
                    var h = hh * 0.62f * (1f - f);
                    g.DrawLine(new Vector2(x, cy - h), new Vector2(x, cy + h), Math.Max(1.5f, t * 0.45f), c);
                }
                break;
            }
            case UiIconKind.Diamond:
            {
                // A cut gem: a flat crown over a pointed pavilion, with a highlight facet.
                var top = cy - hh * 0.55f;
                var girdle = cy - hh * 0.15f;
                var bottom = cy + hh * 0.75f;
                var rows = Math.Max(4, (int)((bottom - top) / Math.Max(1f, t * 0.3f)));
                for (var i = 0; i <= rows; i++)
                {
                    var y = top + (bottom - top) * i / rows;
                    // Both formulas meet at 0.95 of the half width, so the outline has no jump:
                    // for hw 20 it widens from 11 to 19, then narrows to 0.
                    var half = y < girdle
                        ? hw * (0.55f + 0.4f * (y - top) / (girdle - top))
                        : hw * 0.95f * (1f - (y - girdle) / (bottom - girdle));
                    g.DrawLine(new Vector2(cx - half, y), new Vector2(cx + half, y), Math.Max(1.5f, t * 0.4f), c);
                }
                var shine = a.Faded(Color.White with { A = 0.55f });
                g.DrawLine(new Vector2(cx - hw * 0.35f, top + 2f), new Vector2(cx - hw * 0.1f, girdle), Math.Max(1.5f, t * 0.35f), shine);
                break;
            }
            case UiIconKind.History:
            {
                // Three text lines with bullet dots: "what was said".
                for (var i = 0; i < 3; i++)
                {
                    var y = cy + (i - 1) * hh * 0.55f;
                    g.DrawCircle(new Vector2(r.X + hw * 0.22f, y), t * 0.6f, c);
                    g.DrawLine(new Vector2(r.X + hw * 0.55f, y), new Vector2(r.Right - hw * 0.12f, y), t, c);
                }
                break;
            }
            case UiIconKind.Close:
            {
                // The shorter side sets both arms, keeping the cross at 45 degrees: a 60 by 40
                // rectangle gives 11.
                var d = Math.Min(hw, hh) * 0.55f;
                g.DrawLine(new Vector2(cx - d, cy - d), new Vector2(cx + d, cy + d), t, c);
                g.DrawLine(new Vector2(cx - d, cy + d), new Vector2(cx + d, cy - d), t, c);
                break;
            }
        }
    }
}
