using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Levels.Dance;

// The dance maps its moves onto haptics' zones here, so haptics need not know the dance.
public static class DanceHaptics
{
    public static void PlayZoneHaptic(this HapticsManager haptics, DanceStates state)
    {
        switch (state)
        {
            case DanceStates.PerfectDanceMove: haptics.PlayZone(HapticZone.Green); break;
            case DanceStates.AcceptableDanceMove: haptics.PlayZone(HapticZone.Yellow); break;
            case DanceStates.FailedDanceMove: haptics.PlayZone(HapticZone.Red); break;
        }
    }
}
