/*
 * Assembles the defects level in code: Build sets the camera, the UI and the heroine, then adds a
 * DefectsLevelManager wired to all of them. The level's own content waits, since the manager gets
 * a delegate that calls BuildHolder with a parent and a level when it is invoked. BuildHolder puts
 * the treatment components on the heroine's face object and gathers them, with two particle
 * systems, in a DefectsLevelHolder. The two settings methods describe those systems, which emit by
 * burst alone.
 */
using Quillfen.Game.Levels.Shared.FaceMarks;
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Defects;

/// <summary>
/// Builds the "Defects" scene: a close-up of the heroine in the mirror chair filling the top of the screen, a card
/// below with how many spots are left and the hint, and the manager that paints and treats her blemishes.
/// </summary>
public static class DefectsScene
{
    /// <summary>
    /// DefectsLevelSO.GetSceneName returns the same text from its own literal, so renaming one does
    /// not rename the other.
    /// </summary>
    public const string SceneName = "Defects";
    public static readonly Vector3 CameraPosition = new(0f, 1.5f, 1.3f);
    /// <summary>
    /// The target lies 1.3 in front of the camera and 0.14 lower, so the view tilts down by about 6
    /// degrees.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0f, 1.36f, 0f);

    public static void Build(Scene scene, GameAssets a)
    {
        Shared.LevelCamera.Create(scene, CameraPosition, CameraTarget, 34f, Color.FromHex("#FDE7F0"), Color.FromHex("#E9C9E8"));

        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var card = canvas.Add(UiTheme.Card("DefectsCard"));
        // The card is for reading only, so it stays out of UI hit testing and does not take taps
        // meant for the face.
        card.RaycastTarget = false;
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(940f, 300f), new Vector2(0.5f, 1f));
        var title = card.Add(UiTheme.Title("DefectsTitle", "Skin-care test panel"));
        // The three rows share the card's 300 units without overlapping: title 26 to 106, counter
        // 120 to 190, hint 200 to 270. Changing one offset or height means checking its
        // neighbours.
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(880f, 80f), new Vector2(0.5f, 0f));
        var left = card.Add(new NumberText("DefectsLeft") { Prefix = "Spots left: ", FontSize = 52f, Color = UiTheme.PrimaryDeep });
        left.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(880f, 70f), new Vector2(0.5f, 0f));
        var hint = card.Add(new Label("DefectsHint", "Tap each spot on her face to treat it.") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true });
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(880f, 70f), new Vector2(0.5f, 0f));
        // Hint and completed card are built hidden and handed to the manager, which holds the
        // references needed to reveal them.
        hint.Visible = false;
        var done = canvas.Add(UiTheme.Card("DefectsCompleted"));
        done.RaycastTarget = false;
        done.Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(600f, 140f), new Vector2(0.5f, 0f));
        done.Add(UiTheme.Title("DefectsCompletedTitle", "Flawless!")).Stretch();
        done.Visible = false;

        var heroine = HeroineRig.Create(scene, a);
        // A new view model for each build, so no state carries over from an earlier visit. Its
        // sendEvent is left unset here, and until it is assigned SetState raises StateChanged but
        // sends no UI-flow event.
        var viewModel = new DefectsViewModelSO();
        var dialogue = scene.Host.Services.TryGet<DialogueSystem>();
        // The heroine must exist before this point: the manager keeps her, and the levelPrefab
        // delegate captures the same instance, so the holder treats the face that is on screen.
        scene.CreateObject("DefectsLevelManager").AddComponent(new DefectsLevelManager
        {
            viewModel = viewModel, hapticsManager = a.Haptics, dialogueController = dialogue,
            heroine = heroine, tutorialMessage = hint, leftText = left, completedCard = done,
            levelPrefab = (parent, level) => BuildHolder(parent, level, heroine),
        }.WithGame(a));
    }

    /// <summary>The holder on her: the compositor on her face, a touch area per blemish, the sparkles.</summary>
    public static DefectsLevelHolder BuildHolder(Transform parent, DefectsLevelSO level, HeroineRig heroine)
    {
        var scene = parent.GameObject.Scene;
        var face = heroine.Body.Face;
        // Controller and pickable go on the face's own object rather than under the holder, so
        // destroying the holder's object alone would not remove them.
        var controller = face.GameObject.AddComponent(new DefectsController { faceRenderer = face });
        var pickable = face.GameObject.AddComponent(new Pickable());
        var sparkle = scene.CreateObject("DefectSparkle").AddComponent(new ParticleSystem(SparkleSettings()) { PlayOnAwake = false, Sprite = ParticleSprite.Sparkle, Additive = true });
        var celebrate = scene.CreateObject("DefectsCompleted");
        celebrate.Transform.LocalPosition = new Vector3(0f, 1.75f, 0.1f);
        var confetti = celebrate.AddComponent(new ParticleSystem(ConfettiSettings()) { PlayOnAwake = false, Sprite = ParticleSprite.Star });

        var go = scene.CreateObject("DefectsLevelHolder", parent);
        var holder = go.AddComponent(new DefectsLevelHolder
        {
            characterAppearance = heroine, defectsController = controller, facePickable = pickable,
            touchParticles = sparkle, completedParticles = confetti,
        });
        // One collider per list entry, in the level's drawing order. They all share the single
        // sparkle system, and an empty list leaves the holder with no colliders.
        foreach (var d in level.defects) holder.defectColliders.Add(new DefectCollider { faceDefect = d, touchParticles = sparkle });
        return holder;
    }

    private static ParticleSettings SparkleSettings()
    {
        // With a rate of 0 the burst is the only source. Two overlapping bursts of 14 make 28
        // particles, which still fits the limit of 30; raise MaxParticles along with the burst
        // size.
        var s = new ParticleSettings
        {
            MaxParticles = 30, Looping = false, Duration = 0.3f, RateOverTime = 0f,
            StartLifetime = new FloatRange(0.35f, 0.6f), StartSpeed = new FloatRange(0.05f, 0.18f), StartSize = new FloatRange(0.012f, 0.024f),
            StartColor = new ColorRange(Color.White, Color.FromHex("#FFE3F0")), Drag = 2f, Space = SimulationSpace.World, Seed = 3,
        };
        s.Bursts.Add(new ParticleBurst(0f, 14));
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = 0.006f;
        return s;
    }

    private static ParticleSettings ConfettiSettings()
    {
        // One burst of 60 fits under the limit of 80. Unlike the sparkle it has gravity and lives
        // up to 1.8 seconds, so the pieces drift down well after the 0.4 second duration.
        var s = new ParticleSettings
        {
            MaxParticles = 80, Looping = false, Duration = 0.4f, RateOverTime = 0f,
            StartLifetime = new FloatRange(1.2f, 1.8f), StartSpeed = new FloatRange(0.4f, 0.9f), StartSize = new FloatRange(0.015f, 0.03f),
            StartColor = new ColorRange(UiTheme.Accent, UiTheme.Primary), Gravity = new Vector3(0f, -0.7f, 0f), Space = SimulationSpace.World, Seed = 9,
        };
        s.Bursts.Add(new ParticleBurst(0f, 60));
        s.Shape.Kind = EmitShapeKind.Cone;
        s.Shape.Angle = 50f;
        return s;
    }
}
