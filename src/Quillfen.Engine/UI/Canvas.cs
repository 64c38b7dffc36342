using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// A UI layer owned by a game object: a root widget that fills the reference canvas. While enabled it is drawn
/// and takes input; a higher <see cref="SortOrder"/> draws on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public Canvas()
    {
        Root = new Widget("Canvas") { OwnerCanvas = this };
        Root.Stretch();
    }

    public Widget Root { get; }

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

    /// <summary>The UI system this canvas is registered with while enabled.</summary>
    public UiSystem? System { get; private set; }

    internal IFontMetrics? Metrics => GameObject is null ? null : Host.Fonts;
    internal int RegistrationOrder;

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
