/*
 * Defines the runner heroine's animation as a state machine whose clips are written as bone angles
 * in degrees. Build declares the parameters, adds the states, then links them: Start leads from
 * idle into the first walk, gait booleans step her up through the walks, and the fall, win and
 * lose triggers interrupt whatever is playing. The controller is built on first use and then kept.
 * Code that drives it has to use the names held here, since parameters and states are matched by
 * string.
 */
using System.Numerics;
using Quillfen.Engine.Animation;
using B = Quillfen.CharacterCustomization.Body.HeroineSkeleton;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// The heroine's moves on the runway, as key poses on her bones: an idle, one walk per gait (from a hunched
/// shuffle to a strut), the fall, and the win and lose poses. One controller for the run, shared by every run.
/// </summary>
public static class RunnerAnimation
{
    public const string StartTrigger = "Start", FallTrigger = "Fall", WinTrigger = "Win", LoseTrigger = "Lose";
    public const string IdleState = "Idle", FallState = "Fall", WinState = "Win", LoseState = "Lose";
    /// <summary>
    /// Length of the whole fall clip. Its last key lies at this time, so it has to stay above 0.85,
    /// the key before it.
    /// </summary>
    public const float FallSeconds = 1.2f;

    /// <summary>The gait booleans and walk states, in step order.</summary>
    public static readonly string[] Gaits = ["Unpopular", "Baseline", "Popular", "VeryPopular"];

    /// <summary>
    /// Filled by the first read of Controller and reused after that, so a change to the controller
    /// reaches every user of it.
    /// </summary>
    private static AnimatorController? s_controller;

    public static AnimatorController Controller => s_controller ??= Build();

    /// <summary>
    /// Parameters and states are added before the transitions that refer to them. Triggers stand
    /// for single events, the gait booleans for a level she has reached.
    /// </summary>
    private static AnimatorController Build()
    {
        var c = new AnimatorController("RunnerHeroine")
            .AddTrigger(StartTrigger).AddTrigger(FallTrigger).AddTrigger(WinTrigger).AddTrigger(LoseTrigger);
        foreach (var g in Gaits) c.AddBool(g);

        var idle = c.AddState(IdleState, Idle());
        var walks = new AnimatorState[Gaits.Length];
        // The index is both the gait's place in Gaits and the strength passed to Walk, so
        // reordering the names would also change which walk each one plays.
        for (var i = 0; i < Gaits.Length; i++) walks[i] = c.AddState(Gaits[i], Walk(i));
        var fall = c.AddState(FallState, Fall());
        var win = c.AddState(WinState, Win());
        var lose = c.AddState(LoseState, Lose());
        c.DefaultState = idle;

        idle.AddTransition(walks[0], 0.2f).When(StartTrigger);
        // Each gait step hands over to the next walk once its boolean is set; earlier booleans stay set.
        for (var i = 1; i < walks.Length; i++) walks[i - 1].AddTransition(walks[i], 0.35f).When(Gaits[i]);
        // The fall plays to its end and then returns to the lowest walk, not to the gait she had.
        // Since earlier booleans stay set, she climbs again by herself: with Baseline and Popular
        // set she passes through Unpopular and Baseline back to Popular.
        fall.AddTransition(walks[0], 0.25f).AfterExitTime(1f);
        // These three start from any state, so she can trip, win or lose in whichever gait she is.
        c.AddAnyStateTransition(fall, 0.12f).When(FallTrigger);
        c.AddAnyStateTransition(win, 0.3f).When(WinTrigger);
        c.AddAnyStateTransition(lose, 0.3f).When(LoseTrigger);
        return c;
    }

    /// <summary>
    /// Arms at rest as an angle in degrees: ArmSpread is in radians and the poses are not. The
    /// right arm mirrors it, and it has to be declared second because static fields are set in the
    /// order they are written.
    /// </summary>
    private static readonly Vector3 LeftArmRest = new(0f, 0f, B.ArmSpread * 180f / MathF.PI);
    private static readonly Vector3 RightArmRest = -LeftArmRest;

    private static AnimationClip Idle() => AnimationClip.Create(IdleState, 2f, WrapMode.Loop)
        .Poses(Interpolation.Smooth,
            (0f, [(B.Chest, new(0f, 0f, 0f)), (B.Head, new(0f, 0f, 0f))]),
            (1f, [(B.Chest, new(-2f, 0f, 0f)), (B.Head, new(2f, 4f, 0f))]),
            (2f, [(B.Chest, new(0f, 0f, 0f)), (B.Head, new(0f, 0f, 0f))]))
        .Build();

    // Gait 0 is small steps with her head down; each step up lengthens the stride and the arm swing, lifts her
    // chin and adds a sway of the hips.
    private static AnimationClip Walk(int gait)
    {
        // Gait 0 gives stride 20, arm 8, head 14, chest 6 and no sway; gait 3 gives 38, 29, -7, -9
        // and 4.5. Head and chest change sign on the way, which turns the stoop into a raised
        // chin.
        var stride = 20f + 6f * gait;
        var arm = 8f + 7f * gait;
        var head = 14f - 7f * gait;
        var chest = 6f - 5f * gait;
        var sway = 1.5f * gait;
        // Seconds for two steps, the same in each gait. In Pose, s runs from 1 to -1: the legs
        // swing in opposition, each arm goes against the leg on its side, and MathF.Max bends only
        // one knee at a time.
        var length = 0.74f;
        (string, Vector3)[] Pose(float s) =>
        [
            (B.LeftUpperLeg, new(-stride * s, 0f, 0f)), (B.RightUpperLeg, new(stride * s, 0f, 0f)),
            (B.LeftLowerLeg, new(stride * 0.6f * MathF.Max(0f, s), 0f, 0f)), (B.RightLowerLeg, new(stride * 0.6f * MathF.Max(0f, -s), 0f, 0f)),
            (B.LeftUpperArm, LeftArmRest + new Vector3(arm * s, 0f, 0f)), (B.RightUpperArm, RightArmRest + new Vector3(-arm * s, 0f, 0f)),
            (B.Hips, new(0f, 4f * s * gait / 3f, sway * s)), (B.Chest, new(chest, -3f * s * gait / 3f, 0f)), (B.Neck, new(head, 0f, 0f)),
        ];
        // The first and last pose are equal, so the loop has no jump, and the middle one is its
        // mirror image. The hips rise by 0.025 at a quarter and three quarters, when the legs pass
        // each other, so she bobs once per step.
        return AnimationClip.Create(Gaits[gait], length, WrapMode.Loop)
            .Poses(Interpolation.Smooth, (0f, Pose(1f)), (length * 0.5f, Pose(-1f)), (length, Pose(1f)))
            .Position(B.Hips, Interpolation.Smooth,
                (0f, new(0f, B.HipsHeight, 0f)), (length * 0.25f, new(0f, B.HipsHeight + 0.025f, 0f)),
                (length * 0.5f, new(0f, B.HipsHeight, 0f)), (length * 0.75f, new(0f, B.HipsHeight + 0.025f, 0f)),
                (length, new(0f, B.HipsHeight, 0f)))
            .Build();
    }

    // She trips forward onto her knees, stays down a moment and gets back up.
    private static AnimationClip Fall()
    {
        (string, Vector3)[] Down() =>
        [
            (B.Spine, new(28f, 0f, 0f)), (B.Neck, new(10f, 0f, 0f)),
            (B.LeftUpperLeg, new(-55f, 0f, 0f)), (B.RightUpperLeg, new(-20f, 0f, 0f)),
            (B.LeftLowerLeg, new(95f, 0f, 0f)), (B.RightLowerLeg, new(100f, 0f, 0f)),
            (B.LeftUpperArm, new(-55f, 0f, 20f)), (B.RightUpperArm, new(-55f, 0f, -20f)),
        ];
        (string, Vector3)[] Up() =>
        [
            (B.Spine, Vector3.Zero), (B.Neck, Vector3.Zero), (B.LeftUpperLeg, Vector3.Zero), (B.RightUpperLeg, Vector3.Zero),
            (B.LeftLowerLeg, Vector3.Zero), (B.RightLowerLeg, Vector3.Zero), (B.LeftUpperArm, LeftArmRest), (B.RightUpperArm, RightArmRest),
        ];
        // She is down by 0.22 seconds, holds the same pose until 0.85 and is up at 1.2. The hip
        // keys use the same times, so the body sinks to 0.52 together with the bending knees and
        // does not hang in the air.
        return AnimationClip.Create(FallState, FallSeconds)
            .Poses(Interpolation.Smooth, (0f, Up()), (0.22f, Down()), (0.85f, Down()), (FallSeconds, Up()))
            .Position(B.Hips, Interpolation.Smooth,
                (0f, new(0f, B.HipsHeight, 0f)), (0.22f, new(0f, 0.52f, 0.12f)), (0.85f, new(0f, 0.52f, 0.12f)), (FallSeconds, new(0f, B.HipsHeight, 0f)))
            .Build();
    }

    /// <summary>
    /// Raised arms swing between 150 and 135 degrees, and equal end keys keep the loop smooth.
    /// </summary>
    private static AnimationClip Win() => AnimationClip.Create(WinState, 1.4f, WrapMode.Loop)
        .Poses(Interpolation.Smooth,
            (0f, [(B.LeftUpperArm, new(0f, 0f, 150f)), (B.RightUpperArm, new(0f, 0f, -150f)), (B.Head, new(-8f, 0f, 0f))]),
            (0.7f, [(B.LeftUpperArm, new(0f, 0f, 135f)), (B.RightUpperArm, new(0f, 0f, -135f)), (B.Head, new(-8f, 0f, 4f))]),
            (1.4f, [(B.LeftUpperArm, new(0f, 0f, 150f)), (B.RightUpperArm, new(0f, 0f, -150f)), (B.Head, new(-8f, 0f, 0f))]))
        .Build();

    /// <summary>
    /// Head and chest sink forward within 0.6 seconds. It has no loop mode and no transition out of
    /// its state.
    /// </summary>
    private static AnimationClip Lose() => AnimationClip.Create(LoseState, 0.6f)
        .Poses(Interpolation.Smooth,
            (0f, [(B.Neck, Vector3.Zero), (B.Chest, Vector3.Zero)]),
            (0.6f, [(B.Neck, new(24f, 0f, 0f)), (B.Chest, new(10f, 0f, 0f)), (B.LeftUpperArm, new(0f, 0f, 3f)), (B.RightUpperArm, new(0f, 0f, -3f))]))
        .Build();
}
