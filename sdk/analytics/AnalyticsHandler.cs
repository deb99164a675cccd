/*
 * Fans analytics calls out to a list of providers; Guard logs an exception from one so that the
 * others still get the call. Initialize rebuilds the list for a player, and until it or
 * RegisterProvider has run, events reach no one. The SendEvent overloads build a parameter table
 * and end in LogEvent, which, like the ad, error and timed-start calls, passes through Dispatch.
 * Settings updates, consent changes and a ticker drive the rest: sampling lists, resending of
 * stored pages and regular flushes. Those callbacks check IsOurs first, and Shutdown detaches
 * them.
 */
using System.Globalization;
using Platform.Core;
using Platform.Scenes;
using Platform.Storage;
using VMCore;
using VMCore.Services;
using VMGameSettings;

namespace VMAnalytics;

/// <summary>
/// Hands each named event to every registered provider whose white and black lists allow it: the backend, the
/// social network's app events and the attribution service (which takes none).
/// </summary>
public partial class AnalyticsHandler : IAnalyticsHandler
{
    public const string PREF_RECORDANALYTICS = "prefs_recordAnalytics";

    // Events buffered in memory are handed to the request queue (which keeps them on disk) at least this often, so a
    // kill between two flush points loses at most this much.
    public const long FLUSH_INTERVAL_MS = 10_000;

    // Held per handler rather than class-wide: tests run many engines, each with its own handler.
    private readonly List<Provider> m_providersList = [];
    private bool m_enabled = true;
    /// <summary>
    /// True while GameSettingsReceived is subscribed. It has its own flag because that handler
    /// detaches after one update, whereas the two subscriptions behind m_subscribed stay until
    /// Shutdown.
    /// </summary>
    private bool m_waitingForSettings;
    /// <summary>
    /// The same instance that sits in m_providersList, held by its own type to reach its page
    /// storage and mandatory list without a search.
    /// </summary>
    private OrvexProvider? m_orvexProvider;
    private Engine? m_engine;
    private bool m_subscribed;
    private AnalyticsTicker? m_ticker;
    /// <summary>
    /// Epoch milliseconds at or after which Tick flushes next.
    /// </summary>
    private long m_nextFlush;

    /// <summary>
    /// A default Param has a null name, which the table in SendEvent refuses, so the whole event is
    /// then logged as an error and dropped.
    /// </summary>
    public struct Param(string name, object value)
    {
        public string name = name;
        public object value = value;
    }

    public IReadOnlyList<Provider> Providers => m_providersList;

    public OrvexProvider? Orvex => m_orvexProvider;

    /// <summary>
    /// Also runs for each change of player, so everything here has to stand being repeated: the
    /// flags stop a second subscription, and the provider list is emptied before it is filled.
    /// </summary>
    public void Initialize(string? userId)
    {
        // Set before anything subscribes, since the callbacks compare the current engine with this
        // one.
        m_engine = Engine.Current;
        if (!m_subscribed)
        {
            m_subscribed = true;
            GameSettingsEvents.GameSettingsUpdated += GameSettingsEvents_GameSettingsUpdated;
            VMGDPR.GDPR.GDPREvents.GDPRCanTrackEvent += ConsentChanged;
        }
        // The old providers are flushed while they still carry the previous player's id; once the
        // list is cleared, this handler can no longer reach what they buffered.
        foreach (Provider provider in m_providersList)
        {
            try
            {
                provider.FlushSession();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics provider flush");
            }
        }
        m_providersList.Clear();
        m_orvexProvider = new OrvexProvider();
        RegisterProvider(m_orvexProvider);
        RegisterProvider(new TenjinProvider());
        RegisterProvider(new FacebookProvider());
        // The id is given before the session starts, and the sampling lists come last because the
        // new providers have not yet been given any.
        SetUserId(userId);
        StartSession();
        SetSampling();
        if (!m_waitingForSettings)
        {
            m_waitingForSettings = true;
            GameSettingsEvents.GameSettingsUpdated += GameSettingsReceived;
        }
        // With nothing stored the preference reads as 1, so recording is on until it is switched
        // off; the call also writes the value back.
        SetOrvexMandatoryEvents(m_orvexProvider, Prefs.Current.GetInt(PREF_RECORDANALYTICS, 1) != 0);
        if (m_ticker is null || !m_ticker || Engine.Current != m_engine)
            m_ticker = AnalyticsTicker.Create("AnalyticsHandler", Tick);
        m_nextFlush = TimeUtils.GetEpochTimeMs() + FLUSH_INTERVAL_MS;
    }

    private void Tick()
    {
        if (!IsOurs || m_orvexProvider is not { } orvex)
            return;
        long now = TimeUtils.GetEpochTimeMs();
        if (now >= m_nextFlush)
        {
            // Counted from now and not from the missed deadline, so a long gap costs one flush:
            // with a deadline of 10,000 and now at 25,000, the next is 35,000.
            m_nextFlush = now + FLUSH_INTERVAL_MS;
            Guard(orvex, p => p.FlushSession());
        }
        // Tried on every tick, not just at flushes; ResendIfDue returns without touching the pages
        // until its back-off time has come.
        if (orvex.HasUser)
            ServerAnalytics.ResendIfDue(orvex.LocalStorage);
    }

    public void ChangePlayerID(string? userId) => Initialize(userId);

    /// <summary>
    /// A provider added here lasts until the next Initialize, which registers only its own three.
    /// It gets no user id, session or sampling lists until those methods run again.
    /// </summary>
    public void RegisterProvider(Provider provider) => m_providersList.Add(provider);

    public void SetUserId(string? userId)
    {
        foreach (Provider provider in m_providersList)
            provider.SetUserId(userId);
    }

    void IAnalyticsHandler.SetUserId(string userId) => SetUserId(userId);

    public void StartSession()
    {
        foreach (Provider provider in m_providersList)
            Guard(provider, p => p.StartSession());
    }

    /// <summary>Stops listening to the settings (the process ends, or a test engine goes away).</summary>
    public void Shutdown()
    {
        // These events outlive the handler and would keep it referenced and called. Removing a
        // handler that is not subscribed does nothing, and clearing both flags lets a later
        // Initialize subscribe again.
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsEvents_GameSettingsUpdated;
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsReceived;
        VMGDPR.GDPR.GDPREvents.GDPRCanTrackEvent -= ConsentChanged;
        m_subscribed = false;
        m_waitingForSettings = false;
        if (m_ticker is not null && m_ticker)
            GameObject.Destroy(m_ticker.GameObject);
        m_ticker = null;
    }

    // Another engine's settings (tests run many) are not ours.
    private bool IsOurs => Engine.Current == m_engine;

    private void ConsentChanged(bool canTrack)
    {
        if (!IsOurs)
            return;
        foreach (Provider provider in m_providersList.ToArray())
            if (provider is FacebookProvider facebook)
                Guard(facebook, _ => facebook.ConsentChanged());
    }

    /// <summary>
    /// Runs on every settings update, not just the first, and sends all stored pages without asking
    /// the resend schedule.
    /// </summary>
    private void GameSettingsEvents_GameSettingsUpdated()
    {
        if (IsOurs)
            m_orvexProvider?.LocalStorage.GotUserID();
    }

    public void GameSettingsReceived()
    {
        // Checked before unsubscribing, so another engine's update does not use up the one this
        // handler is waiting for.
        if (!IsOurs)
            return;
        GameSettingsEvents.GameSettingsUpdated -= GameSettingsReceived;
        m_waitingForSettings = false;
        SetSampling();
        if (Umbrella.GameSettings?.GetGameSettings() is { } settings)
            m_orvexProvider?.SetMandatoryList(settings.analitycsSamplingSettings?.orvexMandatoryEvents);
    }

    /// <summary>Applies the settings' sampling lists; a later entry replaces an earlier one for the same provider.</summary>
    public void SetSampling()
    {
        // Cleared even when no settings are there, so a list missing from the new settings does
        // not linger from the old ones.
        foreach (Provider provider in m_providersList)
            provider.ClearLists();
        AnalyticsSamplingSettings.List[]? lists = Umbrella.GameSettings?.GetGameSettings()?.analitycsSamplingSettings?.samplingLists;
        if (lists is null)
            return;
        foreach (AnalyticsSamplingSettings.List? entry in lists)
        {
            // An entry without events or without providers is skipped whole; an empty white list
            // therefore never reaches a provider.
            if (entry?.events is not { Length: > 0 } events || entry.providers is not { Length: > 0 } providers)
                continue;
            foreach (Provider provider in m_providersList)
            {
                if (!DoesListContainsProvider(providers, provider.GetName()))
                    continue;
                if (entry.isWhiteList)
                    provider.SetWhiteList(events);
                else
                    provider.SetBlackList(events);
            }
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive, so the settings must spell a provider just as its
    /// GetName does.
    /// </summary>
    public static bool DoesListContainsProvider(string[] providers, string name) => Array.IndexOf(providers, name) >= 0;

    /// <summary>
    /// Gates only what passes through Dispatch; timed-event stops, progression events and flushes
    /// reach the providers regardless.
    /// </summary>
    public void EnableEvents(bool enabled) => m_enabled = enabled;

    public void SetOrvexMandatoryEvents(OrvexProvider provider, bool recordEvents)
    {
        provider.LogEvents = recordEvents;
        Prefs.Current.SetInt(PREF_RECORDANALYTICS, recordEvents ? 1 : 0);
        // The mandatory list also serves a player who has not allowed tracking, so it is kept whatever the switch.
        GameSettings? settings = Umbrella.GameSettings?.GetGameSettings();
        // Without settings the provider's list is left as it is, and GameSettingsReceived fills it
        // in later. Settings that lack a sampling section pass null instead.
        if (settings is not null)
            provider.SetMandatoryList(settings.analitycsSamplingSettings?.orvexMandatoryEvents);
    }

    /// <summary>
    /// Works through the registered list, so before Initialize it changes nothing and does not
    /// store the choice.
    /// </summary>
    public void SetPlayerRecordOrvexAnalytics(bool record)
    {
        foreach (Provider provider in m_providersList)
        {
            if (provider is OrvexProvider orvex)
                SetOrvexMandatoryEvents(orvex, record);
        }
    }

    /// <summary>Text values lose the characters the event store does not take in parameter values.</summary>
    public static object Filter(object value) =>
        value is string text ? text.Replace('/', '_').Replace('-', '_').Replace(' ', '_') : value;

    public void SendEvent(string eventName) => LogEvent(eventName, null);

    public void SendEvent(string eventName, string paramName, object paramVal)
    {
        Dictionary<string, object> table;
        try
        {
            // Only the value is filtered, not the parameter name. A null name throws here, and the
            // event is logged and dropped.
            table = new Dictionary<string, object> { [paramName] = Filter(paramVal) };
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Analytic event {0} with param {1} and value {2} contained errors. ", eventName, paramName, paramVal) + e.Message);
            return;
        }
        LogEvent(eventName, table);
    }

    public void SendEvent(string eventName, Param[] parameters)
    {
        Dictionary<string, object> table;
        try
        {
            table = [];
            // Add throws on a repeated name, so two parameters called "level" lose the whole
            // event, not just the second value. An empty array still sends the event, with an
            // empty table.
            foreach (Param param in parameters)
                table.Add(param.name, Filter(param.value));
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Analytic event {0} with Param array contained errors. ", eventName) + e.Message);
            return;
        }
        LogEvent(eventName, table);
    }

    public void LogEvent(string eventName, Dictionary<string, object>? parameters) =>
        Dispatch(eventName, p => p.LogEvent(eventName, parameters));

    void IAnalyticsHandler.LogEvent(string eventName, Dictionary<string, object> parameters) => LogEvent(eventName, parameters);

    public void SendAdEvent(string eventName) => Dispatch(eventName, p => p.LogAdEvent(eventName));

    public void LogErrorEvent(string eventName, string description) => Dispatch(eventName, p => p.LogErrorEvent(eventName, description));

    public void StartTimeEvent(string eventName, Dictionary<string, object>? parameters) =>
        Dispatch(eventName, p => p.StartTimedEvent(eventName, parameters));

    /// <summary>Stops a timed event even while events are disabled, so none is left running.</summary>
    public void StopTimedEvent(string eventName, Dictionary<string, object>? parameters)
    {
        foreach (Provider provider in m_providersList.ToArray())
            Guard(provider, p => p.StopTimedEvent(eventName));
    }

    public void SendProgressionEvent(int levelNumber, int stageNumber, ProgressPhase progressPhase, ProgressState progressState, float score)
    {
        foreach (Provider provider in m_providersList.ToArray())
            Guard(provider, p => p.SendProgressionEvent(levelNumber, stageNumber, progressPhase, progressState, score));
    }

    public void FlushSession()
    {
        foreach (Provider provider in m_providersList.ToArray())
            Guard(provider, p => p.FlushSession());
    }

    public void DoOnApplicationPause(bool paused)
    {
        if (paused)
            FlushSession();
    }

    /// <summary>Flushes, and waits for the pages being written: the process ends next.</summary>
    public void DoOnApplicationQuit()
    {
        // The flush comes first so that any page it queues is among the writes waited for; the
        // other way round, the process could end before that page is on disk.
        FlushSession();
        AnalyticLocalStorage.WaitForWrites();
    }

    private void Dispatch(string eventName, Action<Provider> call)
    {
        if (!m_enabled)
            return;
        // Noted before the providers are called, so an event that they all turn down still shows
        // in the overlay.
        AnalyticsDebugLog.Events.Add(eventName);
        // Loops over a copy, because a provider's call that leads back to Initialize or
        // RegisterProvider would change the list and break the enumeration.
        foreach (Provider provider in m_providersList.ToArray())
            Guard(provider, call);
    }

    private static void Guard(Provider provider, Action<Provider> call)
    {
        try
        {
            call(provider);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Analytics provider " + provider.GetName());
        }
    }
}

/// <summary>What the debug overlay shows: the last named events and typed records handed to the pipelines.</summary>
public static class AnalyticsDebugLog
{
    // The running engine's, so hosts side by side show their own.
    private sealed class Logs
    {
        /// <summary>
        /// Holds eight lines; adding a ninth drops the oldest.
        /// </summary>
        public readonly AnalyticsLog events = new(8);
        public readonly AnalyticsLog records = new(8);
    }

    public static AnalyticsLog Events => Platform.Core.Engine.Ambient<Logs>().events;

    public static AnalyticsLog Records => Platform.Core.Engine.Ambient<Logs>().records;
}
