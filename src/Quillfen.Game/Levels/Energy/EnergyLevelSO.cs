using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Energy;

/// <summary>Waiting for the heroine's energy to come back.</summary>
public sealed class EnergyLevelSO : LevelBaseSO
{
    public override string GetSceneName() => "Energy";
}
