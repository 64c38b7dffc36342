/*
 * Holds one dance level's data, starting from the default tuning, and gives "Dance" as the name of
 * its scene.
 */
using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Dance;

/// <summary>The dance timing game.</summary>
public sealed class DanceLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? danceLevelPrefab;
    public DanceLevelSettings danceSetting = DanceLevelSettings.Default();
    public string? clothingGroupConfig;

    public override string GetSceneName() => "Dance";
}
