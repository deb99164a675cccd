using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Platform.Core;

namespace Platform.Device;

/// <summary>What the game may ask of the desktop: language, region, an id, memory, reachability, links.</summary>
public static class DeviceInfo
{
    // A test's or the client's replacement check, its host's own.
    private static readonly HostLocal<Func<bool>?> s_reachability = new(null);

    /// <summary>The desktop's language as a tag such as "en-GB" (from LC_ALL, LC_MESSAGES or LANG, else the UI culture).</summary>
    public static string? LanguageTag()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal))
                continue;
            // "pt_BR.UTF-8@euro" -> "pt-BR"
            var cut = v.IndexOfAny(['.', '@']);
            var tag = (cut >= 0 ? v[..cut] : v).Replace('_', '-');
            if (tag.Length > 0)
                return tag;
        }
        var ui = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(ui) ? null : ui;
    }

    /// <summary>The two-letter region of the desktop's locale, or "" when it names none.</summary>
    public static string Country()
    {
        var tag = LanguageTag();
        if (tag is null)
            return "";
        var parts = tag.Split('-');
        return parts.Length >= 2 && parts[^1].Length == 2 ? parts[^1].ToUpperInvariant() : "";
    }

    /// <summary>A stable id for this machine that reveals nothing about it: a hash of the machine id.</summary>
    public static string DeviceUniqueIdentifier()
    {
        string source;
        try
        {
            source = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            source = Environment.MachineName;
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("spinform-device:" + source));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }

    public static string DeviceModel => $"{Environment.OSVersion.Platform} {Environment.OSVersion.Version} desktop";

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemoryMB
    {
        get => s_memoryOverride.Value ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => s_memoryOverride.Value = value;
    }

    private static readonly HostLocal<int?> s_memoryOverride = new(null);

    /// <summary>Whether the internet looks reachable; tests and the backend client may replace the check.</summary>
    public static bool IsInternetReachable()
    {
        if (s_reachability.Value is { } check)
            return check();
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    public static void SetReachability(Func<bool>? check) => s_reachability.Value = check;

    /// <summary>Links asked to open, newest last (for tests and the debug overlay).</summary>
    public static RecentList<string> OpenedUrls => Engine.Ambient<Opened>().urls;

    private sealed class Opened
    {
        public readonly RecentList<string> urls = new();
    }

    private static readonly HostLocal<bool> s_launchExternally = new(true);

    /// <summary>Set false in tests and bots so nothing is launched on the desktop.</summary>
    public static bool LaunchExternally
    {
        get => s_launchExternally.Value;
        set => s_launchExternally.Value = value;
    }

    /// <summary>
    /// Opens an http, https or mailto link with the desktop's opener, passed as one argument with no shell, so
    /// nothing in the link can run a command. Anything else is refused.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("refused to open a link that is not http, https or mailto");
            return false;
        }
        OpenedUrls.Add(url);
        if (!LaunchExternally)
            return true;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open a link: {e.Message}");
            return false;
        }
    }
}
