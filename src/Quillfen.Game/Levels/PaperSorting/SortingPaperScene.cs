/*
 * Assembles the paper-sorting level in code: camera, floor, heroine, a card with title and hint, a
 * banner and the manager. Create makes the parts first and the manager last, because the manager
 * receives references to the camera, the heroine and the labels. The texts start empty and the
 * banner hidden, and no bookcase is built here.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.UI;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>
/// Builds the "SortingPaper" scene: a camera square on to the bookcase, which stands in the upper part of the screen
/// (the lower part is for the conversation panel, or the card with the bookcase's title and hint), and the manager.
/// </summary>
public static class SortingPaperScene
{
    public const string SceneName = "SortingPaper";
    /// <summary>
    /// The camera gets no rotation and sits 1.45 below the origin, so things around y 0 appear in
    /// the upper part of the picture.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, -1.45f, 12.5f);
    public static readonly Vector3 HeroineTalking = new(-0.9f, -2.3f, 1.6f);
    /// <summary>
    /// Differs from the talking position only in x, from -0.9 to -3.2, so moving between the two is
    /// a pure sidestep at the same depth and floor height.
    /// </summary>
    public static readonly Vector3 HeroineSorting = new(-3.2f, -2.3f, 1.6f);
    public const float HeroineScale = 1.7f;

    /// <summary>
    /// Drops the returned manager, for callers that only need a method taking a scene and the
    /// assets.
    /// </summary>
    public static void Build(Scene scene, GameAssets assets) => Create(scene, assets);

    public static SortingPaperLevelManager Create(Scene scene, GameAssets assets)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.LocalPosition = CameraPosition;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.BackgroundTop = Color.FromHex("#5B4034");
        cam.BackgroundBottom = Color.FromHex("#2B1E19");

        // The archive's floor under the bookcase.
        var floor = scene.CreateObject("Floor");
        // A height of 0.1 centred at -2.35 puts the top at -2.3, the y of both heroine positions.
        // Move one without the other and she floats or sinks.
        floor.Transform.LocalPosition = new Vector3(0f, -2.35f, 0f);
        floor.Transform.LocalScale = new Vector3(14f, 0.1f, 6f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = BookcaseLooks.Unit;
        floorRenderer.Material = new Material(Color.FromHex("#34241C")) { Unlit = true };

        // She stands in front of the bookcase while they talk, and steps aside while she sorts.
        var heroine = HeroineRig.Create(scene, assets);
        heroine.Root.Transform.LocalPosition = HeroineTalking;
        heroine.Root.Transform.LocalScale = new Vector3(HeroineScale);

        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var card = canvas.Add(UiTheme.Card("Card"));
        // Anchor and pivot are both at y 1, the bottom edge here, so the card hangs 48 above the
        // bottom of the canvas.
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(960f, 330f), new Vector2(0.5f, 1f));
        var title = card.Add(UiTheme.Title("Title", ""));
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(880f, 90f), new Vector2(0.5f, 0f));
        var hint = card.Add(new Label("Hint", "") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true, AlignH = TextAlignH.Center });
        // The title fills 30 to 120 from the card's top and the hint 140 to 290, inside the card's
        // height of 330. A taller hint needs a taller card.
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(880f, 150f), new Vector2(0.5f, 0f));
        var banner = canvas.Add(new Label("Banner", "") { FontSize = UiTheme.FontTitle * 1.3f, Color = UiTheme.Accent, AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle });
        banner.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(960f, 140f), new Vector2(0.5f, 0f));
        banner.Visible = false;

        // The initializer and WithGame run before AddComponent gets the manager, so it joins its
        // object with these references already set.
        return scene.CreateObject("SortingPaperLevelManager").AddComponent(new SortingPaperLevelManager
        {
            dialogueIntegrationManager = assets.DialogueIntegration,
            dialogueController = scene.Host.Services.Get<DialogueSystem>(),
            viewModel = assets.Database.Load<SortingPaperViewModelSO>(SortingPaperViewModelSO.AssetPath),
            camera = cam,
            heroine = heroine,
            ui = scene.Host.GetSystem<UiSystem>(),
            card = card,
            titleLabel = title,
            hintLabel = hint,
            bannerLabel = banner,
            haptics = assets.Haptics,
        }.WithGame(assets));
    }
}
