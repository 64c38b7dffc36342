using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Exam;

/// <summary>An exam of timed multiple-choice questions.</summary>
public sealed class ExamLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? settings;
    public string? clothesGroupConfig;
    public string conversationName = "Level_01";

    public override string GetSceneName() => "Exam";
}
