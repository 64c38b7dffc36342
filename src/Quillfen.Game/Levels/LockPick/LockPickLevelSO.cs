using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>Picking a lock.</summary>
public sealed class LockPickLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? levelPrefab;
    public string? clothesConfig;
    /// <summary>A dialogue variable set true once the lock is open, so the conversation's closing part plays; empty: none.</summary>
    public string openedVariable = "";
    /// <summary>A dialogue variable that hears how many presses threw the lock back; empty: none.</summary>
    public string slipsVariable = "";

    public override string GetSceneName() => "LockPicking";
}
