/*
 * Builds in code the two animator controllers that play the weight-loss workout. Reading Heroine
 * or Trainer runs the matching builder on first use, which keys an idle loop, the one-shot moves
 * and a looping cheer, then hands them to Controller. The heroine's clips key separate bones,
 * while the trainer's key only the empty path. The link to play is by name:
 * WeightLevelHolder.ScheduleAnimations sets the strings from the sector and win lists as triggers,
 * so those strings must match the constants here.
 */
using static Quillfen.Game.Levels.Shared.HeroineMoves;
using System.Numerics;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Animation;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>
/// The workout's moves, as triggers the sector table names: on the heroine's bones (squats, curls with the
/// dumbbells, jumps, a tired droop, the win's cheer) and on the trainer's whole figure (claps, squats, jumps,
/// a shrug, a cheer). Built once and shared by every level.
/// </summary>
public static class WeightLossAnimations
{
    /// <summary>
    /// Each constant also names its clip, so one string ties table, trigger and clip together.
    /// Squat, Jump and Cheer are used by both figures, with a separate clip for each.
    /// </summary>
    public const string Squat = "Squat", Lift = "Lift", Jump = "Jump", Tired = "Tired", Cheer = "Cheer";
    public const string Clap = "Clap", Shrug = "Shrug";

    /// <summary>
    /// Same names as the clips BuildHeroine passes to Controller; a move added there belongs here
    /// too.
    /// </summary>
    public static readonly string[] HeroineTriggers = [Squat, Lift, Jump, Tired, Cheer];
    public static readonly string[] TrainerTriggers = [Clap, Squat, Jump, Shrug, Cheer];

    /// <summary>
    /// Lazy runs the builder at the first read of Value, and once only even if threads race. Later
    /// reads get the same controller object, so a change made to it reaches all its users.
    /// </summary>
    private static readonly Lazy<AnimatorController> HeroineController = new(BuildHeroine);
    private static readonly Lazy<AnimatorController> TrainerController = new(BuildTrainer);

    public static AnimatorController Heroine => HeroineController.Value;
    public static AnimatorController Trainer => TrainerController.Value;


    /// <summary>
    /// The pose the one-shot moves start and end on, so they join each other without a jump. It
    /// holds rotations only: a clip that moves the hips must bring them back to HipsRest itself.
    /// </summary>
    private static (string, Vector3)[] Rest() =>
    [
        (L, new(0f, 0f, Spread)), (R, new(0f, 0f, -Spread)), (LF, new(Elbow, 0f, 0f)), (RF, new(Elbow, 0f, 0f)),
        (LT, Vector3.Zero), (RT, Vector3.Zero), (LS, Vector3.Zero), (RS, Vector3.Zero), (HeroineSkeleton.Spine, Vector3.Zero),
    ];

    private static AnimatorController BuildHeroine()
    {
        // First and last keys are equal, so the loop wraps without a jerk. L and R take opposite
        // signs to mirror each other.
        var idle = AnimationClip.Create("Idle", 2.4f, WrapMode.Loop)
            .Poses(Interpolation.Smooth,
                (0f, [(HeroineSkeleton.Spine, Vector3.Zero), (L, new(0f, 0f, Spread)), (R, new(0f, 0f, -Spread))]),
                (1.2f, [(HeroineSkeleton.Spine, new(2f, 0f, 0f)), (L, new(0f, 0f, Spread + 3f)), (R, new(0f, 0f, -Spread - 3f))]),
                (2.4f, [(HeroineSkeleton.Spine, Vector3.Zero), (L, new(0f, 0f, Spread)), (R, new(0f, 0f, -Spread))]))
            .Build();
        // The hips are lowest at 0.45, the same moment as the deepest bend; retime both tracks
        // together.
        var squat = AnimationClip.Create(Squat, 1f)
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.45f, HipsRest - new Vector3(0f, 0.27f, 0.06f)), (1f, HipsRest))
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.45f, [(L, new(-80f, 0f, Spread)), (R, new(-80f, 0f, -Spread)), (LF, new(-10f, 0f, 0f)), (RF, new(-10f, 0f, 0f)),
                    (LT, new(-80f, 0f, 0f)), (RT, new(-80f, 0f, 0f)), (LS, new(105f, 0f, 0f)), (RS, new(105f, 0f, 0f)), (HeroineSkeleton.Spine, new(22f, 0f, 0f))]),
                (1f, Rest()))
            .Build();
        // The two sides take turns: LF peaks at 0.3, both are back at Elbow by 0.5, then RF peaks
        // at 0.8.
        var lift = AnimationClip.Create(Lift, 1f)
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.3f, [(LF, new(-125f, 0f, 0f)), (RF, new(Elbow, 0f, 0f))]),
                (0.5f, [(LF, new(Elbow, 0f, 0f)), (RF, new(Elbow, 0f, 0f))]),
                (0.8f, [(LF, new(Elbow, 0f, 0f)), (RF, new(-125f, 0f, 0f))]),
                (1f, Rest()))
            .Build();
        // The hips dip 0.08 at 0.15 before rising to 0.2 above rest at 0.4, when the pose peaks
        // too.
        var jump = AnimationClip.Create(Jump, 0.8f)
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.15f, HipsRest - new Vector3(0f, 0.08f, 0f)), (0.4f, HipsRest + new Vector3(0f, 0.2f, 0f)), (0.8f, HipsRest))
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.4f, [(L, new(0f, 0f, 150f)), (R, new(0f, 0f, -150f)), (LT, new(-20f, 0f, 0f)), (RT, new(-20f, 0f, 0f)), (LS, new(30f, 0f, 0f)), (RS, new(30f, 0f, 0f))]),
                (0.8f, Rest()))
            .Build();
        var tired = AnimationClip.Create(Tired, 1.1f)
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.5f, HipsRest - new Vector3(0f, 0.05f, 0f)), (1.1f, HipsRest))
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.5f, [(HeroineSkeleton.Spine, new(28f, 0f, 0f)), (L, new(-15f, 0f, Spread)), (R, new(-15f, 0f, -Spread))]),
                (1.1f, Rest()))
            .Build();
        // Starts with the arms already up instead of from Rest, as it loops on itself. The hips
        // bob twice per 1.2 loop while the pose sways once.
        var cheer = AnimationClip.Create(Cheer, 1.2f, WrapMode.Loop)
            .Poses(Interpolation.Smooth,
                (0f, [(L, new(0f, 0f, 150f)), (R, new(0f, 0f, -150f)), (LF, new(0f, 0f, 20f)), (RF, new(0f, 0f, -20f))]),
                (0.6f, [(L, new(0f, 0f, 170f)), (R, new(0f, 0f, -130f)), (LF, new(0f, 0f, -10f)), (RF, new(0f, 0f, 10f))]),
                (1.2f, [(L, new(0f, 0f, 150f)), (R, new(0f, 0f, -150f)), (LF, new(0f, 0f, 20f)), (RF, new(0f, 0f, -20f))]))
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.3f, HipsRest + new Vector3(0f, 0.06f, 0f)), (0.6f, HipsRest), (0.9f, HipsRest + new Vector3(0f, 0.06f, 0f)), (1.2f, HipsRest))
            .Build();
        return Controller("Heroine workout", idle, [squat, lift, jump, tired], cheer);
    }

    private static AnimatorController BuildTrainer()
    {
        var idle = AnimationClip.Create("Idle", 2f, WrapMode.Loop)
            .Scale("", Interpolation.Smooth, (0f, Vector3.One), (1f, new Vector3(1f, 1.01f, 1f)), (2f, Vector3.One)).Build();
        // Two squashes, at 0.2 and 0.6, with full size between them, so one trigger gives two
        // beats.
        var clap = AnimationClip.Create(Clap, 0.8f)
            .Scale("", Interpolation.Smooth, (0f, Vector3.One), (0.2f, new Vector3(1.06f, 0.96f, 1.06f)), (0.4f, Vector3.One), (0.6f, new Vector3(1.06f, 0.96f, 1.06f)), (0.8f, Vector3.One))
            .Build();
        var squat = AnimationClip.Create(Squat, 1f)
            .Scale("", Interpolation.Smooth, (0f, Vector3.One), (0.45f, new Vector3(1.08f, 0.8f, 1.08f)), (1f, Vector3.One)).Build();
        // The squash at 0.12 comes early in the rise; the tallest stretch, 1.05, meets the top of
        // the jump at 0.4.
        var jump = AnimationClip.Create(Jump, 0.8f)
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.4f, new Vector3(0f, 0.22f, 0f)), (0.8f, Vector3.Zero))
            .Scale("", Interpolation.Smooth, (0f, Vector3.One), (0.12f, new Vector3(1.06f, 0.92f, 1.06f)), (0.4f, new Vector3(0.96f, 1.05f, 0.96f)), (0.8f, Vector3.One))
            .Build();
        var shrug = AnimationClip.Create(Shrug, 0.9f)
            .Rotation("", Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, 6f)), (0.6f, new Vector3(0f, 0f, -6f)), (0.9f, Vector3.Zero)).Build();
        var cheer = AnimationClip.Create(Cheer, 0.9f, WrapMode.Loop)
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.45f, new Vector3(0f, 0.18f, 0f)), (0.9f, Vector3.Zero)).Build();
        // The cheer goes in apart from the list because it loops, while the listed moves play
        // through once.
        return Controller("Trainer workout", idle, [clap, squat, jump, shrug], cheer);
    }

    // Each move from anywhere on its trigger and back to the idle loop when done; the cheer stays.
}
