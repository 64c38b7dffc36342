using Quillfen.Game.App.Autoplay;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Story;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Analytics;

namespace Quillfen.Game.Levels.Placeholder;

/// <summary>
/// Stands in for a level kind whose scene is not built yet: it says which kind and level it is and offers Win
/// and Lose, each going through the level's real outcome path (level-won channel, UI-flow node, analytics).
/// </summary>
public sealed class PlaceholderLevelManager : Component, IAutoplayLevel
{
    public LevelsFunnelManager levelsFunnel = null!;
    public AppSettingsSO settings = null!;
    public AnalyticsManager analyticsManager = null!;
    public MainSceneLoadingUIViewModel loadingSO = null!;
    public VoidEventChannelSO? onLevelWonChannel;
    public Label titleLabel = null!;
    public Label levelLabel = null!;
    public Button winButton = null!;

    private string _currentSceneName = "";
    private bool _ready;
    private bool _finished;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    public LevelBaseSO? Level { get; private set; }
    public bool AutoplayReady => _ready && !_finished;

    protected override void OnEnable()
    {
        Level = levelsFunnel.GetCurrentLevel();
        _currentSceneName = Level.GetSceneName();
        Host.Scenes.SceneLoaded += _onSceneLoaded ??= OnSceneLoaded;
    }

    protected override void OnDisable() => Host.Scenes.SceneLoaded -= _onSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != _currentSceneName)
        {
            // Another level scene came up while this one is live: only one level may play at a time.
            if (scene.Name != GameObject.Scene.Name && LevelScenes.IsLevelScene(scene.Name)) Host.Scenes.UnloadSceneAsync(scene.Name);
            return;
        }
        loadingSO.OnSceneLoad();
        Host.Scenes.SetActiveScene(scene);
        titleLabel.Text = LevelScenes.DisplayName(_currentSceneName);
        var story = levelsFunnel.GetCurrentStory();
        levelLabel.Text = story == null ? Level!.levelName
            : $"{Level!.levelName}\n{story.storyName} · level {levelsFunnel.GetAbsoluteLevelId() - story.startAnalyticsLevelId + 1} of {levelsFunnel.GetLevelsCount()}";
        analyticsManager.ProvideStartAnalytics();
        _ready = true;
    }

    public void Win()
    {
        if (!Finish()) return;
        onLevelWonChannel?.RaiseEvent();
        Services().Get<UiFlow>().SendEvent(settings.winNode);
        analyticsManager.ProvideWinAnalytics();
    }

    public void Lose()
    {
        if (!Finish()) return;
        Services().Get<UiFlow>().SendEvent(settings.looseNode);
        analyticsManager.ProvideFailAnalytics();
    }

    public void AutoplayStep() => winButton.Click();

    private bool Finish()
    {
        if (!_ready || _finished) return false;
        _finished = true;
        return true;
    }

    private ServiceRegistry Services() => Host.Services;
}
