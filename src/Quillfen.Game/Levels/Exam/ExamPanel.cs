using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Exam;

/// <summary>
/// The exam's question card, put in front of the game's dialogue UI while the level plays: lines still go to the
/// usual subtitle card, and a menu whose answers carry "isCorrect" shows here as a question with its countdown.
/// A tap marks the answer at once and the conversation goes on a moment later; a countdown that runs out marks
/// every wrong option and takes a wrong answer for the player. Each question is answered once: a tap after the
/// countdown ended, or a second tap, is ignored. Other menus go to the game's own panel.
/// </summary>
public sealed class ExamPanel : Component, IDialogueUI
{
    public const string IsCorrectField = "isCorrect";
    public const int MaxAnswers = 4;

    public DialogueSystem dialogue = null!;
    public Widget card = null!;
    public Label questionText = null!;
    public ProgressorTimer timer = null!;
    public readonly List<ExamAnswerButton> answers = [];
    public float questionSeconds = 12f;
    public float revealSeconds = 0.9f;

    private IDialogueUI? _inner;
    private Func<DialogueMenu, DialogueResponse?>? _innerTimeout;
    private Func<DialogueMenu, DialogueResponse?>? _timeoutHandler;
    private string _lastLine = "";
    private DialogueMenu? _menu;
    private DialogueResponse? _pending;
    private float _revealLeft = -1f;
    private float _cardAlpha;
    private float _popIn = 1f;

    /// <summary>A question was answered: true for a right answer; false for a wrong one or a countdown that ran out.</summary>
    public event Action<bool, Widget>? AnswerChosen;

    /// <summary>The question on screen, null between questions.</summary>
    public DialogueMenu? Question => _menu;

    /// <summary>True once the question on screen has its answer (tapped or timed out).</summary>
    public bool IsAnswered { get; private set; }

    /// <summary>True when the question on screen ran out of time.</summary>
    public bool OutOfTime { get; private set; }

    protected override void OnEnable()
    {
        _inner = dialogue.UI == this ? null : dialogue.UI;
        dialogue.UI = this;
        _timeoutHandler ??= OnResponseTimeout;
        _innerTimeout = dialogue.ResponseTimeoutHandler;
        dialogue.ResponseTimeoutHandler = _timeoutHandler;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(dialogue.ResponseTimeoutHandler, _timeoutHandler))
            dialogue.ResponseTimeoutHandler = _innerTimeout ?? DialogueSystem.FirstResponse;
        if (ReferenceEquals(dialogue.UI, this)) dialogue.UI = _inner;
        _menu = null;
    }

    // ---- IDialogueUI -----------------------------------------------------------------------------------------

    public void Open() => _inner?.Open();

    public void Close()
    {
        _menu = null;
        _pending = null;
        _inner?.Close();
    }

    public void ShowSubtitle(Subtitle subtitle)
    {
        _lastLine = subtitle.Text;
        _inner?.ShowSubtitle(subtitle);
    }

    public void HideSubtitle(Subtitle subtitle) => _inner?.HideSubtitle(subtitle);

    public void ShowMenu(DialogueMenu menu)
    {
        if (!IsQuestion(menu))
        {
            _inner?.ShowMenu(menu);
            return;
        }
        _menu = menu;
        _pending = null;
        _revealLeft = -1f;
        IsAnswered = false;
        OutOfTime = false;
        if (menu.Timeout <= 0) dialogue.SetMenuTimeout(questionSeconds);
        questionText.Text = _lastLine;
        var count = Math.Min(menu.Responses.Count, answers.Count);
        for (var i = 0; i < answers.Count; i++)
        {
            var b = answers[i];
            b.Visible = i < count;
            b.response = i < count ? menu.Responses[i] : null;
            b.ClearMarks();
            b.button.Interactable = i < count;
            if (i < count) b.button.Text = menu.Responses[i].Text;
        }
        timer.StartCountdown((float)menu.Timeout, menu);
        card.Visible = true;
        _popIn = 0f;
    }

    public void HideMenu(DialogueMenu menu)
    {
        if (!ReferenceEquals(menu, _menu))
        {
            _inner?.HideMenu(menu);
            return;
        }
        _menu = null;
        timer.StopCountdown();
    }

    // ---- Answering -------------------------------------------------------------------------------------------

    /// <summary>A tap on answer <paramref name="index"/>: marked and counted once; ignored once the question is answered.</summary>
    public bool Answer(int index)
    {
        if (_menu is not { IsOpen: true } menu || IsAnswered || index < 0 || index >= answers.Count) return false;
        var b = answers[index];
        if (b.response is not { } response) return false;
        var isCorrect = IsCorrect(response);
        IsAnswered = true;
        timer.StopCountdown();
        b.HighlightAnswer(isCorrect);
        foreach (var other in answers) other.button.Interactable = false;
        AnswerChosen?.Invoke(isCorrect, b);
        Reveal(response);
        return true;
    }

    // The countdown ran out: every wrong option shows its mark, one wrong answer is counted, and after the reveal
    // the conversation takes the automatic answer. The dialogue system is told to pick nothing itself.
    private DialogueResponse? OnResponseTimeout(DialogueMenu menu)
    {
        if (!ReferenceEquals(menu, _menu)) return _innerTimeout?.Invoke(menu);
        if (IsAnswered) return null;
        IsAnswered = true;
        OutOfTime = true;
        foreach (var b in answers)
        {
            b.button.Interactable = false;
            if (b.response is { } r && !IsCorrect(r)) b.HighlightAnswer(false);
        }
        AnswerChosen?.Invoke(false, timer);
        Reveal(AutomaticResponse(menu));
        return null;
    }

    /// <summary>What a countdown that ran out answers: the first free wrong option, else the first free one.</summary>
    public static DialogueResponse? AutomaticResponse(DialogueMenu menu)
    {
        foreach (var r in menu.Responses)
            if (!r.Destination.GetBool(DialogueButton.PREMIUM_NODE_FIELD) && !IsCorrect(r)) return r;
        foreach (var r in menu.Responses)
            if (!r.Destination.GetBool(DialogueButton.PREMIUM_NODE_FIELD)) return r;
        return null;
    }

    public static bool IsCorrect(DialogueResponse response) => response.Destination.GetField(IsCorrectField) is { IsNone: false } f && f.AsBool();

    /// <summary>A menu is a question when its answers are judged.</summary>
    public static bool IsQuestion(DialogueMenu menu)
    {
        foreach (var r in menu.Responses)
            if (!r.Destination.GetField(IsCorrectField).IsNone) return true;
        return false;
    }

    private void Reveal(DialogueResponse? response)
    {
        _pending = response;
        _revealLeft = revealSeconds;
    }

    protected override void Update()
    {
        // The card fades with the question: in while one is up or being revealed, out after.
        var shown = _menu != null;
        _cardAlpha = Math.Clamp(_cardAlpha + (shown ? 6f : -5f) * Time.UnscaledDeltaTime, 0f, 1f);
        card.Alpha = _cardAlpha;
        if (!shown && _cardAlpha <= 0f && card.Visible) card.Visible = false;
        // A new question pops in: a little small, easing out to full size (by hand, so nothing is allocated).
        if (_popIn < 1f)
        {
            _popIn = Math.Min(1f, _popIn + Time.UnscaledDeltaTime / 0.25f);
            var k = 1f - (1f - _popIn) * (1f - _popIn);
            card.Scale = new Vector2(0.94f + 0.06f * k);
        }

        if (_revealLeft < 0f) return;
        _revealLeft -= Time.DeltaTime;
        if (_revealLeft > 0f) return;
        _revealLeft = -1f;
        var pick = _pending;
        _pending = null;
        if (pick != null && _menu is { IsOpen: true }) dialogue.ChooseResponse(pick);
    }

    protected override void LateUpdate() => timer.Refresh();

    // ---- Building --------------------------------------------------------------------------------------------

    /// <summary>The card on <paramref name="canvas"/>: the question, a countdown and up to four answers (keys 1-4).</summary>
    public static ExamPanel Build(GameObject owner, Canvas canvas, DialogueSystem dialogue)
    {
        var card = canvas.Add(UiTheme.Card("ExamCard"));
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1000f, 1010f), new Vector2(0.5f, 1f));
        card.Visible = false;
        var question = card.Add(new Label("Question", "") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, WordWrap = true, AutoShrink = true });
        question.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 250f), new Vector2(0.5f, 0f));
        var timer = card.Add(ProgressorTimer.Create(new Vector2(880f, 72f)));
        timer.Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(880f, 72f), new Vector2(0.5f, 0f));
        var panel = owner.AddComponent(new ExamPanel { dialogue = dialogue, card = card, questionText = question, timer = timer });
        for (var i = 0; i < MaxAnswers; i++)
        {
            var b = card.Add(new ExamAnswerButton("Answer" + (i + 1), i));
            b.Place(new Vector2(0.5f, 0f), new Vector2(0f, 410f + i * 168f), new Vector2(900f, 144f), new Vector2(0.5f, 0f));
            var index = i;
            b.button.Clicked += () => panel.Answer(index);
            panel.answers.Add(b);
        }
        return panel;
    }
}

/// <summary>One answer of the exam card: the button (key 1-4) and its right and wrong marks.</summary>
public sealed class ExamAnswerButton : Widget
{
    public readonly Button button;
    public readonly AnswerMark right;
    public readonly AnswerMark wrong;
    public DialogueResponse? response;

    public ExamAnswerButton(string name, int index) : base(name)
    {
        button = Add(UiTheme.StyleButton(new Button("Button", ""), UiTheme.Surface, UiTheme.SurfaceTint));
        button.Label.Color = UiTheme.Text;
        button.Label.FontSize = UiTheme.FontBody;
        button.Label.WordWrap = true;
        button.Label.AutoShrink = true;
        button.OutlineColor = UiTheme.Outline;
        button.OutlineThickness = UiTheme.OutlineWidth;
        button.Hotkey = Key.D1 + index;
        button.Stretch();
        var badge = Add(new Label("Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, RaycastTarget = false,
        });
        badge.Place(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(40f, 40f), new Vector2(0.5f));
        right = Add(new AnswerMark("Right", true));
        right.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(92f, 92f), new Vector2(1f, 0.5f));
        wrong = Add(new AnswerMark("Wrong", false));
        wrong.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(92f, 92f), new Vector2(1f, 0.5f));
    }

    /// <summary>Shows this answer's own mark when it agrees with <paramref name="isCorrect"/>: a right answer its tick, a wrong one its cross.</summary>
    public void HighlightAnswer(bool isCorrect)
    {
        if (response == null) return;
        var own = ExamPanel.IsCorrect(response);
        if (own != isCorrect) return;
        right.Visible = own;
        wrong.Visible = !own;
        button.OutlineColor = own ? UiTheme.Success : UiTheme.Danger;
    }

    public void ClearMarks()
    {
        right.Visible = false;
        wrong.Visible = false;
        button.OutlineColor = UiTheme.Outline;
    }
}
