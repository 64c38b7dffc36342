using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>Tints the worn hair piece with a hair colour: its colour times its strand texture.</summary>
public sealed class HairColorController : Component
{
    public const string MainTexPropertyId = "_BaseMap";
    public const string ColorPropertyId = "_BaseColor";

    public MeshRenderer? hairRenderer;
    public List<HairColorSO> hairColors = [];
    /// <summary>The hair renderer's own material after the last tint, so other pieces sharing its material keep theirs.</summary>
    public Material? propertyBlock;

    public void InitializeHairColors(ClothesGroupConfigSO clothesGroupConfigSo) =>
        hairColors = clothesGroupConfigSo.LoadAll<HairColorSO>(clothesGroupConfigSo.hairColorsPaths);

    public void InitializeMaterial(MeshRenderer? renderer) => hairRenderer = renderer;

    /// <summary>Applies the first hair colour with that guid; an unknown guid leaves the hair as it is.</summary>
    public void SetHairColorByGuid(string? guid)
    {
        var color = Find(guid);
        if (color == null) return;
        // A missing renderer (no hair worn, or a piece without one) is logged and skipped inside.
        if (HairColorTint.Apply(hairRenderer, color.HairColor, color.hairColorTexture, Host.Log)) propertyBlock = hairRenderer!.Material;
    }

    private HairColorSO? Find(string? guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        foreach (var c in hairColors)
            if (c.elementGuid == guid) return c;
        return null;
    }
}
