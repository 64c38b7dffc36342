using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Defects;

/// <summary>Removing defects from a face.</summary>
public sealed class DefectsLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothesGroupConfig;

    public override string GetSceneName() => "Defects";
}
