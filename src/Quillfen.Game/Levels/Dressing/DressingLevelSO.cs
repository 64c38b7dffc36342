using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>Dressing the heroine from the outfit categories.</summary>
public sealed class DressingLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothingGroupConfig;
    public List<StorageSO.ClothesElement> customStartOutfit = [];
    public string conversationName = "Level_01";
    public string? vipSet;

    public override string GetSceneName() => "Dressing";
}
