using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>Per-type collision flags kept for loading by type; the collision matrix is what the game reads.</summary>
public sealed class OutfitsCollisionScriptableObject : ScriptableAsset
{
    public List<bool> outfitCollisions = [];
}
