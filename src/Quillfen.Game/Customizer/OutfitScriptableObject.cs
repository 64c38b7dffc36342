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
    /// <summary>Name of the card picture.</summary>
    public string outfitIcon = "";
    public bool isInvisible;
    public bool isLocked;
    public bool isPremium;
    public int sortingOrder;
    public AssetRef<OutfitCategoryScriptableObject>? outfitCategoryScriptableObject;
    /// <summary>The pieces created when the element is put on; empty means one piece drawn as <see cref="shape"/>.</summary>
    public List<OutfitPieceTemplate> outfitPieces = [];
    public int alternativePrice = 150;
    public bool hideInSelectionView;

    // How the piece is drawn: a generated shape name and its colours ("#RRGGBB").
    public string shape = "";
    [HexColor] public string primaryColor = "#FFFFFF";
    [HexColor] public string secondaryColor = "#FFFFFF";

    private List<OutfitPieceTemplate>? _shapePiece;

    string IGuidAsset.Guid => outfitElementGuid;

    /// <summary>The element's category value, or null when the content gives it none.</summary>
    [JsonIgnore] public ClothesCategory? Category => outfitCategoryScriptableObject?.Value.clothesCategory;

    /// <summary>
    /// The templates to create when the element is put on. Elements that name only a <see cref="shape"/> wear one
    /// piece of that shape, so simple content needs no piece list.
    /// </summary>
    public IReadOnlyList<OutfitPieceTemplate> GetPieceTemplates()
    {
        if (outfitPieces.Count > 0 || shape.Length == 0) return outfitPieces;
        return _shapePiece ??= [new OutfitPieceTemplate { pieceName = shape }];
    }
}
