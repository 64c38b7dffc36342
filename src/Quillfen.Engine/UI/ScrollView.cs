using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// A clipped window onto taller <see cref="Content"/>, scrolled by the wheel or by dragging (with a little
/// glide after a flick). The offset is clamped to the content, so it never scrolls past either end.
/// </summary>
public class ScrollView : Image
{
    private float _offset;
    private float _maxScroll;
    private float _velocity;
    private bool _dragging;
    private float _draggedThisFrame;

    /// <summary>Without content given, a column that fits its children, as wide as the view.</summary>
    public ScrollView(string name = "", Widget? content = null) : base(name)
    {
        Color = Color.Clear;
        ClipsChildren = true;
        Content = content ?? new VerticalLayout(name + "Content") { FitContent = true, ControlChildWidth = true, Spacing = WidgetStyle.Current.Spacing };
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1f, 0f);
        Content.Pivot = new Vector2(0.5f, 0f);
        Content.AnchoredPosition = Vector2.Zero;
        if (content == null) Content.SizeDelta = Vector2.Zero;
        Add(Content);
    }

    public Widget Content { get; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset
    {
        get { EnsureLayout(); return _offset; }
        set { if (_offset != value) { _offset = value; MarkLayoutDirty(); } }
    }

    public float MaxScroll { get { EnsureLayout(); return _maxScroll; } }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get { EnsureLayout(); return _maxScroll > 0f ? _offset / _maxScroll : 0f; }
        set { EnsureLayout(); ScrollOffset = Math.Clamp(value, 0f, 1f) * _maxScroll; }
    }

    public void ScrollToTop() { _velocity = 0f; ScrollOffset = 0f; }

    protected internal override bool WantsDrag => true;
    protected internal override bool WantsScroll => true;

    protected override void LayoutChildren()
    {
        var view = RectNow;
        foreach (var c in ChildList)
            if (c != Content) LayoutChild(c, view);
        if (Content.Parent != this) return;
        LayoutChild(Content, view with { Y = view.Y - _offset });
        _maxScroll = Math.Max(0f, Content.RectNow.Height - view.Height);
        var clamped = Math.Clamp(_offset, 0f, _maxScroll);
        if (clamped == _offset) return;
        _offset = clamped;
        _velocity = 0f;
        LayoutChild(Content, view with { Y = view.Y - _offset });
    }

    protected override void OnBeginDrag(in PointerEvent e)
    {
        _dragging = true;
        _velocity = 0f;
        _draggedThisFrame = 0f;
    }

    protected override void OnDrag(in PointerEvent e)
    {
        ScrollOffset = _offset - e.Delta.Y;
        _draggedThisFrame -= e.Delta.Y;
    }

    protected override void OnEndDrag(in PointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = 0f;
    }

    protected override void OnScroll(in PointerEvent e)
    {
        _velocity = 0f;
        ScrollOffset = _offset - e.ScrollDelta * WheelStep;
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        if (_dragging)
        {
            // Smoothed finger speed; a finger held still brings it to rest, so no glide follows.
            _velocity += (_draggedThisFrame / deltaTime - _velocity) * 0.5f;
            _draggedThisFrame = 0f;
            return;
        }
        if (Math.Abs(_velocity) < 5f) { _velocity = 0f; return; }
        ScrollOffset = _offset + _velocity * deltaTime;
        _velocity *= MathF.Pow(DecelerationRate, deltaTime);
        if (_offset <= 0f || _offset >= _maxScroll) _velocity = 0f;
    }
}
