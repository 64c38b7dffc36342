/*
 * Lays out the level's gym, UI and figures, and leaves the part that depends on the level's data
 * for later. Build runs first and makes the camera, the room, the UI, the heroine and the manager,
 * joined by one view model they share. It only hands BuildHolder to the manager as a delegate,
 * which the manager calls once the scene has loaded with a weight-loss level; that call adds the
 * trainer, dumbbells, effects and holder. Meshes are built on first use and kept in static fields
 * for later builds, while particle settings are made afresh for each system.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Engine.VectorShapes;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Levels.Shared.RewardFeedback;
using Quillfen.Game.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>
/// Builds the "WeightLoss" scene: a bright gym with the heroine (dumbbells in hand) and her trainer in the top of
/// the screen, the gauge below them, the weight HUD at the top, the reward feedback over everything, and the
/// manager that builds the level's holder.
/// </summary>
public static class WeightLossScene
{
    /// <summary>
    /// Must equal the string WeightLossLevelSO.GetSceneName returns, which is written out there
    /// separately.
    /// </summary>
    public const string SceneName = "WeightLoss";
    /// <summary>
    /// The camera shares its x with its target, so it looks straight down -Z, tilted about 7
    /// degrees (0.7 down over 5.8). Aiming as low as y 0.5 lifts the figures in the frame and
    /// leaves room for the gauge below.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0.2f, 1.2f, 5.8f);
    public static readonly Vector3 CameraTarget = new(0.2f, 0.5f, 0f);
    /// <summary>
    /// The mat and the confetti are placed relative to this spot, so moving it moves them too; the
    /// trainer's spot is separate and must be moved by hand.
    /// </summary>
    public static readonly Vector3 HeroineSpot = new(-0.3f, 0f, 0.15f);
    public static readonly Vector3 TrainerSpot = new(0.75f, 0f, -0.35f);
    /// <summary>Where the floating reward rises from, in canvas units (just over the gauge).</summary>
    public static readonly Vector2 RewardTextStart = new(540f, 1180f);

    /// <summary>The trainer's look: a sporty coach.</summary>
    public static readonly CastLook TrainerLook = new()
    {
        Skin = Color.FromHex("#C98E6B"), Hair = Color.FromHex("#1E1612"), HairStyle = "short", Outfit = "uniform",
        Top = Color.FromHex("#3FB7A0"), Bottom = Color.FromHex("#2E3A4F"), Shoes = Color.FromHex("#F4F4F4"), Accent = Color.FromHex("#FFC96B"), Height = 1.05f,
    };

    /// <summary>
    /// Order matters here: the view model, widgets and input controller come before the components
    /// that take them in their initializers, and the heroine comes before the manager. The trainer
    /// gets only an empty spot at this stage.
    /// </summary>
    public static void Build(Scene scene, GameAssets a)
    {
        var host = scene.Host;
        Shared.LevelCamera.Create(scene, CameraPosition, CameraTarget, 38f, Color.FromHex("#E6F7EF"), Color.FromHex("#BFE3D2"));
        BuildGym(scene);
        BuildCrowd(scene);

        // The single instance through which the parts talk: the gauge writes the tapped position
        // to it, and the HUD, feedback, manager and holder are given the same one. A second
        // instance anywhere would cut that part off without an error.
        var viewModel = new WeightLossViewModelSO();
        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var root = canvas.Root;

        // The HUD: weights and the bar of what is left to lose.
        var hud = root.Add(UiTheme.Card("WeightHud"));
        hud.RaycastTarget = false;
        // Arguments read as anchor, offset, size and pivot, with y growing downwards. Inside the
        // 190-high card the banner takes 20 to 76, the weights 84 to 144 and the bar 150 to 176,
        // so a taller row needs a taller card.
        hud.Place(new Vector2(0f, 0f), new Vector2(30f, 150f), new Vector2(660f, 190f), new Vector2(0f, 0f));
        var banner = hud.Add(new GradientPanel("WeightHudBanner"));
        banner.Color = Color.White;
        banner.Gradient.GradientMode = GradientMode.Global;
        banner.Gradient.GradientDir = GradientDir.Horizontal;
        banner.Gradient.Vertex1 = UiTheme.Secondary;
        banner.Gradient.Vertex2 = UiTheme.Primary;
        banner.Place(new Vector2(0f, 0f), new Vector2(24f, 20f), new Vector2(612f, 56f), new Vector2(0f, 0f));
        var title = banner.Add(new Label("WeightHudTitle", "Wellness challenge") { FontSize = 38f, Color = UiTheme.TextOnColor });
        title.Stretch();
        // The format keeps one decimal only when there is one: 72.5 reads "72.5 kg" and 70 reads
        // "70 kg".
        var current = hud.Add(new NumberText("CurrentWeight", "0.#") { Suffix = " kg", FontSize = 54f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        current.Place(new Vector2(0f, 0f), new Vector2(30f, 84f), new Vector2(300f, 60f), new Vector2(0f, 0f));
        var target = hud.Add(new NumberText("TargetWeight", "0.#") { Prefix = "goal ", Suffix = " kg", FontSize = 38f, Color = UiTheme.TextMuted, AlignH = TextAlignH.Right });
        target.Place(new Vector2(1f, 0f), new Vector2(-30f, 90f), new Vector2(300f, 50f), new Vector2(1f, 0f));
        var barBack = hud.Add(new Panel("WeightBarBack") { Color = UiTheme.Outline, CornerRadius = 14f });
        barBack.RaycastTarget = false;
        barBack.Place(new Vector2(0f, 0f), new Vector2(30f, 150f), new Vector2(600f, 26f), new Vector2(0f, 0f));
        var bar = barBack.Add(new Image("WeightBar") { Color = UiTheme.Success, GradientBottom = Color.FromHex("#4FB47C"), CornerRadius = 14f });
        bar.RaycastTarget = false;
        // Fills its back to begin with, which fits a workout with all the weight still to lose.
        bar.Stretch();

        var hint = root.Add(new Label("TapHint", "Tap when the marker is on green!") { FontSize = 44f, Color = UiTheme.Text });
        // Sits 170 to 240 above the bottom edge, just under the gauge, which starts at 250.
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(900f, 70f), new Vector2(0.5f, 1f));

        // The gauge.
        var gaugeWidget = root.Add(new ShapesWidget("Gauge"));
        // The gauge puts its centre 64 above the widget's bottom, at (410, 396). Its radius of 330
        // then leaves 80 at the sides and 66 at the top for the band, outline and marker; a larger
        // radius needs a larger widget.
        gaugeWidget.Place(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(820f, 460f), new Vector2(0.5f, 1f));
        var gaugeGo = scene.CreateObject("Gauge");
        // Both fields are set in the initializer because the gauge's Awake hides the widget and
        // sets its painter, and OnEnable subscribes to the view model. It has no sectors until the
        // view model's OnUiInitialize brings the level. With seed left at 0, sweep speeds differ
        // from run to run.
        var gauge = gaugeGo.AddComponent(new WeightLossSliderShapes { weightLossViewModel = viewModel, widget = gaugeWidget });

        // Covers 380 to 620 above the bottom, inside the gauge's 250 to 710. They don't clash
        // because the gauge starts hidden, and the manager fades this card over the last 0.4 of
        // its 1.6 intro seconds, then hides it.
        var introCard = root.Add(UiTheme.Card("IntroCard"));
        introCard.RaycastTarget = false;
        introCard.Place(new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(860f, 240f), new Vector2(0.5f, 1f));
        var introTitle = introCard.Add(UiTheme.Title("IntroTitle", "Get in shape!"));
        introTitle.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(800f, 90f), new Vector2(0.5f, 0f));
        var introText = introCard.Add(new Label("IntroText", "Stop the marker on the green to work out hardest.") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true });
        introText.Place(new Vector2(0.5f, 0f), new Vector2(0f, 125f), new Vector2(800f, 100f), new Vector2(0.5f, 0f));

        // The HUD and the manager share this controller, so the bot's Tap goes in where the
        // player's taps do.
        var input = scene.CreateObject("InputController").AddComponent(new InputController());
        var hudController = scene.CreateObject("WeightControllerUI").AddComponent(new WeightControllerUI
        {
            inputController = input, weightLossViewModel = viewModel, informationalText = hint,
            currentWeightText = current, targetWeightText = target, weightProgressBar = bar, weightProgressBarScaler = barBack,
            disabledObjectsWhenWinning = [hint],
        });

        var feedbackGo = scene.CreateObject("RewardFeedback");
        // Added to the root after the HUD, gauge and intro card, so that rewards show on top of
        // them.
        RewardFeedback.Build(feedbackGo, root, viewModel, RewardTextStart, new Vector2(-30f, 200f), DiamondVariant.Sprites);

        var heroineSpot = scene.CreateObject("HeroineSpot");
        heroineSpot.Transform.LocalPosition = HeroineSpot;
        // She stands left of the trainer and turns about 14 degrees to the right; the trainer
        // turns about 26 degrees to the left. They half face each other while staying open to the
        // camera.
        heroineSpot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f);
        var heroine = HeroineRig.Create(scene, a, heroineSpot.Transform);
        var trainerSpot = scene.CreateObject("TrainerSpot");
        trainerSpot.Transform.LocalPosition = TrainerSpot;
        trainerSpot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.45f);

        // May be null when no dialogue system is registered; the manager then skips the closing
        // conversation and goes straight to declaring the win.
        var dialogue = host.Services.TryGet<DialogueSystem>();
        var manager = scene.CreateObject("WeightLossLevelManager").AddComponent(new WeightLossLevelManager
        {
            viewModel = viewModel, storage = a.Storage, dialogueIntegration = a.DialogueIntegration, dialogueController = dialogue,
            heroine = heroine, inputController = input, gauge = gauge, introCard = introCard,
        }.WithGame(a));
        // Runs from the manager's OnLevelSceneLoaded, so it must be assigned before then. It is
        // not called when the current level is of another type.
        manager.levelPrefab = (parent, level) => BuildHolder(parent, level, a, viewModel, heroine, trainerSpot.Transform, hudController);
    }

    /// <summary>The level's content: the holder wired to her, the trainer, the dumbbells and the effects.</summary>
    public static WeightLevelHolder BuildHolder(Transform parent, WeightLossLevelSO level, GameAssets a, WeightLossViewModelSO viewModel,
        HeroineRig heroine, Transform trainerSpot, WeightControllerUI hud)
    {
        // Only the holder goes under the parent. The trainer hangs on the given spot, the
        // dumbbells on her hand bones, and the puffs and confetti on nothing. Each call also adds
        // an Animator to the heroine, so call it once per scene.
        var scene = parent.GameObject.Scene;
        var playerAnimator = heroine.Root.AddComponent(new Animator { Controller = WeightLossAnimations.Heroine });

        var trainerGo = scene.CreateObject("Trainer", trainerSpot);
        // The mesh carries the look's own colours, so the material stays white in order not to
        // tint them; the plain boxes of the gym take their colour from the material instead.
        trainerGo.AddComponent(new MeshRenderer { Mesh = TrainerMesh.Value, Material = new Material(Color.White) { Gloss = 0.25f } });
        var trainerAnimator = trainerGo.AddComponent(new Animator { Controller = WeightLossAnimations.Trainer });

        var dumbbells = new List<GameObject>();
        var puffs = new List<ParticleSystem>();
        // Each pass adds one dumbbell and one puff, so the same index in both lists means the same
        // hand. Keep the two lists in step.
        foreach (var hand in (ReadOnlySpan<string>)[HeroineSkeleton.LeftHand, HeroineSkeleton.RightHand])
        {
            // Parented to the hand bone, so it follows every pose; the offset below is in the
            // bone's axes and keeps the grip in place as the hand turns.
            var d = scene.CreateObject("Dumbbell", heroine.Body.Skeleton[hand]);
            d.Transform.LocalPosition = new Vector3(0f, -0.055f, 0.01f);
            d.AddComponent(new MeshRenderer { Mesh = DumbbellMesh.Value, Material = new Material(Color.White) { Gloss = 0.6f } });
            dumbbells.Add(d);
            var puff = scene.CreateObject("DumbbellPuff").AddComponent(new ParticleSystem(PuffSettings()) { PlayOnAwake = false, Sprite = ParticleSprite.SoftDot });
            puffs.Add(puff);
        }
        var confetti = scene.CreateObject("LevelCompleted");
        // Works out at (-0.1, 1.9, 0.15), high over the heroine, so the stars come down around
        // her.
        confetti.Transform.LocalPosition = HeroineSpot + new Vector3(0.2f, 1.9f, 0f);
        var celebration = confetti.AddComponent(new ParticleSystem(ConfettiSettings()) { PlayOnAwake = false, Sprite = ParticleSprite.Star });

        var go = scene.CreateObject("WeightLevelHolder", parent);
        // Built last because it takes everything made above. The manager sets its
        // onfinishConversationPlay callback only after this returns, so the holder can't rely on
        // it while being added.
        return go.AddComponent(new WeightLevelHolder
        {
            weightLossLevelSO = level, weightLossViewModel = viewModel, dialogueIntegration = a.DialogueIntegration,
            storageSO = a.Storage, inAppPurchasesManagerSo = a.InAppPurchasesManager, hapticsManager = a.Haptics,
            heroine = heroine, playerAnimator = playerAnimator, npsAnimator = trainerAnimator,
            dumbbells = dumbbells, particleHideDumbbell = puffs, particleLevelCompleted = celebration,
            hasLevelCompleteTimeline = level.hasLevelCompleteTimeline, conversationName = level.conversationName,
        });
    }

    /// <summary>
    /// Built from TrainerLook on first use and then shared, so later changes to the look don't
    /// show, and editing the mesh in place would affect each trainer using it.
    /// </summary>
    private static readonly Lazy<Mesh> TrainerMesh = new(() => CastFigureMesh.Build(TrainerLook));

    // A bar along X with a weight at each end, held at its middle.
    private static readonly Lazy<Mesh> DumbbellMesh = new(() =>
    {
        // Lays the upright cylinder along X. In the products below the rotation applies first and
        // the shift second, which puts the weights at x -0.065 and 0.065, the ends of the 0.13
        // bar; the other way round they would land on Y.
        var side = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        var iron = Color.FromHex("#F47FAE");
        return MeshFactory.Merge("dumbbell",
            (MeshFactory.Cylinder(0.011f, 0.13f, 12, true, Color.FromHex("#C9CED6")), side),
            (MeshFactory.Cylinder(0.032f, 0.035f, 16, true, iron), side * Matrix4x4.CreateTranslation(-0.065f, 0f, 0f)),
            (MeshFactory.Cylinder(0.032f, 0.035f, 16, true, iron), side * Matrix4x4.CreateTranslation(0.065f, 0f, 0f)));
    });

    /// <summary>
    /// With a rate of 0, particles come only from the burst of 16, within the cap of 24. World
    /// space leaves the puff where it was emitted while the hand moves on. The fixed seed makes it
    /// repeatable.
    /// </summary>
    private static ParticleSettings PuffSettings()
    {
        var s = new ParticleSettings
        {
            MaxParticles = 24, Looping = false, Duration = 0.4f, RateOverTime = 0f,
            StartLifetime = new FloatRange(0.45f, 0.7f), StartSpeed = new FloatRange(0.3f, 0.7f), StartSize = new FloatRange(0.07f, 0.12f),
            StartColor = new ColorRange(Color.White, Color.FromHex("#FCE9F1")), Drag = 2.5f, Space = SimulationSpace.World, Seed = 11,
            SizeOverLifetime = Engine.Effects.FloatCurve.Linear(1f, 1.8f),
        };
        s.Bursts.Add(new ParticleBurst(0f, 16));
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = 0.04f;
        return s;
    }

    /// <summary>
    /// The single burst of 70 must stay within the cap of 90. Duration covers emission only: stars
    /// live 1.6 to 2.4 seconds, well past its 0.5, and gravity pulls them down meanwhile.
    /// </summary>
    private static ParticleSettings ConfettiSettings()
    {
        var s = new ParticleSettings
        {
            MaxParticles = 90, Looping = false, Duration = 0.5f, RateOverTime = 0f,
            StartLifetime = new FloatRange(1.6f, 2.4f), StartSpeed = new FloatRange(1.2f, 2.4f), StartSize = new FloatRange(0.05f, 0.09f),
            StartColor = new ColorRange(UiTheme.Accent, UiTheme.Primary), Gravity = new Vector3(0f, -2.2f, 0f), Drag = 0.6f,
            Space = SimulationSpace.World, Seed = 5,
        };
        s.Bursts.Add(new ParticleBurst(0f, 70));
        s.Shape.Kind = EmitShapeKind.Cone;
        s.Shape.Angle = 40f;
        return s;
    }

    /// <summary>Colleagues working out at the back of the gym, each with a face of their own from the shared parts.</summary>
    public static readonly CastLook[] CrowdLooks =
    [
        new() { Skin = Color.FromHex("#F2CDB3"), Hair = Color.FromHex("#E3C58E"), HairStyle = "bun", Outfit = "uniform", Top = Color.FromHex("#F47FAE"), Bottom = Color.FromHex("#3E4A63"), Shoes = Color.FromHex("#FFFFFF"), Height = 0.95f },
        new() { Skin = Color.FromHex("#8D5B3E"), Hair = Color.FromHex("#17110E"), HairStyle = "curls", Outfit = "uniform", Top = Color.FromHex("#FFC96B"), Bottom = Color.FromHex("#2E3A4F"), Shoes = Color.FromHex("#FFFFFF"), Height = 1.02f },
        new() { Skin = Color.FromHex("#E8C4A6"), Hair = Color.FromHex("#6B4A35"), HairStyle = "bob", Outfit = "uniform", Top = Color.FromHex("#A58BE8"), Bottom = Color.FromHex("#4B3357"), Shoes = Color.FromHex("#FFFFFF"), Height = 0.97f },
        new() { Skin = Color.FromHex("#C98E6B"), Hair = Color.FromHex("#3A2A20"), HairStyle = "short", Outfit = "uniform", Top = Color.FromHex("#72CF9A"), Bottom = Color.FromHex("#27324A"), Shoes = Color.FromHex("#FFFFFF"), Height = 1.06f },
    ];

    /// <summary>
    /// Paired with CrowdLooks by index: a look without a spot here throws in BuildCrowd. Depths of
    /// -2.7 to -3.2 keep them behind the heroine and in front of the wall, whose face is at -3.75.
    /// </summary>
    private static readonly Vector3[] CrowdSpots = [new(-1.9f, 0f, -2.7f), new(-1.05f, 0f, -3.1f), new(1.95f, 0f, -2.8f), new(0.55f, 0f, -3.2f)];

    private static void BuildCrowd(Scene scene)
    {
        var root = scene.CreateObject("Crowd");
        var faces = root.AddComponent(new Shared.BackgroundFaces.BGFaceMakeupManager());
        // Comes before the loop because each face attached there is given this one manager.
        faces.UseShippedLibraries();
        for (var i = 0; i < CrowdLooks.Length; i++)
        {
            var look = CrowdLooks[i];
            var go = scene.CreateObject("CrowdMember", root.Transform);
            go.Transform.LocalPosition = CrowdSpots[i];
            // The height scales all three axes, so a taller figure is also broader, and the face
            // attached to this transform scales along.
            go.Transform.LocalScale = new Vector3(look.Height);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i % 2 == 0 ? 0.3f : -0.3f));
            go.AddComponent(new MeshRenderer { Mesh = CrowdMeshes.Value[i], Material = new Material(Color.White) { Gloss = 0.25f } });
            // Gives each member a different but fixed number (101, 108, 115, 122), so it doesn't
            // change between runs.
            CastFigureMesh.AttachFace(go.Transform, look, 101 + i * 7, faces);
        }
    }

    /// <summary>
    /// ConvertAll keeps the order, so mesh i belongs to look i, as BuildCrowd expects.
    /// </summary>
    private static readonly Lazy<Mesh[]> CrowdMeshes = new(() => Array.ConvertAll(CrowdLooks, l => CastFigureMesh.Build(l, paintedFace: true)));

    /// <summary>A floor, a back wall with a window and a mat under her.</summary>
    private static void BuildGym(Scene scene)
    {
        // The position is the box's centre, so a surface lies half a thickness away from it.
        void Part(string name, Mesh mesh, Vector3 at, Color color, float gloss = 0.2f)
        {
            var go = scene.CreateObject(name);
            go.Transform.LocalPosition = at;
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(color) { Gloss = gloss } });
        }
        // A 0.06-thick floor centred at -0.03 has its top at y 0, where the figures stand.
        Part("Floor", GymMeshes.Value.Floor, new Vector3(0f, -0.03f, 0f), Color.FromHex("#F3E3D3"), 0.35f);
        Part("Wall", GymMeshes.Value.Wall, new Vector3(0f, 1.4f, -3.8f), Color.FromHex("#DDF1E8"));
        // Centred on the wall's front face (-3.8 plus half of 0.1), so half its 0.04 depth stands
        // out and stays visible.
        Part("Window", GymMeshes.Value.Window, new Vector3(-1.3f, 2.0f, -3.75f), Color.FromHex("#FFFFFF"), 0.6f);
        // Its top ends at 0.001, just above the floor: enough to keep the two surfaces from
        // flickering, too little for her feet to sink visibly.
        Part("Mat", GymMeshes.Value.Mat, HeroineSpot + new Vector3(0f, -0.005f, 0f), Color.FromHex("#A58BE8"), 0.3f);
    }

    /// <summary>
    /// The boxes are matched to the names by position, and since all four are plain meshes, a
    /// swapped pair would still compile.
    /// </summary>
    private static readonly Lazy<(Mesh Floor, Mesh Wall, Mesh Window, Mesh Mat)> GymMeshes = new(() => (
        MeshFactory.Box(new Vector3(9f, 0.06f, 12f)),
        MeshFactory.Box(new Vector3(12f, 4f, 0.1f)),
        MeshFactory.Box(new Vector3(1.1f, 0.8f, 0.04f), 0.03f),
        MeshFactory.Box(new Vector3(0.7f, 0.012f, 1.3f), 0.006f)));
}
