using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>A UI state of the lock-pick level.</summary>
public abstract class LockPickViewModelState
{
    public sealed class Game : LockPickViewModelState;
    public sealed class Win : LockPickViewModelState;
}

/// <summary>The lock-pick level's UI state record; it carries nothing.</summary>
public readonly record struct LockPickViewModelUIState;

/// <summary>What the lock's UI and the lock say to each other: the play button, the start of play, the button going dead.</summary>
public sealed class LockPickViewModel : ScriptableAsset
{
    public event Action OnPadlockClick = static () => { };
    public event Action onGameplayStart = static () => { };
    public event Action OnInputButtonDisable = static () => { };

    public void ClickToPadlockButton() => OnPadlockClick();
    public void StartGameplay() => onGameplayStart();
    public void DisableInputButton() => OnInputButtonDisable();

    /// <summary>Checks the state, then moves the UI flow to <paramref name="gameEventMessage"/>; an empty name moves nothing.</summary>
    public void SetState(LockPickViewModelState? state, string gameEventMessage)
    {
        GetUIState(state);
        if (string.IsNullOrEmpty(gameEventMessage)) return;
        if (Services.TryGet<UiFlow>() is { } flow) flow.SendEvent(gameEventMessage);
        else Log.Warning($"LockPick: no UI flow for '{gameEventMessage}'");
    }

    public static LockPickViewModelUIState GetUIState(LockPickViewModelState? state) => state switch
    {
        LockPickViewModelState.Game or LockPickViewModelState.Win => new LockPickViewModelUIState(),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };
}
