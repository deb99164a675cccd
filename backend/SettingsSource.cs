using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Spinform.Backend;

/// <summary>
/// The settings document served on games-settings, kept in the store so that every instance serves the same one
/// with the same updated_on. An instance given a file publishes it: the file is read on every request (it is small)
/// so an edit is served at once, and a damaged or missing file keeps the last good document.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The semaphore is only awaited, never asked for its wait handle: there is nothing to release.")]
internal sealed class SettingsSource
{
    public const string SETTINGS_ID = "settings";
    public const string SETTINGS_TYPE = "game";
    const string DEFAULT_DOCUMENT = """{"gameID":"spinform"}""";
    const int DEFAULT_COUNT_TO_SEND = 10;

    readonly string? m_path;
    readonly IStore m_store;
    readonly ILogger m_logger;
    readonly SemaphoreSlim m_lock = new(1, 1);
    bool m_defaultPublished;
    byte[] m_lastDigest = [];

    public SettingsSource(string? path, IStore store, ILogger logger)
    {
        m_path = path;
        m_store = store;
        m_logger = logger;
    }

    /// <summary>
    /// The current document with its server identity set. While no settings file was published, the document
    /// switches the typed-record collection on at <paramref name="collectUrl"/>, the address the request came to,
    /// so records reach this service whatever its address.
    /// </summary>
    public async Task<JsonObject> CurrentAsync(long now, string? collectUrl = null)
    {
        await m_lock.WaitAsync();
        try
        {
            await RefreshAsync(now);
        }
        finally
        {
            m_lock.Release();
        }
        var row = await m_store.GetSettingsAsync();
        var document = row is null ? null : Parse(Encoding.UTF8.GetBytes(row.Document), out _);
        document ??= (JsonObject)JsonNode.Parse(DEFAULT_DOCUMENT)!;
        if ((row is null || !row.FromFile) && collectUrl is not null)
        {
            document["firehoseSettings"] = new JsonObject { ["enabled"] = true, ["countToSend"] = DEFAULT_COUNT_TO_SEND, ["apiEndPoint"] = collectUrl };
        }
        document["object_id"] = SETTINGS_ID;
        document["object_type"] = SETTINGS_TYPE;
        // The client keeps a received document only when its updated_on is newer than the cached copy's.
        document["updated_on"] = row?.UpdatedOn ?? now;
        if (!document.ContainsKey("created_on"))
        {
            document["created_on"] = row?.CreatedOn ?? now;
        }
        return document;
    }

    static JsonObject? Parse(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            if (Json.Parse(bytes) is JsonObject document)
            {
                return document;
            }
            error = "it does not hold a JSON object";
        }
        catch (JsonException e)
        {
            error = "it is not valid JSON (" + e.Message + ")";
        }
        return null;
    }

    async Task RefreshAsync(long now)
    {
        if (!m_defaultPublished)
        {
            // Only fills an empty store or replaces an older default; a published file stays.
            byte[] builtIn = Encoding.UTF8.GetBytes(DEFAULT_DOCUMENT);
            await m_store.PublishSettingsAsync(SettingsOrigin.Default, Convert.ToHexString(SHA256.HashData(builtIn)), DEFAULT_DOCUMENT, now);
            m_defaultPublished = true;
        }
        if (m_path is null)
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(m_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (m_lastDigest.Length != 0)
            {
                m_logger.SettingsUnreadable(m_path, e.Message);
                m_lastDigest = [];
            }
            return;
        }
        byte[] digest = SHA256.HashData(bytes);
        if (digest.AsSpan().SequenceEqual(m_lastDigest))
        {
            return;
        }
        m_lastDigest = digest;
        var document = Parse(bytes, out string? error);
        if (document is null)
        {
            m_logger.SettingsRefused(m_path, error);
            return;
        }
        if (document["gameID"]?.GetValueKind() != JsonValueKind.String || (string?)document["gameID"] != "spinform")
        {
            m_logger.SettingsWithoutGameId(m_path);
        }
        await m_store.PublishSettingsAsync(SettingsOrigin.File, Convert.ToHexString(digest), Answers.ToJson(document), now);
        m_logger.SettingsLoaded(m_path);
    }
}
