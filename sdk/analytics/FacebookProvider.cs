/*
 * Passes named events and ad events to the app events client, which the constructor starts; named
 * events that arrive before it is ready are dropped, not queued.
 */
using Platform.Device;

namespace VMAnalytics;

/// <summary>Forwards named events to the social network's app events.</summary>
public class FacebookProvider : Provider
{
    public FacebookProvider()
    {
        m_providerName = "Facebook";
        // The callback checks the state again, since being called does not prove that
        // initialization succeeded.
        FacebookAppEvents.Init(() =>
        {
            if (FacebookAppEvents.IsInitialized)
                FacebookAppEvents.ActivateApp();
        });
    }

    protected override void LogEventInternal(string name, Dictionary<string, object>? parameters)
    {
        if (!FacebookAppEvents.IsInitialized)
            return;
        Dictionary<string, object>? copy;
        try
        {
            // The table is shared with other providers, so a copy is passed on; if copying fails,
            // the event still goes out without parameters.
            copy = parameters is null ? null : new Dictionary<string, object>(parameters);
        }
        catch (Exception)
        {
            copy = null;
        }
        FacebookAppEvents.LogAppEvent(name, copy);
    }

    protected override void LogAdEventInternal(string name) => FacebookAppEvents.LogAppEvent(name);
}
