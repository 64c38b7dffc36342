using System.Numerics;
using Quillfen.Engine.UI;

namespace Quillfen.Narrative;

/// <summary>
/// A label that draws only its first <see cref="VisibleCharacters"/> characters. The text is wrapped whole, so
/// words never jump to the next line while they appear, and revealing more only moves a count.
/// </summary>
public sealed class RevealLabel : Label
{
    private int _visible = int.MaxValue;

    public RevealLabel(string name = "", string text = "") : base(name, text) { }

    /// <summary>Characters of <see cref="Label.Text"/> drawn; anything past the text's length draws it all.</summary>
    public int VisibleCharacters
    {
        get => _visible;
        set => _visible = Math.Max(0, value);
    }

    public bool IsFullyVisible => _visible >= Text.Length;

    public void ShowAll() => _visible = int.MaxValue;

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var text = Text;
        if (text.Length == 0 || Color.A <= 0f || _visible == 0) return;
        var lines = Lines;
        var k = a.PixelsPerUnit;
        var fontSize = ResolvedFontSize;
        var size = fontSize * k;
        var lineH = fontSize * LineSpacing * k;
        var r = a.Rect;
        var block = lines.Count * lineH;
        var y = AlignV switch
        {
            TextAlignV.Top => r.Y,
            TextAlignV.Bottom => r.Bottom - block,
            _ => r.Y + (r.Height - block) * 0.5f,
        };
        var color = a.Faded(Color);
        var glyphTop = (lineH - size) * 0.5f;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var shown = Math.Min(l.Length, _visible - l.Start);
            if (shown <= 0) break;
            // Placed by the whole line's width, so a centred line does not slide while it fills in.
            var w = l.Width * k;
            var x = AlignH switch
            {
                TextAlignH.Left => r.X,
                TextAlignH.Right => r.Right - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            a.Renderer.DrawText(text.AsSpan(l.Start, shown), new Vector2(x, y + glyphTop), size, color);
            y += lineH;
        }
    }
}
