/*
 * Adds a conversation name, prefab and clothes strings and two option flags to the level base, and
 * plays in the "Narrative" scene.
 */
using Quillfen.App;

namespace Quillfen.Narrative;

/// <summary>A dialogue scene: a conversation with the player's choices.</summary>
public sealed class NarrativeLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? levelPrefab;
    public string? levelPrefabReference;
    public string? clothesConfig;
    public bool showRemoveAdsPopupAtStart;
    public bool removePremiumChoices;

    /// <summary>
    /// An empty string counts as unset, so callers have only null to check for.
    /// </summary>
    public override string? GetLevelPrefabReference() => string.IsNullOrEmpty(levelPrefabReference) ? null : levelPrefabReference;

    public override string GetSceneName() => "Narrative";
}
