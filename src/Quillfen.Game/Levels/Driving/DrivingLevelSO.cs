using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Driving;

/// <summary>Driving through traffic.</summary>
public sealed class DrivingLevelSO : LevelBaseSO
{
    public string? drivingLevelPrefab;

    public override string GetSceneName() => "Driving";
}
