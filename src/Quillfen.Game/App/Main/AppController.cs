using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using System.Collections;
using Quillfen.Game.App.Events;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Services.Analytics;

namespace Quillfen.Game.App.Main;

/// <summary>
/// Starts the stored story and switches level scenes: every switch unloads the current level's scene first and
/// loads the next one only when the unload has completed, so exactly one level scene is loaded at a time.
/// </summary>
public sealed class AppController : Component
{
    public VoidEventChannelSO? firstScreenUnload;
    public AppSettingsSO appSettings = null!;
    public MainViewModelSO mainViewModel = null!;
    public LevelsFunnelManager levelsManager = null!;
    public StorageSO storage = null!;
    public OutfitCategoriesSO? outfitCategories;
    public DialogueIntegrationManager? dialogueIntegrationManager;
    public MainSceneLoadingUIViewModel? loadingSO;
    public AnalyticsViewModel? analyticsViewModel;
    public int targetFrameRate = 60;

    /// <summary>The after-level interstitial; connected by the ads step. Called 0.2 s of real time after a level.</summary>
    public Action? launchAfterLevelInterstitial;

    private const string NamePauseHolder = "ChangeName";
    private string? _levelScene;
    private bool _switching;

    /// <summary>True while a level switch is between its unload and its load.</summary>
    public bool IsSwitching => _switching;

    /// <summary>The name of the level scene loaded or loading now.</summary>
    public string? CurrentLevelScene => _levelScene;

    protected override void Start()
    {
        Host.Time.TargetFrameRate = 60;
        if (dialogueIntegrationManager != null) dialogueIntegrationManager.onChangeName += ChangeName;
        mainViewModel.OnNameSelected += NameSelected;
        mainViewModel.OnStartStory += StartStoryFromButton;
        mainViewModel.OnRestart += SetRestartLevel;
        mainViewModel.OnNextLevel += OnNextLevel;
        SetStart(storage.StoryIndex);
    }

    /// <summary>
    /// The dialogue asks for the player's name: once the asking line has been read and tapped on, the name entry
    /// opens and the game pauses until one is chosen; the next line waits for it.
    /// </summary>
    public void ChangeName()
    {
        if (Host.Services.TryGet<DialogueSystem>() is { } dialogue) dialogue.HoldAfterLine(OpenNameEntry);
        else OpenNameEntry();
    }

    private void OpenNameEntry()
    {
        mainViewModel.SetState(new MainViewModelState.Game(appSettings.changeNameNode));
        Host.Time.Pause(NamePauseHolder);
    }

    public void NameSelected(string newPlayerName)
    {
        mainViewModel.SetState(new MainViewModelState.Game(appSettings.gameNode));
        Host.Time.Resume(NamePauseHolder);
        // The next line may say the name: it starts once everyone has heard the choice.
        if (Host.Services.TryGet<DialogueSystem>() is { IsHeld: true } dialogue) Host.Scheduler.NextFrame(dialogue.ReleaseHold);
    }

    public void OnNextLevel()
    {
        if (!BeginSwitch("next level")) return;
        ShowInterstitialAdsWithDelay();
        if (storage.LevelIndex + 1 >= levelsManager.GetLevelsCount())
        {
            if (storage.StoryIndex + 1 >= levelsManager.GetStoryPaths.Count)
            {
                levelsManager.CompleteCampaign();
                SetStoryEnd();
                return;
            }
            // A last level that did not unload itself (anything but the case switch) goes first.
            var next = storage.StoryIndex + 1;
            UnloadLevelThen(() => SetStart(next, fromFirstLevel: true));
            return;
        }
        SetNextLevel();
    }

    public void SetNextLevel()
    {
        UnloadLevelThen(() =>
        {
            Host.Log.Log("unloadNextLevel");
            loadingSO?.OnSceneUnload();
            mainViewModel.SetState(new MainViewModelState.Game(appSettings.gameNode));
            levelsManager.SetNextLevel();
            LoadCurrentLevel(null);
        });
    }

    public void SetRestartLevel()
    {
        if (!BeginSwitch("restart")) return;
        analyticsViewModel?.SendDesignEvent("FailRestart");
        UnloadLevelThen(() =>
        {
            mainViewModel.SetState(new MainViewModelState.Game(appSettings.gameNode));
            LoadCurrentLevel(null);
            Host.Log.Log("unloadRestart");
            loadingSO?.OnSceneUnload();
        });
    }

    /// <summary>
    /// Starts a story at its stored level, or at its first; loads without unloading, so no level scene may be loaded.
    /// </summary>
    public void SetStart(int storyIndex, bool fromFirstLevel = false)
    {
        _switching = true;
        mainViewModel.SetState(new MainViewModelState.Game(appSettings.gameNode));
        levelsManager.SetStory(storyIndex, fromFirstLevel);
        outfitCategories?.SetNullsIfNeeded();
        if (levelsManager.IsCampaignComplete)
        {
            // Every case is solved: the story end shows again, and no level is played (or paid) twice.
            firstScreenUnload?.RaiseEvent();
            SetStoryEnd();
            return;
        }
        LoadCurrentLevel(() => firstScreenUnload?.RaiseEvent());
    }

    public void SetStoryEnd()
    {
        UnloadLevelThen(() =>
        {
            _switching = false;
            mainViewModel.SetState(new MainViewModelState.StoryCompleted(appSettings.storyEndNode));
        });
    }

    public void SetLevelFromDebugUI(int absoluteLevelIndex)
    {
        if (!BeginSwitch("debug level")) return;
        UnloadLevelThen(() =>
        {
            mainViewModel.SetState(new MainViewModelState.Game(appSettings.gameNode));
            levelsManager.SetLevelFromDebugUI(absoluteLevelIndex);
            LoadCurrentLevel(null);
        });
    }

    /// <summary>A story button always starts its story from the first level.</summary>
    private void StartStoryFromButton(int storyIndex)
    {
        if (!BeginSwitch("story button")) return;
        UnloadLevelThen(() => SetStart(storyIndex, fromFirstLevel: true));
    }

    public void ShowInterstitialAdsWithDelay() => Host.Scheduler.Start(InterstitialAfterLevel());

    private IEnumerator InterstitialAfterLevel()
    {
        yield return null;
        yield return new WaitForSeconds(0.2f, realTime: true);
        launchAfterLevelInterstitial?.Invoke();
    }

    private bool BeginSwitch(string what)
    {
        if (_switching)
        {
            Host.Log.Warning($"Ignored a {what} request: a level switch is under way");
            return false;
        }
        _switching = true;
        return true;
    }

    private void UnloadLevelThen(Action then)
    {
        var scene = _levelScene;
        _levelScene = null;
        var op = scene != null && Host.Scenes.IsLoaded(scene) ? Host.Scenes.UnloadSceneAsync(scene) : null;
        if (op == null) then();
        else op.Completed += _ => then();
    }

    private void LoadCurrentLevel(Action? then)
    {
        _levelScene = levelsManager.GetCurrentLevel().GetSceneName();
        var op = Host.Scenes.LoadSceneAsync(_levelScene);
        op.Completed += _ =>
        {
            _switching = false;
            then?.Invoke();
        };
    }
}
