using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>
/// Paints a make-up onto the heroine's face: every make-up is drawn on the clean face, so they never pile up. The
/// face renderer gets its own material while this is enabled and its first one back when it is disabled.
/// </summary>
public sealed class FaceMakeUpController : Component
{
    public const string MainTex = "_BaseMap";
    /// <summary>After a level's scene is up, when its dressing texture (if any) goes onto the body.</summary>
    public const float ClothingTextureDelay = 0.4f;

    public MeshRenderer? faceRenderer;
    /// <summary>Draws the clean face and the lashes; its lash weight is the lashes' blend weight.</summary>
    public FaceCompositor? lashesRenderer;
    public Texture2D? initialFaceMainTexture;
    public Texture2D? faceUpdatedTexture;
    public Material? initialMaterial;
    public Material? updatedMaterial;
    public List<MakeUpSO> makeUpSOs = [];
    /// <summary>The body's skin, which a dressing level re-textures.</summary>
    public MeshRenderer? skinRenderer;

    /// <summary>The make-up drawn last, or none.</summary>
    public MakeUpSO? Current { get; private set; }

    protected override void OnEnable()
    {
        if (faceRenderer != null)
        {
            initialMaterial = faceRenderer.Material;
            updatedMaterial = initialMaterial.Clone();
            faceRenderer.Material = updatedMaterial;
            initialFaceMainTexture = initialMaterial.Texture;
            if (faceUpdatedTexture == null && initialFaceMainTexture is { } t)
                faceUpdatedTexture = new Texture2D(t.Width, t.Height) { Name = "FaceUpdated", Smooth = t.Smooth };
        }
        Host.Scheduler.After(ClothingTextureDelay, ApplyClothingTexture, this, realTime: true);
    }

    protected override void OnDisable()
    {
        faceUpdatedTexture = null;
        updatedMaterial = null;
        if (faceRenderer != null && initialMaterial != null) faceRenderer.Material = initialMaterial;
    }

    public void Initialize(ClothesGroupConfigSO clothesGroupConfigSo) =>
        makeUpSOs = clothesGroupConfigSo.LoadAll<MakeUpSO>(clothesGroupConfigSo.makeUpsPaths);

    /// <summary>Draws the first make-up with that guid; an unknown guid leaves the face as it is.</summary>
    public void SetMakeUpById(string? guid)
    {
        var makeUp = Find(guid);
        if (makeUp == null) return;
        // The lashes take the make-up's weight whenever there are lashes to weigh.
        if (lashesRenderer != null) lashesRenderer.LashWeight = makeUp.lashesBlendValue;
        Current = makeUp;
        RegenerateMakeupWithTexture(makeUp.texturePosition, makeUp.makeUpTexture);
    }

    /// <summary>
    /// The clean face with <paramref name="texture"/> stamped at <paramref name="position"/> (lower-left origin),
    /// uploaded and shown. Without a face texture to start from or to draw into, it logs and draws nothing.
    /// </summary>
    public void RegenerateMakeupWithTexture(System.Numerics.Vector2 position, Texture2D? texture)
    {
        if (faceUpdatedTexture == null || (lashesRenderer == null && initialFaceMainTexture == null))
        {
            Host.Log.Warning("Face texture missing; make-up not shown");
            return;
        }
        var stamp = new MakeUpStamp(texture, position);
        if (lashesRenderer != null)
        {
            // The compositor keeps the clean face apart and puts the lashes over the make-up.
            lashesRenderer.Compose(in stamp);
            if (!lashesRenderer.WriteTo(faceUpdatedTexture, Host.Log)) return;
        }
        else
        {
            var source = initialFaceMainTexture!;
            if (source.Width != faceUpdatedTexture.Width || source.Height != faceUpdatedTexture.Height)
            {
                Host.Log.Warning("Face texture size changed; make-up not shown");
                return;
            }
            source.Pixels.CopyTo(faceUpdatedTexture.Pixels, 0);
            MakeUpStamping.Stamp(faceUpdatedTexture.Pixels, faceUpdatedTexture.Width, faceUpdatedTexture.Height, in stamp);
            faceUpdatedTexture.Apply();
        }
        if (updatedMaterial != null) updatedMaterial.Texture = faceUpdatedTexture;
    }

    private void ApplyClothingTexture()
    {
        if (Host.Scenes.FindObjectOfType<DressingTextureController>() is { } dressing) dressing.UpdateTexture(skinRenderer);
    }

    private MakeUpSO? Find(string? guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        foreach (var m in makeUpSOs)
            if (m.elementGuid == guid) return m;
        return null;
    }
}
