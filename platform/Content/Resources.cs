using System.Text;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Build resources by resource path ("Configs/Localisation/Localisation_en"), read from the content folder that
/// ships beside the program. Paths come partly from outside (a language id, a server answer), so only plain
/// segments of letters, digits, '_' and '-' are accepted: nothing can climb out of the content folder.
/// </summary>
public static class Resources
{
    /// <summary>Resource files larger than this are refused rather than read into memory.</summary>
    public const long MAX_RESOURCE_BYTES = 32L * 1024 * 1024;

    // Tests point their host at a content folder of their own.
    private static readonly HostLocal<string?> s_root = new(null);

    /// <summary>The content folder: beside the program, or the nearest content/ above it when run from a build tree.</summary>
    public static string Root
    {
        get => s_root.GetOrCreate(FindRoot)!;
        set => s_root.Value = value;
    }

    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260)
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
                return false;
            foreach (var ch in segment)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-'))
                    return false;
        }
        return true;
    }

    /// <summary>The full file path of a resource with the given extension, or null for an unsafe path.</summary>
    public static string? FilePath(string path, string extension)
    {
        if (!IsSafePath(path))
            return null;
        return Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    /// <summary>The text of a resource, or null when it is missing, unsafe, too large or unreadable.</summary>
    public static string? LoadText(string path, string extension = ".txt")
    {
        var bytes = LoadBytes(path, extension);
        if (bytes is null)
            return null;
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            Log.Warning($"resource {path} is not UTF-8 text");
            return null;
        }
    }

    public static byte[]? LoadBytes(string path, string extension)
    {
        var file = FilePath(path, extension);
        if (file is null)
        {
            Log.Warning($"resource path refused: {path}");
            return null;
        }
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
                return null;
            if (info.Length > MAX_RESOURCE_BYTES)
            {
                Log.Warning($"resource {path} is too large");
                return null;
            }
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return beside;
    }
}
