/*
 * Checks how a strip reserved at the bottom of the screen shortens canvas roots and moves what is
 * anchored to them. The tests set BottomInset on the UI, run a frame where one is needed, and
 * compare rects, layout counts or clicks. Canvases that ignore insets serve as the counterpart and
 * keep the full height of 1920. The numbers are canvas units, so a strip of 128 puts the root's
 * bottom at 1792.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class InsetTests
{
    /// <summary>Counts how often its layout runs.</summary>
    private sealed class CountingWidget(string name) : Widget(name)
    {
        public int Layouts;

        protected override void LayoutChildren()
        {
            // Counts the call and then passes it on, since the base method still has to lay out
            // the children.
            Layouts++;
            base.LayoutChildren();
        }
    }

    /// <summary>A 200 x 100 button on the bottom edge of the root, the way the game's bottom cards sit.</summary>
    private static Button BottomButton(Canvas canvas)
    {
        // Anchor and pivot both sit at the bottom centre, so the button's lower edge follows the
        // root: x runs from 440 to 640 on a canvas 1080 wide.
        var b = canvas.Add(new Button("Bottom"));
        b.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(200f, 100f), new Vector2(0.5f, 1f));
        return b;
    }

    [Theory]
    // inset asked, canvas ignores insets -> root bottom
    [InlineData(0f, false, 1920f)]
    [InlineData(128f, false, 1792f)]
    [InlineData(128f, true, 1920f)]
    [InlineData(-40f, false, 1920f)]        // nonsense is no strip
    [InlineData(float.NaN, false, 1920f)]
    [InlineData(5000f, false, 0f)]          // never past the top
    public void A_root_ends_above_the_inset_unless_its_canvas_ignores_it(float inset, bool ignores, float rootBottom)
    {
        var ui = new UiHarness();
        var canvas = ui.AddCanvas();
        canvas.IgnoresInsets = ignores;
        var button = BottomButton(canvas);

        ui.Ui.BottomInset = inset;
        ui.Frame();

        Assert.Equal(new RectF(0f, 0f, 1080f, rootBottom), canvas.Root.Rect);
        // Holds at the extreme too: with a root of height 0 the button ends at 0 and lies wholly
        // above the top.
        Assert.Equal(rootBottom, button.Rect.Bottom);
        Assert.Equal(rootBottom, canvas.RootArea.Bottom);
    }

    [Fact]
    public void Layout_runs_once_per_change_of_the_inset_and_only_where_it_is_honoured()
    {
        var ui = new UiHarness();
        var honours = ui.AddCanvas("Game");
        var ignores = ui.AddCanvas("Banner", 10);
        ignores.IgnoresInsets = true;
        var a = honours.Add(new CountingWidget("a"));
        var b = ignores.Add(new CountingWidget("b"));
        ui.Frame(3);
        // The first frames do the initial layout; later counts are compared with this baseline, so
        // their exact number does not matter.
        var (aBefore, bBefore) = (a.Layouts, b.Layouts);

        ui.Ui.BottomInset = 128f;
        ui.Frame(5);
        // Five frames but one layout: the change triggers it, not the frame.
        Assert.Equal(aBefore + 1, a.Layouts);
        Assert.Equal(bBefore, b.Layouts);

        // Setting the value it already has must not trigger a layout.
        ui.Ui.BottomInset = 128f; // the same strip again
        ui.Frame(5);
        Assert.Equal(aBefore + 1, a.Layouts);

        ui.Ui.BottomInset = 0f;
        ui.Frame();
        Assert.Equal(aBefore + 2, a.Layouts);
        Assert.Equal(bBefore, b.Layouts);
        Assert.Equal(1920f, honours.Root.Rect.Bottom);
    }

    [Fact]
    public void A_canvas_enabled_or_switched_while_the_inset_stands_is_laid_out_for_it()
    {
        var ui = new UiHarness();
        ui.Ui.BottomInset = 128f;
        var canvas = ui.AddCanvas();
        ui.Frame();
        Assert.Equal(1792f, canvas.Root.Rect.Bottom);

        canvas.GameObject.SetActive(false);
        // The disabled canvas has to pick this up when it comes back: 1920 - 200 = 1720, not the
        // 1792 from before.
        ui.Ui.BottomInset = 200f; // changed while it was off
        canvas.GameObject.SetActive(true);
        ui.Frame();
        Assert.Equal(1720f, canvas.Root.Rect.Bottom);

        // Read without a frame in between: the switch has to take effect at once, in both
        // directions.
        canvas.IgnoresInsets = true;
        Assert.Equal(1920f, canvas.Root.Rect.Bottom);
        canvas.IgnoresInsets = false;
        Assert.Equal(1720f, canvas.Root.Rect.Bottom);
    }

    [Fact]
    public void A_list_scrolled_to_its_end_is_still_filled_when_the_strip_goes()
    {
        var ui = new UiHarness();
        ui.Ui.BottomInset = 128f;
        var canvas = ui.AddCanvas();
        var list = canvas.Add(new ScrollView("List"));
        // The view starts at 1000, so it is 792 high with the strip and 920 without it.
        list.Stretch(0f, 1000f, 0f, 0f);
        for (var i = 0; i < 12; i++) list.Content.Add(new Widget("Row" + i) { SizeDelta = new Vector2(0f, 100f) });
        ui.Frame();
        list.NormalizedPosition = 1f;
        var last = list.Content.Children[^1];
        Assert.Equal(1792f, last.Rect.Bottom, 0.01f);

        // Twelve rows make 1200, so the furthest offset falls from 408 to 280. An offset kept at
        // 408 would leave a gap of 128 below the last row.
        ui.Ui.BottomInset = 0f;
        ui.Frame();
        // The longer view takes the offset back instead of leaving a gap under the last row.
        Assert.Equal(1f, list.NormalizedPosition, 0.001f);
        Assert.Equal(1920f, last.Rect.Bottom, 0.01f);
    }

    [Fact]
    public void Taps_follow_a_bottom_button_up_and_the_strip_goes_to_what_is_under_it()
    {
        var ui = new UiHarness(new Vector2(540f, 960f));
        // Behind the game canvas and ignoring insets, so its button stays at 1820 to 1920 whatever
        // the strip does.
        var below = ui.AddCanvas("Behind", -1);
        below.IgnoresInsets = true;
        var behind = BottomButton(below);
        var game = ui.AddCanvas("Game");
        var button = BottomButton(game);
        var clicks = 0;
        var behindClicks = 0;
        button.Clicked += () => clicks++;
        behind.Clicked += () => behindClicks++;
        // The middle of the button's place without a strip; the other point is its middle once
        // lifted, 1692 to 1792.
        var inStrip = new Vector2(540f, 1870f);
        var aboveStrip = new Vector2(540f, 1742f);

        ui.Ui.BottomInset = 128f;
        ui.Frame();
        Assert.Equal(new RectF(440f, 1692f, 200f, 100f), button.VisualRect);
        ui.Tap(inStrip);      // where it used to be: no longer this button
        ui.Tap(aboveStrip);
        Assert.Equal(1, clicks);
        // The tap in the strip went through to the canvas behind, not to the lifted button and not
        // into nothing.
        Assert.Equal(1, behindClicks);

        ui.Ui.BottomInset = 0f;
        ui.Frame();
        // The button covers this spot again, so the same tap now reaches it and the one behind
        // gets nothing.
        ui.Tap(inStrip);
        Assert.Equal(2, clicks);
        Assert.Equal(1, behindClicks);
    }
}
