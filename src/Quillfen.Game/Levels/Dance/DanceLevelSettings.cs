using System.Numerics;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Levels.Dance;

/// <summary>One coloured sector of the dance arch and the move it gives.</summary>
public sealed class QuickTimeDanceProgressbarInterval
{
    [HexColor] public string sectorColor = "#FFFFFF";
    /// <summary>The sector's span of the arch, from and to, 0..1 (ends included).</summary>
    public Vector2 sliderRange;
    public DanceStates danceState;
    /// <summary>How long the arrow rests after the move, in seconds.</summary>
    public float sliderDelayTime = 1f;
    public float points;
    /// <summary>Diamonds for a perfect move before the streak multiplier; 0 pays nothing.</summary>
    public int rewardDiamonds;
}

/// <summary>The dance's tuning: the arrow's speed, the sectors and the points to reach.</summary>
public sealed class DanceLevelSettings
{
    /// <summary>The arrow's speed is drawn from this range (x to y) at each end, in degrees per second.</summary>
    public Vector2 speedMoveSliderDance = new(110f, 170f);
    public List<QuickTimeDanceProgressbarInterval> danceProgressbarIntervals = [];
    public float targetPoints = 100f;

    /// <summary>Failed at the ends, acceptable between, perfect in the middle; the whole arch is covered.</summary>
    public static DanceLevelSettings Default() => new()
    {
        danceProgressbarIntervals =
        [
            new() { sectorColor = "#F06A78", sliderRange = new(0f, 0.25f), danceState = DanceStates.FailedDanceMove, sliderDelayTime = 0.9f, points = 0f },
            new() { sectorColor = "#FFC96B", sliderRange = new(0.25f, 0.42f), danceState = DanceStates.AcceptableDanceMove, sliderDelayTime = 1f, points = 15f },
            new() { sectorColor = "#72CF9A", sliderRange = new(0.42f, 0.58f), danceState = DanceStates.PerfectDanceMove, sliderDelayTime = 1.2f, points = 30f, rewardDiamonds = 5 },
            new() { sectorColor = "#FFC96B", sliderRange = new(0.58f, 0.75f), danceState = DanceStates.AcceptableDanceMove, sliderDelayTime = 1f, points = 15f },
            new() { sectorColor = "#F06A78", sliderRange = new(0.75f, 1f), danceState = DanceStates.FailedDanceMove, sliderDelayTime = 0.9f, points = 0f },
        ],
    };
}
