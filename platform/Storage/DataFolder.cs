namespace Platform.Storage;

/// <summary>The per-user folder that holds every file the game writes.</summary>
public static class DataFolder
{
    public const string APP_FOLDER_NAME = "spinform";

    private static readonly Platform.Core.HostLocal<string?> s_override = new(null);

    /// <summary>
    /// The data folder: <see cref="Override"/> when set, else $XDG_DATA_HOME/spinform, else ~/.local/share/spinform.
    /// </summary>
    public static string Root => s_override.Value ?? DefaultRoot();

    /// <summary>A folder used instead of the default (the app sets it from --data-dir, tests from a temp folder); null for the default.</summary>
    public static string? Override
    {
        get => s_override.Value;
        set => s_override.Value = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The data folder, created (owner-only on Unix) when missing.</summary>
    public static string Ensure() => Ensure(Root);

    internal static string Ensure(string folder)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    internal static string DefaultRoot()
    {
        // XDG asks to ignore a relative XDG_DATA_HOME.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, APP_FOLDER_NAME);

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER_NAME);

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", APP_FOLDER_NAME);
    }
}
