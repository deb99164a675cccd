using Platform.Content;
using Platform.Core;
using Platform.Device;

namespace Platform.Http;

/// <summary>
/// The backend's base URLs, a setting of the build: "live" and "test" from Configs/backend.json (both empty by
/// default), or one URL given on the command line for both. With no URL the backend counts as unreachable, so
/// the request queue waits quietly and the game plays offline.
/// </summary>
public static class BackendEndpoint
{
    public const string SETTINGS_RESOURCE = "Configs/backend";

    // Read from the host's content folder, so kept per host as that folder is.
    private static readonly HostLocal<(string live, string test)?> s_fromFile = new(null);
    // The command line's (or a test's) URLs belong to its host.
    private static readonly HostLocal<(string? live, string? test)> s_overrides = new((null, null));

    /// <summary>The app calls this for --backend URL; null goes back to the settings file. Returns false for a URL that is not http(s).</summary>
    public static bool SetOverride(string? url)
    {
        return SetOverride(url, url);
    }

    /// <summary>Separate live and test URLs (tests of the move to the test backend); nulls go back to the file.</summary>
    public static bool SetOverride(string? live, string? test)
    {
        if (live is null || test is null)
        {
            s_overrides.Value = (null, null);
            return live is null && test is null;
        }
        string? liveUrl = Normalise(live);
        string? testUrl = Normalise(test);
        if (liveUrl is null || testUrl is null)
            return false;
        s_overrides.Value = (liveUrl, testUrl);
        return true;
    }

    /// <summary>A URL was given on the command line (or by a test) instead of the build's.</summary>
    public static bool IsOverridden => s_overrides.Value.live is not null;

    public static string LiveBaseUrl => s_overrides.Value.live ?? FromFile().live;

    public static string TestBaseUrl => s_overrides.Value.test ?? FromFile().test;

    public static bool IsConfigured(string baseUrl) => baseUrl.Length > 0;

    /// <summary>Reachable: a base URL is set and the device has a network.</summary>
    public static bool IsReachable(string baseUrl) => IsConfigured(baseUrl) && DeviceInfo.IsInternetReachable();

    /// <summary>Forgets the file's values so they are read again (tests that change content).</summary>
    public static void Reload() => s_fromFile.Value = null;

    /// <summary>An absolute http or https URL ending in "/", or null.</summary>
    public static string? Normalise(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            return null;
        string text = uri.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }

    private static (string live, string test) FromFile()
    {
        if (s_fromFile.Value is { } known)
            return known;
        string live = "", test = "";
        string? text = Resources.LoadText(SETTINGS_RESOURCE, ".json");
        if (text is not null)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                live = Read(doc.RootElement, "live");
                test = Read(doc.RootElement, "test");
            }
            catch (System.Text.Json.JsonException)
            {
                Log.Warning($"{SETTINGS_RESOURCE} is not JSON; the backend stays off");
            }
        }
        s_fromFile.Value = (live, test);
        return (live, test);
    }

    private static string Read(System.Text.Json.JsonElement root, string name)
    {
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object || !root.TryGetProperty(name, out var value)
            || value.ValueKind != System.Text.Json.JsonValueKind.String)
            return "";
        string raw = value.GetString() ?? "";
        if (raw.Length == 0)
            return "";
        string? url = Normalise(raw);
        if (url is null)
            Log.Warning($"{SETTINGS_RESOURCE}: \"{name}\" is not an http(s) URL; ignored");
        return url ?? "";
    }
}
