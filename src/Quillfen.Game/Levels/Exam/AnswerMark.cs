/*
 * Paints the badge afresh from its rectangle on each draw, with every offset and thickness a share
 * of the radius, so it scales with the widget. ExamAnswerButton holds one of each kind and toggles
 * their visibility.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Engine.VectorShapes;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Exam;

/// <summary>A round badge with a tick (right) or a cross (wrong), drawn in code over an answer button.</summary>
public sealed class AnswerMark : Widget
{
    public AnswerMark(string name, bool right) : base(name)
    {
        Right = right;
        // Hidden until HighlightAnswer shows it.
        Visible = false;
    }

    public bool Right { get; }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var p = new ShapePainter(a.Renderer, Vector2.Zero, 1f, a.Alpha);
        var r = a.Rect;
        var c = r.Center;
        // The shorter side decides, so the disc stays round: 92 by 92 gives 46.
        var radius = Math.Min(r.Width, r.Height) * 0.5f;
        // Drawn first and slightly lower, leaving only a thin crescent visible under the disc.
        p.Disc(c + new Vector2(0f, radius * 0.08f), radius, UiTheme.Shadow);
        p.Disc(c, radius, Right ? UiTheme.Success : UiTheme.Danger);
        // Pulled in by half its thickness to keep the outer edge on the disc's rim.
        p.Ring(c, radius - radius * 0.06f, radius * 0.12f, Color.White);
        var t = radius * 0.2f;
        if (Right)
        {
            // Both strokes share the point (-0.12, 0.36), the tick's low corner, since y grows
            // downwards.
            p.Line(c + new Vector2(-0.45f, 0.02f) * radius, c + new Vector2(-0.12f, 0.36f) * radius, t, Color.White, roundCaps: true);
            p.Line(c + new Vector2(-0.12f, 0.36f) * radius, c + new Vector2(0.48f, -0.34f) * radius, t, Color.White, roundCaps: true);
        }
        else
        {
            p.Line(c + new Vector2(-0.36f, -0.36f) * radius, c + new Vector2(0.36f, 0.36f) * radius, t, Color.White, roundCaps: true);
            p.Line(c + new Vector2(0.36f, -0.36f) * radius, c + new Vector2(-0.36f, 0.36f) * radius, t, Color.White, roundCaps: true);
        }
    }
}
