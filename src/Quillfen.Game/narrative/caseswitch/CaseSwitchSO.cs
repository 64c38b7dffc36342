using Quillfen.App;

namespace Quillfen.Narrative;

/// <summary>Moves the player from the end of one case to the start of the next.</summary>
public sealed class CaseSwitchSO : LevelBaseSO
{
    public override string GetSceneName() => "CaseSwitch";
}
