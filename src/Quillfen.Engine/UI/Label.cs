using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

public enum TextAlignH { Left, Center, Right }
public enum TextAlignV { Top, Middle, Bottom }

/// <summary>
/// Text in its rect: aligned, optionally word-wrapped and shrunk to fit. The wrap is measured with the host's
/// font metrics and kept until the text, size, rect or metrics change, so drawing never re-measures.
/// </summary>
public class Label : Widget
{
    private readonly List<TextLine> _lines = [];
    private string _text;
    private float _fontSize = WidgetStyle.Current.FontBody;
    private float _minFontSize = 20f;
    private float _lineSpacing = 1.2f;
    private bool _wrap = true;
    private bool _autoShrink;
    private bool _dirty = true;
    private float _laidWidth = float.NaN;
    private float _laidHeight = float.NaN;
    private IFontMetrics? _laidMetrics;
    private float _resolvedSize;
    private float _blockWidth;

    public Label(string name = "", string text = "") : base(name) => _text = text;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; _dirty = true; } }
    }

    /// <summary>Canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetText(ref _fontSize, Math.Max(1f, value)); }
    public float MinFontSize { get => _minFontSize; set => SetText(ref _minFontSize, Math.Max(1f, value)); }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetText(ref _lineSpacing, Math.Max(0.5f, value)); }
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }
    /// <summary>Steps the font size down (not below <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool AutoShrink { get => _autoShrink; set { if (_autoShrink != value) { _autoShrink = value; _dirty = true; } } }

    public Color Color { get; set; } = WidgetStyle.Current.Text;

    private int _visibleCharacters = int.MaxValue;

    /// <summary>
    /// How many characters of the text are drawn (a typewriter reveal). The text is wrapped whole, so words never
    /// jump to the next line while they appear, and revealing more only moves a count.
    /// </summary>
    public int VisibleCharacters
    {
        get => _visibleCharacters;
        set => _visibleCharacters = Math.Max(0, value);
    }

    public bool IsFullyVisible => _visibleCharacters >= _text.Length;

    public void ShowAll() => _visibleCharacters = int.MaxValue;
    public TextAlignH AlignH { get; set; } = TextAlignH.Center;
    public TextAlignV AlignV { get; set; } = TextAlignV.Middle;

    public int LineCount { get { EnsureText(); return _lines.Count; } }
    public ReadOnlySpan<char> GetLine(int index)
    {
        EnsureText();
        var l = _lines[index];
        return _text.AsSpan(l.Start, l.Length);
    }

    public IReadOnlyList<TextLine> Lines { get { EnsureText(); return _lines; } }
    /// <summary>The size drawn after auto-shrink.</summary>
    public float ResolvedFontSize { get { EnsureText(); return _resolvedSize; } }
    /// <summary>Width of the widest line and height of all lines, in canvas units.</summary>
    public System.Numerics.Vector2 TextSize
    {
        get { EnsureText(); return new(_blockWidth, _lines.Count * _resolvedSize * _lineSpacing); }
    }

    /// <summary>How many times the text was laid out; stays put while nothing changes.</summary>
    internal int LayoutPasses { get; private set; }

    private void SetText(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    private void EnsureText()
    {
        EnsureLayout();
        var r = RectNow;
        var metrics = FontMetrics;
        if (!_dirty && r.Width == _laidWidth && r.Height == _laidHeight && ReferenceEquals(metrics, _laidMetrics)) return;
        _dirty = false;
        _laidWidth = r.Width;
        _laidHeight = r.Height;
        _laidMetrics = metrics;
        LayoutPasses++;

        var size = _fontSize;
        while (true)
        {
            TextWrap.Wrap(_text, size, r.Width, _wrap, metrics, _lines);
            _blockWidth = 0f;
            foreach (var l in _lines) _blockWidth = Math.Max(_blockWidth, l.Width);
            var fits = _lines.Count * size * _lineSpacing <= r.Height + 0.5f && _blockWidth <= r.Width + 0.5f;
            if (fits || !_autoShrink || size <= _minFontSize) break;
            size = Math.Max(_minFontSize, size - Math.Max(1f, size * 0.08f));
        }
        _resolvedSize = size;
    }

    protected internal override void OnDraw(in WidgetDrawArgs a)
    {
        if (_text.Length == 0 || Color.A <= 0f) return;
        EnsureText();
        var k = a.PixelsPerUnit;
        var size = _resolvedSize * k;
        var lineH = _resolvedSize * _lineSpacing * k;
        var r = a.Rect;
        var block = _lines.Count * lineH;
        var y = AlignV switch
        {
            TextAlignV.Top => r.Y,
            TextAlignV.Bottom => r.Bottom - block,
            _ => r.Y + (r.Height - block) * 0.5f,
        };
        var color = a.Faded(Color);
        var glyphTop = (lineH - size) * 0.5f;
        foreach (var l in _lines)
        {
            var shown = Math.Min(l.Length, _visibleCharacters - l.Start);
            if (shown <= 0 && l.Start >= _visibleCharacters) break;
            if (shown > 0)
            {
                // Placed by the whole line's width, so a centred line does not slide while it types in.
                var w = l.Width * k;
                var x = AlignH switch
                {
                    TextAlignH.Left => r.X,
                    TextAlignH.Right => r.Right - w,
                    _ => r.X + (r.Width - w) * 0.5f,
                };
                a.Renderer.DrawText(_text.AsSpan(l.Start, shown), new System.Numerics.Vector2(x, y + glyphTop), size, color);
            }
            y += lineH;
        }
    }
}
