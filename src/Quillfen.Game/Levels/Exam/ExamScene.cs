/*
 * Assembles the exam level once and leaves running it to ExamLevelManager. Create works in
 * dependency order: the figures are parented to the room, the question panel needs the canvas and
 * the dialogue system, and the particles' pull force needs the score bar as its target. The
 * manager comes last because it is handed references to these pieces. Burst gives both particle
 * emitters the same motion, differing only in colors and seed. The dialogue system has to be
 * registered with the host before any of this starts.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Exam;

/// <summary>
/// Builds the "Exam" scene: the lab as a classroom with the heroine at the front and two classmates behind, a
/// score bar at the top, the question card over the lower half, and the manager that runs the exam.
/// </summary>
public static class ExamScene
{
    public const string SceneName = "Exam";
    /// <summary>
    /// Both camera vectors are taken from the narrative scene, so moving the camera there reframes
    /// the exam too, while the figures below keep their own fixed positions.
    /// </summary>
    public static readonly Vector3 CameraPosition = NarrativeScene.CameraPosition;
    public static readonly Vector3 CameraTarget = NarrativeScene.CameraTarget;

    public static void Build(Scene scene, GameAssets a) => Create(scene, a);

    public static ExamLevelManager Create(Scene scene, GameAssets a)
    {
        var host = scene.Host;
        var dialogue = host.Services.Get<DialogueSystem>();

        LevelCamera.Create(scene, CameraPosition, CameraTarget, 40f, Color.FromHex("#2E3A44"), Color.FromHex("#1A2128"));

        var room = scene.CreateObject("Classroom");
        NarrativeRoom.Build(room.Transform, "lab");
        var heroine = HeroineRig.Create(scene, room.Transform, a.ClothesGroupConfig, a.Storage);
        heroine.Root.Transform.LocalPosition = new Vector3(-0.55f, 0f, 0.4f);
        heroine.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        // Without a dialogue database the classmates are left out, and the rest of the level is
        // still built.
        if (dialogue.Database is { } db)
        {
            string[] classmates = ["Felix", "Priya"];
            for (var i = 0; i < classmates.Length; i++)
            {
                // A name the database lacks is skipped, but places go by index: if Felix is
                // missing, Priya still stands at the second spot, (1.15, 0, -1.0), and the first
                // stays empty.
                if (db.GetActor(classmates[i]) is not { } actor) continue;
                var figure = CastFigure.Create(room.Transform, actor.Id, CastLook.FromActor(actor));
                figure.Transform.LocalPosition = new Vector3(0.45f + i * 0.7f, 0f, -0.4f - i * 0.6f);
                figure.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f);
            }
        }

        var canvas = scene.CreateObject("ExamUI").AddComponent<Canvas>();
        // Over the dialogue canvas (900), under the main flow's views (1000).
        canvas.SortOrder = 950;

        var bar = canvas.Add(UiTheme.Card("Score"));
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(820f, 110f), new Vector2(0.5f, 0.5f));
        var track = bar.Add(new Image("Track") { Color = UiTheme.SurfaceTint, CornerRadius = 22f, RaycastTarget = false });
        // The insets leave the track 110 - 58 - 18 = 34 units high, below the caption, which ends
        // at 10 + 44 = 54. Resizing the bar or the caption means adjusting these together.
        track.Stretch(30f, 58f, 30f, 18f);
        // Starts empty, matching ExamScore.Progress, which is 0 until a right answer has been
        // counted.
        var fill = track.Add(new Image("Fill") { Color = UiTheme.Success, GradientBottom = Color.FromHex("#4FB57E"), CornerRadius = 22f, RaycastTarget = false, FillAmount = 0f });
        fill.Stretch();
        var text = bar.Add(new NumberText("Text", "0") { Suffix = " right", FontSize = UiTheme.FontCaption, Color = UiTheme.Text });
        text.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(760f, 44f), new Vector2(0.5f, 0f));

        var panelObject = scene.CreateObject("ExamPanel");
        var panel = ExamPanel.Build(panelObject, canvas, dialogue);

        // The settings neither loop nor emit over time, so particles appear only when a burst is
        // asked for.
        var correct = canvas.Add(new UiParticleEmitter("CorrectParticles", Burst(UiTheme.Success, UiTheme.Accent, 11)) { Sprite = ParticleSprite.Star });
        correct.Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), new Vector2(0.5f));
        var field = correct.PullTo(bar, strength: 9000f, absorbRadius: 40f);
        // The pull towards the bar starts switched off, so a burst first spreads freely; the
        // manager receives the field along with the emitter it acts on.
        field.Enabled = false;
        var incorrect = canvas.Add(new UiParticleEmitter("IncorrectParticles", Burst(UiTheme.Danger, Color.FromHex("#8E6B7E"), 12)) { Sprite = ParticleSprite.SoftDot });
        incorrect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), new Vector2(0.5f));

        // The references are set in the initializer, before AddComponent sees the manager, so its
        // startup code can already rely on them.
        return scene.CreateObject("ExamLevelManager").AddComponent(new ExamLevelManager
        {
            heroine = heroine,
            storage = a.Storage,
            dialogueController = dialogue,
            dialogueIntegration = a.DialogueIntegration,
            hapticsManager = a.Haptics,
            panel = panel,
            progressFill = fill,
            progressBar = bar,
            progressText = text,
            correctParticles = correct,
            incorrectParticles = incorrect,
            forceField = field,
        }.WithGame(a));
    }

    // A one-shot spray that slows, hangs a moment and fades (a right answer's then flies into the bar).
    private static ParticleSettings Burst(Color a, Color b, int seed) => new()
    {
        Seed = seed,
        MaxParticles = 48,
        Looping = false,
        RateOverTime = 0f,
        StartLifetime = new FloatRange(0.9f, 1.4f),
        StartSpeed = new FloatRange(260f, 620f),
        StartSize = new FloatRange(22f, 44f),
        StartColor = new ColorRange(a, b),
        Drag = 2.5f,
        Space = SimulationSpace.World,
        ColorOverLifetime = ColorGradient.FadeOut(),
        Shape = { Kind = EmitShapeKind.Sphere, Radius = 20f, Planar = true },
    };
}
