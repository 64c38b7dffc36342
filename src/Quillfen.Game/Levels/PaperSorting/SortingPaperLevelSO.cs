using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>Sorting papers into bookcases.</summary>
public sealed class SortingPaperLevelSO : LevelBaseSO
{
    public string startConversationName = "Level_01";
    public string endConversationName = "";
    public string? levelPrefab;
    public string? clothesConfig;

    public override string GetSceneName() => "SortingPaper";
}
