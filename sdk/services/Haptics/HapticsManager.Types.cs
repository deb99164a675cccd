namespace VMHaptics.Haptics;

/// <summary>The vibration service; these are the kinds of feedback it is asked for.</summary>
public sealed partial class HapticsManager
{
    public enum HapticType
    {
        SELECTION = 0,
        LIGHT = 1,
        MEDIUM = 2,
        HEAVY = 3,
        NOTIFICATION = 4,
        SUCCESS = 5,
        WARNING = 6,
        FAIL = 7,
    }
}
