using Quillfen.CharacterCustomization.Face;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// The heroine's figure: a skeleton of named bones with her skin meshes on them. Torso and limbs blend between a
/// slim and a round build through a blend shape; worn pieces that follow the body register here and blend with it.
/// </summary>
public sealed class HeroineBody : Component
{
    /// <summary>Head ellipsoid, in the Head bone's space.</summary>
    public static readonly Vector3 HeadRadii = new(0.108f, 0.131f, 0.116f);
    public static readonly Vector3 HeadCenter = new(0f, 0.112f, 0.01f);
    /// <summary>Half the face texture's width, in units on the head, and where the texture's middle sits.</summary>
    public const float FaceHalfSize = 0.1f;
    public static readonly Vector2 FaceCenter = new(0f, 0.104f);

    private readonly List<BodyMorph> _morphs = [];

    public HeroineSkeleton Skeleton { get; private set; } = null!;
    public HeroineLook Look { get; private set; } = new();
    public float BodyWeight { get; private set; }
    public Material SkinMaterial { get; private set; } = new();
    public MeshRenderer Face { get; private set; } = null!;
    /// <summary>The torso's skin, the renderer a dressing level re-textures.</summary>
    public MeshRenderer Skin { get; private set; } = null!;
    /// <summary>Meshes that blend with the body weight: her own and those of worn pieces.</summary>
    public IReadOnlyList<BodyMorph> Morphs => _morphs;

    /// <summary>
    /// Builds her under <paramref name="parent"/> (or at the scene root). Without a face texture she gets the
    /// clean composited face, so she is never faceless.
    /// </summary>
    public static HeroineBody Build(Scene scene, Transform? parent, HeroineLook look, Texture2D? face = null)
    {
        var go = scene.CreateObject("Heroine", parent);
        var body = go.AddComponent(new HeroineBody());
        body.Look = look;
        body.BodyWeight = Math.Clamp(look.BodyWeight, 0f, 1f);
        body.Skeleton = HeroineSkeleton.Create(go.Transform);
        body.SkinMaterial = new Material(look.Skin) { Gloss = 0.32f };
        body.BuildSkin(face ?? DefaultFace(look));
        return body;
    }

    /// <summary>0 slim to 1 round: the fullness blend weight (0..100) of every registered mesh's renderer.</summary>
    public void SetBodyWeight(float weight)
    {
        BodyWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        for (var i = 0; i < _morphs.Count; i++) _morphs[i].SetWeight(BodyWeight);
    }

    /// <summary>Shows <paramref name="face"/> on the front of her head (the composited make-up face).</summary>
    public void SetFaceTexture(Texture2D face)
    {
        ArgumentNullException.ThrowIfNull(face);
        Face.Material.Texture = face;
    }

    /// <summary>A drawn mesh on a bone, named so it never shadows a bone name.</summary>
    public MeshRenderer AddPart(string boneName, string name, Mesh mesh, Material material)
    {
        var bone = Skeleton.Find(boneName) ?? throw new ArgumentException($"the heroine has no bone '{boneName}'", nameof(boneName));
        return AddPart(bone, name, mesh, material);
    }

    public MeshRenderer AddPart(Transform bone, string name, Mesh mesh, Material material)
    {
        var go = GameObject.Scene.CreateObject(name, bone);
        return go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    /// <summary>
    /// A drawn mesh on a bone that blends with the body from now on, set to the current weight. Its builds are
    /// shared under <paramref name="key"/> with every other heroine, so the key must name everything the shape
    /// depends on.
    /// </summary>
    public BodyMorph AddMorphPart(Transform bone, string name, string key, Func<float, Mesh> shape, Material material)
    {
        var morph = new BodyMorph(BodyMeshCache.GetBlend(key, shape), BodyWeight);
        morph.Attach(AddPart(bone, name, morph.Source, material));
        _morphs.Add(morph);
        return morph;
    }

    public void ReleaseMorph(BodyMorph morph) => _morphs.Remove(morph);

    private void BuildSkin(Texture2D face)
    {
        var skin = SkinMaterial;
        Skin = AddMorphPart(Skeleton[HeroineSkeleton.Hips], "Skin_Torso", "skin/torso", TorsoMesh, skin).Renderer!;
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            Limb(left ? HeroineSkeleton.LeftUpperArm : HeroineSkeleton.RightUpperArm, HeroineLimb.UpperArm);
            Limb(left ? HeroineSkeleton.LeftLowerArm : HeroineSkeleton.RightLowerArm, HeroineLimb.LowerArm);
            Limb(left ? HeroineSkeleton.LeftUpperLeg : HeroineSkeleton.RightUpperLeg, HeroineLimb.UpperLeg);
            Limb(left ? HeroineSkeleton.LeftLowerLeg : HeroineSkeleton.RightLowerLeg, HeroineLimb.LowerLeg);
            AddPart(left ? HeroineSkeleton.LeftHand : HeroineSkeleton.RightHand, "Skin_Hand",
                BodyMeshCache.Get(left ? "skin/hand/left" : "skin/hand/right", left ? static () => HandMesh(1f) : static () => HandMesh(-1f)), skin);
            AddPart(left ? HeroineSkeleton.LeftFoot : HeroineSkeleton.RightFoot, "Skin_Foot", BodyMeshCache.Get("skin/foot", FootMesh), skin);
        }
        AddPart(HeroineSkeleton.Neck, "Skin_Neck", BodyMeshCache.Get("skin/neck", static () => BodyShapes.Revolve("neck",
            [new(-0.05f, 0.05f), new(0.0f, 0.042f), new(0.06f, 0.038f), new(0.12f, 0.039f), new(0.16f, 0.03f)], 24)), skin);
        AddPart(HeroineSkeleton.Head, "Skin_Head", BodyMeshCache.Get("skin/head", HeadMesh), skin);
        // After the head, so its soft edge blends over the skin already drawn.
        Face = AddPart(HeroineSkeleton.Head, "Skin_Face", BodyMeshCache.Get("skin/face", FaceMesh), new Material(Color.White) { Texture = face, Gloss = 0.3f });
    }

    private void Limb(string bone, HeroineLimb limb) =>
        AddMorphPart(Skeleton[bone], "Skin_" + limb, "skin/" + limb, w => BodyShapes.Revolve(limb.ToString(), BodyShapes.Capped(HeroineShape.Limb(limb, w)), 28), SkinMaterial);

    private static Mesh TorsoMesh(float w) =>
        BodyShapes.Place(BodyShapes.Revolve("torso", HeroineShape.Torso(w), 48), Matrix4x4.CreateTranslation(0f, -HeroineSkeleton.HipsHeight, 0f));

    private static Mesh HeadMesh()
    {
        var head = BodyShapes.Ellipsoid(HeadRadii, HeadCenter, 36, 20);
        var earL = BodyShapes.Ellipsoid(new Vector3(0.014f, 0.026f, 0.018f), new Vector3(0.104f, 0.1f, 0f), 12, 8);
        var earR = BodyShapes.Ellipsoid(new Vector3(0.014f, 0.026f, 0.018f), new Vector3(-0.104f, 0.1f, 0f), 12, 8);
        return BodyShapes.Merge("head", [head, earL, earR]);
    }

    /// <summary>
    /// A disc lying just over the front of the head, the face texture projected straight on from the front, its rim
    /// fading out so no seam shows against the head's skin.
    /// </summary>
    private static Mesh FaceMesh()
    {
        // Dense for the same reason as the hair shell: its edge against the hairline must not step.
        const int rings = 28, segments = 96;
        var disc = new Vector2(0.1f, 0.122f);
        var mesh = BodyShapes.Surface("face", segments + 1, rings + 1, (u, v) =>
        {
            // Clockwise in u so the disc winds counter-clockwise seen from the front.
            var (s, c) = MathF.SinCos(-u * MathF.Tau);
            var p = new Vector2(c * disc.X * v, s * disc.Y * v + (HeadCenter.Y - 0.008f));
            var q = new Vector2(p.X / HeadRadii.X, (p.Y - HeadCenter.Y) / HeadRadii.Y);
            var z = HeadRadii.Z * MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared()));
            var onHead = new Vector3(p.X, p.Y, z + HeadCenter.Z);
            var n = Vector3.Normalize((onHead - HeadCenter) / (HeadRadii * HeadRadii));
            return onHead + n * 0.0015f;
        });
        var colors = new Color[mesh.VertexCount];
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            mesh.Uvs[i] = new Vector2(0.5f + (p.X - FaceCenter.X) / (2f * FaceHalfSize), 0.5f - (p.Y - FaceCenter.Y) / (2f * FaceHalfSize));
            // The centre ring is one point, so its slope says nothing: take the head's own normal everywhere.
            mesh.Normals[i] = Vector3.Normalize((p - HeadCenter) / (HeadRadii * HeadRadii));
            var ring = (i / (segments + 1)) / (float)rings;
            colors[i] = Color.White.WithAlpha(1f - BodyShapes.Smooth(0.72f, 1f, ring));
        }
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>A soft mitten hanging down the bone, thumb forward; <paramref name="side"/> is +1 for her left.</summary>
    private static Mesh HandMesh(float side) => BodyShapes.Merge("hand",
    [
        BodyShapes.Ellipsoid(new Vector3(0.017f, 0.043f, 0.033f), new Vector3(0f, -0.04f, 0.004f), 16, 10),
        BodyShapes.Ellipsoid(new Vector3(0.014f, 0.032f, 0.029f), new Vector3(side * -0.002f, -0.082f, 0.006f), 16, 10),
        BodyShapes.Place(BodyShapes.Ellipsoid(new Vector3(0.011f, 0.03f, 0.011f), Vector3.Zero, 10, 8),
            Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(side * -0.007f, -0.04f, 0.032f)),
    ]);

    /// <summary>From the ankle bone down to the floor, toes forward.</summary>
    private static Mesh FootMesh() => BodyShapes.Merge("foot",
    [
        BodyShapes.Place(MeshFactory.Box(new Vector3(0.07f, 0.05f, 0.2f), 0.024f, 3), Matrix4x4.CreateTranslation(0f, -0.034f, 0.045f)),
        BodyShapes.Ellipsoid(new Vector3(0.03f, 0.04f, 0.034f), new Vector3(0f, -0.012f, 0f), 16, 10),
    ]);

    /// <summary>Her face's colours, from her skin and lips.</summary>
    public static FaceLook FaceLookFor(HeroineLook look) =>
        new() { SkinLight = Color.Lerp(look.Skin, Color.White, 0.18f), SkinShade = look.Skin.Scale(0.97f), Lip = look.Lips };

    private static Texture2D DefaultFace(HeroineLook look) =>
        new FaceCompositor(FaceCompositor.DefaultSize, FaceLookFor(look)).ToTexture("HeroineFace");
}
