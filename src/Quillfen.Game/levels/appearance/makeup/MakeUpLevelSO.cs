using Quillfen.App;

namespace Quillfen.Levels;

/// <summary>Choosing hair shape, hair colour and make-up.</summary>
public sealed class MakeUpLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothingGroupConfig;
    public string conversationName = "Level_01";

    public override string GetSceneName() => "MakeUp";
}
