using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Runner;

/// <summary>Running along a track.</summary>
public sealed class RunnerLevelSO : LevelBaseSO
{
    public string? clothesConfig;
    public string? levelPrefab;

    public override string GetSceneName() => "Runner";
}
