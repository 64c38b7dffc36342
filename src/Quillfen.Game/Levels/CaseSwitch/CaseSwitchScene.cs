/*
 * Assembles the scene a case switch plays in: camera, gallery stage, overlay canvas, cut-scene
 * director and video player, and last the manager that drives them. The two-argument Build
 * supplies a heroine factory and calls the fuller overload, which returns the manager. Everything
 * starts at rest, with the title card, skip hint and plaque hidden and no timeline assigned;
 * CaseSwitchManager takes the cut-scene and card from the current level once the scene has loaded.
 * BuildStage makes the room and its cast alone, without camera, UI or manager.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.UI;
using Quillfen.Engine.Video;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.CaseSwitch;

/// <summary>
/// Builds the "CaseSwitch" scene: the gallery after hours, where Cordelia carries the portrait back to its frame
/// while the heroine watches; a full-screen surface for the next case's title card; a ring that fills while a press
/// is held to skip; and the manager with its director.
/// </summary>
public static class CaseSwitchScene
{
    /// <summary>
    /// LevelKinds registers the kind under this same text and CaseSwitchSO.GetSceneName returns it,
    /// each as its own literal, so all three have to change together.
    /// </summary>
    public const string SceneName = "CaseSwitch";
    public const string StageName = "Gallery";
    public const int CanvasSortOrder = 500;

    public static readonly Vector3 CameraPosition = new(-1.0f, 1.55f, 3.3f);
    public static readonly Vector3 CameraTarget = new(-1.35f, 1.2f, -1.6f);

    public static void Build(Scene scene, GameAssets a) => Build(scene, a, HeroineOf(a));

    /// <summary>
    /// Hands over a factory rather than a finished rig, because the rig needs a parent transform
    /// that isn't known yet; the scene is then read from that parent.
    /// </summary>
    private static Func<Transform, HeroineRig> HeroineOf(GameAssets a) => parent => HeroineRig.Create(parent.GameObject.Scene, a, parent);

    /// <summary>
    /// A null heroine builds the same scene without her: BuildStage leaves rig null and the
    /// manager's heroine field receives that null.
    /// </summary>
    public static CaseSwitchManager Build(Scene scene, GameAssets a, Func<Transform, HeroineRig>? heroine)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.LocalPosition = CameraPosition;
        camera.Transform.LocalRotation = LookRotation(CameraTarget - CameraPosition);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 46f;
        cam.BackgroundTop = Color.FromHex("#2B1B2E");
        cam.BackgroundBottom = Color.FromHex("#120A14");

        BuildStage(scene, scene.Host.Services.TryGet<DialogueSystem>()?.Database, heroine, out var rig);

        var canvas = scene.CreateObject("CaseSwitchUI").AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        // Stays hidden until the manager's StartTitleCard sets alpha to 0 and shows it; the
        // manager's Update then derives alpha from the video's time over CardFadeSeconds, so 0.25
        // s into the clip it is 0.5.
        var surface = canvas.Add(new VideoSurface("TitleCard") { Visible = false });
        surface.Stretch();
        var ring = canvas.Add(new Label("SkipRing", "Hold to skip") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextOnColor, Visible = false });
        ring.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(600f, 80f), new Vector2(0.5f, 1f));

        var cutscene = scene.CreateObject("Cutscene");
        // Gets no Asset here, since the timeline belongs to the level: the manager assigns and
        // plays it in OnLevelSceneLoaded, or goes straight to the title card when the level has no
        // cut-scene.
        var director = cutscene.AddComponent(new PlayableDirector());
        director.Dialogue = scene.Host.Services.TryGet<DialogueSystem>();
        var player = cutscene.AddComponent(new VideoPlayer { UsesRealTime = false });
        surface.Player = player;

        // Wired by hand, without the level-won channel: the switch never wins, so it never pays a level reward.
        return scene.CreateObject("CaseSwitchManager").AddComponent(new CaseSwitchManager
        {
            levelsFunnel = a.LevelsFunnel,
            settings = a.AppSettings,
            analyticsManager = a.Analytics,
            loadingSO = a.Loading,
            mainViewModel = a.MainViewModel,
            director = director,
            titleCardPlayer = player,
            titleCardSurface = surface,
            skipRing = ring,
            heroine = rig,
        });
    }

    /// <summary>
    /// The gallery room with the objects the cut-scene drives: "Portrait", "Spot", "Plaque", "Cast_Cordelia" and
    /// "Cast_MainCharacter" under "Gallery".
    /// </summary>
    public static GameObject BuildStage(Scene scene, DialogueDatabase? database, Func<Transform, HeroineRig>? heroine, out HeroineRig? rig)
    {
        // Gives the out parameter its value for the path where no heroine is asked for.
        rig = null;
        var stage = scene.CreateObject(StageName);
        NarrativeRoom.Build(stage.Transform, "gallery");

        // "The Lady in Blue": a blue canvas with a pale face and dark hair, in its gold frame.
        var portrait = scene.CreateObject("Portrait", stage.Transform);
        portrait.Transform.LocalPosition = new Vector3(0.7f, 1.2f, 0.4f);
        Piece(portrait, "Canvas", MeshFactory.Box(new Vector3(0.7f, 0.95f, 0.04f), 0.01f, 1, Color.FromHex("#2F4F9E")), Vector3.Zero);
        // The frame is 0.08 larger than the canvas in width and height and sits 0.02 behind it, so
        // it shows as a border instead of covering the picture.
        Piece(portrait, "Frame", MeshFactory.Box(new Vector3(0.78f, 1.03f, 0.03f), 0.02f, 2, Color.FromHex("#C9A44C")), new Vector3(0f, 0f, -0.02f));
        Piece(portrait, "Hair", MeshFactory.Sphere(0.13f, 16, 10, Color.FromHex("#2A1C22")), new Vector3(0f, 0.17f, 0.03f));
        // The face's centre is 0.04 nearer the camera side than the hair's and 0.03 lower, which
        // leaves the larger dark sphere showing around and above it.
        Piece(portrait, "Face", MeshFactory.Sphere(0.1f, 16, 10, Color.FromHex("#F1D2BE")), new Vector3(0f, 0.14f, 0.07f));
        Piece(portrait, "Gown", MeshFactory.Cone(0.2f, 0.42f, 0.06f, 16, true, Color.FromHex("#5C8DE0")), new Vector3(0f, -0.22f, 0.04f));

        var spot = scene.CreateObject("Spot", stage.Transform);
        // The camera looks towards negative z, so the positive offset from the back wall brings
        // the lamp out into the room; the plaque below shares its x and uses a smaller offset.
        spot.Transform.LocalPosition = new Vector3(-2.2f, 2.82f, NarrativeRoom.BackWallZ + 0.16f);
        spot.AddComponent(new MeshRenderer
        {
            Mesh = MeshFactory.Cylinder(0.1f, 0.08f, 16, true, Color.White),
            Material = new Material(Color.FromHex("#C9A44C")) { Gloss = 0.8f, Emission = Color.FromHex("#000000") },
        });

        var plaque = scene.CreateObject("Plaque", stage.Transform);
        plaque.Transform.LocalPosition = new Vector3(-2.2f, 1.38f, NarrativeRoom.BackWallZ + 0.08f);
        plaque.AddComponent(new MeshRenderer
        {
            Mesh = MeshFactory.Box(new Vector3(0.36f, 0.1f, 0.02f), 0.01f, 1, Color.FromHex("#E8CF86")),
            Material = new Material(Color.White) { Gloss = 0.9f, Emission = new Color(0.2f, 0.16f, 0.05f) },
        });
        plaque.SetActive(false);

        // Without a dialogue system, a database or an actor of this name, Cordelia still appears,
        // with a default look.
        var cordelia = database?.GetActor("Cordelia") is { } actor ? CastLook.FromActor(actor) : new CastLook();
        var figure = CastFigure.Create(stage.Transform, "Cordelia", cordelia);
        figure.Transform.LocalPosition = new Vector3(1.0f, 0f, 0.3f);
        if (heroine != null)
        {
            (var her, rig) = CastFigure.CreateHeroine(stage.Transform, NarrativeLevelHolder.HeroineActor, heroine);
            her.Transform.LocalPosition = new Vector3(-0.6f, 0f, 0.95f);
            // -0.5 radians is about 29 degrees around the vertical axis and swings local +Z
            // towards -X, the side where the spot and plaque are.
            her.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        }
        return stage;
    }

    private static void Piece(GameObject parent, string name, Mesh mesh, Vector3 at)
    {
        // The colour is baked into the mesh, so the material stays white; each piece has its own
        // Material, and changing one leaves the others alone.
        var go = parent.Scene.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(Color.White) { Gloss = 0.35f } });
    }

    /// <summary>
    /// Turns a direction into a rotation without roll, for a camera that looks along -Z when
    /// unrotated. Only ratios matter, so the vector needn't be normalised. For this scene look is
    /// (-0.35, -0.35, -4.9): yaw is atan2(0.35, 4.9), about 4 degrees to the left, and pitch is
    /// about -4 degrees, slightly down.
    /// </summary>
    private static Quaternion LookRotation(Vector3 look)
    {
        var yaw = MathF.Atan2(-look.X, -look.Z);
        var pitch = MathF.Atan2(look.Y, MathF.Sqrt(look.X * look.X + look.Z * look.Z));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
