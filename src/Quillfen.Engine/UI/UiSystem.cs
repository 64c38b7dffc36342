using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// Runs the UI: before the game's updates it routes the pointer (the mouse, which is also touch 0) and the
/// keyboard to the canvases' widgets, then steps their animations; when the frame is drawn it draws every
/// enabled canvas in sort order. Add one with <c>host.AddSystem(new UiSystem(host))</c>; a canvas adds one if
/// the host has none.
/// </summary>
public sealed class UiSystem : IFrameSystem, IScreenDrawable, IScreenCover
{
    /// <summary>Where the UI sits among screen layers: over the world and over lower overlays.</summary>
    public const int ScreenLayer = 1000;

    private const int MaxClipDepth = 32;

    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = [];
    private readonly RectF[] _clips = new RectF[MaxClipDepth];
    private int _clipDepth;
    private int _frame;
    private int _drawIndex;
    private int _registrations;
    private Button? _hotkeyButton;
    private Widget? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private float _bottomInset;

    public UiSystem(GameHost host)
    {
        _host = host;
        host.Rendering.AddScreen(this);
    }

    /// <summary>The host's UI system, added to it when it has none.</summary>
    public static UiSystem Of(GameHost host)
    {
        var s = host.GetSystem<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(host);
        host.AddSystem(s);
        return s;
    }

    public FramePhase Phase => FramePhase.BeforeUpdate;
    int IScreenDrawable.SortOrder => ScreenLayer;

    /// <summary>Enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The pointer is over a widget that takes it (or under a modal): games ignore such taps.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The pointer in canvas units, as of this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Widget? Hovered { get; private set; }
    public Widget? Pressed { get; private set; }
    public InputField? Focused { get; private set; }
    /// <summary>The topmost visible modal widget, if any.</summary>
    public Widget? TopModal { get; private set; }

    /// <summary>
    /// A strip along the bottom of the canvas, in canvas units, that other UI keeps clear (a banner sits there):
    /// every canvas root ends above it unless the canvas <see cref="Canvas.IgnoresInsets"/>. Changing it lays
    /// out the canvases that honour it once; setting the same value again does nothing.
    /// </summary>
    public float BottomInset
    {
        get => _bottomInset;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, CanvasScaler.ReferenceHeight) : 0f;
            if (v == _bottomInset) return;
            _bottomInset = v;
            for (var i = 0; i < _canvases.Count; i++) _canvases[i].OfferInset(v);
        }
    }

    /// <summary>How far (canvas units) a press moves before it becomes a drag and stops being a tap.</summary>
    public float DragThreshold { get; set; } = 14f;

    public CanvasScaler Scaler => new(_host.Input.ScreenSize);

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _registrations++;
        _canvases.Add(c);
        // A canvas enabled while the inset was different catches up now, before it is first drawn or hit.
        c.OfferInset(_bottomInset);
        SortCanvases();
    }

    internal void Unregister(Canvas c)
    {
        if (!_canvases.Remove(c)) return;
        if (Hovered?.Root == c.Root) Hovered = null;
        if (Pressed?.Root == c.Root) { Pressed.IsPressed = false; Pressed = null; }
        if (_dragTarget?.Root == c.Root) { _dragTarget = null; _dragging = false; }
        if (Focused?.Root == c.Root) Focus(null);
    }

    /// <summary>Stable by sort order, then by when the canvas was enabled; insertion sort keeps it allocation-free.</summary>
    internal void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || a.SortOrder == b.SortOrder && a.RegistrationOrder < b.RegistrationOrder;

    /// <summary>Gives the keyboard to a field (or to nobody).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    /// <summary>The widget the pointer would land on at a canvas point: topmost first, modals block what is under them.</summary>
    public Widget? Raycast(Vector2 canvasPoint)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var root = _canvases[i].Root;
            root.EnsureLayout();
            var hit = root.Raycast(canvasPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    public void Tick()
    {
        var input = _host.Input;
        var dt = _host.Time.UnscaledDeltaTime;
        _frame++;
        StampTrees(input);
        RoutePointer(input);
        RouteKeyboard(input, dt);
        for (var i = 0; i < _canvases.Count; i++) UpdateTree(_canvases[i].Root, dt);
    }

    // One walk in draw order: what is shown this frame, which modal is on top, which hotkey fires.
    private void StampTrees(InputSystem input)
    {
        _drawIndex = 0;
        TopModal = null;
        _hotkeyButton = null;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var root = _canvases[i].Root;
            root.EnsureLayout();
            Stamp(root, true, input);
        }
        if (_hotkeyButton != null && Blocked(_hotkeyButton)) _hotkeyButton = null;
    }

    private void Stamp(Widget w, bool interactable, InputSystem input)
    {
        if (!w.Visible) return;
        w.SeenFrame = _frame;
        w.DrawIndex = ++_drawIndex;
        interactable &= w.Interactable;
        w.InteractableInTree = interactable;
        if (w.Modal) TopModal = w;
        if (interactable && w is Button b && KeyFires(b, input)) _hotkeyButton = b;
        var kids = w.ChildList;
        for (var i = 0; i < kids.Count; i++) Stamp(kids[i], interactable, input);
    }

    // Later in draw order wins, so the topmost screen's button answers the key.
    private bool KeyFires(Button b, InputSystem input) => b.KeyRole switch
    {
        _ when b.Hotkey != Key.None && input.GetKeyDown(b.Hotkey) => true,
        ButtonKeyRole.Continue => Focused == null && input.ContinuePressed,
        ButtonKeyRole.Back => input.GetKeyDown(Key.Escape),
        _ => false,
    };

    /// <summary>Under the top modal: drawn before it and not inside it.</summary>
    private bool Blocked(Widget w) => TopModal != null && w.DrawIndex < TopModal.DrawIndex;

    private bool Live(Widget w) => w.SeenFrame == _frame && w.InteractableInTree;

    private void RoutePointer(InputSystem input)
    {
        var scaler = Scaler;
        var pos = scaler.ScreenToCanvas(input.MousePosition);
        var delta = pos - _lastPointer;
        _lastPointer = pos;
        PointerPosition = pos;

        var hit = Raycast(pos);
        IsPointerOverUi = hit != null;
        // A blocking modal that is not interactable swallows the pointer without events.
        var target = hit != null && hit.Interactable ? hit : null;

        if (Pressed != null && !Live(Pressed)) { Pressed.IsPressed = false; Pressed = null; }
        if (_dragTarget != null && !Live(_dragTarget)) { _dragTarget = null; _dragging = false; }

        if (target != Hovered)
        {
            var old = Hovered;
            Hovered = target;
            old?.SendPointerExit(new PointerEvent(old, pos, delta, _pressPosition, 0f));
            target?.SendPointerEnter(new PointerEvent(target, pos, delta, _pressPosition, 0f));
        }

        if (input.GetMouseButtonDown(0))
        {
            _pressPosition = pos;
            _dragging = false;
            Focus(target as InputField);
            Pressed = target;
            _dragTarget = FindHandler(target, drag: true);
            target?.SendPointerDown(new PointerEvent(target, pos, Vector2.Zero, pos, 0f));
        }
        else if (input.GetMouseButton(0) && delta != Vector2.Zero && _dragTarget != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                // Dragging a list by one of its buttons scrolls the list and is no longer a tap on the button.
                if (Pressed != null && Pressed != _dragTarget)
                {
                    var p = Pressed;
                    Pressed = null;
                    p.SendPointerUp(new PointerEvent(p, pos, delta, _pressPosition, 0f));
                }
                _dragTarget.SendBeginDrag(new PointerEvent(_dragTarget, pos, Vector2.Zero, _pressPosition, 0f));
                // The first drag step covers the way from the press, so content stays under the finger.
                _dragTarget?.SendDrag(new PointerEvent(_dragTarget, pos, pos - _pressPosition, _pressPosition, 0f));
            }
            else if (_dragging) _dragTarget.SendDrag(new PointerEvent(_dragTarget, pos, delta, _pressPosition, 0f));
        }

        if (input.GetMouseButtonUp(0))
        {
            var pressed = Pressed;
            var dragTarget = _dragTarget;
            var wasDragging = _dragging;
            Pressed = null;
            _dragTarget = null;
            _dragging = false;
            if (pressed != null)
            {
                pressed.SendPointerUp(new PointerEvent(pressed, pos, delta, _pressPosition, 0f));
                if (pressed == target) pressed.SendClick();
            }
            if (wasDragging && dragTarget != null)
                dragTarget.SendEndDrag(new PointerEvent(dragTarget, pos, delta, _pressPosition, 0f));
        }

        var wheel = input.WheelDelta;
        if (wheel != 0f)
        {
            var scroller = FindHandler(target, drag: false);
            scroller?.SendScroll(new PointerEvent(scroller, pos, Vector2.Zero, _pressPosition, wheel));
        }
    }

    private static Widget? FindHandler(Widget? from, bool drag)
    {
        for (var w = from; w != null; w = w.Parent)
        {
            if (!w.Interactable) return null;
            if (drag ? w.WantsDrag : w.WantsScroll) return w;
        }
        return null;
    }

    private void RouteKeyboard(InputSystem input, float dt)
    {
        var field = Focused;
        if (field != null && !Live(field)) { Focus(null); field = null; }
        if (field != null && !Blocked(field)) field.HandleKeyboard(input, dt);
        // Keys typed into a field are text, not shortcuts.
        var b = _hotkeyButton;
        if (b != null && field == null && Live(b)) b.SendClick();
    }

    private static void UpdateTree(Widget w, float dt)
    {
        if (!w.Visible) return;
        w.OnUpdate(dt);
        var kids = w.ChildList;
        for (var i = 0; i < kids.Count; i++) UpdateTree(kids[i], dt);
    }

    // ---- drawing ----

    public bool CoversScreen(IRenderer renderer) => TopCover(new CanvasScaler(renderer.ScreenSize), renderer.ScreenSize) >= 0;

    /// <summary>The topmost canvas whose backdrop paints the whole window this frame, or -1.</summary>
    private int TopCover(in CanvasScaler scaler, System.Numerics.Vector2 screen)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            if (_canvases[i].Backdrop is not { } backdrop || !backdrop.IsVisibleInHierarchy) continue;
            if (backdrop is Image { Color.A: < 1f } or Image { GradientBottom.A: < 1f }) continue;
            var alpha = 1f;
            for (var w = backdrop; w != null; w = w.Parent) alpha *= w.Alpha;
            if (alpha < 1f) continue;
            _canvases[i].Root.EnsureLayout();
            var r = scaler.CanvasToScreen(backdrop.VisualRectNow);
            // Whole pixels: a backdrop a hair inside the window edge still leaves that edge showing.
            if (r.X <= 0f && r.Y <= 0f && r.Right >= screen.X && r.Bottom >= screen.Y) return i;
        }
        return -1;
    }

    public void Draw(IRenderer renderer)
    {
        var scaler = new CanvasScaler(renderer.ScreenSize);
        var time = _host.Time.RealTime;
        _clipDepth = 0;
        // Canvases under one whose backdrop fills the window cannot show.
        for (var i = Math.Max(0, TopCover(scaler, renderer.ScreenSize)); i < _canvases.Count; i++)
        {
            var root = _canvases[i].Root;
            root.EnsureLayout();
            DrawTree(renderer, root, scaler, 1f, true, time);
        }
    }

    private void DrawTree(IRenderer r, Widget w, in CanvasScaler scaler, float parentAlpha, bool interactable, double time)
    {
        if (!w.Visible) return;
        var alpha = parentAlpha * w.Alpha;
        if (alpha <= 0.002f) return;
        interactable &= w.Interactable;
        var rect = scaler.CanvasToScreen(w.VisualRectNow);
        var args = new WidgetDrawArgs(r, rect, alpha, interactable, scaler.Scale * w.VisualScaleY, time);
        var onScreen = _clipDepth == 0 || Overlaps(rect, _clips[_clipDepth - 1]);
        if (onScreen) w.OnDraw(args);
        var clip = w.ClipsChildren && _clipDepth < MaxClipDepth;
        if (clip)
        {
            // Nested clips are intersected here, so a backend only ever needs one scissor at a time.
            var c = _clipDepth == 0 ? rect : rect.Intersect(_clips[_clipDepth - 1]);
            _clips[_clipDepth++] = c;
            r.PushClip(c);
        }
        var kids = w.ChildList;
        for (var i = 0; i < kids.Count; i++) DrawTree(r, kids[i], scaler, alpha, interactable, time);
        if (clip)
        {
            r.PopClip();
            _clipDepth--;
        }
        if (onScreen) w.OnDrawOver(args);
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
