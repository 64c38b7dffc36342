using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.CaseSwitch;

/// <summary>Moves the player from the end of one case to the start of the next.</summary>
public sealed class CaseSwitchSO : LevelBaseSO
{
    public override string GetSceneName() => "CaseSwitch";
}
