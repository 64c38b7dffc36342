/*
 * Builds the two animator controllers of the dance level, one posing the heroine's bones and one
 * moving her partner as a whole. DanceLevelManager turns each scored move into a trigger name
 * through TriggerFor and sets that same trigger on both animators, so both controllers have to
 * offer the same set of moves. Clips are lists of keys, each a time in seconds with a position or
 * a rotation in degrees. A controller is built when first read and the same instance is returned
 * from then on.
 */
using static Quillfen.Game.Levels.Shared.HeroineMoves;
using System.Numerics;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Animation;

namespace Quillfen.Game.Levels.Dance;

/// <summary>
/// The dance's moves as animator triggers, a few key poses each, blended: on the heroine's bones (a stumble, a
/// sway, a twirl with her arms up, the win's cheer) and on her partner's whole figure (a wobble, a bob, a spin, a
/// jump). Each move plays from anywhere on its trigger and goes back to the idle groove; the win stays. Built
/// once and shared.
/// </summary>
public static class DanceAnimations
{
    /// <summary>
    /// Each name serves both as the clip's name and as the trigger TriggerFor returns, so clips
    /// should keep using these constants. TriggerFor sends any state other than the three scored
    /// moves to Win.
    /// </summary>
    public const string Stumble = "Stumble", Sway = "Sway", Twirl = "Twirl", Win = "Win";

    /// <summary>The trigger for each move, by its number.</summary>
    public static string TriggerFor(DanceStates state) => state switch
    {
        DanceStates.FailedDanceMove => Stumble,
        DanceStates.AcceptableDanceMove => Sway,
        DanceStates.PerfectDanceMove => Twirl,
        _ => Win,
    };

    /// <summary>
    /// Lazy runs the builder on the first read of Value. The result is one shared object, so a
    /// change made to it through one animator's reference reaches every other user.
    /// </summary>
    private static readonly Lazy<AnimatorController> HeroineController = new(BuildHeroine);
    private static readonly Lazy<AnimatorController> PartnerController = new(BuildPartner);
    public static AnimatorController Heroine => HeroineController.Value;
    public static AnimatorController Partner => PartnerController.Value;


    /// <summary>
    /// The neutral pose that opens and closes the heroine's stumble, sway and twirl, so each starts
    /// and ends in the same stance. It holds rotations only; the height of the hips comes from the
    /// separate Position tracks based on HipsRest.
    /// </summary>
    private static (string, Vector3)[] Rest() =>
    [
        (L, new(0f, 0f, Spread)), (R, new(0f, 0f, -Spread)), (LF, new(Elbow, 0f, 0f)), (RF, new(Elbow, 0f, 0f)),
        (LT, Vector3.Zero), (RT, Vector3.Zero), (HeroineSkeleton.Spine, Vector3.Zero), (HeroineSkeleton.Hips, Vector3.Zero),
    ];

    private static AnimatorController BuildHeroine()
    {
        // The keys at 0 and 1 s are identical, so the loop closes without a jump; in between the
        // hips dip by 0.03 and the spine rocks from 3 to -3 degrees.
        var idle = AnimationClip.Create("Idle", 1f, WrapMode.Loop)
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.5f, HipsRest - new Vector3(0f, 0.03f, 0f)), (1f, HipsRest))
            .Poses(Interpolation.Smooth,
                (0f, [(HeroineSkeleton.Spine, new(0f, 0f, 3f)), (L, new(-20f, 0f, Spread + 10f)), (R, new(-20f, 0f, -Spread - 10f))]),
                (0.5f, [(HeroineSkeleton.Spine, new(0f, 0f, -3f)), (L, new(-30f, 0f, Spread + 14f)), (R, new(-30f, 0f, -Spread - 14f))]),
                (1f, [(HeroineSkeleton.Spine, new(0f, 0f, 3f)), (L, new(-20f, 0f, Spread + 10f)), (R, new(-20f, 0f, -Spread - 10f))]))
            .Build();
        // The stumble is deepest at 0.35 s and takes the remaining 0.55 s to recover. Its length
        // matches the partner's, as do those of sway and twirl, so both dancers finish a move
        // together; change them in pairs.
        var stumble = AnimationClip.Create(Stumble, 0.9f)
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.35f, HipsRest - new Vector3(0.04f, 0.08f, 0f)), (0.9f, HipsRest))
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.35f, [(HeroineSkeleton.Spine, new(18f, 0f, 14f)), (L, new(-40f, 0f, 70f)), (R, new(-10f, 0f, -30f)), (LT, new(-25f, 0f, 0f))]),
                (0.9f, Rest()))
            .Build();
        var sway = AnimationClip.Create(Sway, 1f)
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.3f, [(HeroineSkeleton.Spine, new(0f, 0f, 12f)), (L, new(0f, 0f, 100f)), (R, new(0f, 0f, -40f)), (RT, new(0f, 0f, -10f))]),
                (0.7f, [(HeroineSkeleton.Spine, new(0f, 0f, -12f)), (L, new(0f, 0f, 40f)), (R, new(0f, 0f, -100f)), (LT, new(0f, 0f, 10f))]),
                (1f, Rest()))
            .Build();
        // The hips turn in steps of 120 degrees, each under half a turn, so even a shortest-path
        // blend keeps going the same way. The 360 at 0.9 s is the same facing as the 0 in the
        // closing Rest().
        var twirl = AnimationClip.Create(Twirl, 1.2f)
            .Poses(Interpolation.Smooth,
                (0f, Rest()),
                (0.25f, [(HeroineSkeleton.Hips, new(0f, 120f, 0f)), (L, new(0f, 0f, 160f)), (R, new(0f, 0f, -160f)), (LF, new(0f, 0f, 10f)), (RF, new(0f, 0f, -10f))]),
                (0.6f, [(HeroineSkeleton.Hips, new(0f, 240f, 0f)), (L, new(0f, 0f, 165f)), (R, new(0f, 0f, -165f))]),
                (0.9f, [(HeroineSkeleton.Hips, new(0f, 360f, 0f)), (L, new(0f, 0f, 150f)), (R, new(0f, 0f, -150f))]),
                (1.2f, Rest()))
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.6f, HipsRest + new Vector3(0f, 0.06f, 0f)), (1.2f, HipsRest))
            .Build();
        // Loops with matching first and last keys and has no Rest(), because the win doesn't
        // return to the groove. The hips hop twice, at 0.25 and 0.75 s, for each swing of the
        // arms.
        var win = AnimationClip.Create(Win, 1f, WrapMode.Loop)
            .Poses(Interpolation.Smooth,
                (0f, [(L, new(0f, 0f, 150f)), (R, new(0f, 0f, -150f))]),
                (0.5f, [(L, new(0f, 0f, 170f)), (R, new(0f, 0f, -130f))]),
                (1f, [(L, new(0f, 0f, 150f)), (R, new(0f, 0f, -150f))]))
            .Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, HipsRest), (0.25f, HipsRest + new Vector3(0f, 0.08f, 0f)), (0.5f, HipsRest), (0.75f, HipsRest + new Vector3(0f, 0.08f, 0f)), (1f, HipsRest))
            .Build();
        // The win is passed apart from the three moves because it is the one that stays instead of
        // going back to idle.
        return Controller("Heroine dance", idle, [stumble, sway, twirl], win);
    }

    /// <summary>
    /// The empty path addresses the animated figure itself rather than a bone, so positions here
    /// are keyed around zero instead of HipsRest. The rotation keys of idle and stumble hold a yaw
    /// of -20 degrees, the partner's normal facing.
    /// </summary>
    private static AnimatorController BuildPartner()
    {
        var idle = AnimationClip.Create("Idle", 1f, WrapMode.Loop)
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.5f, new Vector3(0f, 0.03f, 0f)), (1f, Vector3.Zero))
            .Rotation("", Interpolation.Smooth, (0f, new Vector3(0f, -20f, 3f)), (0.5f, new Vector3(0f, -20f, -3f)), (1f, new Vector3(0f, -20f, 3f)))
            .Build();
        // The tilt goes 10, then -8, then 0 degrees, a wobble that dies down while the facing
        // stays put.
        var stumble = AnimationClip.Create(Stumble, 0.9f)
            .Rotation("", Interpolation.Smooth, (0f, new Vector3(0f, -20f, 0f)), (0.3f, new Vector3(0f, -20f, 10f)), (0.6f, new Vector3(0f, -20f, -8f)), (0.9f, new Vector3(0f, -20f, 0f)))
            .Build();
        var sway = AnimationClip.Create(Sway, 1f)
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-0.06f, 0.04f, 0f)), (0.7f, new Vector3(0.06f, 0.04f, 0f)), (1f, Vector3.Zero))
            .Build();
        // Linear keys give an even spin: 120 degrees every 0.4 s, or 300 degrees a second. It ends
        // at 340, which is -20 plus a full turn, so the partner faces as idle expects.
        var twirl = AnimationClip.Create(Twirl, 1.2f)
            .Rotation("", Interpolation.Linear, (0f, new Vector3(0f, -20f, 0f)), (0.4f, new Vector3(0f, 100f, 0f)), (0.8f, new Vector3(0f, 220f, 0f)), (1.2f, new Vector3(0f, 340f, 0f)))
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0.12f, 0f)), (1.2f, Vector3.Zero))
            .Build();
        // One jump lasts 0.8 s. With the default finaleDelay of 0.8 the manager waits 1.6 s after
        // the win trigger, enough for two jumps before the level moves on.
        var win = AnimationClip.Create(Win, 0.8f, WrapMode.Loop)
            .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.4f, new Vector3(0f, 0.2f, 0f)), (0.8f, Vector3.Zero))
            .Build();
        return Controller("Partner dance", idle, [stumble, sway, twirl], win);
    }
}
