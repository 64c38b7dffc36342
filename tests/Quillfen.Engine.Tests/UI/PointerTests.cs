/*
 * Drives the UI system through simulated mouse, wheel and key input and checks which widget
 * receives it. Some tests ask Raycast directly for the widget at a canvas point; the others set
 * input state through the harness, run frames and count or log the widget events that follow.
 * Points are in canvas units, which the harness converts to screen pixels, except in the letterbox
 * test, which writes pixels itself. xUnit builds a new instance of the class for each test, so
 * canvases and pointer state in the shared harness field do not carry over.
 */
using System.Numerics;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class PointerTests
{
    private readonly UiHarness _h = new();

    [Fact]
    public void TopmostTakerWinsAndHiddenDisabledOrTransparentOnesAreSkipped()
    {
        var c = _h.AddCanvas();
        var back = c.Add(UiHarness.At(new Image("back"), 500f, 500f, 400f));
        // Child positions count from the parent's top left corner: back covers 300..700 on both
        // axes, so 200 inside it puts front's centre at 500 and its area at 450..550.
        var front = back.Add(UiHarness.At(new Image("front"), 200f, 200f, 100f));
        var label = back.Add(UiHarness.At(new Label("label"), 200f, 200f, 100f)); // drawn last, but not a target
        var p = front.VisualRect.Center;

        // No frame has run yet, so the layout has to be available on demand for this query.
        Assert.Same(front, _h.Ui.Raycast(p));
        // x = 620 is past front's right edge at 550 but still inside back, which ends at 700.
        Assert.Same(back, _h.Ui.Raycast(p + new Vector2(120f, 0f)));
        Assert.Null(_h.Ui.Raycast(new Vector2(10f, 10f)));

        // The following steps build on each other: each one removes the current winner, so the hit
        // falls to the next widget down.
        label.RaycastTarget = true;
        Assert.Same(label, _h.Ui.Raycast(p));
        label.Visible = false;
        Assert.Same(front, _h.Ui.Raycast(p));
        front.Interactable = false;
        Assert.Same(back, _h.Ui.Raycast(p));
        back.Interactable = false; // a disabled parent disables the subtree
        Assert.Null(_h.Ui.Raycast(p));
    }

    [Fact]
    public void HigherSortOrderGetsThePointerFirst()
    {
        var low = _h.AddCanvas("low", 5);
        var high = _h.AddCanvas("high", 1);
        var a = low.Add(UiHarness.At(new Image("a"), 300f, 300f, 200f));
        var b = high.Add(UiHarness.At(new Image("b"), 300f, 300f, 200f));
        Assert.Same(a, _h.Ui.Raycast(new Vector2(300f, 300f)));
        // Both squares cover the same area, so sort order alone decides. The change has to count
        // at the next query, with no frame in between.
        high.SortOrder = 10;
        Assert.Same(b, _h.Ui.Raycast(new Vector2(300f, 300f)));
        high.Enabled = false;
        Assert.Same(a, _h.Ui.Raycast(new Vector2(300f, 300f)));
    }

    [Fact]
    public void ModalBlocksEverythingBelowItButNotWhatIsAbove()
    {
        var game = _h.AddCanvas("game", 0);
        // Covers 25..175 on both axes, while the toast at the same centre covers 75..125. The
        // later taps at (140, 140) therefore miss the toast and reach this button unless the modal
        // root stops them.
        var under = game.Add(UiHarness.At(new Button("under"), 100f, 100f, 150f));
        var overlay = _h.AddCanvas("ads", 10);
        var box = overlay.Add(UiHarness.At(new Panel("box"), 540f, 960f, 300f));
        var ok = box.Add(UiHarness.At(new Button("ok"), 150f, 150f, 100f));
        overlay.Root.Modal = true;
        var top = _h.AddCanvas("toast", 20);
        var toast = top.Add(UiHarness.At(new Button("toast"), 100f, 100f, 50f));

        Assert.Same(overlay.Root, _h.Ui.Raycast(new Vector2(100f, 300f))); // empty space under the modal
        Assert.Same(toast, _h.Ui.Raycast(new Vector2(100f, 100f)));
        Assert.Same(ok, _h.Ui.Raycast(ok.VisualRect.Center));

        var clicks = 0;
        under.Clicked += () => clicks++;
        // The hotkey gives the button a second way to be clicked, one that needs no pointer, so
        // the modal must block keys as well as taps.
        under.Hotkey = Quillfen.Engine.Input.Key.Space;
        _h.Tap(new Vector2(140f, 140f));
        _h.Key(Quillfen.Engine.Input.Key.Space);
        Assert.Equal(0, clicks);
        // The modal root itself took the pointer, so the game must still see it as being over the
        // UI although no button reacted.
        Assert.True(_h.Ui.IsPointerOverUi);

        overlay.Root.Modal = false;
        _h.Tap(new Vector2(140f, 140f));
        _h.Key(Quillfen.Engine.Input.Key.Space);
        // One click from the tap and one from the hotkey, which shows that the earlier zero came
        // from the modal and not from a missed position.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameWidget()
    {
        var c = _h.AddCanvas();
        var a = c.Add(UiHarness.At(new Button("a"), 200f, 200f, 150f));
        var b = c.Add(UiHarness.At(new Button("b"), 600f, 200f, 150f));
        // One log for both buttons, so the order of events across widgets is checked too.
        var log = new List<string>();
        foreach (var w in new Widget[] { a, b })
        {
            w.PointerEnter += e => log.Add("enter " + e.Target.Name);
            w.PointerExit += e => log.Add("exit " + e.Target.Name);
            w.PointerDown += e => log.Add("down " + e.Target.Name);
            w.PointerUp += e => log.Add("up " + e.Target.Name);
            w.Clicked += () => log.Add("click " + w.Name);
        }

        _h.Tap(new Vector2(200f, 200f));
        Assert.Equal(["enter a", "down a", "up a", "click a"], log);
        Assert.True(_h.Ui.IsPointerOverUi);

        log.Clear();
        // No second "enter a" is expected after this, because the pointer has not left the button
        // since the tap.
        _h.Press(new Vector2(200f, 200f));
        // Moves with the button still held; b spans 525..675 in x, so the pointer is now over it.
        _h.Input.MousePosition = _h.Ui.Scaler.CanvasToScreen(new Vector2(600f, 200f));
        _h.Frame();
        _h.Release();
        // Hover follows the pointer to b, but the up event goes to a, the widget that took the
        // press.
        Assert.Equal(["down a", "exit a", "enter b", "up a"], log); // released elsewhere: no click

        log.Clear();
        _h.MoveTo(new Vector2(900f, 900f));
        Assert.Equal(["exit b"], log);
        Assert.False(_h.Ui.IsPointerOverUi);
    }

    [Fact]
    public void DraggingAListScrollsItInsteadOfClickingTheItem()
    {
        var c = _h.AddCanvas();
        // Inertia is off so that the offset equals the drag distance exactly and does not drift on
        // after the release.
        var scroll = c.Add(new ScrollView("list") { Inertia = false });
        scroll.Place(Vector2.Zero, Vector2.Zero, new Vector2(600f, 500f));
        var items = new List<Button>();
        for (var i = 0; i < 10; i++) items.Add(scroll.Content.Add(new Button("item" + i) { SizeDelta = new(600f, 100f) }));
        var clicks = 0;
        items[1].Clicked += () => clicks++;
        // Ten items have nine gaps between them; what exceeds the 500 high view can be scrolled.
        Assert.Equal(10 * 100f + 9 * WidgetStyle.Current.Spacing - 500f, scroll.MaxScroll);

        // The press lands on item 1, which spans 124..224 while the offset is 0.
        _h.Press(new Vector2(300f, 200f));
        // Ten steps of 10 units, one frame each, drag the pointer up by 100, and the content
        // follows by the same amount.
        for (var y = 190f; y >= 100f; y -= 10f) _h.MoveTo(new Vector2(300f, y));
        _h.Release();
        Assert.Equal(0, clicks);
        Assert.Equal(100f, scroll.ScrollOffset, 1);
        // Turning the press into a drag must also release the item, or it would stay drawn as
        // pressed.
        Assert.False(items[1].IsPressed);

        // Canvas y 80 plus the offset of 100 is content y 180, inside item 1.
        _h.Tap(new Vector2(300f, 80f)); // item 1 now sits at 124..224 - 100
        Assert.Equal(1, clicks);

        // A flick glides on after the finger lifts, slows down and stops inside the content.
        scroll.Inertia = true;
        _h.Press(new Vector2(300f, 400f));
        // Five moves of 20 units keep the pointer moving until the release, which gives the list a
        // speed to glide with.
        for (var y = 380f; y >= 300f; y -= 20f) _h.MoveTo(new Vector2(300f, y));
        _h.Release();
        var atRelease = scroll.ScrollOffset;
        // 180 frames are three seconds at the harness's frame time, enough for the glide to end;
        // the one extra frame below proves that it has.
        _h.Frame(180);
        var settled = scroll.ScrollOffset;
        _h.Frame();
        Assert.True(settled > atRelease + 20f, $"{settled} after {atRelease}");
        Assert.Equal(settled, scroll.ScrollOffset);
        Assert.True(settled <= scroll.MaxScroll);
    }

    [Fact]
    public void WheelScrollsAndClampsToTheContent()
    {
        var c = _h.AddCanvas();
        var scroll = c.Add(new ScrollView("list") { WheelStep = 100f, Inertia = false });
        scroll.Place(Vector2.Zero, Vector2.Zero, new Vector2(600f, 500f));
        for (var i = 0; i < 4; i++) scroll.Content.Add(new Widget("row" + i) { SizeDelta = new(600f, 200f) });
        var max = 4 * 200f + 3 * WidgetStyle.Current.Spacing - 500f;

        _h.MoveTo(new Vector2(300f, 250f));
        // A negative delta scrolls down: -2 times the step of 100 moves the offset to 200.
        _h.Input.WheelDelta = -2f;
        _h.Frame();
        Assert.Equal(200f, scroll.ScrollOffset);
        // Row 1 starts at one row height plus one gap, and the offset is taken off that.
        Assert.Equal(200f + WidgetStyle.Current.Spacing - 200f, scroll.Content.Children[1].Rect.Y);

        // Would ask for 1000 more units than the offset has, so the result is cut to the maximum;
        // the 50 below overshoots the top in the same way.
        _h.Input.WheelDelta = -10f;
        _h.Frame();
        Assert.Equal(max, scroll.ScrollOffset);
        _h.Input.WheelDelta = 50f;
        _h.Frame();
        Assert.Equal(0f, scroll.ScrollOffset);

        // Rows outside the view can not be hit through the clip.
        var last = scroll.Content.Children[3];
        last.Name = "last";
        ((Widget)last).RaycastTarget = true;
        // Back at offset 0, the last row starts below three rows of 200, past the bottom of the
        // 500 high view.
        Assert.NotSame(last, _h.Ui.Raycast(last.VisualRect.Center));

        // A hidden row gives up its height and its gap. No frame runs before the check, so the
        // limit must follow at once.
        scroll.Content.Children[3].Visible = false;
        scroll.ScrollOffset = 1e6f;
        Assert.Equal(3 * 200f + 2 * WidgetStyle.Current.Spacing - 500f, scroll.ScrollOffset);
    }

    [Fact]
    public void PointerIsConvertedThroughTheLetterbox()
    {
        var h = new UiHarness(new Vector2(1920f, 1080f));
        var c = h.AddCanvas();
        var b = c.Add(UiHarness.At(new Button("b"), 540f, 960f, 100f));
        var clicks = 0;
        b.Clicked += () => clicks++;
        // Set in pixels rather than through Press, so the expected point does not depend on the
        // harness's own conversion. The scale is 1080 / 1920 = 0.5625 and the left bar 656.25
        // wide, so 656.25 + 540 * 0.5625 = 960.
        h.Input.MousePosition = new Vector2(960f, 540f); // the window's centre is the canvas' centre
        h.Input.MouseButtons[0] = true;
        h.Frame();
        h.Input.MouseButtons[0] = false;
        h.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(540f, 960f), h.Ui.PointerPosition);
    }
}
