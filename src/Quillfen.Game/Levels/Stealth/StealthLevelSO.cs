using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>Walking past patrolling guards unseen.</summary>
public sealed class StealthLevelSO : LevelBaseSO
{
    public string conversationName = "Level_01";
    public string? levelPrefab;

    public override string GetSceneName() => "Stealth";
}
