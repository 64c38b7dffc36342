using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>
/// One wearable item. Saves refer to it by <see cref="outfitElementGuid"/> (the file's "guid"), never by path,
/// so files can move without breaking a player's outfit.
/// </summary>
public sealed class OutfitScriptableObject : ScriptableAsset, IGuidAsset
{
    [JsonPropertyName("guid")] public string outfitElementGuid = "";
    public string outfitName = "";
    public int outfitCostText;
    public bool isInvisible;
    public bool isLocked;
    public bool isPremium;
    public int sortingOrder;
    public AssetRef<OutfitCategoryScriptableObject>? outfitCategoryScriptableObject;
    public int alternativePrice = 150;
    public bool hideInSelectionView;

    // How the piece is drawn: a generated shape name and its colours ("#RRGGBB").
    public string shape = "";
    public string primaryColor = "#FFFFFF";
    public string secondaryColor = "#FFFFFF";

    string IGuidAsset.Guid => outfitElementGuid;
}
