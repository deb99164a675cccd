using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Spinform.Backend;

/// <summary>
/// The settings document served on games-settings. The file is read on every request (it is small) so an edit is
/// served at once; a damaged or missing file keeps the last good document.
/// </summary>
internal sealed class SettingsSource
{
    public const string SETTINGS_ID = "settings";
    public const string SETTINGS_TYPE = "game";
    const string DEFAULT_DOCUMENT = """{"gameID":"spinform"}""";
    const int DEFAULT_COUNT_TO_SEND = 10;

    readonly string? m_path;
    readonly ILogger m_logger;
    readonly Lock m_lock = new();
    readonly long m_createdOn;
    JsonObject m_document;
    byte[] m_lastDigest = [];
    long m_updatedOn;
    bool m_servingDefault = true;

    public SettingsSource(string? path, ILogger logger, long now)
    {
        m_path = path;
        m_logger = logger;
        m_createdOn = now;
        m_updatedOn = now;
        m_document = (JsonObject)JsonNode.Parse(DEFAULT_DOCUMENT)!;
    }

    /// <summary>
    /// A copy of the current document with its server identity set. Without a settings file the document switches
    /// the typed-record collection on at <paramref name="collectUrl"/>, this backend's own, so records reach it
    /// whatever its address.
    /// </summary>
    public JsonObject Current(long now, string? collectUrl = null)
    {
        lock (m_lock)
        {
            Refresh(now);
            var document = (JsonObject)m_document.DeepClone();
            if (m_servingDefault && collectUrl is not null)
            {
                document["firehoseSettings"] = new JsonObject { ["enabled"] = true, ["countToSend"] = DEFAULT_COUNT_TO_SEND, ["apiEndPoint"] = collectUrl };
            }
            document["object_id"] = SETTINGS_ID;
            document["object_type"] = SETTINGS_TYPE;
            // The client keeps a received document only when its updated_on is newer than the cached copy's.
            document["updated_on"] = m_updatedOn;
            if (!document.ContainsKey("created_on"))
            {
                document["created_on"] = m_createdOn;
            }
            return document;
        }
    }

    void Refresh(long now)
    {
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
                m_logger.LogWarning("Settings file {Path} cannot be read ({Error}); serving the last good document", m_path, e.Message);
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
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(bytes);
        }
        catch (JsonException e)
        {
            m_logger.LogWarning("Settings file {Path} is not valid JSON ({Error}); serving the last good document", m_path, e.Message);
            return;
        }
        if (parsed is not JsonObject document)
        {
            m_logger.LogWarning("Settings file {Path} does not hold a JSON object; serving the last good document", m_path);
            return;
        }
        m_document = document;
        m_servingDefault = false;
        m_updatedOn = Math.Max(now, m_updatedOn + 1);
        if (document["gameID"]?.GetValueKind() != JsonValueKind.String || (string?)document["gameID"] != "spinform")
        {
            m_logger.LogWarning("Settings file {Path} has no gameID \"spinform\"; the client will not let it replace a cached copy", m_path);
        }
        m_logger.LogInformation("Settings document loaded from {Path}", m_path);
    }
}
