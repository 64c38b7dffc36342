using Quillfen.Game.Levels.Narrative;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// The response menu: one <see cref="DialogueButton"/> per choice (made from <see cref="buttonTemplate"/> and
/// reused), number keys 1-9, and the countdown of a timed choice. A countdown runs only for the menu that follows
/// the database's TimerStart, for the database's duration; any other menu waits for the player.
/// </summary>
public sealed class NarrativeUIPanel : Component
{
    public const float TimerShowDelay = 0.5f;
    public const string IsCorrectField = "isCorrect";

    public NarrativeViewModelSO? ViewModel;
    public ProgressorTimer? Timer;
    public DialogueSystem? dialogue;
    /// <summary>Shown while a menu is up.</summary>
    public Widget? panel;
    /// <summary>Where the buttons go (a column).</summary>
    public Widget? buttonList;
    /// <summary>Makes a response button with its look and services; the panel sets its target and number.</summary>
    public Func<DialogueButton>? buttonTemplate;

    public bool _isTimerNeeded;
    public float _timerDuration;
    public bool isButtonClicked;

    private readonly List<DialogueButton> _buttons = [];
    private DialogueMenu? _menu;
    private Action? _onNarrativeButtonClick;

    /// <summary>The buttons made so far, shown or not, in menu order.</summary>
    public IReadOnlyList<DialogueButton> Buttons => _buttons;

    /// <summary>The menu on screen, if any.</summary>
    public DialogueMenu? Menu => _menu;

    protected override void OnEnable()
    {
        if (ViewModel == null) return;
        _onNarrativeButtonClick ??= ButtonClicked;
        ViewModel.OnNarrativeButtonClick += _onNarrativeButtonClick;
    }

    protected override void OnDisable()
    {
        if (ViewModel != null && _onNarrativeButtonClick != null)
            ViewModel.OnNarrativeButtonClick = (ViewModel.OnNarrativeButtonClick - _onNarrativeButtonClick) ?? (static () => { });
    }

    // After the dialogue system's step, so the bar shows this frame's time left.
    protected override void LateUpdate() => Timer?.Refresh();

    public void ShowResponses(DialogueMenu menu)
    {
        _menu = menu;
        // A new menu is unanswered, so a timeout may pick for it until the player taps.
        isButtonClicked = false;
        var responses = menu.Responses;
        for (var i = 0; i < responses.Count; i++)
        {
            var b = ButtonAt(i);
            b.SetNumber(i);
            b.response = responses[i];
        }
        for (var i = responses.Count; i < _buttons.Count; i++) _buttons[i].response = null;
        if (panel != null) panel.Visible = true;
        StartTimer(menu);
    }

    public void HideResponses()
    {
        _menu = null;
        foreach (var b in _buttons) b.response = null;
        Timer?.StopCountdown();
        if (panel != null) panel.Visible = false;
    }

    /// <summary>The database asked for a countdown on the next menu.</summary>
    public void SetTimer(float duration)
    {
        _isTimerNeeded = true;
        _timerDuration = duration;
        // Game time, like the countdown itself: a popup opened now holds both.
        Host.Scheduler.After(TimerShowDelay, ShowTimer, this);
    }

    /// <summary>Forgets a countdown asked for but not yet started (the level was left before its menu).</summary>
    public void CancelTimer() => _isTimerNeeded = false;

    /// <summary>
    /// Starts the countdown of a menu that was asked for one, for the asked duration; takes the countdown off any
    /// other menu. The dialogue system counts it down and calls its timeout handler at zero.
    /// </summary>
    public void StartTimer(DialogueMenu menu)
    {
        if (_isTimerNeeded)
        {
            _isTimerNeeded = false;
            dialogue?.SetMenuTimeout(_timerDuration);
            Timer?.StartCountdown(_timerDuration, menu);
            return;
        }
        if (menu.Timeout > 0) dialogue?.SetMenuTimeout(0);
        if (Timer != null)
        {
            Timer.StopCountdown();
            Timer.Visible = false;
        }
    }

    /// <summary>
    /// The countdown ran out: unless the player already tapped (a premium choice waiting for its purchase), take
    /// the first ordinary choice marked as a wrong answer. Premium choices are never taken for the player.
    /// </summary>
    public void ChooseWrongAnswer()
    {
        if (isButtonClicked || _menu == null) return;
        var count = _menu.Responses.Count;
        for (var i = 0; i < count && i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.response is not { } r || b.isPremiumNode) continue;
            var field = r.Destination.GetField(IsCorrectField);
            if (field.IsNone || field.AsBool()) continue;
            b.button.Click();
            return;
        }
    }

    public void ButtonClicked() => isButtonClicked = true;

    /// <summary>Whether <paramref name="response"/> belongs to the menu that is open now.</summary>
    public bool CanChoose(DialogueResponse response)
    {
        if (_menu is not { IsOpen: true } menu || dialogue == null || !ReferenceEquals(dialogue.CurrentMenu, menu)) return false;
        var responses = menu.Responses;
        for (var i = 0; i < responses.Count; i++)
            if (ReferenceEquals(responses[i], response)) return true;
        return false;
    }

    /// <summary>A response button's click: the choice is taken and the conversation goes on.</summary>
    public void OnClick(DialogueResponse response) => dialogue?.ChooseResponse(response);

    private void ShowTimer()
    {
        if (Timer != null) Timer.Visible = true;
    }

    private DialogueButton ButtonAt(int index)
    {
        while (_buttons.Count <= index)
        {
            var make = buttonTemplate ?? throw new InvalidOperationException("The response menu has no button template.");
            var b = make();
            b.target = this;
            (buttonList ?? panel ?? throw new InvalidOperationException("The response menu has no place for its buttons.")).Add(b);
            _buttons.Add(b);
        }
        return _buttons[index];
    }
}
