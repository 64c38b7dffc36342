/*
 * Stages the heroine's side of dressing: which framing is live, how she reacts and which effect
 * plays. CameraMover keeps one framing raised above the rest and announces its particle place;
 * AppearanceParticleController listens and moves there, so a burst lands where the camera is
 * looking. CharacterAppearanceAnimator sets named triggers on an Animator, whose states and
 * transitions are built here once and shared. The mover and the particle controller are tied by an
 * event, while the animator side stands alone, so a caller asks for a reaction and its effect
 * separately.
 */
using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>A framing of the dressing camera and where the put-on effects appear while it is live.</summary>
public readonly record struct DressingCamera(VirtualCamera? VirtualCamera, Transform? ParticlePlace);

/// <summary>
/// Frames the heroine for the category being chosen: head for hair, face for make-up and necklaces, body for tops
/// and dresses, legs for trousers, feet for shoes, and the whole look once it is complete. The live framing has
/// its priority raised by one; the camera brain blends to it.
/// </summary>
public sealed class CameraMover : Component
{
    /// <summary>
    /// Set once by the scene builder. A framing left at its default has neither camera nor place,
    /// and MakeCurrent then skips the missing part.
    /// </summary>
    public DressingCamera startCamera, completedCamera, faceCamera, headCamera, bodyCamera, pantsCamera, shoesCamera;
    /// <summary>
    /// Null means that no framing has been made live yet. MakeCurrent has to be the one to change
    /// it, since the next switch lowers the priority of whatever is stored here.
    /// </summary>
    public DressingCamera? currentCamera;

    /// <summary>Where the effects should appear now (the live framing's particle place).</summary>
    public event Action<Vector3> OnPositionParticlesSet = static _ => { };

    /// <summary>
    /// Leaves the framing alone if a category was focused before the first frame; otherwise that
    /// choice would be replaced by the opening view.
    /// </summary>
    protected override void Start()
    {
        if (currentCamera == null) MakeCurrent(startCamera);
    }

    public void SetCameraFocus(ClothesCategory category)
    {
        // Asked before the first frame (the wardrobe opening with the scene): start from the opening framing.
        if (currentCamera == null) MakeCurrent(startCamera);
        // Tops and dresses share a framing, as do make-up and necklaces, so moving between those
        // tabs does not move the camera. A category without a case keeps the live framing.
        switch (category)
        {
            case ClothesCategory.DEFAULT or ClothesCategory.HAIR: MakeCurrent(headCamera); break;
            case ClothesCategory.MAKEUP or ClothesCategory.NECKLACE: MakeCurrent(faceCamera); break;
            case ClothesCategory.BODY or ClothesCategory.DRESS: MakeCurrent(bodyCamera); break;
            case ClothesCategory.PANTS: MakeCurrent(pantsCamera); break;
            case ClothesCategory.SHOES: MakeCurrent(shoesCamera); break;
            // A full-body look is framed by whatever framing is live.
        }
    }

    /// <summary>
    /// Works even when no category was ever focused: the start framing is raised to 11 and lowered
    /// to 10 again as the completed one takes over.
    /// </summary>
    public void SetCameraToCompletedPosition()
    {
        if (currentCamera == null) MakeCurrent(startCamera);
        MakeCurrent(completedCamera);
    }

    /// <summary>
    /// Keeps at most one framing raised. Going from head to body takes head from 11 back to 10 and
    /// body from 10 to 11; a raise without the matching drop would pile up until an old framing won
    /// for good.
    /// </summary>
    private void MakeCurrent(DressingCamera camera)
    {
        // Choosing the live framing again changes nothing and does not repeat the event. The
        // virtual cameras are what is compared, so two framings that both lack one count as the
        // same.
        if (currentCamera is { } old && old.VirtualCamera == camera.VirtualCamera) return;
        if (currentCamera is { VirtualCamera: { } previous }) previous.Priority -= 1;
        // Stored before the event goes out, so a listener that reads currentCamera sees the new
        // framing.
        currentCamera = camera;
        if (camera.VirtualCamera != null) camera.VirtualCamera.Priority += 1;
        // Sends the place's world position as it is now. Listeners get a value rather than the
        // transform, so a place moved later is not followed until the next switch.
        if (camera.ParticlePlace != null) OnPositionParticlesSet(camera.ParticlePlace.Position);
    }
}

/// <summary>The heroine's reactions: she admires a put-on, twirls for a premium one, claps when the look is done.</summary>
public sealed class CharacterAppearanceAnimator : Component
{
    /// <summary>
    /// These names are both the parameters declared in BuildController and the triggers set below;
    /// using the constants on both sides keeps them matched.
    /// </summary>
    public const string OnOutfit = "OnOutfit", OnOutfitFace = "OnOutfitFace", OnPremiumOutfit = "OnPremiumOutfit",
        OnPremiumOutfitFace = "OnPremiumOutfitFace", OutfitCompleted = "OutfitCompleted", ForceIdle = "ForceIdle";

    /// <summary>
    /// While this is null the reactions are quietly skipped.
    /// </summary>
    public Animator? animator;

    /// <summary>
    /// animateFace picks the variant that moves just her head, for items seen in the close face
    /// framing.
    /// </summary>
    public void AnimateSimplePurchased(bool animateFace) => animator?.SetTrigger(animateFace ? OnOutfitFace : OnOutfit);

    public void AnimatePremiumPurchased(bool animateFace) => animator?.SetTrigger(animateFace ? OnPremiumOutfitFace : OnPremiumOutfit);

    public void AnimateOutfitCompleted() => animator?.SetTrigger(OutfitCompleted);

    /// <summary>She stands still (shoes are being chosen, so her feet stay in frame) or moves freely again.</summary>
    public void SetIdle(bool force)
    {
        if (animator == null) return;
        if (force)
        {
            // A body reaction asked for but not yet begun is dropped; it could otherwise start
            // later, once she is released. The face triggers stay, because their transitions do
            // not test ForceIdle.
            animator.ResetTrigger(OnOutfit);
            animator.ResetTrigger(OnPremiumOutfit);
        }
        animator.SetBool(ForceIdle, force);
    }

    /// <summary>
    /// Built at first use and kept for later scenes, so a change made to it through one heroine
    /// would reach the others.
    /// </summary>
    private static AnimatorController? s_controller;

    /// <summary>The shared controller: idle breathing, two admiring looks, a twirl, a nod, and the clap.</summary>
    public static AnimatorController Controller => s_controller ??= BuildController();

    /// <summary>
    /// Declares the parameters, then the states, then the transitions that refer to both. To add a
    /// reaction, give it a trigger, a state, a way in and a place in the list that returns to idle.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("HeroineAppearance")
            .AddTrigger(OnOutfit).AddTrigger(OnOutfitFace).AddTrigger(OnPremiumOutfit).AddTrigger(OnPremiumOutfitFace)
            .AddTrigger(OutfitCompleted).AddBool(ForceIdle);
        // First and last keys are equal, so the three-second loop closes without a jump.
        var idle = c.AddState("Idle", AnimationClip.Create("Idle", 3f, WrapMode.Loop)
            .Rotation(HeroineSkeleton.Spine, Interpolation.Smooth, (0f, Vector3.Zero), (1.5f, new Vector3(1.5f, 0f, 1f)), (3f, Vector3.Zero))
            .Rotation(HeroineSkeleton.Head, Interpolation.Smooth, (0f, Vector3.Zero), (1.5f, new Vector3(-2f, 3f, 0f)), (3f, Vector3.Zero))
            .Build());
        // Hips positions are absolute, so the keys start from HipsHeight and add the small lift of
        // 0.025 to it; a bare offset would sink her to the floor.
        var admire = c.AddState("Admire", AnimationClip.Create("Admire", 1.1f)
            .Rotation(HeroineSkeleton.Spine, Interpolation.Smooth, (0f, Vector3.Zero), (0.35f, new Vector3(0f, 14f, -4f)), (0.75f, new Vector3(0f, -10f, 3f)), (1.1f, Vector3.Zero))
            .Rotation(HeroineSkeleton.Head, Interpolation.Smooth, (0f, Vector3.Zero), (0.35f, new Vector3(12f, -10f, 0f)), (0.75f, new Vector3(10f, 8f, 0f)), (1.1f, Vector3.Zero))
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)), (0.5f, new Vector3(0f, HeroineSkeleton.HipsHeight + 0.025f, 0f)), (1.1f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)))
            .Build());
        // Turns the head and nothing else, so her face stays inside the tight framing.
        var admireFace = c.AddState("AdmireFace", AnimationClip.Create("AdmireFace", 1f)
            .Rotation(HeroineSkeleton.Head, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-6f, 14f, 8f)), (0.65f, new Vector3(-4f, -12f, -6f)), (1f, Vector3.Zero))
            .Build());
        // Ends at 360 degrees, the same facing as 0, so the blend back to idle does not unwind the
        // turn she has just made.
        var twirl = c.AddState("Twirl", AnimationClip.Create("Twirl", 1.2f)
            .Rotation(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(0f, 180f, 0f)), (1.2f, new Vector3(0f, 360f, 0f)))
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)), (0.6f, new Vector3(0f, HeroineSkeleton.HipsHeight + 0.06f, 0f)), (1.2f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)))
            .Build());
        var nod = c.AddState("Nod", AnimationClip.Create("Nod", 0.9f)
            .Rotation(HeroineSkeleton.Head, Interpolation.Smooth, (0f, Vector3.Zero), (0.25f, new Vector3(14f, 0f, 0f)), (0.5f, new Vector3(-4f, 0f, 0f)), (0.9f, Vector3.Zero))
            .Build());
        // The upper arms rise by 0.3 and hold until 1.3 while the lower arms swing between 25 and
        // 10 degrees, reaching 10 at 0.5 and 0.9. Left and right mirror each other through the
        // sign of Z, so change both sides together.
        var clap = c.AddState("Clap", AnimationClip.Create("Clap", 1.6f)
            .Rotation(HeroineSkeleton.LeftUpperArm, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-60f, 0f, -20f)), (1.3f, new Vector3(-60f, 0f, -20f)), (1.6f, Vector3.Zero))
            .Rotation(HeroineSkeleton.RightUpperArm, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-60f, 0f, 20f)), (1.3f, new Vector3(-60f, 0f, 20f)), (1.6f, Vector3.Zero))
            .Rotation(HeroineSkeleton.LeftLowerArm, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-30f, 0f, -25f)), (0.5f, new Vector3(-30f, 0f, -10f)), (0.7f, new Vector3(-30f, 0f, -25f)), (0.9f, new Vector3(-30f, 0f, -10f)), (1.1f, new Vector3(-30f, 0f, -25f)), (1.6f, Vector3.Zero))
            .Rotation(HeroineSkeleton.RightLowerArm, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-30f, 0f, 25f)), (0.5f, new Vector3(-30f, 0f, 10f)), (0.7f, new Vector3(-30f, 0f, 25f)), (0.9f, new Vector3(-30f, 0f, 10f)), (1.1f, new Vector3(-30f, 0f, 25f)), (1.6f, Vector3.Zero))
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)), (0.4f, new Vector3(0f, HeroineSkeleton.HipsHeight + 0.04f, 0f)), (0.8f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)), (1.2f, new Vector3(0f, HeroineSkeleton.HipsHeight + 0.04f, 0f)), (1.6f, new Vector3(0f, HeroineSkeleton.HipsHeight, 0f)))
            .Build());
        // Every reaction starts from idle and returns to it, apart from the clap, which may start
        // anywhere.
        c.DefaultState = idle;
        // Shoes are chosen with her standing still: the reactions that move her feet wait.
        idle.AddTransition(admire, 0.2f).When(OnOutfit).WhenNot(ForceIdle);
        // The twirl turns her whole body, so it is held back by ForceIdle just like the admiring
        // look.
        idle.AddTransition(twirl, 0.2f).When(OnPremiumOutfit).WhenNot(ForceIdle);
        // The face reactions move only the head and therefore play even while she is made to stand
        // still.
        idle.AddTransition(admireFace, 0.2f).When(OnOutfitFace);
        idle.AddTransition(nod, 0.2f).When(OnPremiumOutfitFace);
        // Allowed from any state so that finishing the look interrupts a reaction in progress, and
        // not held back by ForceIdle.
        c.AddAnyStateTransition(clap, 0.25f).When(OutfitCompleted);
        // Without a way back she would stay in the reaction, and the four triggers that are tested
        // from idle could not start another one.
        foreach (var s in (ReadOnlySpan<AnimatorState>)[admire, admireFace, twirl, nod, clap]) s.AddTransition(idle, 0.3f).AfterExitTime(1f);
        return c;
    }
}

/// <summary>
/// The put-on sparkle, the premium burst (on the body or the face) and the celebration; it follows the live
/// framing's particle place. Playing an effect that is still playing starts it again from the beginning.
/// </summary>
public sealed class AppearanceParticleController : Component
{
    /// <summary>
    /// May be null; the effects then stay where the controller stands until MoveTo is called
    /// directly.
    /// </summary>
    public CameraMover? cameraMover;
    public ParticleSystem? simpleOutfitParticles, premiumOutfitParticles, facePremiumOutfitParticles, faceSimpleOutfitParticles, completedParticles;

    protected override void OnEnable()
    {
        // The subscription is given together with its removal, so the mover does not go on calling
        // a controller that is no longer active.
        if (cameraMover != null) this.Bind(() => cameraMover.OnPositionParticlesSet += MoveTo, () => cameraMover.OnPositionParticlesSet -= MoveTo);
    }

    /// <summary>
    /// Moves the parent, and the five effects follow as its children. Particles already in the air
    /// stay put because they are simulated in world space.
    /// </summary>
    public void MoveTo(Vector3 position) => Transform.Position = position;

    public void EmitPurchaseParticles(bool onFace) => Play(onFace ? faceSimpleOutfitParticles : simpleOutfitParticles);

    public void EmitPremiumParticles(bool onFace) => Play(onFace ? facePremiumOutfitParticles : premiumOutfitParticles);

    public void EmitOutfitCompleted() => Play(completedParticles);

    /// <summary>
    /// An effect that was not assigned is skipped.
    /// </summary>
    private static void Play(ParticleSystem? effect) => effect?.Restart();

    /// <summary>Makes the five effects as children of a new controller object.</summary>
    public static AppearanceParticleController Create(Scene scene, CameraMover? mover)
    {
        var go = scene.CreateObject("AppearanceParticles");
        // Makes one child effect that stays silent until asked; with PlayOnAwake on, all five
        // would go off as the scene opens.
        ParticleSystem Effect(string name, ParticleSettings settings, ParticleSprite sprite)
        {
            var child = scene.CreateObject(name, go.Transform);
            // Drawn over, not added: on her light room an added glow would wash out to white.
            return child.AddComponent(new ParticleSystem(settings) { PlayOnAwake = false, Sprite = sprite });
        }
        // Face versions use fewer, smaller and slower particles from a tighter sphere, to suit the
        // close framing: 18 within 0.12 against 28 within 0.35 for the sparkle. Each effect has
        // its own seed, 7 to 11, so they do not share a pattern.
        return go.AddComponent(new AppearanceParticleController
        {
            cameraMover = mover,
            simpleOutfitParticles = Effect("Sparkle", Burst(28, 0.35f, 0.55f, Color.FromHex("#FFD6EC"), Color.FromHex("#F47FAE"), 0.05f, 7), ParticleSprite.Sparkle),
            faceSimpleOutfitParticles = Effect("FaceSparkle", Burst(18, 0.12f, 0.25f, Color.FromHex("#FFE7F3"), Color.FromHex("#F9A6CB"), 0.025f, 8), ParticleSprite.Sparkle),
            premiumOutfitParticles = Effect("PremiumBurst", Burst(48, 0.45f, 0.9f, Color.FromHex("#FFF1B8"), Color.FromHex("#F4A940"), 0.06f, 9), ParticleSprite.Star),
            facePremiumOutfitParticles = Effect("FacePremiumBurst", Burst(30, 0.15f, 0.4f, Color.FromHex("#FFF1B8"), Color.FromHex("#C46BF0"), 0.03f, 10), ParticleSprite.Star),
            completedParticles = Effect("Celebration", Celebration(), ParticleSprite.Diamond),
        });
    }

    /// <summary>
    /// One puff at time zero. Speed and size are upper limits, with lower ones at 40 and 60
    /// percent: the sparkle's 0.55 and 0.05 give speeds from 0.22 to 0.55 and sizes from 0.03 to
    /// 0.05.
    /// </summary>
    private static ParticleSettings Burst(int count, float radius, float speed, Color a, Color b, float size, int seed)
    {
        // With no steady rate and a single burst, MaxParticles equal to count is exactly enough.
        // The longest lifetime, 1.1, ends within the duration of 1.2.
        var s = new ParticleSettings
        {
            MaxParticles = count, Duration = 1.2f, Looping = false, RateOverTime = 0f, Seed = seed,
            StartLifetime = new FloatRange(0.6f, 1.1f), StartSpeed = new FloatRange(speed * 0.4f, speed),
            StartSize = new FloatRange(size * 0.6f, size), StartColor = new ColorRange(a, b),
            AngularVelocity = new FloatRange(-90f, 90f), Gravity = new Vector3(0f, -0.25f, 0f), Drag = 1.2f,
            SizeOverLifetime = Engine.Effects.FloatCurve.PopInOut(), ColorOverLifetime = ColorGradient.FadeOut(), Space = SimulationSpace.World,
        };
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = radius;
        s.Bursts.Add(new ParticleBurst(0f, count));
        return s;
    }

    /// <summary>
    /// A longer effect than Burst: a steady stream with two bursts on top, falling faster under
    /// stronger gravity.
    /// </summary>
    private static ParticleSettings Celebration()
    {
        // The cap has to cover what is alive at once. By 1.2, when the first particles can die, 60
        // + 40 + 40 * 1.2 = 148 have appeared, 12 below the cap, so raising the rate or a burst
        // calls for a higher MaxParticles.
        var s = new ParticleSettings
        {
            MaxParticles = 160, Duration = 1.6f, Looping = false, RateOverTime = 40f, Seed = 11,
            StartLifetime = new FloatRange(1.2f, 2f), StartSpeed = new FloatRange(1.2f, 2.4f),
            StartSize = new FloatRange(0.04f, 0.08f), StartColor = new ColorRange(Color.FromHex("#FFC96B"), Color.FromHex("#A58BE8")),
            AngularVelocity = new FloatRange(-180f, 180f), Gravity = new Vector3(0f, -1.6f, 0f), Drag = 0.6f,
            SizeOverLifetime = Engine.Effects.FloatCurve.PopInOut(), ColorOverLifetime = ColorGradient.FadeOut(), Space = SimulationSpace.World,
        };
        s.Shape.Kind = EmitShapeKind.Cone;
        s.Shape.Angle = 40f;
        s.Shape.Radius = 0.3f;
        s.Bursts.Add(new ParticleBurst(0f, 60));
        // A second, smaller wave half a second in, while the first is still in the air, since no
        // particle lives less than 1.2.
        s.Bursts.Add(new ParticleBurst(0.5f, 40));
        return s;
    }
}
