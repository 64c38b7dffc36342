using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>Walking past patrolling guards unseen.</summary>
public sealed class StealthLevelSO : LevelBaseSO
{
    /// <summary>Played as the intro (she moves once it ends) and again as the closing scene at the exit; empty: none.</summary>
    public string conversationName = "Level_01";
    public string? levelPrefab;
    /// <summary>A dialogue variable set true once she reaches the exit, so the conversation's closing part plays; empty: none.</summary>
    public string crossedVariable = "";
    /// <summary>A dialogue variable counting the times she was caught; empty: none.</summary>
    public string caughtVariable = "";

    public override string GetSceneName() => "Stealth";
}
