namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>How well a weight-loss hit landed on the gauge; stored as its number.</summary>
public enum WeightLossSegmentStates
{
    Perfect = 0,
    Good = 1,
    Bad = 2,
}
