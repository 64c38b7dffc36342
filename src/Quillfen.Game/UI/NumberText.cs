using System.Globalization;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.UI;

/// <summary>
/// A one-line number with a prefix and suffix ("+12", "x3", "72.5 kg"), formatted into a buffer of its own and
/// drawn from it, so a counter that changes every frame allocates nothing.
/// </summary>
public sealed class NumberText : Widget
{
    private readonly char[] _buffer = new char[48];
    private int _length;
    private double _value = double.NaN;
    private string _prefix = "", _suffix = "", _format = "0";
    private bool _dirty = true;

    public NumberText(string name = "", string format = "0") : base(name) => _format = format;

    public double Value { get => _value; set { if (!_value.Equals(value)) { _value = value; _dirty = true; } } }
    public string Prefix { get => _prefix; set { _prefix = value ?? ""; _dirty = true; } }
    public string Suffix { get => _suffix; set { _suffix = value ?? ""; _dirty = true; } }
    /// <summary>A .NET number format, read with the invariant culture ("0", "0.#").</summary>
    public string Format { get => _format; set { _format = value ?? "0"; _dirty = true; } }
    /// <summary>Nothing is drawn while false (an "x1" that means no multiplier).</summary>
    public bool ShowsText { get; set; } = true;
    public float FontSize { get; set; } = UiTheme.FontBody;
    public Color Color { get; set; } = UiTheme.Text;
    public TextAlignH AlignH { get; set; } = TextAlignH.Center;

    /// <summary>The text as drawn now.</summary>
    public ReadOnlySpan<char> Text
    {
        get
        {
            Refresh();
            return _buffer.AsSpan(0, _length);
        }
    }

    public override string ToString() => new(Text);

    private void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        var span = _buffer.AsSpan();
        var n = 0;
        Append(span, ref n, _prefix);
        if (!double.IsNaN(_value) && _value.TryFormat(span[n..], out var written, _format, CultureInfo.InvariantCulture)) n += written;
        Append(span, ref n, _suffix);
        _length = n;
    }

    private static void Append(Span<char> into, ref int n, string s)
    {
        var take = Math.Min(s.Length, into.Length - n);
        s.AsSpan(0, take).CopyTo(into[n..]);
        n += take;
    }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        if (!ShowsText || Color.A <= 0f) return;
        var text = Text;
        if (text.Length == 0) return;
        var size = FontSize * a.PixelsPerUnit;
        var r = a.Rect;
        var measured = a.Renderer.MeasureText(text, size);
        var x = AlignH switch
        {
            TextAlignH.Left => r.X,
            TextAlignH.Right => r.Right - measured.X,
            _ => r.X + (r.Width - measured.X) * 0.5f,
        };
        a.Renderer.DrawText(text, new System.Numerics.Vector2(x, r.Y + (r.Height - size) * 0.5f), size, a.Faded(Color));
    }
}
