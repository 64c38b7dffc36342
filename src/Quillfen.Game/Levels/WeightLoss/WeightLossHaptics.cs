using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Levels.WeightLoss;

// The gauge's segments map onto haptics' zones here, so haptics need not know the level.
public static class WeightLossHaptics
{
    public static void PlayWeightZoneHaptic(this HapticsManager haptics, WeightLossSegmentStates state)
    {
        switch (state)
        {
            case WeightLossSegmentStates.Perfect: haptics.PlayZone(HapticZone.Green); break;
            case WeightLossSegmentStates.Good: haptics.PlayZone(HapticZone.Yellow); break;
            case WeightLossSegmentStates.Bad: haptics.PlayZone(HapticZone.Red); break;
        }
    }
}
