using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// The chat presentation of a conversation: lines arrive as phone messages. Each line first shows typing dots on
/// its speaker's side for <see cref="preDelay"/>, then lands as a bubble and sends the sequencer message "Received"
/// (someone else) or "Sent" (the player). A new run of messages by another speaker starts with a separator naming
/// them and a first-message bubble with their initial; the following ones of the run are plain. A tap or Space
/// during the dots delivers the message at once; after, it goes on to the next line. Choices use the normal menu.
/// </summary>
public sealed class ChatDialogueUI : Component, IDialogueUI
{
    public const string ReceivedMessage = "Received";
    public const string SentMessage = "Sent";

    public Widget root = null!;
    public Label header = null!;
    public ScrollView messages = null!;
    public TypingDots typing = null!;
    public Button continueButton = null!;
    public DialogueSystem? dialogue;
    /// <summary>The normal UI's response menu, and the layer it lives in, shown while a menu is up.</summary>
    public NarrativeUIPanel? responseMenu;
    public Widget? menuLayer;
    /// <summary>Seconds of typing dots before each message (game time).</summary>
    public float preDelay = 0.7f;
    /// <summary>Messages kept; older ones scroll away for good.</summary>
    public int limit = 40;

    private string? _previousSpeakerId;
    private Subtitle? _pending;
    private bool _pendingFirst;
    private float _pendingLeft;

    /// <summary>True while the typing dots show, before the message lands.</summary>
    public bool InPreDelay => _pending != null;
    public int MessageCount { get; private set; }

    protected override void Awake() => continueButton.Clicked += OnContinuePressed;

    public void Open()
    {
        // A fresh chat: the first message always starts a run, whoever spoke last time.
        _previousSpeakerId = null;
        _pending = null;
        MessageCount = 0;
        messages.Content.ClearChildren();
        header.Text = "Messages";
        typing.Visible = false;
        root.Alpha = 0f;
        root.Visible = true;
    }

    public void Close()
    {
        if (_pending != null) Deliver();
        root.Visible = false;
        typing.Visible = false;
        responseMenu?.HideResponses();
        if (menuLayer != null) menuLayer.Visible = false;
    }

    public void ShowSubtitle(Subtitle subtitle)
    {
        if (_pending != null) Deliver();
        AddMessageWithPreDelay(preDelay, subtitle);
    }

    // The line is over: a message still typing lands now, so nothing said is ever lost.
    public void HideSubtitle(Subtitle subtitle)
    {
        if (ReferenceEquals(_pending, subtitle)) Deliver();
    }

    public void ShowMenu(DialogueMenu menu)
    {
        if (_pending != null) Deliver();
        if (menuLayer != null) menuLayer.Visible = true;
        responseMenu?.ShowResponses(menu);
    }

    public void HideMenu(DialogueMenu menu)
    {
        responseMenu?.HideResponses();
        if (menuLayer != null) menuLayer.Visible = false;
    }

    /// <summary>Starts a message: a separator when the speaker changes, then the typing dots on their side.</summary>
    public void AddMessageWithPreDelay(float delay, Subtitle subtitle)
    {
        var id = subtitle.Speaker?.Id ?? "";
        var first = id != _previousSpeakerId;
        _previousSpeakerId = id;
        var isPlayer = subtitle.Speaker?.IsPlayer == true;
        if (first) Append(new ChatSeparator(subtitle.SpeakerName, isPlayer));
        if (!isPlayer && header.Text == "Messages" && subtitle.SpeakerName.Length > 0) header.Text = subtitle.SpeakerName;
        _pending = subtitle;
        _pendingFirst = first;
        _pendingLeft = Math.Max(0f, delay);
        typing.Place(new Vector2(isPlayer ? 1f : 0f, 1f), new Vector2(isPlayer ? -40f : 40f, -30f), typing.SizeDelta, new Vector2(isPlayer ? 1f : 0f, 1f));
        typing.Visible = true;
        messages.NormalizedPosition = 1f;
        if (_pendingLeft <= 0f) Deliver();
    }

    /// <summary>Seconds the phone takes to fade in.</summary>
    public const float FadeSeconds = 0.25f;

    protected override void Update()
    {
        if (root.Visible && root.Alpha < 1f) root.Alpha = Math.Min(1f, root.Alpha + Time.UnscaledDeltaTime / FadeSeconds);
        if (_pending == null) return;
        _pendingLeft -= Time.DeltaTime;
        if (_pendingLeft <= 0f) Deliver();
    }

    private void Deliver()
    {
        var s = _pending!;
        _pending = null;
        typing.Visible = false;
        var isPlayer = s.Speaker?.IsPlayer == true;
        Append(new ChatBubble(s.SpeakerName, s.Text, isPlayer, _pendingFirst));
        MessageCount++;
        messages.NormalizedPosition = 1f;
        dialogue?.SendSequencerMessage(isPlayer ? SentMessage : ReceivedMessage);
    }

    private void Append(Widget w)
    {
        var content = messages.Content;
        content.Add(w);
        while (content.Children.Count > Math.Max(2, limit)) content.Remove(content.Children[0]);
    }

    private void OnContinuePressed()
    {
        if (_pending != null) Deliver();
        else if (dialogue is { CurrentSubtitle: not null, CurrentMenu: null or { IsOpen: false } }) dialogue.Continue();
    }
}

/// <summary>The name over a new run of messages.</summary>
public sealed class ChatSeparator : Label
{
    public ChatSeparator(string speaker, bool isPlayer) : base("Separator", speaker)
    {
        FontSize = 30f;
        Color = isPlayer ? UiTheme.SecondaryDeep : UiTheme.PrimaryDeep;
        AlignH = isPlayer ? TextAlignH.Right : TextAlignH.Left;
        SizeDelta = new Vector2(ChatBubble.RowWidth, 46f);
    }
}

/// <summary>
/// One message: a rounded bubble as wide as its wrapped text, on the left for others and the right for the player.
/// The first of a run carries the speaker's initial in a disc beside it.
/// </summary>
public sealed class ChatBubble : Widget
{
    public const float RowWidth = 760f;
    public const float MaxTextWidth = 520f;
    public const float TextSize = 38f;
    private const float LineSpacing = 1.2f;
    private const float PadX = 30f, PadY = 20f, Avatar = 64f;
    private readonly Panel _bubble;
    private readonly Label _text;
    private readonly List<TextLine> _measure = [];
    private IFontMetrics? _measuredWith;
    private Vector2 _size;

    public bool IsPlayer { get; }
    public bool IsFirstOfRun { get; }
    public string Text => _text.Text;

    public ChatBubble(string speaker, string text, bool isPlayer, bool firstOfRun) : base("Bubble")
    {
        IsPlayer = isPlayer;
        IsFirstOfRun = firstOfRun;
        SizeDelta = new Vector2(RowWidth, 100f);
        _bubble = Add(new Panel("Back")
        {
            Color = isPlayer ? UiTheme.Secondary : UiTheme.Surface, CornerRadius = 34f,
            OutlineColor = isPlayer ? Color.Clear : UiTheme.Outline, OutlineThickness = 3f, RaycastTarget = false,
        });
        _text = _bubble.Add(new Label("Text", text)
        {
            FontSize = TextSize, LineSpacing = LineSpacing, WordWrap = true, AlignH = TextAlignH.Left, AlignV = TextAlignV.Top,
            Color = isPlayer ? UiTheme.TextOnColor : UiTheme.Text,
        });
        _text.Stretch(PadX, PadY, PadX, PadY);
        if (firstOfRun && !isPlayer)
        {
            var disc = Add(new Panel("Avatar") { Color = UiTheme.Primary, CornerRadius = Avatar / 2f, RaycastTarget = false });
            disc.Place(Vector2.Zero, Vector2.Zero, new Vector2(Avatar, Avatar), Vector2.Zero);
            disc.Add(new Label("Initial", speaker.Length > 0 ? speaker[..1] : "?") { FontSize = 34f, Color = UiTheme.TextOnColor }).Stretch();
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var metrics = FontMetrics;
            if (!ReferenceEquals(metrics, _measuredWith))
            {
                _measuredWith = metrics;
                TextWrap.Wrap(_text.Text, TextSize, MaxTextWidth, true, metrics, _measure);
                var width = 0f;
                foreach (var l in _measure) width = Math.Max(width, l.Width);
                _size = new Vector2(Math.Min(MaxTextWidth, width + 4f) + 2 * PadX, Math.Max(1, _measure.Count) * TextSize * LineSpacing + 2 * PadY);
                var x = IsPlayer ? RowWidth - _size.X : Avatar + 16f;
                _bubble.Place(Vector2.Zero, new Vector2(x, 0f), _size, Vector2.Zero);
            }
            return new Vector2(RowWidth, _size.Y);
        }
    }
}

/// <summary>Three dots that bob in turn while someone is typing.</summary>
public sealed class TypingDots : Panel
{
    private readonly Panel[] _dots = new Panel[3];
    private float _t;

    public TypingDots(string name = "Typing") : base(name)
    {
        Color = UiTheme.Surface;
        CornerRadius = 30f;
        OutlineColor = UiTheme.Outline;
        OutlineThickness = 3f;
        RaycastTarget = false;
        SizeDelta = new Vector2(150f, 70f);
        for (var i = 0; i < 3; i++)
        {
            _dots[i] = Add(new Panel($"Dot{i}") { Color = UiTheme.TextMuted, CornerRadius = 10f, RaycastTarget = false });
            _dots[i].Place(new Vector2(0f, 0.5f), new Vector2(35f + i * 40f, 0f), new Vector2(20f, 20f));
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        _t += deltaTime;
        for (var i = 0; i < 3; i++)
        {
            var phase = MathF.Sin(_t * 7f - i * 0.9f);
            _dots[i].AnchoredPosition = new Vector2(35f + i * 40f, -8f * Math.Max(0f, phase));
        }
    }
}
