/*
 * Drives the UI controls through simulated taps, keys and typed text, then checks what they report
 * and what they show. The control tests place widgets on a canvas from a shared harness, subscribe
 * to their events before acting, and compare the collected lists, so both the number and the order
 * of events matter. The label tests mostly skip the harness and read the layout of a widget tree
 * that has no canvas. There the expected line breaks and font sizes follow from fixed approximate
 * character widths.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so canvases, focus
    /// and key state never carry over.
    /// </summary>
    private readonly UiHarness _h = new();

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var c = _h.AddCanvas();
        var group = new ToggleGroup();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var t = toggles[i] = c.Add(UiHarness.At(new Toggle("t" + i, "Option"), 300f, 200f + i * 150f, 120f));
            // A local per pass, so each handler reports its own toggle. The handler goes on before
            // the group is set, so a change caused by joining would be logged too.
            var name = t.Name;
            t.ValueChanged += on => changes.Add($"{name}={on}");
            t.Group = group;
        }
        toggles[0].IsOn = true;
        _h.Tap(toggles[1]);
        // Turning one toggle on first switches the old one off: t0=False is reported before
        // t1=True.
        Assert.Equal(["t0=True", "t0=False", "t1=True"], changes);
        Assert.Same(toggles[1], group.ActiveToggle);
        Assert.True(toggles[1].Checkmark.Visible);
        Assert.False(toggles[0].Checkmark.Visible);

        _h.Tap(toggles[1]); // the one that is on stays on
        Assert.True(toggles[1].IsOn);

        changes.Clear();
        // The silent setter still obeys the group: t1 goes off as well, and neither change raises
        // an event.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.False(toggles[1].IsOn);

        // With switching off allowed, tapping the active toggle leaves the group with none on, so
        // ActiveToggle becomes null.
        group.AllowSwitchOff = true;
        _h.Tap(toggles[2]);
        Assert.Null(group.ActiveToggle);
        Assert.Equal(["t2=False"], changes);
    }

    [Fact]
    public void InputFieldTypesLimitsDeletesAndSubmitsTheTextAsIs()
    {
        var c = _h.AddCanvas();
        var field = c.Add(UiHarness.At(new InputField("name", "Your name") { CharacterLimit = 8 }, 540f, 600f, 300f));
        var other = c.Add(UiHarness.At(new Button("other"), 540f, 1200f, 200f));
        var values = new List<string>();
        var submitted = new List<string>();
        field.ValueChanged += values.Add;
        field.Submitted += submitted.Add;

        _h.Type("ignored"); // not focused yet
        Assert.Equal("", field.Text);

        _h.Tap(field);
        Assert.True(field.IsFocused);
        Assert.Same(field, _h.Ui.Focused);
        _h.Type(" Ré\t{x}");
        Assert.Equal(" Ré{x}", field.Text); // control characters dropped, nothing else touched
        // Six characters are in and the limit is 8, so only "12" of "12345" is taken.
        _h.Type("12345");
        Assert.Equal(" Ré{x}12", field.Text);
        // One event per accepted character, 6 + 2. The dropped tab and the refused 3, 4 and 5
        // raise none.
        Assert.Equal(8, values.Count);

        // Backspace removes the 2, two steps left put the caret at 5, between x and the brace, and
        // the second Backspace removes x and leaves the caret at 4.
        _h.Key(Key.Backspace);
        _h.Key(Key.Left);
        _h.Key(Key.Left);
        _h.Key(Key.Backspace);
        Assert.Equal(" Ré{}1", field.Text);
        Assert.Equal(4, field.CaretPosition);
        _h.Type("Z");
        Assert.Equal(" Ré{Z}1", field.Text);

        // Enter hands over the text with its leading space and ends the focus. The placeholder
        // stays hidden because the field still holds text.
        _h.Key(Key.Enter);
        Assert.Equal([" Ré{Z}1"], submitted);
        Assert.False(field.IsFocused);
        Assert.False(field.PlaceholderLabel.Visible);

        _h.Tap(field);
        _h.Tap(other); // tapping elsewhere lets go of the keyboard
        Assert.False(field.IsFocused);

        field.Text = "";
        Assert.True(field.PlaceholderLabel.Visible);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        var c = _h.AddCanvas();
        var field = c.Add(UiHarness.At(new InputField("f"), 540f, 600f, 300f));
        _h.Tap(field);
        _h.Type("abcdefghijklmnop");
        // Set directly, the key stays down through all the frames below until it is cleared.
        _h.Input.Keys[(int)Key.Backspace] = true;
        _h.Frame(); // one at once
        Assert.Equal(15, field.Text.Length);
        _h.Frame(20); // still inside the delay
        Assert.Equal(15, field.Text.Length);
        _h.Frame(20);
        // A range rather than a number: repeats must have started, at least two more, but the
        // exact rate is left open.
        Assert.InRange(field.Text.Length, 3, 13);
        _h.Input.Keys[(int)Key.Backspace] = false;
    }

    [Fact]
    public void ButtonHotkeyDisabledStateAndPressFeedback()
    {
        var c = _h.AddCanvas();
        var b = c.Add(UiHarness.At(new Button("play", "Play"), 540f, 900f, 200f));
        b.Hotkey = Key.P;
        var clicks = 0;
        b.Clicked += () => clicks++;

        _h.Key(Key.P);
        Assert.Equal(1, clicks);

        // Only VisualRect shrinks during the press; Rect, which layout uses, keeps its size.
        _h.Press(b.VisualRect.Center);
        _h.Frame(10);
        Assert.True(b.VisualRect.Width < b.Rect.Width); // squashed while held
        // Letting go over the button makes the second click, and 30 frames give the squash time to
        // end so that both rects match exactly.
        _h.Release();
        _h.Frame(30);
        Assert.Equal(b.Rect, b.VisualRect);
        Assert.Equal(2, clicks);

        // Hotkey, tap and a direct Click call are all refused, and Click tells the caller so by
        // returning false.
        b.Interactable = false;
        _h.Key(Key.P);
        _h.Tap(b);
        Assert.False(b.Click());
        Assert.Equal(2, clicks);

        // Enabled again first, so that the focused field is the only thing left that can hold the
        // hotkey back.
        b.Interactable = true;
        var field = c.Add(UiHarness.At(new InputField("f"), 540f, 300f, 200f));
        _h.Tap(field);
        _h.Key(Key.P); // typed, not a shortcut
        Assert.Equal(2, clicks);
        Assert.Equal("", field.Text); // keys alone type nothing; typed chars do
    }

    [Theory]
    [InlineData(Key.Space, "popup-ok")]
    [InlineData(Key.Enter, "popup-ok")]
    [InlineData(Key.KeypadEnter, "popup-ok")]
    [InlineData(Key.Escape, "popup-close")]
    public void StandingKeys_ClickTheTopmostButtonOfTheirRole(Key key, string expected)
    {
        var screen = _h.AddCanvas("Screen");
        var popup = _h.AddCanvas("Popup", sortOrder: 10);
        var clicked = new List<string>();
        Button Make(Canvas c, string name, ButtonKeyRole role, float y)
        {
            var b = c.Add(UiHarness.At(new Button(name, name), 540f, y, 200f));
            b.KeyRole = role;
            b.Clicked += () => clicked.Add(name);
            return b;
        }
        // Both canvases offer the same two roles, so only the sort order can decide which button
        // answers.
        Make(screen, "screen-ok", ButtonKeyRole.Continue, 400f);
        Make(screen, "screen-back", ButtonKeyRole.Back, 600f);
        Make(popup, "popup-ok", ButtonKeyRole.Continue, 800f);
        Make(popup, "popup-close", ButtonKeyRole.Back, 1000f);

        _h.Key(key);
        Assert.Equal([expected], clicked);

        // With the popup gone, the screen underneath answers.
        popup.Enabled = false;
        // The assertion compares the whole list, so the click from the first half has to go.
        clicked.Clear();
        _h.Key(key);
        // Only one of the two replacements matches: popup-ok becomes screen-ok, or popup-close
        // becomes screen-back.
        Assert.Equal([expected.Replace("popup-ok", "screen-ok").Replace("popup-close", "screen-back")], clicked);
    }
}

public class LabelTests
{
    /// <summary>
    /// Builds a label of fixed size under a root without a canvas. Font size 10 keeps the width
    /// sums below simple.
    /// </summary>
    private static Label Make(string text, float width, float height = 1000f, bool wrap = true)
    {
        var root = new Widget("root");
        root.Stretch();
        var l = root.Add(new Label("l", text) { FontSize = 10f, WordWrap = wrap });
        l.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        return l;
    }

    // Approximate metrics at size 10: lower case 5.5, space 3, upper case 6.8.
    [Theory]
    [InlineData("aaaa aaaa aaaa", 50f, true, new[] { "aaaa aaaa", "aaaa" })]
    [InlineData("aaaa    aaaa", 30f, true, new[] { "aaaa", "aaaa" })]
    [InlineData("aaaaaaaaaaaa", 50f, true, new[] { "aaaaaaaaa", "aaa" })]
    [InlineData("aa aaaaaaaaaaaa", 50f, true, new[] { "aa", "aaaaaaaaa", "aaa" })]
    [InlineData("ab\n\ncd ef", 1000f, true, new[] { "ab", "", "cd ef" })]
    [InlineData("aaaa aaaa aaaa", 50f, false, new[] { "aaaa aaaa aaaa" })]
    [InlineData("", 50f, true, new[] { "" })]
    public void WrapsOnWordsAndBreaksLongWords(string text, float width, bool wrap, string[] expected)
    {
        // At width 50 two words take 8 x 5.5 + 3 = 47 and fit, while a third would need 72. A long
        // word breaks after nine letters, 49.5, since ten need 55.
        var l = Make(text, width, wrap: wrap);
        var lines = new string[l.LineCount];
        for (var i = 0; i < lines.Length; i++) lines[i] = l.GetLine(i).ToString();
        Assert.Equal(expected, lines);
        // The space at the break is not counted: 47 covers two words and the single space between
        // them.
        Assert.Equal(47f, Make("aaaa aaaa aaaa", 50f).Lines[0].Width, 3);
    }

    [Fact]
    public void AutoShrinkStepsDownUntilItFits()
    {
        var l = Make("aaaa aaaa", 40f, height: 12f);
        Assert.Equal(2, l.LineCount);
        l.AutoShrink = true;
        l.MinFontSize = 4f;
        // The text is 42.3 wide at size 9 and 37.6 at size 8, the first step that fits into 40. No
        // frame is run, so reading the size is enough to bring the layout up to date.
        Assert.Equal(8f, l.ResolvedFontSize); // 9 still needs two lines
        Assert.Equal(1, l.LineCount);
        l.MinFontSize = 9.5f;
        // The minimum wins over fitting: at 9.5 the text is 44.65 wide, so it stays on two lines.
        Assert.Equal(9.5f, l.ResolvedFontSize);
        Assert.Equal(2, l.LineCount);
    }

    [Fact]
    public void TextIsLaidOutOnlyWhenSomethingChanges()
    {
        var h = new UiHarness();
        var c = h.AddCanvas();
        var l = c.Add(new Label("l", "Hello there, lovely reader") { FontSize = 48f });
        l.Place(Vector2.Zero, Vector2.Zero, new Vector2(300f, 400f));
        h.Frame(30);
        Assert.Equal(1, l.LayoutPasses);
        // Assigning an equal text must not count as a change.
        l.Text = "Hello there, lovely reader";
        l.AnchoredPosition = new Vector2(50f, 0f); // moving does not re-wrap
        h.Frame(5);
        Assert.Equal(1, l.LayoutPasses);
        l.Text = "Changed";
        // A frame between the two changes lets each cause its own pass: 1 + 1 + 1 = 3.
        h.Frame();
        l.SizeDelta = new Vector2(200f, 400f);
        h.Frame();
        Assert.Equal(3, l.LayoutPasses);
    }
}
