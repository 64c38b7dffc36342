/*
 * Holds the dance level's settings as public fields over the level base and sends the level to the
 * "Dance" scene.
 */
using Quillfen.App;

namespace Quillfen.Levels;

/// <summary>The dance timing game.</summary>
public sealed class DanceLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? danceLevelPrefab;
    public string? danceSetting;
    public string? clothingGroupConfig;

    public override string GetSceneName() => "Dance";
}
