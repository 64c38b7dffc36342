using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Controller;

/// <summary>An app-level UI state: the UI-flow node it shows.</summary>
public class MainViewModelState(string nodeName)
{
    public string nodeName = nodeName;

    public sealed class Wait(string nodeName) : MainViewModelState(nodeName);
    public sealed class Game(string nodeName) : MainViewModelState(nodeName);
    public sealed class Lose(string nodeName) : MainViewModelState(nodeName);
    public sealed class StoryCompleted(string nodeName) : MainViewModelState(nodeName);

    /// <summary>A won level; a story that is not completed shows the story end instead of the win screen.</summary>
    public sealed class Win(string nodeName, bool isStoryCompleted) : MainViewModelState(isStoryCompleted ? "Win" : "StoryEnd")
    {
        public bool isStoryCompleted = isStoryCompleted;
        public string requestedNodeName = nodeName;
    }
}

/// <summary>The app-level UI state record; it carries nothing.</summary>
public readonly record struct MainViewModelUIState;

/// <summary>Carries the app-level events between the UI, the level scenes and the app controller.</summary>
public sealed class MainViewModelSO : ScriptableAsset
{
    public event Action<string> OnNameSelected = static _ => { };
    public event Action<string> OnDefaultPlayerNameSet = static _ => { };
    public event Action OnNextLevel = static () => { };
    public event Action OnRestart = static () => { };
    public event Action<int> OnStartStory = static _ => { };
    public event Action onDiamondMultiplierAnimationComplete = static () => { };
    // Achievement payloads arrive with the achievements step; until then they carry the achievement's guid.
    public event Action<object> onAchievementComplete = static _ => { };
    public event Action<IReadOnlyList<object>> onAchievementLevelWinScreenShow = static _ => { };

    /// <summary>Moves the UI flow to the state's node.</summary>
    public void SetState(MainViewModelState state) => Services.Get<UiFlow>().SendEvent(state.nodeName);

    public void OnNextLevelTrigger() => OnNextLevel();
    public void OnRestartButtonClick() => OnRestart();
    public void OnStoryButtonClick(int i) => OnStartStory(i);
    public void NameSelected(string newPlayerName) => OnNameSelected(newPlayerName);
    public void SetDefaultPlayerName(string defaultPlayerName) => OnDefaultPlayerNameSet(defaultPlayerName);
    public void ShowPopupAchievement(object achievement) => onAchievementComplete(achievement);
    public void ShowAchievementLevelWinScreen(IReadOnlyList<object> achievements) => onAchievementLevelWinScreenShow(achievements);
    public void OnDiamondAnimationOver() => onDiamondMultiplierAnimationComplete();

    public static MainViewModelUIState GetUIState(MainViewModelState? state) => state switch
    {
        MainViewModelState.Game or MainViewModelState.Lose or MainViewModelState.Wait
            or MainViewModelState.Win or MainViewModelState.StoryCompleted => new MainViewModelUIState(),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };
}
