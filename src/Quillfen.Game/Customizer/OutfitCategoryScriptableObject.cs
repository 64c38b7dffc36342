using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>A clothing category: its tab and the element worn when the category would otherwise be empty.</summary>
public sealed class OutfitCategoryScriptableObject : ScriptableAsset
{
    public ClothesCategory clothesCategory;
    public string categoryName = "";
    /// <summary>Name of the tab picture.</summary>
    public string categorySprite = "";
    public int sortingOrder;
    public bool isInvisible;
    public bool isDefaultOutfitShouldBeNull;

    /// <summary>Set while playing (story start, character appearance); never read from content.</summary>
    [JsonIgnore] public OutfitScriptableObject? defaultOutfitScriptableObject;
}
