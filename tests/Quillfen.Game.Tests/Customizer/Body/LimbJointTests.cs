using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Body;

namespace Quillfen.Game.Tests.Customizer.Body;

/// <summary>
/// Where a limb's cloth is two tubes on two bones (thigh and shin, upper arm and forearm), the lower tube must stay
/// strictly inside the upper one where they overlap: equal surfaces flicker as a dashed seam, and a lower tube
/// poking out shows as a notch.
/// </summary>
public sealed class LimbJointTests
{
    private readonly TestHost _test = new();

    [Theory]
    // shape, upper bone, lower bone, body weight
    [InlineData("pants_jeans", HeroineSkeleton.LeftUpperLeg, HeroineSkeleton.LeftLowerLeg, 0f)]
    [InlineData("pants_jeans", HeroineSkeleton.RightUpperLeg, HeroineSkeleton.RightLowerLeg, 1f)]
    [InlineData("pants_slim", HeroineSkeleton.LeftUpperLeg, HeroineSkeleton.LeftLowerLeg, 0.5f)]
    [InlineData("pants_wide_trousers", HeroineSkeleton.LeftUpperLeg, HeroineSkeleton.LeftLowerLeg, 1f)]
    [InlineData("fullbody_jumpsuit", HeroineSkeleton.RightUpperLeg, HeroineSkeleton.RightLowerLeg, 0.25f)]
    [InlineData("top_knit", HeroineSkeleton.LeftUpperArm, HeroineSkeleton.LeftLowerArm, 0f)]
    [InlineData("top_blazer", HeroineSkeleton.RightUpperArm, HeroineSkeleton.RightLowerArm, 1f)]
    [InlineData("fullbody_trench", HeroineSkeleton.LeftUpperArm, HeroineSkeleton.LeftLowerArm, 0.5f)]
    public void AtTheJoint_TheLowerTubeStaysInsideTheUpperOne(string shape, string upperBone, string lowerBone, float weight)
    {
        var body = HeroineBody.Build(_test.Scene, null, new HeroineLook { BodyWeight = weight });
        var go = _test.Scene.CreateObject("Piece", body.Transform);
        var piece = go.AddComponent(new OutfitPiece { template = new OutfitPieceTemplate { pieceName = "Piece", shape = shape, primaryColor = "#4F6E9C" } });
        var view = OutfitPieceMeshes.Attach(piece, body);
        var upper = view.renderers.Single(r => r.Transform.Parent!.GameObject.Name == upperBone);
        var lower = view.renderers.Single(r => r.Transform.Parent!.GameObject.Name == lowerBone);

        // The upper tube's rings (height, narrowest radius) in its own bone's space, bottom up; between rings it is straight.
        var rings = upper.Mesh!.Positions.GroupBy(p => MathF.Round(p.Y, 4)).OrderBy(g => g.Key)
            .Select(g => (Y: g.Key, R: g.Min(p => new Vector2(p.X, p.Z).Length()))).ToArray();
        var bottom = rings[0].Y;
        float RadiusAt(float y)
        {
            var i = Array.FindIndex(rings, r => r.Y >= y);
            if (i <= 0) return rings[Math.Max(i, 0)].R;
            var (a, b) = (rings[i - 1], rings[i]);
            return a.R + (b.R - a.R) * (y - a.Y) / (b.Y - a.Y);
        }

        Matrix4x4.Invert(upper.Transform.WorldMatrix, out var toUpper);
        // A straight joint (the knee) must be covered over the whole overlap; a bent one (the elbow, bent forward)
        // from the joint up, where the forearm's top tilts back into the upper sleeve. Below a bent joint the
        // forearm comes out in front of the upper sleeve's edge on purpose, as a fold.
        var joint = Vector3.Transform(Vector3.Zero, lower.Transform.Parent!.WorldMatrix * toUpper);
        var bent = MathF.Abs(Quaternion.Dot(lower.Transform.Parent.LocalRotation, Quaternion.Identity)) < 0.9999f;
        var from = bent ? joint.Y : bottom + 0.008f;
        var checkedAny = false;
        foreach (var v in lower.Mesh!.Positions)
        {
            var p = Vector3.Transform(Vector3.Transform(v, lower.Transform.WorldMatrix), toUpper);
            // Only where the upper tube is there to cover it, clear of its open edge.
            if (p.Y < from || p.Y > bottom + 0.2f) continue;
            checkedAny = true;
            var r = new Vector2(p.X, p.Z).Length();
            Assert.True(r < RadiusAt(p.Y) - 0.0005f, $"{shape}: the {lowerBone} cloth reaches {r:F4} at y {p.Y:F3}, the {upperBone} cloth only {RadiusAt(p.Y):F4}");
        }
        var lowerTop = lower.Mesh.Positions.Max(v => Vector3.Transform(Vector3.Transform(v, lower.Transform.WorldMatrix), toUpper).Y);
        Assert.True(checkedAny, $"the two tubes do not overlap, which leaves a gap: the upper ends at {bottom:F3}, the lower reaches {lowerTop:F3}");
    }
}
