namespace Quillfen.Game.Levels.Dance;

/// <summary>What one sector of a tap did: its move, its points, its pay and the streak after it.</summary>
public readonly record struct DanceMove(int Sector, DanceStates State, float ProgressAfter, bool Won, int Pay, int PaidMultiplier, int NextMultiplier, float Pause);

/// <summary>The dance's rules on plain values: the arrow reading, the sectors a tap applies and the streak.</summary>
public static class DanceRules
{
    public const float MinArrow = 20f, MaxArrow = 160f;

    /// <summary>
    /// The arrow's angle (20 … 160) as a place on the arch, 0 … 1: clamped, so an arrow that overshot an end by a
    /// frame's step still reads inside the arch, and an arch of no size reads its middle.
    /// </summary>
    public static float SliderPosition(float arrow, float min = MinArrow, float max = MaxArrow)
    {
        var size = max - min;
        if (!(size > 0f) || float.IsNaN(arrow)) return 0.5f;
        return Math.Clamp((arrow - min) / size, 0f, 1f);
    }

    /// <summary>Whether sector <paramref name="i"/>'s range holds <paramref name="value"/>, ends included.</summary>
    public static bool Holds(QuickTimeDanceProgressbarInterval interval, float value) =>
        interval.sliderRange.X <= value && value <= interval.sliderRange.Y;

    /// <summary>
    /// One matching sector's move: its points added (never past the target), the pay of a perfect move with
    /// diamonds (reward × multiplier, the streak grows by one), and any other move resetting the streak to 1.
    /// </summary>
    public static DanceMove Apply(int index, QuickTimeDanceProgressbarInterval interval, float progress, float target, int multiplier)
    {
        multiplier = Math.Max(1, multiplier);
        var sum = progress + Math.Max(0f, interval.points);
        var won = sum >= target;
        var after = Math.Min(sum, target);
        var pays = interval.danceState == DanceStates.PerfectDanceMove && interval.rewardDiamonds > 0;
        var pay = pays ? (int)Math.Min(int.MaxValue, (long)interval.rewardDiamonds * multiplier) : 0;
        var next = pays ? (multiplier == int.MaxValue ? int.MaxValue : multiplier + 1) : 1;
        return new DanceMove(index, interval.danceState, after, won, pay, multiplier, next, Math.Max(0f, interval.sliderDelayTime));
    }

    /// <summary>The first sector holding <paramref name="value"/>; -1 when none does.</summary>
    public static int FirstSectorAt(IReadOnlyList<QuickTimeDanceProgressbarInterval> intervals, float value)
    {
        for (var i = 0; i < intervals.Count; i++)
            if (Holds(intervals[i], value)) return i;
        return -1;
    }
}
