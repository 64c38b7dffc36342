/*
 * Adds two optional strings, null until set, to the level base and names "Defects" as its scene.
 */
using Quillfen.App;

namespace Quillfen.Levels;

/// <summary>Removing defects from a face.</summary>
public sealed class DefectsLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothesGroupConfig;

    public override string GetSceneName() => "Defects";
}
