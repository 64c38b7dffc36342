/*
 * Builds the two password screens and wires each to a KeypadController, which then handles taps,
 * shaking and opening. Build calls BuildOne for each keypad asset and registers the pair as a
 * KeypadScreens service, through which other code can find the one on screen. BuildOne registers
 * the view and its flow node, lays out the card, and passes the widgets to the controller. Two
 * array orders carry meaning: keys are indexed by digit, and indicators by position in the code.
 * Sizes are fixed numbers that depend on each other, so a change to one block can push it into the
 * next.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Controller;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Keypad;

/// <summary>The keypads of the main UI flow, by view index (0: "GuessPassword", 1: "GuessPassword2").</summary>
public sealed class KeypadScreens(IReadOnlyList<KeypadController> keypads)
{
    public IReadOnlyList<KeypadController> Keypads { get; } = keypads;

    /// <summary>The keypad on screen now, if any.</summary>
    public KeypadController? Open
    {
        get
        {
            // Visibility is checked afresh on each read, so no state can go stale; if two were
            // visible, the lower index would win.
            for (var i = 0; i < Keypads.Count; i++)
                if (Keypads[i].IsOpen) return Keypads[i];
            return null;
        }
    }
}

/// <summary>
/// Builds the keypad screens in the main scene, one per keypad asset, each a view of its UI-flow node: a card with
/// the lock, the code's indicators and a 3 × 4 grid of keys, and the unlocked screen that replaces them.
/// </summary>
public static class KeypadScreen
{
    public const string ViewName = "Keypad";
    public const string FirstKeypadPath = "Narrative/Keypads/Keypad";
    public const string SecondKeypadPath = "Narrative/Keypads/Keypad2";
    private const float KeySize = 186f;
    private const float KeyGap = 30f;

    public static KeypadScreens Build(Scene scene, UiFlow flow, AppSettingsSO settings, DialogueIntegrationManager integration, KeypadSO first, KeypadSO second)
    {
        // List order is the view index, so the first asset must stay first. The first node name
        // comes from the settings, the second from a constant, and the "2" suffix keeps the view
        // names distinct.
        var screens = new KeypadScreens(
        [
            BuildOne(scene, flow, settings.passwordGuessingNode, ViewName, integration, first),
            BuildOne(scene, flow, NarrativeLevelManager.SecondPasswordNode, ViewName + "2", integration, second),
        ]);
        scene.Host.Services.Register(screens);
        return screens;
    }

    public static KeypadController BuildOne(Scene scene, UiFlow flow, string node, string viewName, DialogueIntegrationManager integration, KeypadSO keypad)
    {
        var view = flow.RegisterView(new UiView(viewName));
        view.Stretch();
        flow.AddNode(node, viewName);
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(900f, 1500f));

        // Title and hint are read from the asset here, once; changing the asset afterwards does
        // not alter a built screen.
        card.Add(UiTheme.Title("Title", keypad.title)).Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(820f, 100f), new Vector2(0.5f, 0f));
        card.Add(new Label("Hint", keypad.hint) { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, WordWrap = true })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(820f, 70f), new Vector2(0.5f, 0f));

        // The lock: a shackle over a body that turns green when it opens.
        var lockWidget = card.Add(new Widget("Lock"));
        lockWidget.Place(new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(220f, 250f), new Vector2(0.5f, 0f));
        var shackle = lockWidget.Add(new Panel("Shackle") { Color = Color.Clear, OutlineColor = UiTheme.TextMuted, OutlineThickness = 22f, CornerRadius = 70f });
        // The shackle spans 0 to 180 and the body 100 to 250 of the lock's height, an overlap of
        // 80. Opening raises the shackle by at most 34, so the two still overlap.
        shackle.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(140f, 180f), new Vector2(0.5f, 0f));
        var body = lockWidget.Add(new Panel("Body") { Color = UiTheme.Secondary, CornerRadius = 28f });
        body.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 150f), new Vector2(0.5f, 1f));
        var lockLabel = body.Add(new Label("State", "Locked") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextOnColor, AlignH = TextAlignH.Center });
        lockLabel.Stretch();

        // One indicator per digit of the code.
        var row = card.Add(new Widget("Indicators"));
        // KeypadSO accepts 1 to 8 digits when loaded from JSON. Four give a row 4 × 56 + 3 × 34 =
        // 326 wide; eight give 686, which still fits the 900 card.
        var n = keypad.password.Count;
        const float dot = 56f, gap = 34f;
        var rowWidth = n * dot + (n - 1) * gap;
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 510f), new Vector2(rowWidth, dot), new Vector2(0.5f, 0f));
        var circles = new List<Panel>();
        for (var i = 0; i < n; i++)
        {
            var c = row.Add(new Panel($"Digit{i}") { Color = UiTheme.Outline, CornerRadius = dot / 2f });
            c.Place(Vector2.Zero, new Vector2(i * (dot + gap), 0f), new Vector2(dot, dot), Vector2.Zero);
            // Added in code order because the controller colors an indicator by the index of the
            // digit being entered.
            circles.Add(c);
        }

        var pad = card.Add(new Widget("Keys"));
        // The pad is 3 × 186 + 2 × 30 = 618 wide and 834 high. Starting at 610 it ends at 1444,
        // just inside the 1500 card, so larger keys or gaps soon overflow it.
        var padWidth = 3 * KeySize + 2 * KeyGap;
        pad.Place(new Vector2(0.5f, 0f), new Vector2(0f, 610f), new Vector2(padWidth, 4 * KeySize + 3 * KeyGap), new Vector2(0.5f, 0f));
        var keys = new Button[10];
        for (var d = 0; d <= 9; d++)
        {
            var (col, line) = d == 0 ? (1, 3) : ((d - 1) % 3, (d - 1) / 3);
            var key = pad.Add(UiTheme.SecondaryButton($"Key{d}", d.ToString()));
            key.Place(Vector2.Zero, new Vector2(col * (KeySize + KeyGap), line * (KeySize + KeyGap)), new Vector2(KeySize, KeySize), Vector2.Zero);
            key.Label.FontSize = UiTheme.FontTitle;
            // The slot must equal the digit: the controller binds each key's click to its array
            // index and uses the same index for keyboard digits.
            keys[d] = key;
        }

        // Shares the card area with the keys (900 to 1040 against 610 to 1444), so it starts
        // hidden; on opening, the controller fades it in while the keys fade out.
        var unlocked = card.Add(new Label("Unlocked", "Unlocked!") { FontSize = UiTheme.FontTitle, Color = UiTheme.Success, AlignH = TextAlignH.Center, Visible = false });
        unlocked.Place(new Vector2(0.5f, 0f), new Vector2(0f, 900f), new Vector2(820f, 140f), new Vector2(0.5f, 0f));

        // Attached only after layout is finished, because the controller's Awake reads the
        // password, subscribes to the keys and records the resting positions of the row, lock and
        // shackle that shaking and resetting return to.
        return scene.CreateObject("Keypad_" + viewName).AddComponent(new KeypadController
        {
            keypad = keypad,
            view = view,
            dialogueIntegrationManager = integration,
            keys = keys,
            visualisationCircles = circles,
            inputVisualiser = row,
            lockWidget = lockWidget,
            lockBody = body,
            lockShackle = shackle,
            lockLabel = lockLabel,
            keypadScreen = pad,
            unlockedScreen = unlocked,
        });
    }
}
