using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// The heroine's bones: named transforms under one root, feet on the root's origin, facing +Z, about 1.7 units
/// tall. Outfit pieces find their bones by these names, so the names are part of the content format.
/// </summary>
public sealed class HeroineSkeleton
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm", LeftLowerArm = "LeftLowerArm", LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm", RightLowerArm = "RightLowerArm", RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg", LeftLowerLeg = "LeftLowerLeg", LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg", RightLowerLeg = "RightLowerLeg", RightFoot = "RightFoot";

    // Rest pose, in the parent bone's space. Her left is +X because she faces +Z.
    public const float HipsHeight = 0.95f;
    public const float UpperArmLength = 0.27f, LowerArmLength = 0.24f;
    public const float UpperLegLength = 0.42f, LowerLegLength = 0.42f;
    public static readonly Vector3 SpineOffset = new(0f, 0.1f, 0f);
    public static readonly Vector3 ChestOffset = new(0f, 0.17f, 0f);
    public static readonly Vector3 NeckOffset = new(0f, 0.18f, 0f);
    public static readonly Vector3 HeadOffset = new(0f, 0.06f, 0f);
    public static readonly Vector3 ShoulderOffset = new(0.165f, 0.145f, 0f);
    public static readonly Vector3 HipJointOffset = new(0.085f, -0.05f, 0f);
    /// <summary>Arms hang a little away from the body (radians, about Z).</summary>
    public const float ArmSpread = 0.12f;
    /// <summary>Forearms bend a little forward (radians, about X).</summary>
    public const float ElbowBend = 0.16f;

    /// <summary>Every bone name, parents before children.</summary>
    public static readonly IReadOnlyList<string> BoneNames =
    [
        Hips, Spine, Chest, Neck, Head,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ];

    private readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);

    private HeroineSkeleton(Transform root) => Root = root;

    public Transform Root { get; }

    public Transform this[string name] => _bones[name];

    public Transform? Find(string name) => _bones.GetValueOrDefault(name);

    /// <summary>The bones under <paramref name="root"/> in their rest pose.</summary>
    public static HeroineSkeleton Create(Transform root)
    {
        var sk = new HeroineSkeleton(root);
        var hips = sk.Bone(Hips, root, new Vector3(0f, HipsHeight, 0f));
        var spine = sk.Bone(Spine, hips, SpineOffset);
        var chest = sk.Bone(Chest, spine, ChestOffset);
        var neck = sk.Bone(Neck, chest, NeckOffset);
        sk.Bone(Head, neck, HeadOffset);
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var left = side > 0;
            var upper = sk.Bone(left ? LeftUpperArm : RightUpperArm, chest, ShoulderOffset * new Vector3(side, 1f, 1f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * ArmSpread));
            var lower = sk.Bone(left ? LeftLowerArm : RightLowerArm, upper, new Vector3(0f, -UpperArmLength, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ElbowBend) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.03f));
            sk.Bone(left ? LeftHand : RightHand, lower, new Vector3(0f, -LowerArmLength, 0f));

            var thigh = sk.Bone(left ? LeftUpperLeg : RightUpperLeg, hips, HipJointOffset * new Vector3(side, 1f, 1f));
            var shin = sk.Bone(left ? LeftLowerLeg : RightLowerLeg, thigh, new Vector3(0f, -UpperLegLength, 0f));
            sk.Bone(left ? LeftFoot : RightFoot, shin, new Vector3(0f, -LowerLegLength, 0f));
        }
        return sk;
    }

    private Transform Bone(string name, Transform parent, Vector3 at, Quaternion? rotation = null)
    {
        var t = parent.GameObject.Scene.CreateObject(name, parent).Transform;
        t.LocalPosition = at;
        if (rotation is { } r) t.LocalRotation = r;
        _bones.Add(name, t);
        return t;
    }
}
