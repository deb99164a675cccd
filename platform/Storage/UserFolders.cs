namespace Platform.Storage;

/// <summary>The user's own folders outside the game's data folder (where an exported picture goes).</summary>
public static class UserFolders
{
    public const string PICTURES_VARIABLE = "XDG_PICTURES_DIR";
    public const string USER_DIRS_FILE = "user-dirs.dirs";

    // The user-dirs file is a few lines; anything far larger is not one.
    private const long MAX_USER_DIRS_BYTES = 64 * 1024;

    /// <summary>
    /// The pictures folder: $XDG_PICTURES_DIR, else its line in $XDG_CONFIG_HOME/user-dirs.dirs
    /// (~/.config/user-dirs.dirs), else ~/Pictures. Relative or unreadable settings are ignored.
    /// </summary>
    public static string Pictures() => Pictures(Environment.GetEnvironmentVariable, Home());

    internal static string Pictures(Func<string, string?> environment, string home)
    {
        var fromEnvironment = Expand(environment(PICTURES_VARIABLE), home);
        if (fromEnvironment is not null)
            return fromEnvironment;
        var config = environment("XDG_CONFIG_HOME");
        var configFolder = !string.IsNullOrEmpty(config) && Path.IsPathFullyQualified(config) ? config : Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(configFolder, USER_DIRS_FILE), home);
        return fromFile ?? Path.Combine(home, "Pictures");
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string? ReadUserDirs(string path, string home)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MAX_USER_DIRS_BYTES)
                return null;
            foreach (var raw in File.ReadLines(path))
            {
                var line = raw.Trim();
                if (!line.StartsWith(PICTURES_VARIABLE + "=", StringComparison.Ordinal))
                    continue;
                var value = line[(PICTURES_VARIABLE.Length + 1)..].Trim();
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
                    value = value[1..^1];
                return Expand(value, home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Log.Warning($"could not read {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>The folder a setting names, with a leading $HOME replaced; null unless it ends up absolute.</summary>
    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
            return null;
        if (value == "$HOME")
            value = home;
        else if (value.StartsWith("$HOME/", StringComparison.Ordinal))
            value = Path.Combine(home, value["$HOME/".Length..]);
        if (!Path.IsPathFullyQualified(value))
            return null;
        return Path.GetFullPath(value);
    }
}
