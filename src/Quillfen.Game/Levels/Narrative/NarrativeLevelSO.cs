using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>A dialogue scene: a conversation with the player's choices.</summary>
public sealed class NarrativeLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? levelPrefab;
    public string? levelPrefabReference;
    public string? clothesConfig;
    public bool showRemoveAdsPopupAtStart;
    public bool removePremiumChoices;
    /// <summary>The room the scene is set in: "agency", "office", "gallery" or "lab".</summary>
    public string roomStyle = "agency";
    /// <summary>Actor ids of the characters standing in the room besides the heroine; empty takes the conversation's speakers.</summary>
    public List<string> cast = [];
    /// <summary>Background guests at the back of the room (a crowd scene's timeline barks over them), up to five.</summary>
    public int crowd;

    /// <summary>Content addressed for asynchronous instantiation, when the level names a registered template.</summary>
    public string? GetLevelPrefabReference() => string.IsNullOrEmpty(levelPrefabReference) ? null : levelPrefabReference;

    public override string GetSceneName() => "Narrative";
}
