using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Events;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Story;
using Quillfen.Game.Services.Analytics;

namespace Quillfen.Game.Levels;

/// <summary>
/// What every level kind shares: it takes the level at the stored index, keeps one level playing at a time, makes
/// its scene the active one, tells the loading screen when the level is up, dresses the heroine where the kind shows
/// her, and reports the start, the win and the loss (analytics, the level-won channel, the Win and Loose screens).
/// A kind builds its content in <see cref="OnLevelSceneLoaded"/>, calls <see cref="LevelReady"/> once the player
/// can play, and ends with <see cref="Win"/> or <see cref="Lose"/>.
/// </summary>
public abstract class LevelController : Component, IAutoplayLevel
{
    public LevelsFunnelManager levelsFunnel = null!;
    public AppSettingsSO settings = null!;
    public AnalyticsManager analyticsManager = null!;
    public MainSceneLoadingUIViewModel loadingSO = null!;
    public VoidEventChannelSO? onLevelWonChannel;
    /// <summary>The heroine, where the kind shows her: dressed from storage when the level is ready.</summary>
    public HeroineRig? heroine;

    private bool _sceneLoaded;

    /// <summary>The level being played: the current story's level at the stored index.</summary>
    public LevelBaseSO? Level { get; private set; }

    /// <summary>The scene this level plays in.</summary>
    protected string CurrentSceneName { get; private set; } = "";

    public bool IsReady { get; private set; }

    /// <summary>True from a win or a loss until the level is played again.</summary>
    public bool IsFinished { get; private set; }

    public virtual bool AutoplayReady => IsReady && !IsFinished;

    protected override void OnEnable()
    {
        Level = levelsFunnel.GetCurrentLevel();
        CurrentSceneName = Level.GetSceneName();
        this.Bind(() => Host.Scenes.SceneLoaded += HandleSceneLoaded, () => Host.Scenes.SceneLoaded -= HandleSceneLoaded);
        OnLevelEnable();
    }

    protected override void OnDisable()
    {
        OnLevelDisable();
    }

    private void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != CurrentSceneName)
        {
            // Only one level plays at a time: another level's scene coming up is sent away again.
            if (scene != GameObject.Scene && Host.Services.TryGet<LevelKindRegistry>()?.IsLevelScene(scene.Name) == true)
                Host.Scenes.UnloadSceneAsync(scene.Name);
            return;
        }
        if (_sceneLoaded) return;
        _sceneLoaded = true;
        Host.Scenes.SetActiveScene(scene);
        OnLevelSceneLoaded(scene);
    }

    /// <summary>The player can play: the heroine is dressed, analytics hears the start and the loading screen may go.</summary>
    protected void LevelReady()
    {
        DressHeroine();
        analyticsManager.ProvideStartAnalytics();
        OnBeforeLoadingEnds();
        loadingSO.OnSceneLoad();
        IsReady = true;
    }

    /// <summary>Wins the level once: the level-won channel, the Win screen and analytics. False when already over.</summary>
    protected bool Win()
    {
        if (!CanFinish()) return false;
        IsFinished = true;
        OnBeforeWin();
        onLevelWonChannel?.RaiseEvent();
        ShowOutcome(won: true);
        analyticsManager.ProvideWinAnalytics();
        return true;
    }

    /// <summary>Loses the level once: the Loose screen and analytics. False when already over.</summary>
    protected bool Lose()
    {
        if (!CanFinish()) return false;
        IsFinished = true;
        ShowOutcome(won: false);
        analyticsManager.ProvideFailAnalytics();
        return true;
    }

    /// <summary>Starts a conversation the level names, when it names one the database has. False otherwise.</summary>
    protected static bool StartConversation(Quillfen.Engine.Dialogue.DialogueSystem? dialogue, string? title) =>
        !string.IsNullOrEmpty(title) && dialogue?.Database?.GetConversation(title) != null && dialogue.StartConversation(title);

    /// <summary>The level is played again in place (a rewind), so it can be won or lost once more.</summary>
    protected void PlayAgain() => IsFinished = false;

    // ---- Hooks ----------------------------------------------------------------------------------------------------

    /// <summary>When enabled, after the level is known: subscribe to the kind's own events here.</summary>
    protected virtual void OnLevelEnable() { }

    protected virtual void OnLevelDisable() { }

    /// <summary>The level's scene is up and active: build the content, then call <see cref="LevelReady"/>.</summary>
    protected virtual void OnLevelSceneLoaded(Scene scene) => LevelReady();

    /// <summary>The kind's one dressing call; by default the heroine's rig dresses her from storage.</summary>
    protected virtual void DressHeroine() => heroine?.Dress();

    /// <summary>Just before the loading screen hears that the level is up (offers shown at the start go here).</summary>
    protected virtual void OnBeforeLoadingEnds() { }

    /// <summary>Just before the level-won channel is raised.</summary>
    protected virtual void OnBeforeWin() { }

    /// <summary>Shows the Win or Loose screen; by default through the main UI flow's node.</summary>
    protected virtual void ShowOutcome(bool won) => Host.Services.Get<UiFlow>().SendEvent(won ? settings.winNode : settings.looseNode);

    /// <summary>Whether a win or loss may be taken now; by default once the level is ready and not yet over.</summary>
    protected virtual bool CanFinish() => IsReady && !IsFinished;

    public abstract void AutoplayStep();
}
