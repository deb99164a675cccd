using Platform.Core;
using Platform.Storage;

namespace VMCore.WebResources;

/// <summary>One downloaded file the manager knows of.</summary>
public sealed class CachedWebResource
{
    public string url = "";
    public long timeStamp;
    public string format = "";
}

/// <summary>
/// The list of downloaded files cached on disk, kept in the data folder as JSON. A list that cannot be read is
/// deleted and starts empty; nothing in the game downloads through it yet.
/// </summary>
public class WebResourcesManager
{
    public const string FILE_NAME = "WebResourcesCachedList";

    private readonly Dictionary<string, CachedWebResource> m_cached = new(StringComparer.Ordinal);
    private string m_folder = "";

    public IReadOnlyDictionary<string, CachedWebResource> Cached => m_cached;

    public void Initialise(string? folder = null)
    {
        m_folder = folder ?? DataFolder.Root;
        m_cached.Clear();
        string path = Path.Combine(m_folder, FILE_NAME);
        if (!File.Exists(path))
            return;
        try
        {
            if (!ReadList(File.ReadAllText(path)))
            {
                m_cached.Clear();
                Log.Warning("web resources: the cached list could not be read and was deleted");
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_cached.Clear();
            Log.Warning($"web resources: the cached list could not be read: {e.Message}");
        }
    }

    private bool ReadList(string text)
    {
        if (VMCore.JsonSerializer.JsonDecode(text) is not IDictionary<string, object?> table)
            return false;
        foreach ((string url, object? value) in table)
        {
            if (value is not IDictionary<string, object?> entry
                || !entry.TryGetValue("url", out object? urlValue) || urlValue is not string entryUrl
                || !entry.TryGetValue("format", out object? formatValue) || formatValue is not string format
                || !entry.TryGetValue("timeStamp", out object? stampValue))
                return false;
            long timeStamp = stampValue switch
            {
                int n => n,
                long n => n,
                _ => -1,
            };
            if (timeStamp < 0)
                return false;
            m_cached[url] = new CachedWebResource { url = entryUrl, timeStamp = timeStamp, format = format };
        }
        return true;
    }

    public bool IsResourceCached(string url) => m_cached.ContainsKey(url);

    /// <summary>The cached file's path, or null when the resource is not cached.</summary>
    public string? GetCachedResource(string url)
    {
        if (!m_cached.TryGetValue(url, out CachedWebResource? entry))
            return null;
        string path = Path.Combine(m_folder, ResourceFileName(url, entry.format));
        return File.Exists(path) ? path : null;
    }

    /// <summary>The game downloads nothing through this list: a request to cache answers with the file already cached, if any.</summary>
    public void CacheResource(string url, string resourceId, Action<string?>? cached) => cached?.Invoke(GetCachedResource(url));

    /// <summary>A file name made from the URL's hash, so no URL can name a path.</summary>
    private static string ResourceFileName(string url, string format)
    {
        string hash = Encryption.CalculateMD5Hash(url);
        string extension = new(format.Where(char.IsAsciiLetterOrDigit).Take(8).ToArray());
        return "web_" + hash + (extension.Length > 0 ? "." + extension : "");
    }
}
