using VMCore;

namespace VMAnalytics;

/// <summary>
/// The player's tracking answer as the providers read it: everything beyond the mandatory named events and the
/// records without device or advertising identifiers waits for it, and stops again when it is withdrawn. Read at
/// each send, so a withdrawal takes effect at once. A build without a consent manager has no one to ask and tracks.
/// </summary>
public static class AnalyticsConsent
{
    public static bool TrackingAllowed => Umbrella.GDPR?.Manager is not { } manager || manager.PlayerAllowsTracking;
}
