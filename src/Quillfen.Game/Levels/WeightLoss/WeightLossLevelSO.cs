using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>The weight-loss tap game.</summary>
public sealed class WeightLossLevelSO : LevelBaseSO
{
    public string? clothesConfig;
    public string conversationName = "Level_01";
    public string? weightManagerlevelPrefab;
    public WeightLossSetting weightLossSetting = new();
    /// <summary>The win goes through the closing conversation (<see cref="conversationName"/>), whose end declares it.</summary>
    public bool hasLevelCompleteTimeline = true;

    public override string GetSceneName() => "WeightLoss";
}
