using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

/// <summary>
/// Colours the hair piece through its renderer's material: the colour multiplies the hair's texture, and a
/// colour that brings its own texture replaces it. The renderer gets its own material copy first, so other pieces
/// sharing the material keep their colour.
/// </summary>
public static class HairColorTint
{
    public static bool Apply(MeshRenderer? hairRenderer, Color hairColor, Texture2D? hairColorTexture, Logger log)
    {
        if (hairRenderer == null)
        {
            log.Warning("Hair renderer missing; hair colour not applied");
            return false;
        }
        var material = hairRenderer.Material.Clone();
        material.Color = hairColor;
        // A colour without its own texture keeps the piece's strands.
        if (hairColorTexture != null) material.Texture = hairColorTexture;
        hairRenderer.Material = material;
        return true;
    }
}
