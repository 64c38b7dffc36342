/*
 * Adds one optional prefab string to the level base and sends the level to the "Driving" scene.
 */
using Quillfen.App;

namespace Quillfen.Levels;

/// <summary>Driving through traffic.</summary>
public sealed class DrivingLevelSO : LevelBaseSO
{
    public string? drivingLevelPrefab;

    public override string GetSceneName() => "Driving";
}
