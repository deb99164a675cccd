/*
 * Checks where the pictures folder is found: the environment variable first, then the user-dirs
 * file in the config folder, then Pictures under home. The environment lookup and the home folder
 * are passed in, so the tests don't touch the real ones.
 */
using Platform.Storage;
using Platform.Tests.Storage;

public class UserFoldersTests
{
    /// <summary>
    /// A relative variable is passed over in favour of the file. An entry that is neither absolute
    /// nor under $HOME is ignored, as is one that is commented out, and both end at the default.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        // $XDG_PICTURES_DIR, user-dirs.dirs line, $XDG_CONFIG_HOME (relative to the test folder), expected (relative to home)
        { "/srv/shots", null, null, "/srv/shots" },
        { null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, "Bilder" },
        { null, "XDG_PICTURES_DIR=\"$HOME/Images\"", "conf", "Images" },
        { "relative/path", "XDG_PICTURES_DIR=\"/abs/Fotos\"", null, "/abs/Fotos" },
        { null, "XDG_PICTURES_DIR=\"Pictures2\"", null, "Pictures" },
        { null, "# XDG_PICTURES_DIR=\"$HOME/Nope\"\nXDG_MUSIC_DIR=\"$HOME/Music\"", null, "Pictures" },
        { null, null, null, "Pictures" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pictures_folder_comes_from_the_environment_then_user_dirs_then_home(string? variable, string? userDirs, string? configHome, string expected)
    {
        using var temp = new TempFolder();
        var home = Path.Combine(temp.Path, "home");
        var config = configHome is null ? Path.Combine(home, ".config") : Path.Combine(temp.Path, configHome);
        Directory.CreateDirectory(config);
        // Null leaves the file out altogether, which must also lead to the default.
        if (userDirs is not null)
            File.WriteAllText(Path.Combine(config, UserFolders.USER_DIRS_FILE), userDirs + "\n");
        var env = new Dictionary<string, string?>
        {
            [UserFolders.PICTURES_VARIABLE] = variable,
            ["XDG_CONFIG_HOME"] = configHome is null ? null : config,
        };

        // Names missing from the dictionary come back as null, like unset variables.
        var folder = UserFolders.Pictures(k => env.GetValueOrDefault(k), home);

        Assert.Equal(Path.IsPathRooted(expected) ? expected : Path.Combine(home, expected), folder);
    }
}
