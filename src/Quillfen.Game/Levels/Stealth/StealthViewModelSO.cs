using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>A UI state of the stealth level.</summary>
public abstract class StealthViewModelSOState
{
    public sealed class Loose : StealthViewModelSOState;
    public sealed class Game : StealthViewModelSOState;
    public sealed class Win : StealthViewModelSOState;
}

/// <summary>The stealth level's UI state record; it carries nothing.</summary>
public readonly record struct StealthViewModelUIState;

/// <summary>The stealth level's UI states, and the hint text's show and hide.</summary>
public sealed class StealthViewModelSO : ScriptableAsset
{
    public event Action<bool> OnInformationTextSchedule = static _ => { };

    public void ScheduleInformationText(bool isEnable) => OnInformationTextSchedule(isEnable);

    /// <summary>Checks the state, then moves the UI flow to <paramref name="gameEventMessage"/>; an empty name moves nothing.</summary>
    public void SetState(StealthViewModelSOState? state, string gameEventMessage)
    {
        GetUIState(state);
        if (string.IsNullOrEmpty(gameEventMessage)) return;
        if (Services.TryGet<UiFlow>() is { } flow) flow.SendEvent(gameEventMessage);
        else Log.Warning($"Stealth: no UI flow for '{gameEventMessage}'");
    }

    public static StealthViewModelUIState GetUIState(StealthViewModelSOState? state) => state switch
    {
        StealthViewModelSOState.Loose or StealthViewModelSOState.Game or StealthViewModelSOState.Win => new StealthViewModelUIState(),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };
}
