/*
 * Pins down the layout arithmetic: anchors and pivots, tree edits, stacking and grid groups, and
 * the scaling from canvas to window. The layout tests build small widget trees without a canvas
 * and read Rect straight after a change, so layout has to be brought up to date on reading, with
 * no frame run. Expected rects are worked out by hand from the parent's size, padding and spacing.
 * The scaler tests need no widgets and check the mapping in both directions.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class LayoutTests
{
    // Parent is 1000 x 500 at (0,0) inside a root that fills the canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 100f, 50f)]     // centred point anchor
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]                // top-left, y down
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 890f, 430f, 100f, 50f)]            // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1000f, 500f)]                 // full stretch
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 5f, -40f, -20f, 30f, 15f, 960f, 480f)]           // stretch with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 420f, 1000f, 80f)]                 // bottom bar
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 0f, 0f, 200f, 0f, 500f, 0f, 200f, 500f)]            // vertical strip, pivot left
    public void AnchorsAndPivotPlaceTheRect(float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var root = new Widget("root");
        root.Stretch();
        var parent = root.Add(new Widget("parent"));
        parent.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000f, 500f));
        // The size is the anchor span plus SizeDelta, and the pivot sits at its share of the span
        // plus the position. For the stretch with margins the width is 1000 - 40 = 960, the pivot
        // lies at 500 + 10 = 510, and the left edge at 510 - 480 = 30.
        var child = parent.Add(new Widget("child")
        {
            AnchorMin = new(minX, minY), AnchorMax = new(maxX, maxY), Pivot = new(pivX, pivY),
            AnchoredPosition = new(posX, posY), SizeDelta = new(sizeX, sizeY),
        });
        Assert.Equal(new RectF(x, y, w, h), child.Rect);
    }

    [Fact]
    public void ChangesAreSeenAtOnceAndScaleOnlyMovesTheVisualRect()
    {
        var root = new Widget("root");
        root.Stretch();
        var a = root.Add(new Widget("a"));
        a.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 100f), Vector2.Zero);
        var b = a.Add(new Widget("b"));
        b.Stretch();
        Assert.Equal(new RectF(100f, 100f, 200f, 100f), b.Rect);

        // Moving the parent must also invalidate its children: b has been read before, so an old
        // rect could be handed out.
        a.AnchoredPosition = new Vector2(300f, 0f);
        Assert.Equal(300f, b.Rect.X);

        a.Pivot = new Vector2(0.5f); // pivot moves the rect: the pivot sits at the anchored spot
        // The centre now lies at (300, 0), so the rect reaches 100 to the left and 50 above it.
        Assert.Equal(new RectF(200f, -50f, 200f, 100f), a.Rect);

        a.Scale = new Vector2(0.5f);
        Assert.Equal(a.Rect, new RectF(200f, -50f, 200f, 100f));
        // Scaling works around the pivot: half of 200 x 100 around (300, 0) starts at (250, -25).
        Assert.Equal(new RectF(250f, -25f, 100f, 50f), a.VisualRect);
        Assert.Equal(a.VisualRect, b.VisualRect); // children shrink with their parent
    }

    [Fact]
    public void TreeEditsKeepOrderAndFindLooksDeep()
    {
        var root = new Widget("root");
        var a = root.Add(new Widget("a"));
        var b = root.Add(new Widget("b"));
        // Add returns the child, so the second call nests deep under x, two levels below b.
        var deep = b.Add(new Widget("x")).Add(new Widget("deep"));
        Assert.Same(deep, root.Find("deep"));
        Assert.Null(root.Find("missing"));

        // The front is the end of the list, so a moves behind b in the order.
        a.BringToFront();
        Assert.Equal(["b", "a"], root.Children.Select(c => c.Name));
        // Inserting a widget that has a parent moves it: it leaves x and appears once under root.
        root.Insert(0, deep);
        Assert.Same(root, deep.Parent);
        Assert.Equal(["deep", "b", "a"], root.Children.Select(c => c.Name));
        // Root is an ancestor of deep, so adding it there would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => deep.Add(root));
        Assert.True(root.Remove(a));
        Assert.Null(a.Parent);
        Assert.Null(root.Find("a"));
    }

    /// <summary>
    /// Puts the group into a 600 x 800 box and fills it with one child per size. Groups that fit
    /// their content replace the box's size on that axis.
    /// </summary>
    private static (Widget root, T group) Group<T>(T group, params Vector2[] sizes) where T : Widget
    {
        var root = new Widget("root");
        root.Stretch();
        root.Add(group);
        group.Place(Vector2.Zero, Vector2.Zero, new Vector2(600f, 800f));
        for (var i = 0; i < sizes.Length; i++) group.Add(new Widget("c" + i) { SizeDelta = sizes[i] });
        return (root, group);
    }

    [Fact]
    public void VerticalLayoutStacksWithPaddingSpacingAndAlignment()
    {
        var (_, v) = Group(new VerticalLayout("v") { Padding = new Padding(10, 20, 30, 40), Spacing = 5f, ChildAlignH = TextAlignH.Center },
            new Vector2(100, 50), new Vector2(200, 60), new Vector2(50, 10));
        v.Children[1].Visible = false; // hidden children take no room
        // Padding reads left, top, right, bottom, so 560 is left between the sides: 10 + (560 -
        // 100) / 2 = 240. The next visible child starts at 20 + 50 + 5 = 75, with only one gap for
        // the hidden one.
        Assert.Equal(new RectF(240f, 20f, 100f, 50f), v.Children[0].Rect);
        Assert.Equal(new RectF(265f, 75f, 50f, 10f), v.Children[2].Rect);

        v.ControlChildWidth = true;
        v.ChildAlignV = TextAlignV.Bottom;
        // The visible children need 50 + 5 + 10 = 65, so the stack starts at 800 - 40 - 65 = 695.
        Assert.Equal(new RectF(10f, 695f, 560f, 50f), v.Children[0].Rect);
        Assert.Equal(new RectF(10f, 750f, 560f, 10f), v.Children[2].Rect);
    }

    [Fact]
    public void HorizontalLayoutCanShareTheWidthAndFitItsContent()
    {
        var (_, h) = Group(new HorizontalLayout("h") { Spacing = 20f, ControlChildWidth = true, ChildAlignV = TextAlignV.Middle },
            new Vector2(10, 100), new Vector2(10, 200), new Vector2(10, 100));
        // Two gaps of 20 leave 560 for three equal shares of 186.67; the children's own width of
        // 10 is ignored.
        Assert.Equal(new RectF(0f, 350f, 186.66667f, 100f), h.Children[0].Rect);
        Assert.Equal(new RectF(413.33334f, 350f, 186.66667f, 100f), h.Children[2].Rect);

        h.ControlChildWidth = false;
        h.FitContent = true;
        // Back to their own widths: 3 x 10 plus two gaps of 20.
        Assert.Equal(70f, h.Rect.Width);
    }

    [Fact]
    public void GridFillsRowsAndFitsItsHeight()
    {
        var (_, g) = Group(new GridLayout("g") { CellSize = new(100f, 80f), Columns = 3, Spacing = 10f, Padding = Padding.All(5f), FitContent = true },
            new Vector2(1), new Vector2(1), new Vector2(1), new Vector2(1));
        Assert.Equal(new RectF(5f, 5f, 100f, 80f), g.Children[0].Rect);
        // Cells set the size, not the children. The third column starts at 5 + 2 x (100 + 10) =
        // 225, and the fourth child wraps to the next row at 5 + 80 + 10 = 95.
        Assert.Equal(new RectF(225f, 5f, 100f, 80f), g.Children[2].Rect);
        Assert.Equal(new RectF(5f, 95f, 100f, 80f), g.Children[3].Rect);
        Assert.Equal(5f + 80f + 10f + 80f + 5f, g.Rect.Height);
    }

    [Fact]
    public void NestedFittingGroupsSizeTheirParents()
    {
        var root = new Widget("root");
        root.Stretch();
        var outer = root.Add(new VerticalLayout("outer") { FitContent = true, Spacing = 10f });
        outer.Place(Vector2.Zero, Vector2.Zero, new Vector2(500f, 0f));
        var inner = outer.Add(new VerticalLayout("inner") { FitContent = true, SizeDelta = new(500f, 0f) });
        inner.Add(new Widget { SizeDelta = new(10, 30) });
        inner.Add(new Widget { SizeDelta = new(10, 30) });
        outer.Add(new Widget { SizeDelta = new(10, 40) });
        // The inner group has to be sized first: its 30 + 30 goes into the outer sum, 60 + 10 + 40
        // = 110, and puts the next child at 70.
        Assert.Equal(60f, inner.Rect.Height);
        Assert.Equal(110f, outer.Rect.Height);
        Assert.Equal(70f, outer.Children[1].Rect.Y);
    }
}

public class CanvasScalerTests
{
    [Theory]
    [InlineData(1080f, 1920f, 1f, 0f, 0f)]
    [InlineData(540f, 960f, 0.5f, 0f, 0f)]
    [InlineData(1920f, 1080f, 0.5625f, 656.25f, 0f)]   // landscape window: bars left and right
    [InlineData(1080f, 2400f, 1f, 0f, 240f)]          // tall phone: bars top and bottom
    [InlineData(800f, 800f, 0.41666666f, 175f, 0f)]
    public void ScalesUniformlyAndCentres(float w, float h, float scale, float offX, float offY)
    {
        // The scale is the smaller of w / 1080 and h / 1920, and the rest is split evenly. For 800
        // x 800 that is 0.41667, which uses 450 of the width and leaves 175 on each side.
        var s = new CanvasScaler(new Vector2(w, h));
        Assert.Equal(scale, s.Scale, 5);
        Assert.Equal(offX, s.Offset.X, 3);
        Assert.Equal(offY, s.Offset.Y, 3);
        var mid = s.CanvasToScreen(new Vector2(540f, 960f));
        Assert.Equal(w / 2, mid.X, 3);
        Assert.Equal(h / 2, mid.Y, 3);
        var p = new Vector2(123f, 1777f);
        // An off-centre point, so that a wrong offset or swapped axes would show in the round
        // trip.
        var back = s.ScreenToCanvas(s.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        var r = s.CanvasToScreen(CanvasScaler.ReferenceRect);
        Assert.Equal(s.Viewport, r);
    }

    [Fact]
    public void ZeroSizedWindowStaysFinite()
    {
        // A window without size gives a ratio of 0, and dividing by it on the way back would
        // produce infinity.
        var s = new CanvasScaler(Vector2.Zero);
        Assert.True(float.IsFinite(s.ScreenToCanvas(Vector2.One).X));
    }
}
