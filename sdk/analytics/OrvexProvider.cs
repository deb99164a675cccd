/*
 * Gathers events in one memory list that Flush always empties whole. LogEventInternal filters and
 * stamps each event, then flushes when the list reaches 30; StartSession and FlushSession flush
 * whatever is there, even a partial batch. Flush looks at the user id only at that moment, so
 * events logged before login still go to the backend if the id is set by then.
 */
using VMCore;

namespace VMAnalytics;

/// <summary>Batches named events and sends them to the backend, 30 to a request; before login it keeps them as pages.</summary>
public class OrvexProvider : Provider
{
    public const int MAX_CACHE_ENTRY_COUNT = 30;

    private readonly AnalyticLocalStorage m_localStorage;
    private readonly List<object?> m_eventCache = [];
    /// <summary>
    /// Flush does not reset this, so numbering runs on across batches: after a first batch of 0 to
    /// 29, the next starts at 30.
    /// </summary>
    private int m_order;
    private bool m_logEvents = true;
    private string[]? m_orvexList;

    public OrvexProvider()
    {
        m_providerName = "Orvex";
        m_localStorage = AnalyticLocalStorage.NamedEvents();
    }

    public AnalyticLocalStorage LocalStorage => m_localStorage;

    public int CachedCount => m_eventCache.Count;

    public bool LogEvents
    {
        get => m_logEvents;
        set => m_logEvents = value;
    }

    /// <summary>The events still recorded when recording is off.</summary>
    public virtual void SetMandatoryList(string[]? names) => m_orvexList = names;

    /// <summary>Whether the player is known, so batches go to the backend rather than to pages.</summary>
    public bool HasUser => !string.IsNullOrEmpty(m_userId);

    public override void StartSession() => Flush();

    public override void FlushSession() => Flush();

    protected override void LogEventInternal(string name, Dictionary<string, object>? parameters)
    {
        // The match is exact and case-sensitive; a listed name passes both the recording switch
        // and the consent check below.
        bool mandatory = m_orvexList is not null && Array.IndexOf(m_orvexList, name) >= 0;
        if (!mandatory && (!m_logEvents || !AnalyticsConsent.TrackingAllowed))
            return;
        m_eventCache.Add(new Dictionary<string, object?>
        {
            ["cumulative_session_time"] = Umbrella.Core?.GetUseStats()?.GetAccumulativeSessionTimeSeconds() ?? 0L,
            ["event_type"] = name,
            ["parameters"] = parameters is null ? null : parameters.ToDictionary(p => p.Key, p => (object?)p.Value),
            ["device_time_ms"] = TimeUtils.GetEpochTimeMs(),
            ["order"] = m_order,
        });
        m_order++;
        if (m_eventCache.Count >= MAX_CACHE_ENTRY_COUNT)
            Flush();
    }

    private void Flush()
    {
        if (m_eventCache.Count == 0)
            return;
        // The copy is needed because the cache list is cleared and reused; passing the list itself
        // would hand over an empty batch.
        var events = new List<object?>(m_eventCache);
        m_eventCache.Clear();
        if (string.IsNullOrEmpty(m_userId))
            m_localStorage.SaveEvents(events);
        else
            ServerAnalytics.Send(new ServerAnalytics.AnalyticsOptions { events = events });
    }
}
