namespace Quillfen.Game.Services.Haptics;

/// <summary>Where a timed hit landed on a gauge, as haptics plays it: perfect, acceptable or missed.</summary>
public enum HapticZone
{
    Green,
    Yellow,
    Red,
}
