/*
 * Exercises the credential store through real files in a temporary folder, opening a second store
 * on the same folder to stand for a restart. The tests cover the round trip, the absence of clear
 * text on disk, the Unix file modes, and recovery when the store or its key file is damaged. A log
 * capture runs beside every test, and Dispose searches it for both secrets, so a leak into the log
 * fails whichever test caused it.
 */
using System.Text;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    private const string SECRET = "creation-key-\U0001F3FA-0123456789abcdef";
    private const string TOKEN = "EAAB-facebook-token";

    private readonly TempFolder m_folder = new();
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        // The capture ends before its lines are checked. xUnit calls Dispose after each test case,
        // so every damage row is searched too.
        m_log.Dispose();
        foreach (string line in m_log.Lines)
        {
            Assert.DoesNotContain(SECRET, line);
            Assert.DoesNotContain(TOKEN, line);
        }
        m_folder.Dispose();
    }

    [Fact]
    public void Secrets_survive_a_restart_and_are_never_in_clear_on_disk()
    {
        var store = CredentialStore.Open(m_folder.Path);
        Assert.True(store.Set("authCreationKey", SECRET));
        Assert.True(store.Set("facebookAccessToken", TOKEN));
        // Deleting and setting again shows that a removed name can be reused and that the later
        // value is the one a reopened store returns.
        Assert.True(store.Delete("facebookAccessToken"));
        Assert.True(store.Set("facebookAccessToken", TOKEN));

        var reopened = CredentialStore.Open(m_folder.Path);

        Assert.Equal(SECRET, reopened.Get("authCreationKey"));
        Assert.Equal(TOKEN, reopened.Get("facebookAccessToken"));
        Assert.Null(reopened.Get("missing"));
        Assert.DoesNotContain(SECRET, reopened.ToString());
        foreach (string file in Directory.GetFiles(m_folder.Path))
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Both encodings are searched because .NET text could reach the disk as UTF-8 or as
            // UTF-16, and looking for one would miss the other.
            foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
            {
                Assert.Equal(-1, bytes.AsSpan().IndexOf(encoding.GetBytes("creation-key")));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(encoding.GetBytes(TOKEN)));
            }
        }
    }

    [Fact]
    public void Key_and_store_files_are_owner_only_and_a_wide_key_file_is_narrowed()
    {
        // Unix file modes can't be read on Windows, where the call throws, so the test ends early
        // there.
        if (OperatingSystem.IsWindows())
            return;
        CredentialStore.Open(m_folder.Path).Set("authCreationKey", SECRET);

        foreach (string name in new[] { CredentialStore.KEY_FILE_NAME, CredentialStore.FILE_NAME })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_folder.File(name)));

        // The bits are rw-r--r--, so group and others can read the key until the next open narrows
        // it to the owner again.
        File.SetUnixFileMode(m_folder.File(CredentialStore.KEY_FILE_NAME), (UnixFileMode)0b110_100_100);
        Assert.Equal(SECRET, CredentialStore.Open(m_folder.Path).Get("authCreationKey"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_folder.File(CredentialStore.KEY_FILE_NAME)));
    }

    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "store truncated", folder => Truncate(Path.Combine(folder, CredentialStore.FILE_NAME), 20) },
        { "store byte flipped", folder => FlipLast(Path.Combine(folder, CredentialStore.FILE_NAME)) },
        { "store emptied", folder => File.WriteAllBytes(Path.Combine(folder, CredentialStore.FILE_NAME), []) },
        { "key short", folder => Truncate(Path.Combine(folder, CredentialStore.KEY_FILE_NAME), 31) },
        { "key flipped", folder => FlipLast(Path.Combine(folder, CredentialStore.KEY_FILE_NAME)) },
        { "key deleted", folder => File.Delete(Path.Combine(folder, CredentialStore.KEY_FILE_NAME)) },
        { "key is a folder", folder =>
            {
                File.Delete(Path.Combine(folder, CredentialStore.KEY_FILE_NAME));
                Directory.CreateDirectory(Path.Combine(folder, CredentialStore.KEY_FILE_NAME));
            } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_store_or_key_reads_empty_and_accepts_new_secrets(string damage, Action<string> spoil)
    {
        CredentialStore.Open(m_folder.Path).Set("authCreationKey", SECRET);
        spoil(m_folder.Path);

        var damaged = CredentialStore.Open(m_folder.Path);

        // Opening must not throw on damage: it yields a store with no entries and leaves at least
        // one log line.
        Assert.Equal(0, damaged.Count);
        Assert.NotEmpty(m_log.Lines);
        if (Directory.Exists(m_folder.File(CredentialStore.KEY_FILE_NAME)))
            return;
        Assert.True(damaged.Set("authCreationKey", "fresh"));
        Assert.Equal("fresh", CredentialStore.Open(m_folder.Path).Get("authCreationKey"));
    }

    private static void Truncate(string path, int length) => File.WriteAllBytes(path, File.ReadAllBytes(path)[..length]);

    private static void FlipLast(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // Flipping one bit of the last byte keeps the length, so the size alone can't reveal the
        // damage.
        bytes[^1] ^= 0x80;
        File.WriteAllBytes(path, bytes);
    }
}
