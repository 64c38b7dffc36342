/*
 * Builds the heroine's figure in a test scene and checks its skeleton, its size in the world, how
 * body weight reshapes it, its face, and the ring lookups that garments use. Build makes a new
 * figure at weight 0.25 unless told otherwise, while Renderers and WorldBounds measure the result.
 * The weight tests rest on one rule: SetBodyWeight rewrites the vertex arrays of the existing
 * meshes, so positions must be copied first if they are to be compared afterwards. The ring test
 * needs no scene and calls HeroineShape directly.
 */
using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Body;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Body;

public sealed class HeroineBodyTests
{
    private readonly TestHost _test = new();

    private HeroineBody Build(float weight = 0.25f) => HeroineBody.Build(_test.Scene, null, new HeroineLook { BodyWeight = weight });

    private static IEnumerable<MeshRenderer> Renderers(Transform t)
    {
        var mine = new List<MeshRenderer>();
        t.GameObject.GetComponentsInChildren(mine);
        return mine;
    }

    /// <summary>
    /// Carries each mesh vertex into world space and grows a box around them. The box starts inside
    /// out, so the first vertex sets both corners; a root with no meshes would give back the
    /// inside-out box.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in Renderers(root))
        {
            var m = r.Transform.WorldMatrix;
            foreach (var p in r.Mesh!.Positions)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    [Fact]
    public void Skeleton_HasEveryNamedBone_FoundByTheCharacterBuildersNameLookup()
    {
        var body = Build();
        var builder = body.GameObject.AddComponent<CharacterBuilder>();
        var names = HeroineSkeleton.BoneNames;
        var found = new Transform?[names.Count];

        builder.MapBones(names, found);

        Assert.Equal(17, names.Count);
        for (var i = 0; i < names.Count; i++)
        {
            Assert.NotNull(found[i]);
            Assert.Same(body.Skeleton[names[i]], found[i]);
        }
        // Children hang under their parents: the hand sits under the forearm under the upper arm.
        Assert.Same(body.Skeleton[HeroineSkeleton.LeftLowerArm], body.Skeleton[HeroineSkeleton.LeftHand].Parent);
        Assert.Same(body.Skeleton[HeroineSkeleton.Chest], body.Skeleton[HeroineSkeleton.RightUpperArm].Parent);
        Assert.True(body.Skeleton[HeroineSkeleton.LeftHand].Position.X > 0.1f, "her left is +X when she faces +Z");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Figure_StandsOnTheFloorAboutSeventeenTenthsTall(float weight)
    {
        var body = Build(weight);
        var (min, max) = WorldBounds(body.Transform);

        Assert.InRange(min.Y, -0.01f, 0.01f);
        // Both ends of the weight range must fit these same limits: weight may widen her, but her
        // height can differ by at most 0.06 between the two.
        Assert.InRange(max.Y - min.Y, 1.67f, 1.73f);
        Assert.InRange(max.X - min.X, 0.35f, 0.7f);
        Assert.All(Renderers(body.Transform), r => Assert.False(r.Material.Unlit));
    }

    [Fact]
    public void SetBodyWeight_MovesTorsoVerticesOutAndBackExactly()
    {
        var body = Build(0f);
        var renderer = body.Skeleton[HeroineSkeleton.Hips].Find("Skin_Torso")!.GameObject.GetComponent<MeshRenderer>()!;
        var torso = renderer.DrawnMesh!;
        // Cloned because SetBodyWeight overwrites this array; without the copy the last check
        // would compare the array with itself.
        var slim = (Vector3[])torso.Positions.Clone();
        var version = torso.Version;

        body.SetBodyWeight(1f);
        Assert.Same(torso, renderer.DrawnMesh);
        var roundWidth = MeshFactory.Bounds(torso).Max.X;
        // Max.X is the reach to one side only, so at full weight that side must reach over a tenth
        // further than the slim one.
        Assert.True(roundWidth > MeshFactory.Bounds(new Mesh { Positions = slim }).Max.X * 1.1f);
        Assert.True(torso.Version > version);
        Assert.All(torso.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));

        body.SetBodyWeight(0f);
        Assert.Equal(slim, renderer.DrawnMesh!.Positions);
    }

    [Fact]
    public void SetBodyWeight_WritesIntoTheSameArraysWithoutAllocating()
    {
        var body = Build();
        var torso = body.Morphs[0].Mesh;
        var positions = torso.Positions;
        var w = 0f;
        // The weight climbs by 0.1 and drops back to 0 once past 0.9, so each step asks for a
        // different weight and stays within 0 to 1. Mesh is read too, so that any work done on
        // reading it counts.
        void Step() { w = w > 0.9f ? 0f : w + 0.1f; body.SetBodyWeight(w); _ = body.Morphs[0].Mesh; }

        Step();
        Assert.Equal(0, SteadyAllocation.Measure(Step, 50));
        Assert.Same(positions, torso.Positions);
    }

    /// <summary>
    /// NaN needs its own case: Math.Clamp hands NaN back unchanged, so limiting the range alone
    /// would let it into the vertices.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void SetBodyWeight_ClampsOutsideValues(float asked, float kept)
    {
        var body = Build();
        body.SetBodyWeight(asked);
        Assert.Equal(kept, body.BodyWeight);
        Assert.All(body.Morphs, m => Assert.Equal(kept, m.Weight));
    }

    [Fact]
    public void Face_ShowsTheGivenTextureOrAComposedFace()
    {
        var given = new Texture2D(FaceCompositor.DefaultSize, FaceCompositor.DefaultSize);
        var withTexture = HeroineBody.Build(_test.Scene, null, new HeroineLook(), given);
        var plain = Build();

        Assert.Same(given, withTexture.Face.Material.Texture);
        Assert.NotNull(plain.Face.Material.Texture);
        Assert.Same(plain.Skeleton[HeroineSkeleton.Head], plain.Face.Transform.Parent);
        // The face lies on the front of the head, opaque in the middle and fading to nothing at its rim.
        var face = plain.Face.Mesh!;
        Assert.All(face.Positions, p => Assert.True(p.Z > HeroineBody.HeadCenter.Z));
        Assert.Equal(1f, face.Colors![0].A);
        Assert.Equal(0f, face.Colors[^1].A, 3);
    }

    /// <summary>
    /// Garments ask for the ring at a height per vertex: the answer must be the ring of the blended torso or limb,
    /// worked out without blending all of it each time (a pendant's build once spent 2 MB on that).
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void The_ring_at_a_height_is_the_blended_rings_and_costs_nothing(float weight)
    {
        // A weight of 1.6 lies beyond the range SetBodyWeight keeps, yet both ways of getting a
        // ring must still agree on it exactly.
        var torso = HeroineShape.Torso(weight);
        for (var y = 0.7f; y < 1.5f; y += 0.0125f)
            Assert.Equal(HeroineShape.At(torso, y), HeroineShape.TorsoAt(y, weight));
        foreach (var limb in Enum.GetValues<HeroineLimb>())
        {
            var rings = HeroineShape.Limb(limb, weight);
            for (var y = -0.5f; y < 0.1f; y += 0.0125f)
                Assert.Equal(HeroineShape.At(rings, y), HeroineShape.LimbAt(limb, y, weight));
        }

        // The loops above have already run both lookups, so first-call costs are spent. The
        // counter covers this thread only, so tests on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var y = 0.7f; y < 1.5f; y += 0.01f) HeroineShape.TorsoAt(y, weight);
        HeroineShape.LimbAt(HeroineLimb.LowerLeg, -0.2f, weight);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
