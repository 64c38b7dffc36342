namespace Quillfen.Game.Levels.Dance;

/// <summary>What one dance move came to; stored as its number.</summary>
public enum DanceStates
{
    FailedDanceMove = 0,
    AcceptableDanceMove = 1,
    PerfectDanceMove = 2,
    Win = 3,
}
