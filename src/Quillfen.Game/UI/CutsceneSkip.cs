namespace Quillfen.Game.UI;

/// <summary>
/// When a cut-scene gives way to the player: Esc at once, or a press held for <see cref="HoldSeconds"/>. A press
/// that lets go early starts over, so a stray tap never skips the story.
/// </summary>
public sealed class CutsceneSkip
{
    public const float DefaultHoldSeconds = 0.6f;

    public float HoldSeconds { get; init; } = DefaultHoldSeconds;

    /// <summary>How far the press has come, 0 to 1: for a ring that fills while held.</summary>
    public float Progress => HoldSeconds <= 0f ? 1f : Math.Clamp(_held / HoldSeconds, 0f, 1f);

    private float _held;
    private bool _fired;

    /// <summary>One frame of input on real time; true on the one frame the skip is asked for.</summary>
    public bool Step(bool escapePressed, bool pointerHeld, float realDelta)
    {
        if (_fired) return false;
        _held = pointerHeld ? _held + Math.Max(0f, realDelta) : 0f;
        if (!escapePressed && (!pointerHeld || _held < HoldSeconds)) return false;
        _fired = true;
        return true;
    }

    /// <summary>Ready for the next cut-scene.</summary>
    public void Reset()
    {
        _held = 0f;
        _fired = false;
    }
}
