using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Keypad;

/// <summary>
/// The keypad password game a conversation opens: each key (tapped, or a digit on the keyboard) lights its
/// indicator green when right; a wrong one turns it red, shakes the row and the lock on real time and starts the
/// code over. The whole code opens the lock, shows the unlocked screen and, a moment later, finishes the game so the
/// narrative level is won. Every opening starts fresh: no digits, no indicators, the keypad showing.
/// </summary>
public sealed class KeypadController : Component
{
    public const float ShakeSeconds = 0.45f;
    public const float ShakeAmplitude = 26f;
    public const float OpenSeconds = 0.9f;
    public const float KeyFlashSeconds = 0.12f;

    public KeypadSO keypad = null!;
    public UiView view = null!;
    public DialogueIntegrationManager dialogueIntegrationManager = null!;
    /// <summary>The keys 0 to 9, by digit.</summary>
    public Button[] keys = [];
    public List<Panel> visualisationCircles = [];
    public Widget inputVisualiser = null!;
    public Widget lockWidget = null!;
    public Panel lockBody = null!;
    public Widget lockShackle = null!;
    public Label lockLabel = null!;
    public Widget keypadScreen = null!;
    public Widget unlockedScreen = null!;
    public Color correctNumberEnteredColor = UiTheme.Success;
    public Color incorrectNumberEnteredColor = UiTheme.Danger;
    public Color emptyColor = UiTheme.Outline;
    public Color lockedColor = UiTheme.Secondary;

    private PasswordEntry _entry = new([]);
    private float _shakeLeft, _openLeft = -1f;
    private readonly float[] _flash = new float[10];
    private Vector2 _rowRest, _lockRest, _shackleRest;
    private bool _finished, _built;

    public PasswordEntry Entry => _entry;
    public bool IsOpen => view.IsVisible;
    public bool Finished => _finished;

    protected override void Awake()
    {
        _entry = new PasswordEntry(keypad.password);
        _rowRest = inputVisualiser.AnchoredPosition;
        _lockRest = lockWidget.AnchoredPosition;
        _shackleRest = lockShackle.AnchoredPosition;
        for (var i = 0; i < keys.Length; i++)
        {
            var digit = i;
            keys[i].Clicked += () => GuessNumber(digit);
        }
        _built = true;
    }

    protected override void OnEnable() => this.Bind(() => view.Showing += OnShowing, () => view.Showing -= OnShowing);

    private void OnShowing(UiView v) => ResetKeypad();

    /// <summary>A fresh keypad: no digits entered, every indicator hidden, the lock shut and the keys showing.</summary>
    public void ResetKeypad()
    {
        if (!_built) return;
        _entry.Reset();
        _shakeLeft = 0f;
        _openLeft = -1f;
        _finished = false;
        ClearVisualisationCircles();
        lockBody.Color = lockedColor;
        lockLabel.Text = "Locked";
        lockShackle.AnchoredPosition = _shackleRest;
        keypadScreen.Visible = true;
        keypadScreen.Alpha = 1f;
        unlockedScreen.Visible = false;
    }

    /// <summary>One key: what a tap on a key and a digit on the keyboard both come to.</summary>
    public KeypadResult GuessNumber(int guessedNumber)
    {
        if (!view.IsVisible) return KeypadResult.Ignored;
        var at = _entry.GuessedIndex;
        var result = _entry.Enter(guessedNumber);
        if (guessedNumber is >= 0 and <= 9 && result != KeypadResult.Ignored) _flash[guessedNumber] = KeyFlashSeconds;
        switch (result)
        {
            case KeypadResult.Correct:
                Show(at, correctNumberEnteredColor);
                break;
            case KeypadResult.Wrong:
                FailGuessingPassword(at);
                break;
            case KeypadResult.Opened:
                Show(at, correctNumberEnteredColor);
                OpenLock();
                break;
        }
        return result;
    }

    /// <summary>The wrong digit's indicator goes red and the row and the lock shake; the keys wait for the shake.</summary>
    public void FailGuessingPassword(int at)
    {
        Show(at, incorrectNumberEnteredColor);
        _shakeLeft = ShakeSeconds;
        if (keypad.wrongCodeVariable.Length > 0 && Host.Services.TryGet<DialogueSystem>() is { } dialogue)
            dialogue.Lua.SetVariable(keypad.wrongCodeVariable, dialogue.Lua.GetNumber(keypad.wrongCodeVariable) + 1);
    }

    /// <summary>Hides every indicator and puts the shaken widgets back at rest.</summary>
    public void ClearVisualisationCircles()
    {
        for (var i = 0; i < visualisationCircles.Count; i++) visualisationCircles[i].Color = emptyColor;
        inputVisualiser.AnchoredPosition = _rowRest;
        lockWidget.AnchoredPosition = _lockRest;
    }

    private void Show(int at, Color color)
    {
        if (at < 0 || at >= visualisationCircles.Count) return;
        visualisationCircles[at].Color = color;
    }

    private void OpenLock()
    {
        lockBody.Color = correctNumberEnteredColor;
        lockLabel.Text = "Open";
        _openLeft = OpenSeconds;
        unlockedScreen.Visible = true;
        unlockedScreen.Alpha = 0f;
    }

    protected override void Update()
    {
        if (!view.IsVisible) return;
        var dt = Time.UnscaledDeltaTime;
        // Digits from the keyboard press the key on screen, so they take the same path as a tap.
        var digit = Host.Input.DigitPressed();
        if (digit >= 0 && digit < keys.Length) keys[digit].Click();

        for (var i = 0; i < _flash.Length && i < keys.Length; i++)
        {
            if (_flash[i] <= 0f) continue;
            _flash[i] = Math.Max(0f, _flash[i] - dt);
            keys[i].NormalTint = _flash[i] > 0f ? new Color(0.8f, 0.95f, 0.85f) : Color.White;
        }

        if (_shakeLeft > 0f)
        {
            _shakeLeft -= dt;
            if (_shakeLeft <= 0f)
            {
                _shakeLeft = 0f;
                ClearVisualisationCircles();
                _entry.Unlock();
            }
            else
            {
                var fade = _shakeLeft / ShakeSeconds;
                var dx = MathF.Sin((ShakeSeconds - _shakeLeft) * 70f) * ShakeAmplitude * fade;
                inputVisualiser.AnchoredPosition = _rowRest + new Vector2(dx, 0f);
                lockWidget.AnchoredPosition = _lockRest + new Vector2(-dx * 0.6f, 0f);
            }
        }

        if (_openLeft >= 0f && !_finished)
        {
            _openLeft -= dt;
            var t = Math.Clamp(1f - _openLeft / OpenSeconds, 0f, 1f);
            lockShackle.AnchoredPosition = _shackleRest + new Vector2(0f, -34f * Math.Min(1f, t * 3f));
            unlockedScreen.Alpha = Math.Min(1f, t * 2.5f);
            keypadScreen.Alpha = 1f - Math.Min(1f, t * 2.5f);
            if (_openLeft <= 0f)
            {
                _finished = true;
                keypadScreen.Visible = false;
                dialogueIntegrationManager.FinishPasswordGuessingGame();
            }
        }
    }

    /// <summary>The bot: taps the key of the next digit once the keypad takes keys.</summary>
    public void AutoplayStep()
    {
        if (!view.IsVisible || view.IsAnimating || _entry.IsOpen || _entry.IsLocked) return;
        keys[keypad.password[_entry.GuessedIndex]].Click();
    }
}
