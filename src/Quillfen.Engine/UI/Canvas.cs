using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// A UI layer owned by a game object: a root widget that fills the reference canvas, less the UI system's
/// <see cref="UiSystem.BottomInset"/> unless the canvas <see cref="IgnoresInsets"/>. While enabled it is drawn
/// and takes input; a higher <see cref="SortOrder"/> draws on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private bool _ignoresInsets;
    private float _offeredInset; // the system's inset as last handed to this canvas
    private float _appliedInset; // what the root is laid out with

    public Canvas()
    {
        Root = new Widget("Canvas") { OwnerCanvas = this };
        Root.Stretch();
    }

    public Widget Root { get; }

    /// <summary>
    /// A widget of this canvas that paints its whole rect opaquely (a full-screen ad's background). While it is
    /// shown at full alpha and fills the window, the world and the canvases under this one are not drawn.
    /// </summary>
    public Widget? Backdrop { get; set; }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            System?.SortCanvases();
        }
    }

    /// <summary>A modal canvas takes all input meant for canvases below it.</summary>
    public bool Modal
    {
        get => Root.Modal;
        set => Root.Modal = value;
    }

    /// <summary>
    /// Full-screen layers that must cover everything (ads, loading, covers, system dialogs) and the banner itself
    /// lay out over the whole canvas, whatever strip the rest of the UI keeps clear.
    /// </summary>
    public bool IgnoresInsets
    {
        get => _ignoresInsets;
        set
        {
            if (_ignoresInsets == value) return;
            _ignoresInsets = value;
            Apply();
        }
    }

    /// <summary>The area the root fills, in canvas units: the reference canvas less the inset it honours.</summary>
    public RectF RootArea => new(0f, 0f, CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight - _appliedInset);

    /// <summary>The UI system this canvas is registered with while enabled.</summary>
    public UiSystem? System { get; private set; }

    internal IFontMetrics? Metrics => GameObject is null ? null : Host.Fonts;
    internal int RegistrationOrder;

    // Called by the UI system on registering and when its inset changes; layout re-runs only on a real change.
    internal void OfferInset(float bottom)
    {
        _offeredInset = bottom;
        Apply();
    }

    private void Apply()
    {
        var inset = _ignoresInsets ? 0f : _offeredInset;
        if (inset == _appliedInset) return;
        _appliedInset = inset;
        Root.MarkLayoutDirty();
    }

    public T Add<T>(T widget) where T : Widget => Root.Add(widget);

    public Widget? Find(string name) => Root.Find(name);

    protected override void Awake()
    {
        if (Root.Name == "Canvas") Root.Name = GameObject.Name;
    }

    protected override void OnEnable()
    {
        System = UiSystem.Of(Host);
        System.Register(this);
    }

    protected override void OnDisable()
    {
        System?.Unregister(this);
        System = null;
    }
}
