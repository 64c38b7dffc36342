using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>The weight-loss tap game.</summary>
public sealed class WeightLossLevelSO : LevelBaseSO
{
    public string? clothesConfig;
    public string conversationName = "Level_01";
    public string? weightManagerlevelPrefab;
    public string? weightLossSetting;

    public override string GetSceneName() => "WeightLoss";
}
