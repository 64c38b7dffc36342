using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>A UI state of the paper-sorting level.</summary>
public abstract class SortingPaperViewModelState
{
    public sealed class Game : SortingPaperViewModelState;
    public sealed class Win : SortingPaperViewModelState;
    public sealed class Loose : SortingPaperViewModelState;
}

/// <summary>The paper-sorting level's UI state record; it carries nothing.</summary>
public readonly record struct SortingPaperViewModelUIState;

/// <summary>The paper-sorting level's UI: its state, and whether the hint under the bookcase shows.</summary>
public sealed class SortingPaperViewModelSO : ScriptableAsset
{
    public const string AssetPath = "Levels/SortingPaper/SortingPaperViewModelSO";

    public event Action<bool> OnInformationTextSchedule = static _ => { };

    /// <summary>Shows or hides the hint under the bookcase.</summary>
    public void ScheduleInformationText(bool isEnable) => OnInformationTextSchedule(isEnable);

    /// <summary>Checks the state, then moves the UI flow to <paramref name="gameEventMessage"/>; an empty name moves nothing.</summary>
    public void SetState(SortingPaperViewModelState? state, string gameEventMessage)
    {
        GetUIState(state);
        if (string.IsNullOrEmpty(gameEventMessage)) return;
        if (Services.TryGet<UiFlow>() is { } flow) flow.SendEvent(gameEventMessage);
        else Log.Warning($"SortingPaper: no UI flow for '{gameEventMessage}'");
    }

    public static SortingPaperViewModelUIState GetUIState(SortingPaperViewModelState? state) => state switch
    {
        SortingPaperViewModelState.Loose or SortingPaperViewModelState.Game or SortingPaperViewModelState.Win => new SortingPaperViewModelUIState(),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };
}
