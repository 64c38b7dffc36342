using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Exam;

/// <summary>An exam of timed multiple-choice questions.</summary>
public sealed class ExamLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? settings;
    public string? clothesGroupConfig;
    public string conversationName = "Exam";
    /// <summary>The countdown of a question whose conversation does not set its own (SetTimeout in the line's sequence).</summary>
    public float questionSeconds = 12f;
    /// <summary>How long a marked answer stays in sight before the conversation goes on.</summary>
    public float revealSeconds = 0.9f;

    public override string GetSceneName() => "Exam";
}
