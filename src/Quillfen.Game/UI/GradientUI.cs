using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.UI;

public enum GradientMode { Global = 0, Local = 1 }

public enum GradientDir { Vertical = 0, Horizontal = 1, DiagonalLeftToRight = 2, DiagonalRightToLeft = 3 }

/// <summary>One corner of a UI quad: canvas position (y down) and colour.</summary>
public struct UiVertex(Vector2 position, Color color)
{
    public Vector2 Position = position;
    public Color Color = color;
}

/// <summary>
/// A two-colour gradient multiplied into a graphic's vertices. <see cref="GradientMode.Global"/> runs across the
/// whole graphic (vertically or horizontally: <see cref="Vertex1"/> at the top or right, <see cref="Vertex2"/> at
/// the bottom or left); <see cref="GradientMode.Local"/> tints each quad on its own, diagonals included. Quads are
/// four vertices in the order top-left, top-right, bottom-right, bottom-left. Only vertices still in the graphic's
/// own colour are tinted unless <see cref="OverwriteAllColor"/> is set.
/// </summary>
public sealed class GradientUI
{
    private const float LocalTolerance = 0.003f;

    private GradientMode _mode;
    private GradientDir _dir;
    private bool _overwrite;
    private Color _vertex1 = Color.White, _vertex2 = Color.Black;

    public bool IsActive { get; set; } = true;
    /// <summary>Bumped by every change that needs the vertices tinted again.</summary>
    public int VerticesVersion { get; private set; }
    /// <summary>Bumped by a colour change: the whole graphic is rebuilt.</summary>
    public int GraphicVersion { get; private set; }

    public GradientMode GradientMode { get => _mode; set { _mode = value; VerticesVersion++; } }
    public GradientDir GradientDir { get => _dir; set { _dir = value; VerticesVersion++; } }
    public bool OverwriteAllColor { get => _overwrite; set { _overwrite = value; VerticesVersion++; } }
    public Color Vertex1 { get => _vertex1; set { _vertex1 = value; GraphicVersion++; } }
    public Color Vertex2 { get => _vertex2; set { _vertex2 = value; GraphicVersion++; } }

    /// <summary>Tints <paramref name="vertices"/> of a graphic whose own colour is <paramref name="graphicColor"/>.</summary>
    public void ModifyMesh(Span<UiVertex> vertices, Color graphicColor)
    {
        if (!IsActive || vertices.Length == 0) return;
        if (_mode == GradientMode.Global) Global(vertices, graphicColor);
        else Local(vertices, graphicColor);
    }

    private void Global(Span<UiVertex> vertices, Color graphicColor)
    {
        // A diagonal has no meaning across a whole graphic; it is kept as vertical from here on.
        if (_dir is GradientDir.DiagonalLeftToRight or GradientDir.DiagonalRightToLeft) _dir = GradientDir.Vertical;
        var horizontal = _dir == GradientDir.Horizontal;
        float min = float.MaxValue, max = float.MinValue;
        foreach (ref readonly var v in vertices)
        {
            var c = horizontal ? v.Position.X : v.Position.Y;
            min = Math.Min(min, c);
            max = Math.Max(max, c);
        }
        var extent = max - min;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            if (!_overwrite && v.Color != graphicColor) continue;
            // A flat graphic (no extent) takes the middle colour rather than dividing by zero.
            var c = horizontal ? v.Position.X : v.Position.Y;
            var t = extent > 0f ? (horizontal ? (c - min) / extent : (max - c) / extent) : 0.5f;
            v.Color = Multiply(v.Color, Color.Lerp(_vertex2, _vertex1, t));
        }
    }

    private void Local(Span<UiVertex> vertices, Color graphicColor)
    {
        var mid = Color.Lerp(_vertex1, _vertex2, 0.5f);
        for (var q = 0; q + 3 < vertices.Length; q += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                ref var v = ref vertices[q + k];
                if (!_overwrite && !Near(v.Color, graphicColor)) continue;
                v.Color = Multiply(v.Color, CornerColor(k, mid));
            }
        }
    }

    // Corners: 0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left.
    private Color CornerColor(int corner, Color mid) => _dir switch
    {
        GradientDir.Vertical => corner <= 1 ? _vertex1 : _vertex2,
        GradientDir.Horizontal => corner is 0 or 3 ? _vertex1 : _vertex2,
        GradientDir.DiagonalLeftToRight => corner switch { 0 => _vertex1, 2 => _vertex2, _ => mid },
        _ => corner switch { 1 => _vertex1, 3 => _vertex2, _ => mid },
    };

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) <= LocalTolerance && MathF.Abs(a.G - b.G) <= LocalTolerance
        && MathF.Abs(a.B - b.B) <= LocalTolerance && MathF.Abs(a.A - b.A) <= LocalTolerance;

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>
/// A panel drawn as a strip of quads through a <see cref="GradientUI"/>, so a gradient can run sideways or
/// corner to corner as well as down. The quads are tinted again only when the gradient or the colour changed.
/// </summary>
public sealed class GradientPanel : Widget
{
    private readonly UiVertex[] _quads;
    private readonly int _cells;
    private int _verticesVersion = -1, _graphicVersion = -1;
    private Color _builtColor;

    public GradientPanel(string name = "", int cells = 24) : base(name)
    {
        _cells = Math.Max(1, cells);
        _quads = new UiVertex[_cells * 4];
    }

    public GradientUI Gradient { get; } = new();
    public Color Color { get; set; } = Color.White;

    /// <summary>The tinted quads in the panel's unit square (for tests and for drawing).</summary>
    public ReadOnlySpan<UiVertex> Vertices
    {
        get
        {
            Rebuild();
            return _quads;
        }
    }

    private void Rebuild()
    {
        if (_verticesVersion == Gradient.VerticesVersion && _graphicVersion == Gradient.GraphicVersion && _builtColor == Color) return;
        // Cells run across the gradient's axis: side by side for horizontal and diagonal runs, stacked for vertical.
        var stacked = Gradient.GradientDir == GradientDir.Vertical;
        for (var i = 0; i < _cells; i++)
        {
            float a = i / (float)_cells, b = (i + 1) / (float)_cells;
            var (x0, y0, x1, y1) = stacked ? (0f, a, 1f, b) : (a, 0f, b, 1f);
            _quads[i * 4] = new UiVertex(new Vector2(x0, y0), Color);
            _quads[i * 4 + 1] = new UiVertex(new Vector2(x1, y0), Color);
            _quads[i * 4 + 2] = new UiVertex(new Vector2(x1, y1), Color);
            _quads[i * 4 + 3] = new UiVertex(new Vector2(x0, y1), Color);
        }
        Gradient.ModifyMesh(_quads, Color);
        _verticesVersion = Gradient.VerticesVersion;
        _graphicVersion = Gradient.GraphicVersion;
        _builtColor = Color;
    }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        Rebuild();
        for (var i = 0; i < _cells; i++)
        {
            ref readonly var tl = ref _quads[i * 4];
            ref readonly var tr = ref _quads[i * 4 + 1];
            ref readonly var br = ref _quads[i * 4 + 2];
            ref readonly var bl = ref _quads[i * 4 + 3];
            var cell = new RectF(r.X + tl.Position.X * r.Width, r.Y + tl.Position.Y * r.Height,
                (tr.Position.X - tl.Position.X) * r.Width, (bl.Position.Y - tl.Position.Y) * r.Height);
            // Slightly wider so neighbouring cells never leave a hairline between them.
            cell = cell with { Width = cell.Width + 0.5f, Height = cell.Height + 0.5f };
            a.Renderer.DrawGradientRect(cell, a.Faded(Color.Lerp(tl.Color, tr.Color, 0.5f)), a.Faded(Color.Lerp(bl.Color, br.Color, 0.5f)));
        }
    }
}
