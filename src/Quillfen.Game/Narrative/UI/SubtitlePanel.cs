using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// The subtitle card at the bottom of the screen: the speaker's name on a coloured tab and the line typed out
/// on game time. A tap on the card, Space or Enter first completes the line, then continues the conversation.
/// Revealing only moves the label's visible-character count, so a line on screen allocates nothing per frame.
/// </summary>
public sealed class SubtitlePanel : Widget
{
    public static readonly Color PlayerTab = UiTheme.Secondary;
    public static readonly Color SpeakerTab = UiTheme.Primary;

    public readonly Panel card;
    public readonly Image nameTab;
    public readonly Label nameText;
    public readonly Label lineText;
    public readonly UiIcon chevron;
    public readonly Button continueButton;
    public readonly Button historyButton;

    public DialogueSystem? dialogue;
    /// <summary>Typewriter speed; 0 or less shows each line at once.</summary>
    public float charactersPerSecond = 45f;

    private Subtitle? _subtitle;
    private float _revealed;
    private bool _lineEnded;

    public SubtitlePanel(string name = "SubtitlePanel") : base(name)
    {
        Place(new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(1000f, 400f), new Vector2(0.5f, 1f));

        card = Add(UiTheme.Card("Card"));
        card.Stretch(0f, 34f, 0f, 0f);
        card.CornerRadius = 48f;
        card.ShadowColor = new Color(0.36f, 0.16f, 0.40f, 0.28f);
        card.ShadowSoftness = 26f;

        // The whole card is the continue button; the history button sits on top of it.
        continueButton = card.Add(new Button("Continue", "") { Color = Color.Clear, PressedScale = 1f, KeyRole = ButtonKeyRole.Continue });
        continueButton.Stretch();
        continueButton.Clicked += OnContinuePressed;

        lineText = card.Add(new Label("Line")
        {
            FontSize = 46f, LineSpacing = 1.28f, Color = UiTheme.Text, AlignH = TextAlignH.Left, AlignV = TextAlignV.Top,
            WordWrap = true, AutoShrink = true, MinFontSize = 30f,
        });
        // Clear of the history button in the top corner.
        lineText.Stretch(60f, 70f, 112f, 64f);

        chevron = card.Add(new UiIcon("Chevron", UiIconKind.Chevron, UiTheme.Primary) { Stroke = 8f, Bob = true, Visible = false });
        chevron.Place(new Vector2(1f, 1f), new Vector2(-52f, -30f), new Vector2(46f, 30f), new Vector2(1f, 1f));

        historyButton = card.Add(new Button("History", "") { Color = UiTheme.SurfaceTint, CornerRadius = 34f, PressedScale = 0.9f, OutlineColor = UiTheme.Outline, OutlineThickness = 3f });
        historyButton.Place(new Vector2(1f, 0f), new Vector2(-26f, 22f), new Vector2(68f, 68f), new Vector2(1f, 0f));
        historyButton.Add(new UiIcon("HistoryIcon", UiIconKind.History, UiTheme.TextMuted) { Stroke = 6f }).Stretch(16f, 18f, 16f, 18f);

        nameTab = Add(new Image("NameTab") { Color = SpeakerTab, CornerRadius = 36f, ShadowColor = UiTheme.Shadow, RaycastTarget = false });
        nameTab.Place(new Vector2(0f, 0f), new Vector2(56f, 0f), new Vector2(260f, 72f), new Vector2(0f, 0f));
        nameText = nameTab.Add(new Label("Name", "") { FontSize = 40f, Color = UiTheme.TextOnColor, WordWrap = false });
        nameText.Stretch(30f, 0f, 30f, 0f);

        Visible = false;
    }

    public Subtitle? Subtitle => _subtitle;
    public bool IsLineComplete => lineText.IsFullyVisible;

    public void Show(Subtitle subtitle)
    {
        _subtitle = subtitle;
        _lineEnded = false;
        nameText.Text = subtitle.SpeakerName;
        nameTab.Visible = subtitle.SpeakerName.Length > 0;
        nameTab.Color = subtitle.Speaker?.IsPlayer == true ? PlayerTab : SpeakerTab;
        if (nameTab.Visible)
            nameTab.SizeDelta = nameTab.SizeDelta with { X = Math.Clamp(nameText.TextSize.X + 64f, 160f, 720f) };
        lineText.Text = subtitle.Text;
        _revealed = 0f;
        lineText.VisibleCharacters = charactersPerSecond > 0f ? 0 : int.MaxValue;
        continueButton.Interactable = true;
        historyButton.Visible = true;
        chevron.Visible = lineText.IsFullyVisible;
        Visible = true;
    }

    /// <summary>The line is over but stays up (as the question while choices show): complete, with no continue.</summary>
    public void EndLine()
    {
        _lineEnded = true;
        lineText.ShowAll();
        chevron.Visible = false;
        continueButton.Interactable = false;
    }

    public void Hide()
    {
        _subtitle = null;
        Visible = false;
    }

    /// <summary>Moves the typewriter on by <paramref name="deltaTime"/> seconds of game time.</summary>
    public void Tick(float deltaTime)
    {
        if (!Visible || _lineEnded || lineText.IsFullyVisible) return;
        _revealed += charactersPerSecond * deltaTime;
        lineText.VisibleCharacters = (int)Math.Min(_revealed, int.MaxValue - 1);
        if (lineText.IsFullyVisible) chevron.Visible = true;
    }

    /// <summary>The first press completes the line; the next continues the conversation.</summary>
    public void OnContinuePressed()
    {
        if (_subtitle == null || _lineEnded) return;
        if (!lineText.IsFullyVisible)
        {
            lineText.ShowAll();
            chevron.Visible = true;
            return;
        }
        dialogue?.Continue();
    }
}
