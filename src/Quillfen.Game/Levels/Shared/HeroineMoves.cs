using System.Numerics;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Animation;

namespace Quillfen.Game.Levels.Shared;

/// <summary>
/// What the mini-games' move sets share: the heroine's bone names and rest angles, and one controller shape — an
/// idle loop, moves any trigger starts (again, mid-move too) that fall back to idle, and a finale.
/// </summary>
public static class HeroineMoves
{
    public const string L = HeroineSkeleton.LeftUpperArm, R = HeroineSkeleton.RightUpperArm;
    public const string LF = HeroineSkeleton.LeftLowerArm, RF = HeroineSkeleton.RightLowerArm;
    public const string LT = HeroineSkeleton.LeftUpperLeg, RT = HeroineSkeleton.RightUpperLeg;
    public const string LS = HeroineSkeleton.LeftLowerLeg, RS = HeroineSkeleton.RightLowerLeg;
    public static readonly float Spread = HeroineSkeleton.ArmSpread * 180f / MathF.PI;
    public static readonly float Elbow = -HeroineSkeleton.ElbowBend * 180f / MathF.PI;
    public static readonly Vector3 HipsRest = new(0f, HeroineSkeleton.HipsHeight, 0f);

    /// <summary>Idle, then each move on its trigger (named like its clip) and back to idle, and the finale on its own.</summary>
    public static AnimatorController Controller(string name, AnimationClip idle, AnimationClip[] moves, AnimationClip finale)
    {
        var c = new AnimatorController(name);
        var idleState = c.AddState("Idle", idle);
        foreach (var move in moves)
        {
            c.AddTrigger(move.Name);
            var s = c.AddState(move.Name, move);
            c.AddAnyStateTransition(s, 0.12f).When(move.Name).CanTransitionToSelf = true;
            s.AddTransition(idleState, 0.2f).AfterExitTime(1f);
        }
        c.AddTrigger(finale.Name);
        c.AddAnyStateTransition(c.AddState(finale.Name, finale), 0.2f).When(finale.Name);
        c.DefaultState = idleState;
        return c;
    }
}
