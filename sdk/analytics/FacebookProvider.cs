using Platform.Device;

namespace VMAnalytics;

/// <summary>
/// Forwards named events to the social network's app events, only while the player allows tracking; the app is
/// activated with the network once that is so.
/// </summary>
public class FacebookProvider : Provider
{
    private bool m_activated;

    public FacebookProvider()
    {
        m_providerName = "Facebook";
        FacebookAppEvents.Init(ActivateIfAllowed);
    }

    private bool Allowed()
    {
        if (!FacebookAppEvents.IsInitialized || !AnalyticsConsent.TrackingAllowed)
            return false;
        ActivateIfAllowed();
        return true;
    }

    private void ActivateIfAllowed()
    {
        if (m_activated || !FacebookAppEvents.IsInitialized || !AnalyticsConsent.TrackingAllowed)
            return;
        m_activated = true;
        FacebookAppEvents.ActivateApp();
    }

    /// <summary>The player's answer changed: an app not yet activated is, once tracking is allowed.</summary>
    public void ConsentChanged() => ActivateIfAllowed();

    protected override void LogEventInternal(string name, Dictionary<string, object>? parameters)
    {
        if (!Allowed())
            return;
        Dictionary<string, object>? copy;
        try
        {
            copy = parameters is null ? null : new Dictionary<string, object>(parameters);
        }
        catch (Exception)
        {
            copy = null;
        }
        FacebookAppEvents.LogAppEvent(name, copy);
    }

    protected override void LogAdEventInternal(string name)
    {
        if (Allowed())
            FacebookAppEvents.LogAppEvent(name);
    }
}
