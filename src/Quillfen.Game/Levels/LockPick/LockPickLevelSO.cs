using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>Picking a lock.</summary>
public sealed class LockPickLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? levelPrefab;
    public string? clothesConfig;

    public override string GetSceneName() => "LockPicking";
}
