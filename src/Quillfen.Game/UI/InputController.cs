using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;

namespace Quillfen.Game.UI;

/// <summary>
/// The screen-tap signal of the timing levels: <see cref="OnScreenTouch"/> is raised on the frame a touch begins
/// (or a tap key goes down) while taps are accepted. <see cref="SetTapDelay"/> shuts taps out for
/// <see cref="screenTapDelay"/> seconds of real time; a tap in that window is dropped, not kept for later.
/// Touches that begin on the UI (the pause button, a popup) are not taps on the screen.
/// </summary>
public sealed class InputController : Component
{
    public float screenTapDelay = 1.5f;
    /// <summary>Keys that stand in for a tap; the game's Continue keys by default.</summary>
    public Key[] tapKeys = [Key.Space, Key.Enter, Key.KeypadEnter];
    public readonly Signal OnScreenTouch = new();

    private float _delayLeft;

    /// <summary>True while taps are accepted.</summary>
    public bool IsInput { get; private set; }

    protected override void OnEnable()
    {
        IsInput = true;
        _delayLeft = 0f;
    }

    protected override void Update()
    {
        if (!IsInput)
        {
            // Real time, so a paused game still comes out of its cool-down on schedule.
            _delayLeft -= Time.UnscaledDeltaTime;
            if (_delayLeft > 0f) return;
            IsInput = true;
        }
        if (TapBegan()) Tap();
    }

    /// <summary>
    /// The one way in for a tap, whether from the device or a bot: raises <see cref="OnScreenTouch"/> when taps
    /// are accepted. True when it was raised.
    /// </summary>
    public bool Tap()
    {
        if (!IsInput || !IsActiveAndEnabled) return false;
        OnScreenTouch.Raise();
        return true;
    }

    /// <summary>Ignores taps for <see cref="screenTapDelay"/> seconds; nothing while already ignoring them.</summary>
    public void SetTapDelay()
    {
        if (!IsInput) return;
        IsInput = false;
        _delayLeft = Math.Max(0f, screenTapDelay);
    }

    private bool TapBegan()
    {
        var input = Host.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began && !UiSystem.Of(Host).IsPointerOverUi) return true;
        var keys = tapKeys;
        for (var i = 0; i < keys.Length; i++)
            if (input.GetKeyDown(keys[i])) return true;
        return false;
    }
}
