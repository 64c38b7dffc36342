using System.Numerics;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>One coloured sector of the weight-loss gauge and what a hit in it does.</summary>
public sealed class QuickTimeProgressbarInterval
{
    [HexColor] public string sectorColor = "#FFFFFF";
    /// <summary>The sector's span of the gauge, from and to, 0..1 (ends included).</summary>
    public Vector2 sliderRange;
    /// <summary>How big the floating text's punch is for a hit here.</summary>
    public int squatIntensityStrength = 1;
    /// <summary>Diamonds per hit before the streak multiplier; 0 breaks the streak.</summary>
    public int rewardDiamonds;
    /// <summary>How long the gauge pauses after a hit, in seconds.</summary>
    public float sliderDelayTime = 1f;
    /// <summary>Kilograms lost per hit.</summary>
    public float weightLoss;
    public WeightLossSegmentStates segmentState = WeightLossSegmentStates.Bad;
    public List<string> girlAnimations = [];
    public List<string> boyAnimations = [];
}

/// <summary>The weight-loss level's tuning: gauge speed, the weights and the sector table.</summary>
public sealed class WeightLossSetting
{
    /// <summary>The gauge's sweep speed is drawn from this range (x to y), in full sweeps per second.</summary>
    public Vector2 speedMoveSliderWeightLoss = new(0.5f, 0.9f);
    public int dialogueBarkID;
    public float startingWeight = 80f;
    public float targetWeight = 70f;
    public List<QuickTimeProgressbarInterval> weightLossProgressbarIntervals = [];
    public List<string> girlWinAnimations = [];
    public List<string> boyWinAnimations = [];
}
