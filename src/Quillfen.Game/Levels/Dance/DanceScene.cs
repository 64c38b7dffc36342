/*
 * Builds the dance scene in one pass: the room and dancers first, then the widgets, then the
 * manager, which takes references to objects made before it. Create returns that manager, while
 * Build does the same work and drops the result. One view model instance goes to both the reward
 * feedback and the manager, so a pay set on it is raised on the object the feedback was built
 * with. The code only assembles and connects; it neither starts a conversation nor reads a tap.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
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

namespace Quillfen.Game.Levels.Dance;

/// <summary>
/// Builds the "Dance" scene: the launch party's floor under a disco ball, the heroine and her partner, the arch
/// with its arrow and the points bar over the lower half, the move caption, the effects, the reward feedback and
/// the manager.
/// </summary>
public static class DanceScene
{
    /// <summary>
    /// Must equal the string DanceLevelSO.GetSceneName returns, which is written out separately
    /// there, so change both together.
    /// </summary>
    public const string SceneName = "Dance";

    public static void Build(Scene scene, GameAssets a) => Create(scene, a);

    public static DanceLevelManager Create(Scene scene, GameAssets a)
    {
        var host = scene.Host;
        var dialogue = host.Services.Get<DialogueSystem>();

        // The camera's position and target come from the narrative scene, so moving them there
        // reframes the dance too.
        LevelCamera.Create(scene, NarrativeScene.CameraPosition, NarrativeScene.CameraTarget, 40f, Color.FromHex("#2A1B47"), Color.FromHex("#120B22"));

        var room = scene.CreateObject("PartyFloor");
        NarrativeRoom.Build(room.Transform, "gallery");
        // Unlike the dancers, the ball is not a child of the room, so moving the room would leave
        // it behind.
        var ball = scene.CreateObject("DiscoBall");
        ball.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.6f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = MeshFactory.Sphere(0.22f, 24, 16);
        ballRenderer.Material = new Material(Color.FromHex("#D8DCE8")) { Gloss = 0.9f };

        var heroine = HeroineRig.Create(scene, room.Transform, a.ClothesGroupConfig, a.Storage);
        heroine.Root.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0.3f);
        // The angle is in radians, about 20 degrees, and turns her local +Z towards +X, the side
        // where the partner stands.
        heroine.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        var heroineAnimator = heroine.Root.AddComponent(new Animator { Controller = DanceAnimations.Heroine });

        Animator? partnerAnimator = null;
        // The partner is optional: with no database or no such actor, the animator stays null and
        // the scene is still built with the heroine alone.
        if (dialogue.Database?.GetActor("Felix") is { } felix)
        {
            var spot = scene.CreateObject("PartnerSpot", room.Transform);
            spot.Transform.LocalPosition = new Vector3(0.55f, 0f, 0.2f);
            var figure = CastFigure.Create(spot.Transform, felix.Id, CastLook.FromActor(felix));
            partnerAnimator = figure.GameObject.AddComponent(new Animator { Controller = DanceAnimations.Partner });
        }

        var canvas = scene.CreateObject("DanceUI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var root = canvas.Root;
        var hud = canvas.Add(new Widget("DanceHud"));
        hud.Stretch();
        var archWidget = hud.Add(new ShapesWidget("Arch"));
        // The hint, arch and caption share the y = 1 edge: the hint spans 200 to 290 from it and
        // the arch 300 to 760, leaving a gap of 10. Resizing one means checking its neighbours.
        archWidget.Place(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(900f, 460f), new Vector2(0.5f, 1f));

        var bar = hud.Add(UiTheme.Card("Points"));
        bar.Place(new Vector2(0.5f, 0f), new Vector2(-60f, 330f), new Vector2(760f, 110f), new Vector2(0.5f, 0.5f));
        var track = bar.Add(new Image("Track") { Color = UiTheme.SurfaceTint, CornerRadius = 22f, RaycastTarget = false });
        // Of the card's 110 height, the insets of 58 and 18 leave 34 for the track; the larger one
        // makes room for the points text, which spans 10 to 54.
        track.Stretch(30f, 58f, 30f, 18f);
        var fill = track.Add(new Image("Fill") { Color = UiTheme.Primary, GradientBottom = UiTheme.PrimaryDeep, CornerRadius = 22f, RaycastTarget = false, FillAmount = 0f });
        fill.Stretch();
        var points = bar.Add(new NumberText("CurrentPoints", "0") { Prefix = "Dance points ", FontSize = UiTheme.FontCaption, Color = UiTheme.Text });
        points.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(760f, 44f), new Vector2(0.5f, 0f));

        var hint = hud.Add(new Label("Hint", "Tap (or press Space) when the arrow is on green!") { FontSize = UiTheme.FontBody, Color = UiTheme.TextOnColor, WordWrap = true });
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(900f, 90f), new Vector2(0.5f, 1f));
        var move = hud.Add(new Label("MoveText", "") { FontSize = UiTheme.FontHeadline, Color = UiTheme.Success });
        move.Place(new Vector2(0.5f, 1f), new Vector2(0f, -800f), new Vector2(900f, 120f), new Vector2(0.5f, 0.5f));
        // Hidden with empty text at the start, since no move has been made yet.
        move.Visible = false;

        // The three effects differ only in colours, sprite and seed. Looping is off and the rate
        // over time is zero, so an emitter gives no steady stream and needs a burst to be
        // requested; at most 60 particles live at once.
        UiParticleEmitter Effect(string name, Color c1, Color c2, ParticleSprite sprite, int seed)
        {
            var e = hud.Add(new UiParticleEmitter(name, new ParticleSettings
            {
                Seed = seed, MaxParticles = 60, Looping = false, RateOverTime = 0f,
                StartLifetime = new FloatRange(0.8f, 1.3f), StartSpeed = new FloatRange(300f, 700f), StartSize = new FloatRange(22f, 46f),
                StartColor = new ColorRange(c1, c2), Drag = 2.2f, Gravity = new Vector3(0f, 400f, 0f),
                ColorOverLifetime = ColorGradient.FadeOut(),
                Shape = { Kind = EmitShapeKind.Sphere, Radius = 30f, Planar = true },
            }) { Sprite = sprite });
            // Uses the caption's anchor, offset and centred pivot, so a burst stays centred on the
            // move text; shift both together.
            e.Place(new Vector2(0.5f, 1f), new Vector2(0f, -800f), new Vector2(10f, 10f), new Vector2(0.5f));
            return e;
        }
        var perfect = Effect("PerfectParticles", UiTheme.Accent, UiTheme.Success, ParticleSprite.Star, 21);
        var acceptable = Effect("AcceptableParticles", UiTheme.Accent, Color.White, ParticleSprite.Sparkle, 22);
        var failed = Effect("FailedParticles", Color.FromHex("#8E6B7E"), UiTheme.Danger, ParticleSprite.SoftDot, 23);

        var viewModel = new DanceViewModelSO();
        var input = scene.CreateObject("InputController").AddComponent(new InputController());
        // Attached to the canvas root rather than the HUD widget, so the feedback is not among the
        // HUD's children.
        RewardFeedback.Build(scene.CreateObject("RewardFeedback"), root, viewModel, new Vector2(540f, 900f), new Vector2(-30f, 200f), DiamondVariant.Sprites);

        // The initializer and WithGame both run while the argument is evaluated, so the manager
        // already holds its references when AddComponent receives it. Setting them afterwards
        // would expose any code that runs on attachment to missing ones.
        return scene.CreateObject("DanceLevelManager").AddComponent(new DanceLevelManager
        {
            heroine = heroine,
            dialogueController = dialogue,
            dialogueIntegration = a.DialogueIntegration,
            storage = a.Storage,
            inAppPurchasesManagerSO = a.InAppPurchasesManager,
            hapticsManager = a.Haptics,
            inputController = input,
            viewModel = viewModel,
            arch = archWidget,
            danceHud = hud,
            progressFill = fill,
            currentPointsText = points,
            hintText = hint,
            moveText = move,
            perfectParticles = perfect,
            acceptableParticles = acceptable,
            failedParticles = failed,
            heroineAnimator = heroineAnimator,
            partnerAnimator = partnerAnimator,
            discoBall = ballRenderer,
        }.WithGame(a));
    }
}
