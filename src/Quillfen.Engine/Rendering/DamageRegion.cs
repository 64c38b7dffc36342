namespace Quillfen.Engine.Rendering;

/// <summary>
/// The parts of the window a frame must paint again, as a few whole-pixel rectangles (y down). Rectangles that
/// touch are merged; past <see cref="MaxRects"/> the pair that grows least is merged; once they cover most of
/// the window the region is the whole of it, as one pass is then cheaper than several.
/// </summary>
public sealed class DamageRegion
{
    public const int MaxRects = 8;
    /// <summary>Beyond this share of the window, paint all of it.</summary>
    public const float FullShare = 0.6f;
    /// <summary>Rectangles closer than this are merged: one pass over a small gap costs less than two passes.</summary>
    private const float Slack = 8f;

    private readonly RectF[] _rects = new RectF[MaxRects + 1];
    private RectF _screen;

    public int Count { get; private set; }
    public bool IsFull { get; private set; }
    public bool IsEmpty => Count == 0 && !IsFull;
    /// <summary>The window this region lies in.</summary>
    public RectF Screen => _screen;

    /// <summary>The rectangles to paint: the whole window when full.</summary>
    public ReadOnlySpan<RectF> Rects => IsFull ? new ReadOnlySpan<RectF>(in _screen) : _rects.AsSpan(0, Count);

    public void Reset(RectF screen)
    {
        _screen = screen;
        Count = 0;
        IsFull = false;
    }

    public void AddFull()
    {
        IsFull = true;
        Count = 0;
    }

    public void Add(DamageRegion other)
    {
        if (other.IsFull) AddFull();
        else foreach (var r in other.Rects) Add(r);
    }

    public void Add(RectF rect)
    {
        if (IsFull) return;
        // A widget animated into nonsense still draws somewhere: repaint it all rather than trust nothing.
        if (float.IsNaN(rect.X) || float.IsNaN(rect.Y) || float.IsNaN(rect.Width) || float.IsNaN(rect.Height)) { AddFull(); return; }
        if (!(rect.Width > 0) || !(rect.Height > 0)) return;
        // Whole pixels that cover it, inside the window.
        float x0 = MathF.Max(_screen.X, MathF.Floor(rect.X)), y0 = MathF.Max(_screen.Y, MathF.Floor(rect.Y));
        float x1 = MathF.Min(_screen.Right, MathF.Ceiling(rect.Right)), y1 = MathF.Min(_screen.Bottom, MathF.Ceiling(rect.Bottom));
        if (x1 <= x0 || y1 <= y0) return;
        _rects[Count++] = new RectF(x0, y0, x1 - x0, y1 - y0);
        MergeTouching();
        if (Count > MaxRects) MergeCheapestPair();
        var area = 0f;
        for (var i = 0; i < Count; i++) area += _rects[i].Width * _rects[i].Height;
        if (area >= FullShare * _screen.Width * _screen.Height) AddFull();
    }

    public bool Intersects(RectF rect)
    {
        foreach (var r in Rects)
            if (Overlap(r, rect, 0f)) return true;
        return false;
    }

    private void MergeTouching()
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < Count && !merged; i++)
                for (var j = i + 1; j < Count && !merged; j++)
                    if (Overlap(_rects[i], _rects[j], Slack)) { Merge(i, j); merged = true; }
        }
    }

    private void MergeCheapestPair()
    {
        int bi = 0, bj = 1;
        var best = float.MaxValue;
        for (var i = 0; i < Count; i++)
            for (var j = i + 1; j < Count; j++)
            {
                var u = Union(_rects[i], _rects[j]);
                var growth = u.Width * u.Height - _rects[i].Width * _rects[i].Height - _rects[j].Width * _rects[j].Height;
                if (growth < best) { best = growth; bi = i; bj = j; }
            }
        Merge(bi, bj);
        MergeTouching();
    }

    private void Merge(int i, int j)
    {
        _rects[i] = Union(_rects[i], _rects[j]);
        _rects[j] = _rects[--Count];
    }

    public static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    public static bool Overlap(RectF a, RectF b, float slack) =>
        a.X < b.Right + slack && b.X < a.Right + slack && a.Y < b.Bottom + slack && b.Y < a.Bottom + slack;
}
