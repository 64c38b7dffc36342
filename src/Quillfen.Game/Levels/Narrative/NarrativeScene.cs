using Quillfen.Game.UI;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using System.Numerics;
using Quillfen.Game.App;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Game.App.Events;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Analytics;
using Quillfen.Game.Levels.Shared.FatTransformation;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>What the "Narrative" scene wires its manager to.</summary>
public sealed record NarrativeSceneWiring(
    DialogueIntegrationManager DialogueIntegration,
    NarrativeViewModelSO ViewModel,
    LevelsFunnelManager LevelsFunnel,
    StorageSO Storage,
    AppSettingsSO Settings,
    AnalyticsManager Analytics,
    MainSceneLoadingUIViewModel Loading,
    DialogueSystem Dialogue,
    DialogueViewModelSO? DialogueViewModel = null,
    VoidEventChannelSO? OnLevelWonChannel = null,
    AssetDatabase? Assets = null,
    ClothesGroupConfigSO? ClothesGroupConfig = null)
{
    public const string DialogueIntegrationPath = "Narrative/DialogueIntegrationManager";
    public const string ViewModelPath = "Narrative/NarrativeViewModelSO";
    public const string DialogueViewModelPath = "Narrative/DialogueViewModelSO";

    /// <summary>The shipped assets, and the dialogue system on the host's services.</summary>
    public static NarrativeSceneWiring From(GameAssets a, GameHost host) => new(
        a.Database.Load<DialogueIntegrationManager>(DialogueIntegrationPath),
        a.Database.Load<NarrativeViewModelSO>(ViewModelPath),
        a.LevelsFunnel, a.Storage, a.AppSettings, a.Analytics, a.Loading,
        host.Services.Get<DialogueSystem>(),
        a.Database.Load<DialogueViewModelSO>(DialogueViewModelPath),
        a.OnLevelWonChannel,
        a.Database,
        a.ClothesGroupConfig);
}

/// <summary>
/// Builds the "Narrative" scene: a camera framing the room so the cast stands in the top part of the screen
/// (the bottom 40% stays clear for the dialogue panel), and the level manager that builds the level's content.
/// </summary>
public static class NarrativeScene
{
    public const string SceneName = "Narrative";

    /// <summary>Where the camera sits and what it looks at: the floor under the cast lands just above the dialogue panel.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.3f, 6.2f);
    public static readonly Vector3 CameraTarget = new(0f, 0.35f, 0f);

    /// <summary>The shipped scene: the shared assets, and the offer of ad removal at the start of a level that sells it.</summary>
    public static void Build(Scene scene, GameAssets assets)
    {
        var manager = Build(scene, NarrativeSceneWiring.From(assets, scene.Host));
        manager.checkIfShowNoAdsPopup = level => assets.RemoveAdsPopupManager.CheckIfShowNoAdsPopup(level.showRemoveAdsPopupAtStart, manager);
    }

    public static NarrativeLevelManager Build(Scene scene, NarrativeSceneWiring w)
    {
        Shared.LevelCamera.Create(scene, CameraPosition, CameraTarget, 40f, Color.FromHex("#3B2A22"), Color.FromHex("#1E1510"));

        var storage = w.Storage;
        var clothes = w.ClothesGroupConfig;
        var database = () => w.Dialogue.Database;
        return scene.CreateObject("NarrativeLevelManager").AddComponent(new NarrativeLevelManager
        {
            dialogueIntegrationManager = w.DialogueIntegration,
            viewModel = w.ViewModel,
            levelsFunnel = w.LevelsFunnel,
            storage = storage,
            settings = w.Settings,
            analyticsManager = w.Analytics,
            loadingSO = w.Loading,
            dialogueController = w.Dialogue,
            dialogueViewModel = w.DialogueViewModel,
            onLevelWonChannel = w.OnLevelWonChannel,
            levelPrefab = (parent, level) => NarrativeLevelContent.Build(parent, level, database(), spot =>
            {
                var rig = HeroineRig.Create(spot.GameObject.Scene, spot, clothes, storage);
                // A story that makes her fat shows it on her body and face.
                FatFaceMarks.Attach(rig, w.DialogueIntegration, w.Dialogue.Lua);
                return rig;
            }),
            // The one dressing call every level makes once its content is up.
            characterAppearanceInitialize = (holder, _, st) =>
            {
                if (clothes != null) holder.appearanceController?.Initialize(clothes, st);
            },
        });
    }
}

/// <summary>
/// The narrative lose screen's second button: rewinds the conversation to the player's first choice in the level
/// instead of reloading it. It shows only while a narrative level is being played.
/// </summary>
public static class NarrativeRewindButton
{
    public const string ButtonName = "RewindToChoice";
    public const string Text = "Rewind to my last choice";
    private const float Gap = 24f;

    /// <summary>
    /// Adds the button to <paramref name="card"/> of <paramref name="loseView"/>, above its bottom button; each time the
    /// view shows, the button (and the room the card makes for it) follows <paramref name="isNarrativeLevelActive"/>.
    /// </summary>
    public static Button Build(UiView loseView, Widget card, Button restart, NarrativeViewModelSO viewModel, Func<bool> isNarrativeLevelActive)
    {
        var baseHeight = card.SizeDelta.Y;
        var extra = UiTheme.ButtonHeight + Gap;
        var button = card.Add(UiTheme.SecondaryButton(ButtonName, Text));
        button.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f - UiTheme.ButtonHeight - Gap), new Vector2(600f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        button.Clicked += viewModel.RestartNarrativeLevelWithRewind;
        void Refresh()
        {
            var active = isNarrativeLevelActive();
            button.Visible = active;
            // Space or Enter takes the most helpful way back, and the number keys each button from the top.
            button.KeyRole = active ? ButtonKeyRole.Continue : ButtonKeyRole.None;
            button.Hotkey = Engine.Input.Key.D1;
            restart.KeyRole = active ? ButtonKeyRole.None : ButtonKeyRole.Continue;
            restart.Hotkey = active ? Engine.Input.Key.D2 : Engine.Input.Key.D1;
            card.SizeDelta = new Vector2(card.SizeDelta.X, baseHeight + (active ? extra : 0f));
        }
        loseView.Showing += _ => Refresh();
        Refresh();
        return button;
    }

    /// <summary>True while a narrative level's manager is up with its level.</summary>
    public static bool NarrativeLevelActive(GameHost host) => host.Scenes.FindObjectOfType<NarrativeLevelManager>() is { level: not null };
}
