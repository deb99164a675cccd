using System.Collections;
using Platform.Core;
using Platform.Device;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMGameCore;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.UI;
using VMGameSettings;

namespace VMGDPR.GDPR;

/// <summary>
/// Decides whether the player is in scope and when to ask for consent, stores the answers with their times, keeps
/// the backend's consent record in step, and derives can-track from the answer and the device's tracking setting.
/// </summary>
public partial class GDPRManager : IGDPRManager
{
    /// <summary>
    /// Keys both the stored answer and the backend's element, so the spelling must stay or existing
    /// answers are no longer found.
    /// </summary>
    public const string DEVICE_CONSENT = "device_constent";
    public const string CONSENTED = "consented";
    public const string REFUSED = "refused";
    public const string ADMIN_REVOKED = "admin_revoked";
    public const float DELAYED_CAN_TRACK_SECONDS = 2f;

    public interface IDelegate
    {
        GDPRData? GetGDPRData();

        ObjectTemplate? GetGDPRPopUpTemplate();
    }

    private IDelegate? m_delegate;
    private GDPRData? m_data;
    private GDPRServer m_server = new();
    private GDPRConsentRecord? m_record;
    /// <summary>
    /// Set once a pop-up is up, after which IsItTimeForGPDR turns down further ones, answered or
    /// not.
    /// </summary>
    private bool m_popupShown;
    private bool m_trackingEnabled;
    private bool m_consentGiven;
    private bool m_euCountry;
    /// <summary>
    /// Record and settings may arrive in either order; the record is held until this is set.
    /// </summary>
    private bool m_hasGameSettings;
    private string m_anonymous_idfa = "";
    private Engine? m_engine;
    private GDPRRunner? m_runner;
    private bool m_waitingForLoadScreen;

    public bool CanTrack { get; private set; }

    /// <summary>
    /// The player's own answer, which the analytics providers follow: true unless the question applies to this player
    /// (switched on in the settings, in scope, with a text to agree to) and the player has not agreed to it. The
    /// device's advertising-tracking setting is left out: a desktop has none to give, and it speaks for the device's
    /// advertising identifier, not for the player's answer.
    /// </summary>
    public bool PlayerAllowsTracking => !Block.enabled || !m_euCountry || m_data is null || StoredAnswer(m_data.version);

    /// <summary>The device's region code; the device settings' by default.</summary>
    public Func<string?> RegionSource { get; set; } = () => Umbrella.Core?.DeviceGetRegion();

    public bool IsInScope => m_euCountry;

    public bool TrackingEnabled => m_trackingEnabled;

    public bool PopupShown => m_popupShown;

    public GDPRData? Data => m_data;

    public void Initialise(IDelegate? del)
    {
        m_delegate = del;
        m_server = new GDPRServer();
        m_engine = Engine.Current;
        if (m_engine is not null)
        {
            var go = new GameObject("GDPRManager");
            GameObject.DontDestroyOnLoad(go);
            m_runner = go.AddComponent<GDPRRunner>();
        }
        GameSettingsEvents.GameSettingsUpdated += HandleGameSettingsUpdated;
        AdvertisingIdentifier.Received += HandleIDFAReceived;
        // Scope comes first, because the identifier callback and SetGDPRData both end in
        // UpdateConsent, which reads it.
        CheckEUCountry();
        AdvertisingIdentifier.Request(GotAdvertisingIdentifier);
        if (m_delegate is not null)
        {
            SetGDPRData(m_delegate.GetGDPRData());
            m_waitingForLoadScreen = true;
            VMLoadEvents.LoadScreenClosedEvent += HandleLoadScreenClosedEvent;
        }
    }

    /// <summary>Stops listening (the process ends, or a test engine goes away).</summary>
    public void Shutdown()
    {
        GameSettingsEvents.GameSettingsUpdated -= HandleGameSettingsUpdated;
        AdvertisingIdentifier.Received -= HandleIDFAReceived;
        VMLoadEvents.LoadScreenClosedEvent -= HandleLoadScreenClosedEvent;
        m_waitingForLoadScreen = false;
    }

    // Another engine's events (tests run many) are not ours.
    private bool IsOurs => Engine.Current == m_engine;

    private static GameSettings? Settings => Umbrella.GameSettings?.GetGameSettings();

    private static VMGameSettings.GDPR Block => Settings?.gdpr ?? new VMGameSettings.GDPR();

    /// <summary>An empty region is in scope; otherwise its upper-case code must be on the list.</summary>
    public void CheckEUCountry()
    {
        string region = RegionSource() ?? "";
        // Only the region is raised to upper case, so list entries must be upper case already:
        // "de" matches "DE". With no list, any non-empty region is out of scope.
        m_euCountry = region.Length == 0 || Array.IndexOf(Block.euCountries ?? [], region.ToUpperInvariant()) >= 0;
    }

    public void SetGDPRData(GDPRData? data)
    {
        m_data = data;
        if (m_data is not null)
            m_consentGiven = StoredAnswer(m_data.version);
        UpdateConsent();
    }

    public void DoOnApplicationPause(bool paused)
    {
        if (paused)
            return;
        AdvertisingIdentifier.Request(GotAdvertisingIdentifier);
        CheckGdpr();
    }

    public string GetAnonIDFA() => m_anonymous_idfa;

    public void GotAdvertisingIdentifier(string advertisingId, bool trackingEnabled, string? error)
    {
        // Judged from the identifier itself, not from the trackingEnabled argument: one made up of
        // zeros and dashes counts as off, so "00-00" gives false and "0a-00" true.
        m_trackingEnabled = !string.IsNullOrEmpty(advertisingId) && advertisingId.Any(c => c != '0' && c != '-');
        // With tracking off the current time is hashed instead, so the result is not derived from
        // the identifier.
        string id = m_trackingEnabled ? advertisingId : TimeUtils.GetEpochTimeMs().ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_anonymous_idfa = Encryption.CalculateMD5Hash(id);
        // Written only when nothing is stored or the setting changed, so the stored time stays
        // that of the last change; UpdateConsentRecord compares it with the backend's.
        if (Umbrella.Core is { } core
            && (core.GetInt(BucketGDPR.AGREED, -1, DEVICE_CONSENT) == -1 || StoredAnswer(DEVICE_CONSENT) != m_trackingEnabled))
        {
            core.SetBool(BucketGDPR.AGREED, m_trackingEnabled, DEVICE_CONSENT);
            core.SetLong(BucketGDPR.TIME_AGREED, TimeUtils.GetEpochTimeMs(), DEVICE_CONSENT);
            core.SaveBucketData();
        }
        UpdateConsent();
    }

    private void HandleIDFAReceived(bool allowed)
    {
        if (IsOurs)
            AdvertisingIdentifier.Request(GotAdvertisingIdentifier);
    }

    /// <summary>Works out can-track and announces it; the platform's own reporting follows it.</summary>
    public void UpdateConsent()
    {
        // Out of scope, tracking is allowed whatever the answers; in scope, the device setting and
        // the player's consent must both be yes.
        bool canTrack = !m_euCountry || (m_trackingEnabled && m_consentGiven);
        CanTrack = canTrack;
        GDPREvents.SendGDPRCanTrackEvent(canTrack);
        // Each call starts its own routine with the value of that moment, so two calls in quick
        // succession give two delayed announcements.
        if (m_runner)
            m_runner!.StartRoutine(DelayedCanTrack(canTrack));
        try
        {
            PlatformAnalytics.AnalyticsEnabled = canTrack;
            PlatformAnalytics.DeviceStatsEnabled = canTrack;
            PlatformAnalytics.LimitUserTracking = !canTrack;
            PlatformAnalytics.PerformanceReportingEnabled = canTrack;
        }
        catch (Exception)
        {
            // The platform's switches are best effort.
        }
    }

    private static IEnumerator DelayedCanTrack(bool canTrack)
    {
        yield return new WaitForSecondsRealtime(DELAYED_CAN_TRACK_SECONDS);
        GDPREvents.SendDelayedGDPRCanTrackEvent(canTrack);
    }

    public bool HasMetBootAndSessionRequirements()
    {
        VMCore.Stats.UseStatsManager? stats = Umbrella.Core?.GetUseStats();
        VMGameSettings.GDPR block = Block;
        // A missing statistic counts as 0, so without statistics this passes only if both
        // requirements are 0 or less.
        return (stats?.GetNumberOfBoots() ?? 0) >= block.bootsRequired && (stats?.GetNumberOfSessions() ?? 0) >= block.sessionsRequired;
    }

    /// <summary>
    /// Answers are looked up by the data's version, so a new version asks again even a player who
    /// answered the last one.
    /// </summary>
    public bool IsItTimeForGPDR() =>
        !m_popupShown && m_data is not null && Block.enabled && m_euCountry && HasMetBootAndSessionRequirements() && !IsAnswered(m_data.version);

    public void CheckGdpr()
    {
        if (!IsItTimeForGPDR() || m_delegate?.GetGDPRPopUpTemplate() is not { } template || m_data is null)
            return;
        // The asset's links may follow the settings (the privacy-policy address); take its current form.
        if (m_delegate.GetGDPRData() is { } current && current.version == m_data.version)
            m_data = current;
        PopUpGDPR? popUp = ShowPopUp(template);
        // m_popupShown stays false here, so a later check tries again.
        if (popUp is null)
            return;
        popUp.Configure(m_data, m_server);
        m_popupShown = true;
    }

    /// <summary>Through the pop-up system, on the SDK canvas; nothing is shown without one.</summary>
    private PopUpGDPR? ShowPopUp(ObjectTemplate template) => PopUpBase.ShowPopup<PopUpGDPR>(template, PopupClosed);

    /// <summary>
    /// The answer is taken from the save bucket, not from the pop-up, so it must be stored before
    /// the pop-up closes.
    /// </summary>
    public void PopupClosed()
    {
        if (m_data is not null)
            m_consentGiven = StoredAnswer(m_data.version);
        UpdateConsent();
    }

    private void HandleLoadScreenClosedEvent()
    {
        if (!IsOurs)
            return;
        // Acts on the first closing only; while held for the identifier prompt, asking is left to
        // a later CheckGdpr, such as the one on resume.
        VMLoadEvents.LoadScreenClosedEvent -= HandleLoadScreenClosedEvent;
        m_waitingForLoadScreen = false;
        if (HeldForIdentifierPrompt)
            return;
        CheckGdpr();
    }

    private static bool HeldForIdentifierPrompt => Settings?.idfaSettings is { enabled: true, delayGDPRshow: true };

    public bool WaitingForLoadScreen => m_waitingForLoadScreen;

    /// <summary>
    /// Scope is not considered. A disabled block gives false; an enabled one with no data to
    /// consent to gives true.
    /// </summary>
    public bool HasGivenConsent()
    {
        if (!Block.enabled)
            return false;
        return m_data is null || StoredAnswer(m_data.version);
    }

    /// <summary>
    /// A refusal counts as an answer, and so does being out of scope; being in scope with no data
    /// does not.
    /// </summary>
    public bool HasAnsweredGDPR()
    {
        if (!m_euCountry)
            return true;
        return m_data is not null && IsAnswered(m_data.version);
    }

    public void HandleGameSettingsUpdated()
    {
        if (!IsOurs)
            return;
        if (IsAnswered(DEVICE_CONSENT))
            m_server.UpdateGDPRAgreed(DEVICE_CONSENT, m_trackingEnabled, StoredTime(DEVICE_CONSENT));
        // The country list comes from the settings, so scope is worked out anew before the record
        // is compared or the question asked.
        CheckEUCountry();
        m_hasGameSettings = true;
        if (m_record is not null)
            UpdateRecord();
        // On a first launch the loading screen gives up before the backend's document arrives: ask once it is here.
        if (!m_waitingForLoadScreen && !HeldForIdentifierPrompt)
            CheckGdpr();
    }

    public void SetConsentRecord(GDPRConsentRecord? record)
    {
        m_record = record;
        if (m_hasGameSettings)
            UpdateRecord();
    }

    public void UpdateRecord()
    {
        if (m_data is null)
            return;
        m_consentGiven = StoredAnswer(m_data.version);
        long t1 = StoredTime(m_data.version);
        long t2 = StoredTime(DEVICE_CONSENT);
        UpdateConsentRecord(m_record, m_consentGiven, t1, m_data.version);
        UpdateConsentRecord(m_record, m_trackingEnabled, t2, DEVICE_CONSENT);
        // Read again, because an admin revoke in the calls above may have overwritten the stored
        // answer.
        m_consentGiven = StoredAnswer(m_data.version);
        UpdateConsent();
    }

    /// <summary>
    /// Sends the local answer when the server lacks it or holds an older, different one; applies an admin revoke.
    /// A question the player has not answered yet is not an answer: nothing is sent for it.
    /// </summary>
    public void UpdateConsentRecord(GDPRConsentRecord? record, bool agreed, long timeStamp, string consentID)
    {
        // Read before the loop, since a revoke stores a value and would make an unanswered
        // question look answered.
        bool answered = IsAnswered(consentID);
        bool found = false;
        foreach (GDPRConsentRecord.Element? element in record?.consents ?? [])
        {
            if (element is null || element.consentID != consentID)
                continue;
            found = true;
            bool serverState = element.status == CONSENTED;
            bool local = agreed;
            if (element.status == ADMIN_REVOKED)
            {
                if (Umbrella.Core is { } core)
                {
                    core.SetBool(BucketGDPR.AGREED, false, consentID);
                    core.SetLong(BucketGDPR.TIME_AGREED, 0L, consentID);
                    core.SaveBucketData();
                }
                // Both are set to false so that the comparison below finds them equal and a revoke
                // is not sent back.
                serverState = false;
                local = false;
            }
            // The later answer wins: a local yes of time 2000 is sent over a backend no of time
            // 1000, but not over one of time 3000. In that case the local answer is left alone
            // too.
            if (answered && serverState != local && element.deviceTime < timeStamp)
                m_server.UpdateGDPRAgreed(consentID, local, timeStamp);
        }
        if (!found && answered)
            m_server.UpdateGDPRAgreed(consentID, agreed, timeStamp);
    }

    private static bool StoredAnswer(string consentId) => Umbrella.Core?.GetBool(BucketGDPR.AGREED, false, consentId) ?? false;

    /// <summary>
    /// StoredAnswer gives false for both a refusal and no answer; reading with a default of -1
    /// tells them apart.
    /// </summary>
    private static bool IsAnswered(string consentId) => (Umbrella.Core?.GetInt(BucketGDPR.AGREED, -1, consentId) ?? -1) != -1;

    private static long StoredTime(string consentId) => Umbrella.Core?.GetLong(BucketGDPR.TIME_AGREED, 0L, consentId) ?? 0L;

    /// <summary>Stores an answer with its time, saves, and sends it to the backend.</summary>
    internal static void StoreAnswer(GDPRServer server, string consentId, bool agreed, long now)
    {
        // Stored and saved before sending, so the answer is kept whatever becomes of the request.
        // Without Umbrella.Core it is still sent.
        if (Umbrella.Core is { } core)
        {
            core.SetBool(BucketGDPR.AGREED, agreed, consentId);
            core.SetLong(BucketGDPR.TIME_AGREED, now, consentId);
            core.SaveBucketData();
        }
        server.UpdateGDPRAgreed(consentId, agreed, now);
    }
}

/// <summary>Runs the manager's timed routines.</summary>
public sealed class GDPRRunner : Behaviour;

/// <summary>The scene's consent asset and pop-up template.</summary>
public class GDPRInterface : Behaviour, GDPRManager.IDelegate
{
    public GDPRData? m_gdprData;
    /// <summary>
    /// Without a template or data the question is not shown, as CheckGdpr needs both.
    /// </summary>
    public ObjectTemplate? m_templateGDPR;

    public GDPRData? GetGDPRData() => m_gdprData;

    public ObjectTemplate? GetGDPRPopUpTemplate() => m_templateGDPR;
}
