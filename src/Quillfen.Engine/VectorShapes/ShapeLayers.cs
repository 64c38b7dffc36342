using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.VectorShapes;

/// <summary>
/// A widget drawn with shapes each frame, in its own canvas units: (0, 0) is its top-left corner and its size is
/// <see cref="Widget.Rect"/>'s, so it moves, scales and fades with the UI around it. Override <see cref="Paint"/>,
/// or set <see cref="Painter"/> once.
/// </summary>
public class ShapesWidget : Widget
{
    public ShapesWidget(string name = "") : base(name) { }

    /// <summary>Called every frame the widget is drawn; make the delegate once, not per frame.</summary>
    public Action<ShapePainter, Vector2>? Painter { get; set; }

    /// <summary>Draws the shapes; <paramref name="size"/> is the widget's size in canvas units.</summary>
    protected virtual void Paint(in ShapePainter painter, Vector2 size) => Painter?.Invoke(painter, size);

    protected internal override void OnDraw(in WidgetDrawArgs args)
    {
        var r = args.Rect;
        var ppu = args.PixelsPerUnit;
        if (ppu <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        Paint(new ShapePainter(args.Renderer, new Vector2(r.X, r.Y), ppu, args.Alpha), r.Size / ppu);
    }
}

/// <summary>
/// A screen layer of shapes in canvas space (1080 x 1920, letterboxed like the UI), for overlays that are not part
/// of a widget tree. Drawn while enabled, at <see cref="SortOrder"/> among the other screen layers.
/// </summary>
public sealed class VectorShapesLayer : Component, IScreenDrawable
{
    private int _sortOrder;
    private bool _added;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            // Re-inserted so the order takes effect at once.
            if (_added) { Host.Rendering.RemoveScreen(this); Host.Rendering.AddScreen(this); }
        }
    }

    /// <summary>Called every drawn frame with a canvas-space painter; make the delegate once, not per frame.</summary>
    public Action<ShapePainter>? Painter { get; set; }

    void IScreenDrawable.Draw(IRenderer renderer)
    {
        if (Painter == null) return;
        try { Painter(ShapePainter.ForCanvas(renderer)); }
        catch (Exception e) { Host.Log.Exception(e); }
    }

    protected override void OnEnable()
    {
        Host.Rendering.AddScreen(this);
        _added = true;
    }

    protected override void OnDisable()
    {
        Host.Rendering.RemoveScreen(this);
        _added = false;
    }
}
