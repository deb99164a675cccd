/*
 * Subscribes to the audio and haptics toggle events and sends each change to the analytics manager
 * as a record.
 */
using VMAudio;
using VMHaptics.Haptics;

namespace VMAnalytics.Records;

/// <summary>Logs the audio and haptics switches as player-interaction records.</summary>
public static class InteractionRecords
{
    public const string HAPTICS = "Haptics";

    /// <summary>
    /// Nothing here unsubscribes the lambdas, so a second call with the same managers would log
    /// each change twice.
    /// </summary>
    public static void Wire(AnalyticsManager records, AudioManager? audio, HapticsManager? haptics)
    {
        if (audio is not null)
            audio.SwitchToggled += (system, value) => records.LogEvent(Toggled(system, value));
        if (haptics is not null)
            haptics.Toggled += value => records.LogEvent(Toggled(HAPTICS, value));
    }

    /// <summary>
    /// Toggled(HAPTICS, true) carries value 1, and false carries 0.
    /// </summary>
    public static PlayerInteractionSchema Toggled(string system, bool value) =>
        new(system, PlayerInteractionSchema.ActionType.TOGGLED, value ? 1 : 0);
}
