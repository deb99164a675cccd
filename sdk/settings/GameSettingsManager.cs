using System.Security.Cryptography;
using System.Text;
using Platform.Content;
using Platform.Core;
using Platform.Scenes;
using Platform.Storage;

namespace VMGameSettings;

/// <summary>
/// Supplies the local default settings document; a scene component on the Bootstrap object. Without a document
/// set on it, the build's default document is read from its resource.
/// </summary>
public class GameSettingsInterface : Behaviour
{
    public const string DEFAULT_DOCUMENT_RESOURCE = "Configs/GameSettings/GameSettingsDefault";

    public GameSettings? m_gameSettings;

    public virtual GameSettings? GetGameSettings() => m_gameSettings ??= LoadDefaultDocument();

    /// <summary>The shipped default document; a missing or damaged resource gives a document of construction defaults.</summary>
    public static GameSettings LoadDefaultDocument()
    {
        var settings = new GameSettings();
        if (VMCore.JSON.JsonDecode(Resources.LoadText(DEFAULT_DOCUMENT_RESOURCE)) is Dictionary<string, object?> table)
            settings.ParseResponse(table, true);
        else
            Platform.Core.Log.Warning("game settings: the default document could not be read; construction defaults are used");
        return settings;
    }
}

/// <summary>
/// Holds the current settings document. Until the backend sends one the default document is served; the fetch
/// plugs in through <see cref="Fetcher"/>.
/// </summary>
public class GameSettingsManager
{
    public const long GAME_SETTINGS_REQUEST_DELAY = 600000;
    public const long GAME_SETTINGS_REQUEST_CACHE_TIME = 540000;

    /// <summary>Preference: the digest of the last document a stage was played to its end under.</summary>
    public const string PROVEN_DOCUMENT_KEY = "settings_proven_document";

    /// <summary>Starts a fetch from the backend with the given cache timeout (ms); the answer comes back through the callbacks below.</summary>
    public interface IFetcher
    {
        void GetGameSettings(long cacheTimeout);
    }

    private GameSettings m_gameSettings = new();
    // The last successful fetch, or the last failed attempt: both wait out the 10-minute rule.
    private long m_lastGameSettingsRequestTime;
    private long m_lastAttemptTime;
    private bool m_requestSent;
    private bool m_hasSettings;
    private GameSettingsInterface? m_delegate;

    /// <summary>The backend side of the fetch; without one the current document simply stays.</summary>
    public IFetcher? Fetcher { get; set; }

    public bool RequestSent => m_requestSent;

    public long LastGameSettingsRequestTime => m_lastGameSettingsRequestTime;

    public void Initialise(GameSettingsInterface? del)
    {
        m_delegate = del;
        m_gameSettings = (m_delegate ? m_delegate!.GetGameSettings() : null) ?? new GameSettings();
    }

    public GameSettings GetGameSettings()
    {
        if (!m_requestSent && Fetcher is not null
            && VMCore.TimeUtils.GetEpochTimeMs() - m_lastGameSettingsRequestTime > GAME_SETTINGS_REQUEST_DELAY)
            RequestGameSettings();
        return m_gameSettings;
    }

    public void RequestGameSettings()
    {
        if (Fetcher is null)
            return;
        m_requestSent = true;
        m_lastAttemptTime = VMCore.TimeUtils.GetEpochTimeMs();
        Fetcher.GetGameSettings(m_hasSettings ? GAME_SETTINGS_REQUEST_CACHE_TIME : 0);
    }

    public void InvalidateSettings()
    {
        m_lastGameSettingsRequestTime = 0;
        m_hasSettings = false;
    }

    public bool HasSettings() => m_hasSettings;

    /// <summary>A new player record can change the A/B group, and with it the document: fetch afresh at once.</summary>
    public void HandleNewPlayer()
    {
        InvalidateSettings();
        RequestGameSettings();
    }

    /// <summary>A fresh document from the backend (null when the answer held none): becomes current and is announced.</summary>
    public void GetGameSettingsSuccess(GameSettings? received)
    {
        m_requestSent = false;
        m_hasSettings = true;
        m_lastGameSettingsRequestTime = VMCore.TimeUtils.GetEpochTimeMs();
        if (received is null)
            return;
        m_gameSettings = received;
        VMCore.Umbrella.Server?.WriteOutCache();
        GameSettingsEvents.SendGameSettingsUpdatedEvent();
    }

    /// <summary>
    /// A cached document: becomes current at once, without an announcement, when a stage has been played to its end
    /// under it before. One no stage has seen through may be what stopped the last run (a kill during a frozen stage
    /// leaves it cached): it is passed over, the current document stays and the next fetch asks the server.
    /// </summary>
    public void GetGameSettingsCache(GameSettings? cached)
    {
        if (cached is not null && Digest(cached) != Prefs.Current.GetString(PROVEN_DOCUMENT_KEY))
        {
            Log.Warning("game settings: the cached document has not seen a stage through; it is not used");
            return;
        }
        m_hasSettings = true;
        if (cached is not null)
            m_gameSettings = cached;
    }

    /// <summary>A stage was played to its end under the current document, so a later start may take it from the cache.</summary>
    public void StagePlayed() => Prefs.Current.SetString(PROVEN_DOCUMENT_KEY, Digest(m_gameSettings));

    // Enough for the deepest nesting of blocks in the document.
    private const int MAX_ROUND_TRIPS = 8;

    /// <summary>
    /// The digest of the document's settled disk form. A block the document lacks is written to the cache as an empty
    /// table and read back as a block of defaults, so the live document and its cached copy differ in text until each
    /// has been through a round trip or two; both settle on the same text, and the digest is taken over that.
    /// </summary>
    private static string Digest(GameSettings document)
    {
        string text = VMCore.JSON.JsonEncode(document.GenerateHashTable(false)) ?? "";
        for (int i = 0; i < MAX_ROUND_TRIPS; i++)
        {
            var again = new GameSettings();
            again.ParseResponse(VMCore.JSON.JsonDecode(text) as Dictionary<string, object?>, true);
            string next = VMCore.JSON.JsonEncode(again.GenerateHashTable(false)) ?? "";
            if (next == text)
                break;
            text = next;
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// A failed fetch counts as a fetch for the 10-minute rule: asked again on the next frame, a backend that is down
    /// would get one request per frame for as long as it stays down.
    /// </summary>
    public void GetGameSettingsFail()
    {
        m_requestSent = false;
        m_lastGameSettingsRequestTime = Math.Max(m_lastGameSettingsRequestTime, m_lastAttemptTime);
    }
}
