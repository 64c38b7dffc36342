/*
 * Builds a small bone hierarchy for animation tests, and the clips to play on it. The constructor
 * walks BoneNames, works out each parent from the matching entry in Paths and creates the bones in
 * the given game, so Bones, Paths and the clip tracks agree on the same names. AddAnimator then
 * puts an Animator on the root, and clip paths are relative to that root: they start at "Hips" and
 * leave out the root's own name.
 */
using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Animation;

/// <summary>A 17-bone skeleton named and nested like the heroine's, under a root "Rig", in a test game.</summary>
public sealed class TestRig
{
    /// <summary>
    /// Parents must come before their children, because the constructor looks the parent up in
    /// Bones and would throw KeyNotFoundException for one not created yet. A name added here also
    /// needs an entry in BuildPaths.
    /// </summary>
    public static readonly string[] BoneNames =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
    ];

    /// <summary>Each bone's path under the root, by name.</summary>
    public static readonly Dictionary<string, string> Paths = BuildPaths();

    public TestRig(TestGame? game = null, string name = "Rig")
    {
        Game = game ?? new TestGame();
        Root = Game.Create(name);
        foreach (var bone in BoneNames)
        {
            var path = Paths[bone];
            // For "Hips/Spine/Chest" the parent path is "Hips/Spine" and the parent "Spine". For
            // "Hips/Spine" the parent path has no slash, so LastIndexOf gives -1 and the slice
            // starts at 0, taking "Hips" whole. "Hips" itself has no slash and hangs from the
            // root.
            var parentPath = path.Contains('/') ? path[..path.LastIndexOf('/')] : null;
            var parent = parentPath is null ? Root.Transform : Bones[parentPath[(parentPath.LastIndexOf('/') + 1)..]];
            var t = Game.Create(bone, parent).Transform;
            t.LocalPosition = new Vector3(0f, 0.1f, 0f);
            Bones[bone] = t;
        }
    }

    public TestGame Game { get; }
    public GameObject Root { get; }
    public Dictionary<string, Transform> Bones { get; } = [];

    public Animator AddAnimator(AnimatorController controller)
    {
        var a = Root.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>A clip that holds every bone turned by <paramref name="degrees"/> about X.</summary>
    public static AnimationClip Hold(string name, float degrees, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var b = AnimationClip.Create(name, length, wrap);
        // Equal keys at time 0 and at the clip's end leave nothing to blend between, so the pose
        // is the same wherever a test samples the clip.
        foreach (var bone in BoneNames)
            b.Rotation(Paths[bone], Interpolation.Smooth, (0f, new Vector3(degrees, 0f, 0f)), (length, new Vector3(degrees, 0f, 0f)));
        return b.Build();
    }

    /// <summary>A clip that holds the hips at x = <paramref name="x"/>.</summary>
    public static AnimationClip HipsAt(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        AnimationClip.Create(name, length, wrap).Float("Hips", CurveProperty.PositionX, Interpolation.Linear, (0f, x)).Build();

    private static Dictionary<string, string> BuildPaths()
    {
        const string chest = "Hips/Spine/Chest";
        var p = new Dictionary<string, string>
        {
            ["Hips"] = "Hips", ["Spine"] = "Hips/Spine", ["Chest"] = chest, ["Neck"] = chest + "/Neck", ["Head"] = chest + "/Neck/Head",
        };
        foreach (var side in new[] { "Left", "Right" })
        {
            p[side + "UpperArm"] = $"{chest}/{side}UpperArm";
            p[side + "LowerArm"] = $"{chest}/{side}UpperArm/{side}LowerArm";
            p[side + "Hand"] = $"{chest}/{side}UpperArm/{side}LowerArm/{side}Hand";
            p[side + "UpperLeg"] = $"Hips/{side}UpperLeg";
            p[side + "LowerLeg"] = $"Hips/{side}UpperLeg/{side}LowerLeg";
            p[side + "Foot"] = $"Hips/{side}UpperLeg/{side}LowerLeg/{side}Foot";
        }
        return p;
    }
}
