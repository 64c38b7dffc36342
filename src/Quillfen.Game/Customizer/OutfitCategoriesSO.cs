using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>The category assets the app knows about.</summary>
public sealed class OutfitCategoriesSO : ScriptableAsset
{
    public List<AssetRef<OutfitCategoryScriptableObject>> categoriesList = [];

    /// <summary>Clears the fallback element of every category that must start a story empty.</summary>
    public void SetNullsIfNeeded()
    {
        foreach (var category in categoriesList)
        {
            if (category.Value.isDefaultOutfitShouldBeNull) category.Value.defaultOutfitScriptableObject = null;
        }
    }
}
