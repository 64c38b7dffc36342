/*
 * Assembles the whole dialogue layer in code: widgets, the components that drive them, and the
 * references between them. Build works from the inside out, making the card, history and menu
 * first, then the normal UI and the chat UI that use them, then the manager that switches between
 * the two, and only then gives the dialogue system its UI. Both UIs receive the same response
 * menu, so one set of buttons and one countdown serve either look. BuildChat makes just the phone
 * widgets and their component. The returned object only holds references; running behaviour lives
 * in the components.
 */
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;
using Quillfen.Engine.Rendering;
using Quillfen.Game.UI;
using Quillfen.Game.Services.Analytics;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Narrative.UI;

/// <summary>What the dialogue screen is wired to.</summary>
public sealed class DialogueScreenAssets
{
    public required DialogueViewModelSO DialogueViewModel { get; init; }
    /// <summary>
    /// One instance has to serve the buttons, the menu panel and the manager: the panel learns of a
    /// tap through its event, and that flag keeps a timeout from answering over the player.
    /// </summary>
    public required NarrativeViewModelSO NarrativeViewModel { get; init; }
    public required DialogueIntegrationManager DialogueIntegration { get; init; }
    public HapticsManager? Haptics { get; init; }
    public AnalyticsViewModel? Analytics { get; init; }
    /// <summary>
    /// When null, Build uses 45 characters per second and 200 lines, the same numbers
    /// DialogueUISettingsSO starts with; keep the two places in step.
    /// </summary>
    public DialogueUISettingsSO? Settings { get; init; }
    /// <summary>Source of the premium-choice price shown in premium-currency mode.</summary>
    public IPremiumChoicePrice? Prices { get; init; }
    /// <summary>The purchase side's premium-currency mode; premium choices are paid by video until it is given.</summary>
    public Func<bool>? IsPremiumCurrencyMode { get; init; }
    /// <summary>The purchase side's "a premium item is on screen" notice.</summary>
    public Action<bool>? OnPremiumItemShown { get; init; }
}

/// <summary>
/// The dialogue layer of the main scene: the subtitle card, the response menu with its countdown, the history,
/// and the manager that connects them to the dialogue system. It draws over level UIs (below 900) and under
/// the main screens (1000 and up); the history, when open, covers the in-game bar so Esc reaches it.
/// </summary>
public sealed class DialogueScreen
{
    public const int SortOrder = 900;
    public const int HistorySortOrder = 1050;
    public const string ViewModelPath = "Narrative/DialogueViewModelSO";
    public const string SettingsPath = "Narrative/UI/DialogueUISettings";
    /// <summary>
    /// Also sets the width of the menu column and, less 80, of the countdown bar.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(960f, 132f);

    public required Canvas Canvas { get; init; }
    public required Canvas HistoryCanvas { get; init; }
    public required DialogueUIManager Manager { get; init; }
    public required NarrativeDialogueUI DialogueUI { get; init; }
    public required NarrativeUIPanel ResponseMenu { get; init; }
    public required SubtitlePanel Subtitle { get; init; }
    public required DialogueHistory History { get; init; }
    public required ChatDialogueUI Chat { get; init; }

    /// <summary>Builds the dialogue layer in <paramref name="scene"/> and makes it the dialogue system's UI.</summary>
    public static DialogueScreen Build(Scene scene, DialogueSystem dialogue, DialogueScreenAssets a)
    {
        var go = scene.CreateObject("DialogueUI");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var historyCanvas = go.AddComponent<Canvas>();
        historyCanvas.SortOrder = HistorySortOrder;

        var root = canvas.Add(new Widget("DialogueLayer"));
        root.Stretch();
        // NarrativeDialogueUI.Open shows this root; its Close hides the card and the menu inside
        // but leaves the root as it is.
        root.Visible = false;

        var subtitle = root.Add(new SubtitlePanel());
        subtitle.dialogue = dialogue;
        // Copied once, so a settings change after Build does not reach the panel.
        subtitle.charactersPerSecond = a.Settings?.charactersPerSecond ?? 45f;

        var history = historyCanvas.Add(new DialogueHistory());
        history.limit = a.Settings?.historyLimit ?? 200;
        subtitle.historyButton.Clicked += history.Open;
        // The wheel over the card scrolls back into the history.
        subtitle.card.Scroll += e => { if (!history.IsOpen) history.Open(); };

        var menuArea = root.Add(new VerticalLayout("ResponseMenu")
        {
            FitContent = true, Spacing = 22f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Bottom,
        });
        // Anchor and pivot are both bottom centre, so the column keeps its foot 500 units above
        // the bottom edge and grows upward; the height of 0 is left to FitContent.
        menuArea.Place(new Vector2(0.5f, 1f), new Vector2(0f, -500f), new Vector2(ButtonSize.X, 0f), new Vector2(0.5f, 1f));
        menuArea.Visible = false;
        // Added before any button exists, which keeps it first in the column; buttons are appended
        // later, as menus need them.
        var timer = menuArea.Add(ProgressorTimer.Create(new Vector2(ButtonSize.X - 80f, 84f)));

        var log = scene.Host.Log;
        // The column is both panel and buttonList, so hiding the panel takes the buttons and the
        // countdown with it.
        var menu = go.AddComponent(new NarrativeUIPanel
        {
            ViewModel = a.NarrativeViewModel,
            Timer = timer,
            dialogue = dialogue,
            panel = menuArea,
            buttonList = menuArea,
        });
        // Runs when a menu has more choices than buttons made so far: menus of 3, 2 and 4 choices
        // call it three times, not at all, then once. Whatever is read inside is therefore fixed
        // when the button is made.
        menu.buttonTemplate = () =>
        {
            var b = new DialogueButton("Response Button Template", ButtonSize)
            {
                hapticsManager = a.Haptics,
                dialogueViewModel = a.DialogueViewModel,
                ViewModel = a.NarrativeViewModel,
                analyticsViewModel = a.Analytics,
                log = log,
            };
            // Assigned only when supplied, so the button otherwise keeps its own default instead
            // of a null delegate.
            if (a.IsPremiumCurrencyMode != null) b.IsPremiumCurrencyMode = a.IsPremiumCurrencyMode;
            if (a.OnPremiumItemShown != null) b.OnPremiumItemShown = a.OnPremiumItemShown;
            // Without a price source the button reads "0".
            b.priceText.Text = (a.Prices?.DialoguePremiumChoicePrice ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Start comes after the services are set, but the panel gives the button its target
            // and number only once this function has returned.
            new ResponseButtonController { dialogueIntegration = a.DialogueIntegration, button = b.button, responseButton = b }.Start();
            return b;
        };

        var ui = go.AddComponent(new NarrativeDialogueUI { root = root, subtitlePanel = subtitle, responseMenu = menu, history = history });
        // The menu sits inside root, so the chat UI is given that layer along with the menu.
        var chat = BuildChat(go, canvas, dialogue, menu, root);
        // The initializer fills the fields before the manager is attached; its OnEnable throws
        // without dialogueController and subscribes only to the sources it finds set.
        var manager = go.AddComponent(new DialogueUIManager
        {
            dialogueController = dialogue,
            dialogueIntegration = a.DialogueIntegration,
            initialDialogueUI = ui,
            targetDialogueUI = chat,
            NarrativeUI = menu,
            history = history,
            ViewModel = a.NarrativeViewModel,
        });
        dialogue.UI = ui;
        return new DialogueScreen
        {
            Canvas = canvas, HistoryCanvas = historyCanvas, Manager = manager, DialogueUI = ui, ResponseMenu = menu, Subtitle = subtitle, History = history,
            Chat = chat,
        };
    }

    /// <summary>The phone the chat presentation shows: a header, the messages and the typing dots, over the lower screen.</summary>
    private static ChatDialogueUI BuildChat(GameObject go, Canvas canvas, DialogueSystem dialogue, NarrativeUIPanel menu, Widget menuLayer)
    {
        var root = canvas.Add(new Widget("ChatLayer"));
        root.Stretch();
        root.Visible = false;
        var phone = root.Add(new Panel("Phone") { Color = Color.FromHex("#2E2438"), CornerRadius = 70f, ShadowColor = UiTheme.Shadow });
        phone.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(880f, 1180f), new Vector2(0.5f, 1f));
        var screen = phone.Add(new Panel("Screen") { Color = UiTheme.Background, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 50f });
        // The inset leaves 880 - 48 = 832 by 1180 - 48 = 1132, which is where the header's width
        // comes from.
        screen.Stretch(24f, 24f, 24f, 24f);
        var bar = screen.Add(new Panel("Header") { Color = UiTheme.Surface, CornerRadius = 50f, OutlineColor = UiTheme.Outline, OutlineThickness = 3f });
        bar.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(832f, 130f), new Vector2(0.5f, 0f));
        var header = bar.Add(new Label("Title", "Messages") { FontSize = UiTheme.FontBody, Color = UiTheme.Text });
        header.Stretch(40f, 10f, 40f, 10f);
        var scroll = screen.Add(new ScrollView("Messages"));
        // Starts 20 below the 130-high header and ends at 990, leaving 142 of the screen's height
        // beneath the messages.
        scroll.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(ChatBubble.RowWidth, 840f), new Vector2(0.5f, 0f));
        if (scroll.Content is VerticalLayout column) column.Spacing = 14f;
        var typing = screen.Add(new TypingDots());
        typing.Visible = false;
        // A child of the layer rather than the phone, so once stretched it takes taps beside the
        // phone too; clear colour and a pressed scale of 1 keep it unseen.
        var cont = root.Add(new Button("ChatContinue", "") { Color = Color.Clear, PressedScale = 1f, KeyRole = ButtonKeyRole.Continue });
        cont.Stretch();
        return go.AddComponent(new ChatDialogueUI
        {
            root = root, header = header, messages = scroll, typing = typing, continueButton = cont,
            dialogue = dialogue, responseMenu = menu, menuLayer = menuLayer,
        });
    }
}
