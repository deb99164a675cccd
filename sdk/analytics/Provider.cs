/*
 * Base for event destinations, which splits each logging call in two: a public method checks the
 * name against the lists, then calls a protected hook that does nothing unless overridden.
 * Session, user id and progression calls skip that check. The handler fills the lists from the
 * settings, and a subclass sets its own name for them to refer to.
 */
namespace VMAnalytics;

/// <summary>A destination of named events, with the settings' white and black lists of event names.</summary>
public abstract class Provider
{
    /// <summary>
    /// Must equal the name used in the settings' provider lists, or no sampling entry applies to
    /// this provider.
    /// </summary>
    protected string m_providerName = "";
    protected string? m_userId;
    /// <summary>
    /// Null means no white list and lets all names through, whereas an empty array lets none
    /// through.
    /// </summary>
    protected string[]? m_whiteList;
    /// <summary>
    /// Null and an empty array act alike here: neither blocks a name.
    /// </summary>
    protected string[]? m_blackList;

    public virtual void StartSession()
    {
    }

    public virtual void FlushSession()
    {
    }

    /// <summary>Progression events reach no outside service.</summary>
    public virtual void SendProgressionEvent(int level, int stage, AnalyticsHandler.ProgressPhase phase,
        AnalyticsHandler.ProgressState state, float score)
    {
    }

    protected virtual void LogAdEventInternal(string name)
    {
    }

    protected virtual void LogEventInternal(string name, Dictionary<string, object>? parameters)
    {
    }

    protected virtual void LogErrorEventInternal(string name, string description)
    {
    }

    protected virtual void StartTimedEventInternal(string name, Dictionary<string, object>? parameters)
    {
    }

    protected virtual void StopTimedEventInternal(string name)
    {
    }

    /// <summary>
    /// Virtual, so an override must call the base or set m_userId itself for UserId to stay right.
    /// </summary>
    public virtual void SetUserId(string? userId) => m_userId = userId;

    public string? UserId => m_userId;

    public void LogAdEvent(string name)
    {
        if (CanSendEvent(name))
            LogAdEventInternal(name);
    }

    /// <summary>
    /// Subclasses override the Internal hook rather than this method, which keeps the list check in
    /// force for them.
    /// </summary>
    public void LogEvent(string name, Dictionary<string, object>? parameters)
    {
        if (CanSendEvent(name))
            LogEventInternal(name, parameters);
    }

    public void LogErrorEvent(string name, string description)
    {
        if (CanSendEvent(name))
            LogErrorEventInternal(name, description);
    }

    public void StartTimedEvent(string name, Dictionary<string, object>? parameters)
    {
        if (CanSendEvent(name))
            StartTimedEventInternal(name, parameters);
    }

    public void StopTimedEvent(string name)
    {
        if (CanSendEvent(name))
            StopTimedEventInternal(name);
    }

    /// <summary>
    /// A name must pass both lists. With white list {a, b} and black list {b}, a passes, b is
    /// blocked by the black list, and c is blocked for not being on the white list.
    /// </summary>
    public bool CanSendEvent(string name) =>
        (m_whiteList is null || IsEventOnWhiteList(name)) && (m_blackList is null || !IsEventOnBlackList(name));

    /// <summary>
    /// Also false when there is no white list, so use CanSendEvent to decide whether an event may
    /// go.
    /// </summary>
    public bool IsEventOnWhiteList(string name) => m_whiteList is not null && Array.IndexOf(m_whiteList, name) >= 0;

    public bool IsEventOnBlackList(string name) => m_blackList is not null && Array.IndexOf(m_blackList, name) >= 0;

    /// <summary>
    /// Keeps the caller's array without copying it, and replaces the previous list rather than
    /// adding to it.
    /// </summary>
    public void SetWhiteList(string[]? names) => m_whiteList = names;

    public void SetBlackList(string[]? names) => m_blackList = names;

    /// <summary>
    /// Returns the provider to unfiltered, so the handler calls this before it applies new lists.
    /// </summary>
    public void ClearLists()
    {
        m_whiteList = null;
        m_blackList = null;
    }

    public string GetName() => m_providerName;
}
