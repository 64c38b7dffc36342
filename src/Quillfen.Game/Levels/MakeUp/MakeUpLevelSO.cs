using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.MakeUp;

/// <summary>Choosing hair shape, hair colour and make-up.</summary>
public sealed class MakeUpLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothingGroupConfig;
    public string conversationName = "Level_01";

    public override string GetSceneName() => "MakeUp";
}
