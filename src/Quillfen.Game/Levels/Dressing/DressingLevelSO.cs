using Quillfen.CharacterCustomization;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>Dressing the heroine from the outfit categories.</summary>
public sealed class DressingLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothingGroupConfig;
    public List<StorageSO.ClothesElement> customStartOutfit = [];
    /// <summary>Played before the cards come up (from its start) and after Apply (from <see cref="DressingLevelManager.VerdictEntry"/>).</summary>
    public string conversationName = "Level_01";
    public VipSet vipSet = new();
    /// <summary>The tabs offered, in the order they must all be chosen; none offers every category but make-up.</summary>
    public List<ClothesCategory> clothesCategories = [];
    /// <summary>A folder of outfits offered only in this level, besides the shared wardrobe.</summary>
    public string? customizationLevelOutfitsPath;

    public override string GetSceneName() => "Dressing";
}

/// <summary>What the VIP offer shows: a line of text and the picture of one of the set's items.</summary>
public sealed class VipSet
{
    public string textVipSet = "";
    /// <summary>Content path of the outfit whose card picture the offer shows.</summary>
    public string imageVipSet = "";
}
