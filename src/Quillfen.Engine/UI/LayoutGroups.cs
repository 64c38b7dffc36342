/*
 * Computes the rectangles of a widget's children for rows, columns and grids. The base group lays
 * out the children it doesn't manage by their anchors, shrinks its own rectangle by the padding
 * and passes the rest to Arrange, where the row, column or grid code places each managed child.
 * With FitContent on, the group's size along its fitted axis is measured from its children, and
 * both PreferredSize and ResolveOwnRect use that one measurement. Setters mark the layout dirty
 * only when a value really changes.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Positions its visible children (those not marked <see cref="Widget.IgnoreLayout"/>) whenever it is laid out.
/// Children keep their <see cref="Widget.SizeDelta"/> as preferred size unless the group controls that axis.
/// </summary>
public abstract class LayoutGroup : Widget
{
    private Padding _padding;
    private float _spacing;
    private TextAlignH _alignH = TextAlignH.Left;
    private TextAlignV _alignV = TextAlignV.Top;
    private bool _controlWidth;
    private bool _controlHeight;
    private bool _fit;

    protected LayoutGroup(string name) : base(name) { }

    public Padding Padding { get => _padding; set { if (_padding != value) { _padding = value; MarkLayoutDirty(); } } }
    public float Spacing { get => _spacing; set => SetField(ref _spacing, value); }
    /// <summary>
    /// Compared by hand because enums do not implement IEquatable&lt;T&gt;, which SetField
    /// requires.
    /// </summary>
    public TextAlignH ChildAlignH { get => _alignH; set { if (_alignH != value) { _alignH = value; MarkLayoutDirty(); } } }
    public TextAlignV ChildAlignV { get => _alignV; set { if (_alignV != value) { _alignV = value; MarkLayoutDirty(); } } }
    /// <summary>Children fill the inner width (on the cross axis) or share it (on the main axis).</summary>
    public bool ControlChildWidth { get => _controlWidth; set => SetField(ref _controlWidth, value); }
    public bool ControlChildHeight { get => _controlHeight; set => SetField(ref _controlHeight, value); }
    /// <summary>Grows or shrinks the group along its main axis to fit its children (scroll content).</summary>
    public bool FitContent { get => _fit; set => SetField(ref _fit, value); }

    /// <summary>
    /// Skips equal values so that assigning the same setting repeatedly does not trigger a new
    /// layout.
    /// </summary>
    private void SetField<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        MarkLayoutDirty();
    }

    /// <summary>
    /// The measuring, counting and placing passes must all use this same test, or the totals would
    /// not match the children actually placed.
    /// </summary>
    protected static bool TakesPart(Widget c) => c.Visible && !c.IgnoreLayout;

    protected override void LayoutChildren()
    {
        var r = RectNow;
        var kids = ChildList;
        // Children the group leaves alone still follow their anchors.
        foreach (var c in kids)
            if (!TakesPart(c)) LayoutChild(c, r);
        Arrange(new RectF(r.X + _padding.Left, r.Y + _padding.Top, r.Width - _padding.Horizontal, r.Height - _padding.Vertical), kids);
    }

    protected abstract void Arrange(RectF inner, List<Widget> children);

    /// <summary>
    /// Start of a block of length used within room: 1 centres it, 2 puts it at the far end,
    /// anything else at the start. With start 0, room 300 and used 100 that gives 100, 200 or 0. A
    /// block longer than the room gets a negative shift, so it spills over both ends when centred
    /// and over the start when aligned to the end.
    /// </summary>
    protected static float Align(float start, float room, float used, int align) =>
        align switch { 1 => start + (room - used) * 0.5f, 2 => start + room - used, _ => start };

    /// <summary>
    /// Align reads these as plain numbers, so the enum members' numeric values matter: 1 must stay
    /// the centre and 2 the far side.
    /// </summary>
    protected int AlignHIndex => (int)_alignH;
    protected int AlignVIndex => (int)_alignV;
}

/// <summary>Children in a row or a column.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly bool _vertical;

    protected LinearLayout(string name, bool vertical) : base(name) => _vertical = vertical;

    /// <summary>
    /// Main is the axis the children are stacked along, cross the other one; these two map the
    /// width and height switches onto them.
    /// </summary>
    private bool ControlMain => _vertical ? ControlChildHeight : ControlChildWidth;
    private bool ControlCross => _vertical ? ControlChildWidth : ControlChildHeight;

    /// <summary>
    /// Only the main axis is replaced by the measured extent; the cross axis stays at SizeDelta.
    /// </summary>
    public override Vector2 PreferredSize
    {
        get
        {
            var own = SizeDelta;
            if (!FitContent) return own;
            var main = MainExtent();
            return _vertical ? own with { Y = main } : own with { X = main };
        }
    }

    /// <summary>
    /// Asks each child for its PreferredSize, so nested fitted groups are measured recursively on
    /// every call.
    /// </summary>
    private float MainExtent()
    {
        float sum = 0f;
        var n = 0;
        foreach (var c in ChildList)
        {
            if (!TakesPart(c)) continue;
            var p = c.PreferredSize;
            sum += _vertical ? p.Y : p.X;
            n++;
        }
        var pad = _vertical ? Padding.Vertical : Padding.Horizontal;
        // The clamp keeps an empty group at its padding alone instead of subtracting one spacing.
        return pad + sum + Math.Max(0, n - 1) * Spacing;
    }

    protected override RectF ResolveOwnRect(RectF anchored)
    {
        if (!FitContent) return anchored;
        return _vertical ? WithHeight(anchored, MainExtent()) : WithWidth(anchored, MainExtent());
    }

    protected override void Arrange(RectF inner, List<Widget> children)
    {
        var n = 0;
        float sum = 0f;
        foreach (var c in children)
        {
            if (!TakesPart(c)) continue;
            var p = c.PreferredSize;
            sum += _vertical ? p.Y : p.X;
            n++;
        }
        // Also protects the division by n below.
        if (n == 0) return;
        var room = _vertical ? inner.Height : inner.Width;
        var gaps = (n - 1) * Spacing;
        // Equal shares, whatever the children prefer: room 320 with three children and spacing 10
        // leaves 300, so 100 each.
        var shared = (room - gaps) / n;
        // Shared children fill the room exactly, so the main-axis alignment then has no effect.
        var used = ControlMain ? room : sum + gaps;
        var mainStart = _vertical ? inner.Y : inner.X;
        var cursor = Align(mainStart, room, used, _vertical ? AlignVIndex : AlignHIndex);
        var crossStart = _vertical ? inner.X : inner.Y;
        var crossRoom = _vertical ? inner.Width : inner.Height;
        var crossAlign = _vertical ? AlignHIndex : AlignVIndex;

        foreach (var c in children)
        {
            if (!TakesPart(c)) continue;
            var p = c.PreferredSize;
            var main = ControlMain ? shared : _vertical ? p.Y : p.X;
            var cross = ControlCross ? crossRoom : _vertical ? p.X : p.Y;
            var crossPos = Align(crossStart, crossRoom, cross, crossAlign);
            PlaceChild(c, _vertical ? new RectF(crossPos, cursor, cross, main) : new RectF(cursor, crossPos, main, cross));
            cursor += main + Spacing;
        }
    }
}

public class VerticalLayout(string name = "") : LinearLayout(name, vertical: true);

public class HorizontalLayout(string name = "") : LinearLayout(name, vertical: false);

/// <summary>Fixed-size cells, left to right then top to bottom, <see cref="Columns"/> to a row.</summary>
public class GridLayout(string name = "") : LayoutGroup(name)
{
    private Vector2 _cellSize = new(200f, 200f);
    private int _columns = 3;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }

    public int Columns
    {
        get => _columns;
        // At least 1, because the column count is used as a divisor; 0 or a negative value is
        // stored as 1.
        set { var v = Math.Max(1, value); if (_columns != v) { _columns = v; MarkLayoutDirty(); } }
    }

    private int Count()
    {
        var n = 0;
        foreach (var c in ChildList)
            if (TakesPart(c)) n++;
        return n;
    }

    private float Height(int n)
    {
        // Division rounded up: 7 children in 3 columns give 9 / 3 = 3 rows, and no children give 0
        // rows.
        var rows = (n + _columns - 1) / _columns;
        return Padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * Spacing;
    }

    public override Vector2 PreferredSize => FitContent ? SizeDelta with { Y = Height(Count()) } : SizeDelta;

    protected override RectF ResolveOwnRect(RectF anchored) => FitContent ? WithHeight(anchored, Height(Count())) : anchored;

    protected override void Arrange(RectF inner, List<Widget> children)
    {
        var n = Count();
        if (n == 0) return;
        // A single incomplete row is aligned by the cells it really has: two 200-wide cells with
        // spacing 10 form a block of 410, even with three columns. With several rows the block is
        // full width, and a short last row starts at its left edge.
        var cols = Math.Min(_columns, n);
        // With ControlChildWidth the cells share the row; otherwise the cell size is kept and the block aligned.
        var cellW = ControlChildWidth ? (inner.Width - (_columns - 1) * Spacing) / _columns : _cellSize.X;
        var blockW = cols * cellW + (cols - 1) * Spacing;
        var rows = (n + _columns - 1) / _columns;
        var blockH = rows * _cellSize.Y + (rows - 1) * Spacing;
        var x0 = Align(inner.X, inner.Width, blockW, AlignHIndex);
        var y0 = Align(inner.Y, inner.Height, blockH, AlignVIndex);
        var i = 0;
        foreach (var c in children)
        {
            if (!TakesPart(c)) continue;
            // Counts only the children taking part, so hidden or ignored ones leave no empty cell.
            var col = i % _columns;
            var row = i / _columns;
            PlaceChild(c, new RectF(x0 + col * (cellW + Spacing), y0 + row * (_cellSize.Y + Spacing), cellW, _cellSize.Y));
            i++;
        }
    }
}
