using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>A UI state of a narrative level.</summary>
public abstract class NarrativeViewModelState
{
    public sealed class Game : NarrativeViewModelState;
    public sealed class Win : NarrativeViewModelState;
    public sealed class Loose : NarrativeViewModelState;
    public sealed class GuessPassword : NarrativeViewModelState;
}

/// <summary>The narrative level's UI state record; it carries nothing.</summary>
public readonly record struct NarrativeViewModelUIState;

/// <summary>Carries the narrative level's UI events: the lose screen's rewind and the taps on dialogue choices.</summary>
public sealed class NarrativeViewModelSO : ScriptableAsset
{
    [JsonIgnore] public Action onRestartButtonClick = static () => { };
    [JsonIgnore] public Action OnNarrativeButtonClick = static () => { };

    /// <summary>Checks the state, then moves the UI flow to <paramref name="gameEventMessage"/>; an empty name moves nothing.</summary>
    public void SetState(NarrativeViewModelState? state, string gameEventMessage)
    {
        GetUIState(state);
        if (string.IsNullOrEmpty(gameEventMessage)) return;
        if (Services.TryGet<UiFlow>() is { } flow) flow.SendEvent(gameEventMessage);
        else Log.Warning($"Narrative: no UI flow for '{gameEventMessage}'");
    }

    public static NarrativeViewModelUIState GetUIState(NarrativeViewModelState? state) => state switch
    {
        NarrativeViewModelState.Loose or NarrativeViewModelState.Game
            or NarrativeViewModelState.Win or NarrativeViewModelState.GuessPassword => new NarrativeViewModelUIState(),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };

    /// <summary>The narrative lose screen's restart: replays the level from the first choice taken in it.</summary>
    public void RestartNarrativeLevelWithRewind() => onRestartButtonClick();

    /// <summary>Every dialogue choice button calls this when clicked.</summary>
    public void NarrativeButtonClick() => OnNarrativeButtonClick();
}
