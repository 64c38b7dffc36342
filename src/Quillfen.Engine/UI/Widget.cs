using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>What a pointer event carries. Positions and deltas are in canvas units.</summary>
public readonly record struct PointerEvent(Widget Target, Vector2 Position, Vector2 Delta, Vector2 PressPosition, float ScrollDelta);

/// <summary>
/// A node of the UI tree. Its rect follows anchors and a pivot inside the parent rect (canvas units, y down):
/// the anchors pick a point or an area of the parent, <see cref="SizeDelta"/> is added to that area's size and
/// <see cref="AnchoredPosition"/> moves the pivot away from its anchored spot. Children draw in sibling order,
/// so the last child is on top. Layout is rebuilt lazily from the root when something changed; reading
/// <see cref="Rect"/> brings it up to date first.
/// </summary>
public class Widget
{
    private static readonly RectF Unclipped = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private readonly List<Widget> _children = [];
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _scale = Vector2.One;
    private float _feedbackScale = 1f;
    private float _alpha = 1f;
    private bool _visible = true;
    private bool _ignoreLayout;
    private bool _layoutDirty = true; // read on roots only
    private RectF _rect;
    private Vector2 _visualScale = Vector2.One;
    private Vector2 _visualOffset;

    // Stamped by the UI system's frame pass.
    internal Canvas? OwnerCanvas;
    internal int DrawIndex;
    internal int SeenFrame = -1;
    internal bool InteractableInTree;

    public Widget(string name = "") => Name = name;

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => _children;
    internal List<Widget> ChildList => _children;

    /// <summary>Hidden widgets and everything under them neither draw nor take input.</summary>
    public bool Visible
    {
        get => _visible;
        set { if (_visible != value) { _visible = value; MarkLayoutDirty(); } }
    }

    /// <summary>False stops this widget and everything under it from taking input (buttons show disabled).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the pointer can land on this widget itself (children are tested either way).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>A visible modal widget takes all pointer and keyboard input meant for what is under it.</summary>
    public bool Modal { get; set; }

    /// <summary>Clips drawing and hit testing of the children to this rect.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Layout groups leave this child where its own anchors put it.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { if (_ignoreLayout != value) { _ignoreLayout = value; MarkLayoutDirty(); } }
    }

    /// <summary>Opacity, multiplied down the tree.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Visual scale about the pivot, for pops; layout and children's rects are not affected.</summary>
    public Vector2 Scale
    {
        get => _scale;
        set { if (_scale != value) { _scale = value; MarkLayoutDirty(); } }
    }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The laid-out rect in canvas units, before <see cref="Scale"/>.</summary>
    public RectF Rect { get { EnsureLayout(); return _rect; } }

    /// <summary>The rect as drawn and hit: <see cref="Rect"/> with this and the ancestors' scales applied.</summary>
    public RectF VisualRect { get { EnsureLayout(); return VisualRectNow; } }

    internal RectF RectNow => _rect;
    internal RectF VisualRectNow => new(_rect.X * _visualScale.X + _visualOffset.X, _rect.Y * _visualScale.Y + _visualOffset.Y,
        _rect.Width * _visualScale.X, _rect.Height * _visualScale.Y);
    internal float VisualScaleY => _visualScale.Y;

    /// <summary>The size a layout group gives this widget along its axis.</summary>
    public virtual Vector2 PreferredSize => _sizeDelta;

    public Widget Root
    {
        get
        {
            var w = this;
            while (w.Parent != null) w = w.Parent;
            return w;
        }
    }

    /// <summary>The canvas this widget is shown on, if its root belongs to one.</summary>
    public Canvas? Canvas => Root.OwnerCanvas;

    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }

    public bool IsVisibleInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent)
                if (!w._visible) return false;
            return true;
        }
    }

    public bool IsInteractableInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent)
                if (!w.Interactable) return false;
            return true;
        }
    }

    public bool IsDescendantOf(Widget ancestor)
    {
        for (var w = Parent; w != null; w = w.Parent)
            if (w == ancestor) return true;
        return false;
    }

    // ---- tree ----

    public T Add<T>(T child) where T : Widget => Insert(_children.Count, child);

    public T Insert<T>(int index, T child) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || IsDescendantOf(child)) throw new InvalidOperationException($"'{child.Name}' cannot be put under itself.");
        child.Parent?.Remove(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        MarkLayoutDirty();
        return child;
    }

    public bool Remove(Widget child)
    {
        if (child.Parent != this) return false;
        MarkLayoutDirty();
        _children.Remove(child);
        child.Parent = null;
        child._layoutDirty = true;
        return true;
    }

    public void RemoveFromParent() => Parent?.Remove(this);

    public void ClearChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) Remove(_children[i]);
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            var p = Parent;
            if (p == null) return;
            p._children.Remove(this);
            p._children.Insert(Math.Clamp(value, 0, p._children.Count), this);
            p.MarkLayoutDirty();
        }
    }

    public void BringToFront() => SiblingIndex = int.MaxValue;

    /// <summary>First widget below this one with the name, depth first; null when there is none.</summary>
    public Widget? Find(string name)
    {
        foreach (var c in _children)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            var deep = c.Find(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    // ---- placement helpers ----

    /// <summary>Fills the parent, less the given margins.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>A fixed size whose pivot sits at <paramref name="anchor"/> of the parent (0..1, y down), moved by <paramref name="position"/>.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    // ---- layout ----

    protected void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }

    /// <summary>Asks for the tree's layout to be rebuilt before its rects are next read or drawn.</summary>
    public void MarkLayoutDirty() => Root._layoutDirty = true;

    /// <summary>Lays out the whole tree now, so rects can be read at once.</summary>
    public void RebuildLayout() => Root.LayoutAsRoot();

    internal void EnsureLayout()
    {
        var root = Root;
        if (root._layoutDirty) root.LayoutAsRoot();
    }

    private void LayoutAsRoot()
    {
        LayoutIn(OwnerCanvas?.RootArea ?? CanvasScaler.ReferenceRect, Vector2.One, Vector2.Zero);
        _layoutDirty = false;
    }

    /// <summary>Press feedback on top of <see cref="Scale"/>; kept apart so game pops and presses do not fight.</summary>
    protected float FeedbackScale
    {
        get => _feedbackScale;
        set { if (_feedbackScale != value) { _feedbackScale = value; MarkLayoutDirty(); } }
    }

    internal void LayoutIn(RectF parent, Vector2 parentScale, Vector2 parentOffset)
    {
        var minX = parent.X + _anchorMin.X * parent.Width;
        var minY = parent.Y + _anchorMin.Y * parent.Height;
        var maxX = parent.X + _anchorMax.X * parent.Width;
        var maxY = parent.Y + _anchorMax.Y * parent.Height;
        var w = maxX - minX + _sizeDelta.X;
        var h = maxY - minY + _sizeDelta.Y;
        var px = minX + (maxX - minX) * _pivot.X + _anchoredPosition.X;
        var py = minY + (maxY - minY) * _pivot.Y + _anchoredPosition.Y;
        var r = ResolveOwnRect(new RectF(px - _pivot.X * w, py - _pivot.Y * h, w, h));
        PlaceAt(r, parentScale, parentOffset);
    }

    internal void PlaceAt(RectF r, Vector2 parentScale, Vector2 parentOffset)
    {
        _rect = r;
        var s = _scale * _feedbackScale;
        var pivot = new Vector2(r.X + _pivot.X * r.Width, r.Y + _pivot.Y * r.Height);
        _visualScale = s * parentScale;
        _visualOffset = pivot * (Vector2.One - s) * parentScale + parentOffset;
        LayoutChildren();
    }

    /// <summary>Lets a widget change the size its anchors gave it (content that fits its children).</summary>
    protected virtual RectF ResolveOwnRect(RectF anchored) => anchored;

    /// <summary>Gives a height to a rect, keeping its pivot where it was.</summary>
    protected RectF WithHeight(RectF r, float height)
    {
        var py = r.Y + _pivot.Y * r.Height;
        return new RectF(r.X, py - _pivot.Y * height, r.Width, height);
    }

    protected RectF WithWidth(RectF r, float width)
    {
        var px = r.X + _pivot.X * r.Width;
        return new RectF(px - _pivot.X * width, r.Y, width, r.Height);
    }

    /// <summary>Positions the children; by default each one by its own anchors inside this rect.</summary>
    protected virtual void LayoutChildren()
    {
        foreach (var c in _children) LayoutChild(c, _rect);
    }

    /// <summary>Lays out a child by its anchors inside <paramref name="area"/>.</summary>
    protected void LayoutChild(Widget child, RectF area) => child.LayoutIn(area, _visualScale, _visualOffset);

    /// <summary>Gives a child an exact rect (layout groups).</summary>
    protected void PlaceChild(Widget child, RectF rect) => child.PlaceAt(rect, _visualScale, _visualOffset);

    // ---- hit testing ----

    internal Widget? Raycast(Vector2 p) => Raycast(p, Unclipped);

    private Widget? Raycast(Vector2 p, RectF clip)
    {
        if (!_visible) return null;
        if (Interactable)
        {
            var vr = VisualRectNow;
            var childClip = ClipsChildren ? clip.Intersect(vr) : clip;
            for (var i = _children.Count - 1; i >= 0; i--)
            {
                var hit = _children[i].Raycast(p, childClip);
                if (hit != null) return hit;
            }
            if (RaycastTarget && vr.Contains(p) && clip.Contains(p)) return this;
        }
        return Modal ? this : null;
    }

    // ---- pointer events ----

    public event Action<PointerEvent>? PointerEnter;
    public event Action<PointerEvent>? PointerExit;
    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerUp;
    public event Action? Clicked;
    public event Action<PointerEvent>? BeginDrag;
    public event Action<PointerEvent>? Drag;
    public event Action<PointerEvent>? EndDrag;
    public event Action<PointerEvent>? Scroll;

    /// <summary>Whether a drag that starts on this widget or a child is this widget's to handle.</summary>
    protected internal virtual bool WantsDrag => Drag != null || BeginDrag != null;
    protected internal virtual bool WantsScroll => Scroll != null;

    protected virtual void OnPointerEnter(in PointerEvent e) { }
    protected virtual void OnPointerExit(in PointerEvent e) { }
    protected virtual void OnPointerDown(in PointerEvent e) { }
    protected virtual void OnPointerUp(in PointerEvent e) { }
    protected virtual void OnClick() { }
    protected virtual void OnBeginDrag(in PointerEvent e) { }
    protected virtual void OnDrag(in PointerEvent e) { }
    protected virtual void OnEndDrag(in PointerEvent e) { }
    protected virtual void OnScroll(in PointerEvent e) { }

    internal void SendPointerEnter(in PointerEvent e) { IsHovered = true; OnPointerEnter(e); PointerEnter?.Invoke(e); }
    internal void SendPointerExit(in PointerEvent e) { IsHovered = false; OnPointerExit(e); PointerExit?.Invoke(e); }
    internal void SendPointerDown(in PointerEvent e) { IsPressed = true; OnPointerDown(e); PointerDown?.Invoke(e); }
    internal void SendPointerUp(in PointerEvent e) { IsPressed = false; OnPointerUp(e); PointerUp?.Invoke(e); }
    internal void SendBeginDrag(in PointerEvent e) { OnBeginDrag(e); BeginDrag?.Invoke(e); }
    internal void SendDrag(in PointerEvent e) { OnDrag(e); Drag?.Invoke(e); }
    internal void SendEndDrag(in PointerEvent e) { OnEndDrag(e); EndDrag?.Invoke(e); }
    internal void SendScroll(in PointerEvent e) { OnScroll(e); Scroll?.Invoke(e); }

    /// <summary>Runs the click handlers: the pointer, a hotkey or a script pressing this widget.</summary>
    protected void RaiseClicked()
    {
        OnClick();
        Clicked?.Invoke();
    }

    internal void SendClick() => RaiseClicked();

    // ---- per frame ----

    /// <summary>Called once a frame while visible on an enabled canvas, with unscaled time (UI runs while paused).</summary>
    protected internal virtual void OnUpdate(float deltaTime) { }

    /// <summary>Draws this widget under its children.</summary>
    protected internal virtual void OnDraw(in WidgetDrawArgs args) { }

    /// <summary>Draws over the children (carets, focus rings).</summary>
    protected internal virtual void OnDrawOver(in WidgetDrawArgs args) { }

    /// <summary>Text metrics of the host this widget is shown by, or a fixed-advance stand-in when it is not shown.</summary>
    protected IFontMetrics FontMetrics => Root.OwnerCanvas?.Metrics ?? ApproximateFontMetrics.Instance;

    public override string ToString() => Name;
}
