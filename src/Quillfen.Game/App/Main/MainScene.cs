using Quillfen.Game.UI;
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.App.Build;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Settings;
using Quillfen.Game.App.Story;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Levels;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Levels.Keypad;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Narrative.Cutscenes;
using Quillfen.Game.Narrative.Variables;
using Quillfen.Engine.Sdk;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Ads.UI;
using Quillfen.Game.Economy.Rewards.UI;
using Quillfen.Game.Economy.UI;

namespace Quillfen.Game.App.Main;

/// <summary>
/// The persistent main scene: the main UI flow and its screens, the cover that hides level switches, and the
/// app controller that starts the stored story.
/// </summary>
public static class MainScene
{
    public const string SceneName = "Main";
    /// <summary>Main screens draw over any level's own UI (level canvases stay below this).</summary>
    public const int UiSortOrder = 1_000;
    public const int CoverSortOrder = 5_000;

    public static void Register(GameHost host, GameAssets assets, LaunchOptions options, LevelKindRegistry kinds) =>
        host.Scenes.Register(SceneName, scene => Build(scene, assets, options, kinds));

    public static AppController Build(Scene scene, GameAssets a, LaunchOptions options, LevelKindRegistry kinds)
    {
        var host = scene.Host;
        var flow = UiFlow.Create(host, "MainUI", UiSortOrder);
        host.Services.Register(flow);
        // Holding the managers here loads them, and runs their enable steps, with the main scene.
        scene.CreateObject("Managers").AddComponent(new SOInitializationManager
        {
            managers = [a.WhiteLabel, a.Storage, a.LevelsFunnel, a.Analytics, a.Haptics, a.SettingsViewModel, a.AdsManager, a.FeatureConfig, a.LevelRewards],
        });
        var settings = a.AppSettings;
        var win = WinScreen.Build(scene, flow, a);
        var screens = MainScreens.Build(flow, a.MainViewModel, win.View, win.ContinueButton);
        AddNodes(flow, settings, kinds);
        // The bar is rebuilt for every win: the screen stays in the main scene from level to level.
        flow.AddNode(settings.winNode).OnEnter(win.Progression.LevelWon);
        screens.SetStories(StoryNames(a), a.MainViewModel);

        var dialogue = host.Services.Get<DialogueSystem>();
        var dialogueObject = scene.CreateObject("Dialogue");
        dialogueObject.AddComponent(new DialogueIntegrationLua { dialogueSystemController = dialogue, dialogueIntegrationManager = a.DialogueIntegration });
        dialogueObject.AddComponent(new ChangeActorNameLua { dialogueSystemController = dialogue });
        var persistence = dialogueObject.AddComponent(new DialoguePersistentDataManager
        {
            dialogueSystemController = dialogue, storage = a.Storage, dialogueIntegrationManager = a.DialogueIntegration, mainViewModel = a.MainViewModel,
        });
        // Leaving the win screen (by Continue or through the video) keeps what the story learnt in that level.
        a.RewardedViewModel.OnContinueButtonClick += persistence.SaveDialogueVariables;
        var nameEntry = NameEntryScreen.Build(scene, flow, a.MainViewModel, a.Storage);
        NarrativeRewindButton.Build(screens.Lose, screens.LoseCard, screens.RestartButton, a.NarrativeViewModel, () => NarrativeRewindButton.NarrativeLevelActive(host));
        // Built before any level loads, so it hears each narrative level's start before the level talks.
        DialogueScreen.Build(scene, dialogue, new DialogueScreenAssets
        {
            DialogueViewModel = a.Database.Load<DialogueViewModelSO>(DialogueScreen.ViewModelPath),
            NarrativeViewModel = a.NarrativeViewModel,
            DialogueIntegration = a.DialogueIntegration,
            Haptics = a.Haptics,
            Analytics = a.AnalyticsViewModel,
            Settings = a.Database.Load<DialogueUISettingsSO>(DialogueScreen.SettingsPath),
            Prices = a.Prices,
            IsPremiumCurrencyMode = a.InAppPurchaseViewModel.IsPremiumCurrencyMode,
            OnPremiumItemShown = a.InAppPurchaseViewModel.OnPremiumItemShown,
        });
        BarkLayer.Build(scene, dialogue);
        dialogueObject.AddComponent(new TimelineSequencerCommand { dialogue = dialogue, assets = a.Database });
        KeypadScreen.Build(scene, flow, settings, a.DialogueIntegration,
            a.Database.Load<KeypadSO>(KeypadScreen.FirstKeypadPath), a.Database.Load<KeypadSO>(KeypadScreen.SecondKeypadPath));
        EconomyUi.BuildMain(scene, flow, screens.GameHud, a);

        var settingsObject = scene.CreateObject("Settings");
        settingsObject.AddComponent(new SettingsManager { settingsViewModel = a.SettingsViewModel, storage = a.Storage });
        SettingsPopup.Build(settingsObject, flow, a.SettingsViewModel);
        PrivacyPopup.Build(settingsObject, flow, () => host.Fonts);
        // Esc in a level opens the settings, the game's pause screen; Esc again closes them.
        SettingsPopup.BuildGearButton(screens.GameHud, a.SettingsViewModel).KeyRole = ButtonKeyRole.Back;

        // Behind every level: seen at the story end and whenever no level scene is up.
        var backdrop = scene.CreateObject("BackdropCamera").AddComponent<Camera>();
        backdrop.Priority = -100;
        backdrop.BackgroundTop = Color.FromHex("#FDE7F0");
        backdrop.BackgroundBottom = Color.FromHex("#D9CBF2");

        var ads = BuildAds(scene, flow, a);

        var cover = BuildCover(scene);
        scene.CreateObject("SceneLoadUI").AddComponent(new SceneLoadUIController { mainCanvas = cover, loadingSO = a.Loading });

        var controller = scene.CreateObject("AppController").AddComponent(new AppController
        {
            firstScreenUnload = a.FirstScreenUnload,
            appSettings = settings,
            mainViewModel = a.MainViewModel,
            levelsManager = a.LevelsFunnel,
            storage = a.Storage,
            outfitCategories = a.OutfitCategories,
            dialogueIntegrationManager = a.DialogueIntegration,
            loadingSO = a.Loading,
            analyticsViewModel = a.AnalyticsViewModel,
        });

        controller.launchAfterLevelInterstitial = () => a.AdsManager.LaunchInterstitialAds(TypeInterstitialAds.AFTER_LEVEL);

        if (options.Autoplay)
            scene.CreateObject("Autoplay").AddComponent(new AutoplayRunner
            {
                flow = flow, appSettings = settings, screens = screens, nameEntry = nameEntry, ads = ads, storage = a.Storage,
            });
        return controller;
    }

    /// <summary>The ad layer's popups, idle timer and removal watcher, and the stand-in's overlay and banner.</summary>
    private static LocalAdMediationSdk? BuildAds(Scene scene, UiFlow flow, GameAssets a)
    {
        var ads = scene.CreateObject("Ads");
        AdsPopups.Build(ads, flow, a.NoInternetConfig);
        ads.AddComponent(new AdsTimerManager { adsConfigViewModel = a.MidLevelInterstitialConfig, adsManager = a.AdsManager });
        ads.AddComponent(new AdsRemovalWatcher { adsManager = a.AdsManager });
        var local = scene.Host.Services.TryGet<LocalAdMediationSdk>();
        if (local != null) AdOverlayController.Build(ads, local);
        return local;
    }

    /// <summary>Every node the app and the levels send: the in-game bar shows in each node a level plays in.</summary>
    private static void AddNodes(UiFlow flow, AppSettingsSO s, LevelKindRegistry kinds)
    {
        foreach (var node in new[] { s.gameNode, s.waitNode }) flow.AddNode(node, MainScreens.GameHudView);
        foreach (var kind in kinds.All)
            foreach (var node in kind.FlowNodes(s))
                flow.AddNode(node, kind.Hud ? [MainScreens.GameHudView] : []);
        flow.AddNode(s.winNode, MainScreens.WinView);
        flow.AddNode(s.looseNode, MainScreens.LoseView);
        flow.AddNode(s.storyEndNode, MainScreens.StoryEndView);
        flow.AddNode(s.changeNameNode, NameEntryScreen.ViewName);
    }

    private static List<string> StoryNames(GameAssets a)
    {
        var names = new List<string>();
        foreach (var path in a.LevelsFunnel.GetStoryPaths)
        {
            if (!a.Database.TryLoad<StorySO>(path, out var story))
            {
                names.Add($"Case {names.Count + 1}");
                continue;
            }
            names.Add(story.storyName);
            a.Database.Release(story);
        }
        return names;
    }

    /// <summary>A full-screen wash over everything but the loading screen, shown while a level switches.</summary>
    private static Widget BuildCover(Scene scene)
    {
        var canvas = scene.CreateObject("Cover").AddComponent<Canvas>();
        canvas.SortOrder = CoverSortOrder;
        canvas.IgnoresInsets = true;
        var cover = canvas.Add(new Panel("Cover") { Color = UiTheme.Background, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 0f, Modal = true });
        cover.Stretch();
        canvas.Backdrop = cover; // while it is up, the switching level under it is not drawn
        var dots = cover.Add(new Label("Dots", "• • •") { FontSize = UiTheme.FontTitle, Color = UiTheme.Primary });
        dots.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 120f));
        cover.Visible = false;
        return cover;
    }
}
