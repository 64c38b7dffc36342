namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>What one tap on the gauge does, worked out before anything is shown.</summary>
public readonly record struct WeightLossHit(
    int Sector,
    float WeightBefore,
    float WeightAfter,
    /// <summary>Diamonds paid for this hit: the sector's reward times the streak; 0 breaks the streak.</summary>
    int Pay,
    /// <summary>The multiplier this hit was paid at.</summary>
    int PaidMultiplier,
    int NextMultiplier,
    float Pause)
{
    public float Lost => WeightBefore - WeightAfter;
}

/// <summary>The weight-loss level's rules on plain values: the gauge reading, the streak and the thinning.</summary>
public static class WeightLossRules
{
    /// <summary>The first sector, in list order, whose range holds <paramref name="value"/> (ends included); -1 when none does.</summary>
    public static int SectorAt(IReadOnlyList<QuickTimeProgressbarInterval> sectors, float value)
    {
        if (float.IsNaN(value)) return -1;
        for (var i = 0; i < sectors.Count; i++)
        {
            var r = sectors[i].sliderRange;
            if (r.X <= value && value <= r.Y) return i;
        }
        return -1;
    }

    /// <summary>
    /// A tap with the gauge at <paramref name="value"/>: null when it lands in no sector (nothing happens). The
    /// weight never goes below the target; a paying hit pays reward × multiplier and raises the multiplier by one,
    /// a hit that pays nothing sets it back to 1.
    /// </summary>
    public static WeightLossHit? Hit(WeightLossSetting setting, float currentWeight, int multiplier, float value)
    {
        var i = SectorAt(setting.weightLossProgressbarIntervals, value);
        if (i < 0) return null;
        var sector = setting.weightLossProgressbarIntervals[i];
        multiplier = Math.Max(1, multiplier);
        var pay = sector.rewardDiamonds > 0 ? sector.rewardDiamonds * multiplier : 0;
        var next = sector.rewardDiamonds > 0 ? multiplier + 1 : 1;
        var after = Math.Max(setting.targetWeight, currentWeight - Math.Max(0f, sector.weightLoss));
        return new WeightLossHit(i, currentWeight, after, pay, multiplier, next, Math.Max(0f, sector.sliderDelayTime));
    }

    /// <summary>True once the weight is down to the target.</summary>
    public static bool Reached(float currentWeight, float targetWeight) => currentWeight <= targetWeight;

    /// <summary>
    /// The body's fullness (0..100) at a weight: <paramref name="startFullness"/> at the starting weight down to 0 at
    /// the target, in proportion to the kilograms lost. With no weight to lose it is 0.
    /// </summary>
    public static float FullnessAt(float startFullness, float startingWeight, float targetWeight, float currentWeight)
    {
        var span = startingWeight - targetWeight;
        if (!(span > 0f)) return 0f;
        var perKilo = startFullness / span;
        return Math.Clamp((currentWeight - targetWeight) * perKilo, 0f, Math.Max(0f, startFullness));
    }
}
