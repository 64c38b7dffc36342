using Quillfen.App;

namespace Quillfen.Levels;

/// <summary>Waiting for the heroine's energy to come back.</summary>
public sealed class EnergyLevelSO : LevelBaseSO
{
    public override string GetSceneName() => "Energy";
}
