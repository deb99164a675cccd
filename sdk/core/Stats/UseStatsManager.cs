/*
 * Keeps usage counters in save data and the running session's start time in memory. Initialise has
 * to come first, because without a save-data manager the stored counters read as 0 and increments
 * are dropped. It counts the boot and checks the version; after that a pause stores the session's
 * end and the total time and sends the length event, while a resume counts a session and restarts
 * its clock. The getters read the stored values at each call and combine them with the clock where
 * a time span is asked for.
 */
using Platform.Scenes;
using Platform.UI;
using VMCore.Events;
using VMCore.UI;
using VMCore.SaveData;

namespace VMCore.Stats;

/// <summary>Counts installs, boots, sessions and plays in save data and reports session lengths.</summary>
public class UseStatsManager
{
    public const string TRIGGER_SESSION_COUNT = "session_count";
    public const string TRIGGER_BOOT_COUNT = "boot_count";
    public const string TRIGGER_TIME_SINCE_INSTALL = "time_since_install";
    public const string TRIGGER_TIME_SINCE_SESSION_START = "time_since_session_start";
    public const string TRIGGER_TIME_SINCE_LAST_OFFER = "time_since_last_offer";

    public const string SESSION_LENGTH_EVENT = "session_length";

    /// <summary>Sessions shorter than this are app switches, not sessions worth reporting.</summary>
    public const long MIN_REPORTED_SESSION_MS = 1001;

    private const long MS_PER_DAY = 24L * 60 * 60 * 1000;

    private readonly string m_appVersion;
    private SaveDataManager? m_saveData;
    /// <summary>
    /// Held in memory only, so it starts at 0 with a new manager and counts even without save data.
    /// </summary>
    private int m_gamesPlayedThisBoot;
    private long m_sessionStartTime;
    private bool m_paused;

    public UseStatsManager(string? appVersion = null)
    {
        m_appVersion = appVersion ?? EmbededVersion.Version;
        // The first session is timed from construction, later ones from the resume.
        m_sessionStartTime = TimeUtils.GetEpochTimeMs();
    }

    public int GamesPlayedThisBoot => m_gamesPlayedThisBoot;

    public void Initialise(SaveDataManager? saveData)
    {
        m_saveData = saveData;
        if (m_saveData is null)
            return;
        // A stored 0 means no install time yet, so the stamp is written once and later boots keep
        // it.
        if (GetLong(BucketUseStats.STATS_INSTALL_TIME) == 0)
            m_saveData.SetLong(BucketUseStats.STATS_INSTALL_TIME, null, TimeUtils.GetEpochTimeMs());
        m_saveData.IncrementAndSetInt(BucketUseStats.STATS_BOOT_COUNT, null, 1);
        m_saveData.IncrementAndSetInt(BucketUseStats.STATS_BOOT_COUNT_THIS_VERSION, null, 1);
        // Runs after the increments, so the first boot of a new version leaves that version's boot
        // count at 0 and the second makes it 1. The overall boot count is not reset.
        if (m_saveData.GetString(BucketUseStats.CURRENT_INSTALL_VERSION, null, "") != m_appVersion)
        {
            m_saveData.SetInt(BucketUseStats.STATS_SESSION_COUNT_THIS_VERSION, null, 0);
            m_saveData.SetInt(BucketUseStats.STATS_BOOT_COUNT_THIS_VERSION, null, 0);
            m_saveData.SetString(BucketUseStats.CURRENT_INSTALL_VERSION, null, m_appVersion);
        }
        // Written only while empty, so it keeps the first version seen, which GetHasBeenUpdated
        // compares with the running one.
        if (string.IsNullOrEmpty(m_saveData.GetString(BucketUseStats.ORIGINAL_INSTALL_VERSION, null, "")))
            m_saveData.SetString(BucketUseStats.ORIGINAL_INSTALL_VERSION, null, m_appVersion);
    }

    public void DoOnApplicationPause(bool pause)
    {
        if (pause)
        {
            long now = TimeUtils.GetEpochTimeMs();
            m_saveData?.SetLong(BucketUseStats.STATS_SESSION_FINISHED_TIME_STAMP, null, now);
            // Has to run while m_paused is still false, since only then does the getter add the
            // current session: with 60000 ms stored and a session of 5000 ms, 65000 is written. A
            // second pause in a row rewrites the same total.
            m_saveData?.SetLong(BucketUseStats.ACCUMULATIVE_SESSION_TIME, null, GetAccumulativeSessionTime());
            // The stored total now holds this session: counted as paused, the event's records do not add it again.
            m_paused = true;
            SendSessionLengthEvent(now);
            return;
        }
        m_saveData?.IncrementAndSetInt(BucketUseStats.STATS_SESSION_COUNT, null, 1);
        m_saveData?.IncrementAndSetInt(BucketUseStats.STATS_SESSION_COUNT_THIS_VERSION, null, 1);
        // The new start keeps the time spent paused out of the total and out of the next session's
        // length.
        m_sessionStartTime = TimeUtils.GetEpochTimeMs();
        m_paused = false;
    }

    private void SendSessionLengthEvent(long now)
    {
        long length = now - m_sessionStartTime;
        // Only the event is skipped: 1000 ms sends nothing and 1001 ms does, but the stored total
        // already includes either.
        if (length < MIN_REPORTED_SESSION_MS)
            return;
        var parameters = new Dictionary<string, object>
        {
            ["start_time"] = m_sessionStartTime,
            ["end_time"] = now,
            ["session_length"] = length,
            ["ad_showing"] = false,
        };
        (string? popUpName, string? screenName) = FindTopViewNames(Umbrella.Core?.GetCanvas());
        if (popUpName is not null)
            parameters["pop_up_name"] = popUpName;
        if (screenName is not null)
            parameters["screen_name"] = screenName;
        Umbrella.Analytics?.LogEvent(SESSION_LENGTH_EVENT, parameters);
    }

    /// <summary>
    /// The topmost pop-up and screen among the active children of the SDK canvas, by the sorting order of the
    /// canvas on or above each child; on a tie the later child wins.
    /// </summary>
    public static (string? popUpName, string? screenName) FindTopViewNames(GameObject? sdkCanvas)
    {
        if (!sdkCanvas)
            return (null, null);
        GameObject? popUp = null, screen = null;
        int popUpOrder = 0, screenOrder = 0;
        Transform root = sdkCanvas!.Transform;
        // Walks from the last child down and replaces the pick only on a strictly higher order,
        // which is what lets the later child win a tie. With orders 5, 7 and 7 for children 0, 1
        // and 2, child 2 is chosen.
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            GameObject child = root.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponentInParent<Canvas>() is not { } canvas)
                continue;
            int order = canvas.SortingOrder;
            // The component must sit on the child itself; a child without it competes as a screen.
            if (child.GetComponent<PopUpBase>() is not null)
            {
                if (popUp is null || order > popUpOrder)
                    (popUp, popUpOrder) = (child, order);
            }
            else if (screen is null || order > screenOrder)
            {
                (screen, screenOrder) = (child, order);
            }
        }
        return (popUp?.Name, screen?.Name);
    }

    public void RecordANewPlay()
    {
        m_gamesPlayedThisBoot++;
        m_saveData?.IncrementAndSetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, null, 1);
        // Sent after the counters have risen, so a handler that reads them finds this play
        // included.
        CoreEvents.SendNewPlayRecorded();
    }

    public long GetAccumulativeSessionTime()
    {
        long stored = GetLong(BucketUseStats.ACCUMULATIVE_SESSION_TIME);
        return m_paused ? stored : stored + (TimeUtils.GetEpochTimeMs() - m_sessionStartTime);
    }

    public long GetAccumulativeSessionTimeSeconds() => GetAccumulativeSessionTime() / 1000;

    public int GetNumberOfBoots() => GetInt(BucketUseStats.STATS_BOOT_COUNT);

    public int GetNumberOfBootsThisVersion() => GetInt(BucketUseStats.STATS_BOOT_COUNT_THIS_VERSION);

    public int GetNumberOfSessions() => GetInt(BucketUseStats.STATS_SESSION_COUNT);

    public int GetNumberOfSessionsThisVersion() => GetInt(BucketUseStats.STATS_SESSION_COUNT_THIS_VERSION);

    public int GetTotalNumberOfPlays() => GetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS);

    public int GetInterstitialsWatched() => GetInt(BucketUseStats.INTERSTITIALS_WATCHED);

    public long GetInstallTime() => GetLong(BucketUseStats.STATS_INSTALL_TIME);

    public long GetLastSessionFinishedTimeStamp() => GetLong(BucketUseStats.STATS_SESSION_FINISHED_TIME_STAMP);

    public long GetSessionStartTime() => m_sessionStartTime;

    public long GetTimeSinceInstallTime() => TimeUtils.GetEpochTimeMs() - GetInstallTime();

    public long GetTimeSinceSessionStartTime() => TimeUtils.GetEpochTimeMs() - m_sessionStartTime;

    /// <summary>
    /// Counts full 24-hour spans, while NumberOfDaysSinceInstallIgnoringTime counts changes of UTC
    /// date. Installed at 23:00 and asked at 01:00 the next day, this gives 0 and the other 1.
    /// </summary>
    public int NumberOfDaysSinceInstall() => (int)(GetTimeSinceInstallTime() / MS_PER_DAY);

    public int NumberOfDaysSinceInstallIgnoringTime()
    {
        DateTime install = ToUtcDate(GetInstallTime());
        DateTime today = ToUtcDate(TimeUtils.GetEpochTimeMs());
        return (int)(today - install).TotalDays;
    }

    /// <summary>A damaged time stamp beyond the calendar's range is clamped rather than thrown on.</summary>
    private static DateTime ToUtcDate(long epochMs)
    {
        // The limits are the first millisecond of year 1 and the last of year 9999;
        // FromUnixTimeMilliseconds throws outside them.
        const long MIN_MS = -62135596800000;
        const long MAX_MS = 253402300799999;
        return DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(epochMs, MIN_MS, MAX_MS)).UtcDateTime.Date;
    }

    public bool GetHasBeenUpdated() => GetString(BucketUseStats.ORIGINAL_INSTALL_VERSION) != m_appVersion;

    private int GetInt(string key) => m_saveData?.GetInt(key, null, 0) ?? 0;

    private long GetLong(string key) => m_saveData?.GetLong(key, null, 0) ?? 0;

    private string GetString(string key) => m_saveData?.GetString(key, null, "") ?? "";
}
