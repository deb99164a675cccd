/*
 * Holds named secrets in a dictionary and keeps an encrypted copy of the whole dictionary in one
 * file. Opening a store loads the key and then uses it to decrypt that file; lookups are
 * afterwards answered from memory alone. Set and Delete change the dictionary and, still under the
 * same lock, have Write encode, encrypt and replace the complete file. I/O, permission, format and
 * decryption failures on load turn into an empty dictionary plus a warning, while the ones Write
 * catches turn into a false result.
 */
using System.Security.Cryptography;
using Platform.Core;

namespace Platform.Storage;

/// <summary>
/// Secrets by name, encrypted at rest with AES-GCM under a per-installation 256-bit key that lives in an
/// owner-only file beside the store. Every change is written at once (secrets change rarely and must not be
/// lost to a missed flush). A damaged store or key reads as empty: the player then gets a new backend identity.
/// Secrets never reach the log or <see cref="ToString"/>.
/// </summary>
public sealed class CredentialStore
{
    public const string FILE_NAME = "credentials.dat";
    public const string KEY_FILE_NAME = "credentials.key";

    private const byte FILE_VERSION = 1;
    private const int KEY_SIZE = 32;
    private const int NONCE_SIZE = 12;
    private const int TAG_SIZE = 16;
    /// <summary>
    /// Four magic bytes plus the version byte. The nonce then fills bytes 5 to 16, the tag bytes 17
    /// to 32, and the ciphertext starts at 33; Write and LoadSecrets must agree on this order.
    /// </summary>
    private const int HEADER_SIZE = 5;
    /// <summary>
    /// Checked against the file's length before its bytes are read, so an oversized file is refused
    /// without being pulled into memory.
    /// </summary>
    private const long MAX_FILE_BYTES = 1024 * 1024;

    private static ReadOnlySpan<byte> FileMagic => "SPCS"u8;
    private static ReadOnlySpan<byte> PlainMagic => "SPCP"u8;

    // Each host opens its own store (tests run hosts side by side on folders of their own).
    private static readonly HostLocal<CredentialStore?> s_current = new(null);

    private readonly string m_path;
    private readonly string m_keyPath;
    /// <summary>
    /// Values are typed object to match EntryCodec but are strings throughout: Set takes only
    /// strings and LoadSecrets rejects anything else, which is what the casts in Get and Set rely
    /// on. Access goes through m_lock.
    /// </summary>
    private readonly Dictionary<string, object> m_secrets;
    private readonly Lock m_lock = new();
    /// <summary>
    /// Null when no usable key file was found; the first Write then creates one.
    /// </summary>
    private byte[]? m_key;

    private CredentialStore(string folder)
    {
        Folder = folder;
        m_path = Path.Combine(folder, FILE_NAME);
        m_keyPath = Path.Combine(folder, KEY_FILE_NAME);
        // The key has to be loaded first because LoadSecrets decrypts with it.
        m_key = LoadKey(m_keyPath);
        m_secrets = LoadSecrets(m_path, m_key);
    }

    /// <summary>The host's store, opened on <see cref="DataFolder.Root"/> at first use; assignable for tests.</summary>
    public static CredentialStore Current
    {
        get => s_current.GetOrCreate(static () => Open(DataFolder.Root))!;
        set => s_current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Folder { get; }

    public int Count
    {
        get
        {
            lock (m_lock)
                return m_secrets.Count;
        }
    }

    /// <summary>
    /// The path is made absolute here, so a later change of working directory does not move the
    /// store.
    /// </summary>
    public static CredentialStore Open(string folder) => new(Path.GetFullPath(folder));

    public bool HasKey(string name)
    {
        lock (m_lock)
            return m_secrets.ContainsKey(CheckName(name));
    }

    /// <summary>The secret stored under <paramref name="name"/>, or null.</summary>
    public string? Get(string name)
    {
        lock (m_lock)
            return m_secrets.TryGetValue(CheckName(name), out var value) ? (string)value : null;
    }

    /// <summary>Stores a secret and writes the store; returns false (logged, without the secret) when the write failed.</summary>
    public bool Set(string name, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        lock (m_lock)
        {
            // Storing an equal secret again costs no file write.
            if (m_secrets.TryGetValue(CheckName(name), out var old) && (string)old == secret)
                return true;
            m_secrets[name] = secret;
            return Write();
        }
    }

    public bool Delete(string name)
    {
        lock (m_lock)
        {
            // Removing an absent name changes nothing, so it succeeds without a write.
            if (!m_secrets.Remove(CheckName(name)))
                return true;
            return Write();
        }
    }

    public override string ToString() => $"CredentialStore({Count} secrets)";

    private static string CheckName(string name) => name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>
    /// Callers hold m_lock, which keeps the dictionary and key steady while the file is built.
    /// </summary>
    private bool Write()
    {
        try
        {
            // The key reaches disk before any store encrypted under it. If saving it throws, m_key
            // stays null and the next Write tries again.
            m_key ??= CreateKey(m_keyPath);
            byte[] plain = EntryCodec.Encode(PlainMagic, m_secrets);
            // GCM ciphertext is as long as its plaintext, so 100 encoded bytes give a file of 133.
            var file = new byte[HEADER_SIZE + NONCE_SIZE + TAG_SIZE + plain.Length];
            var span = file.AsSpan();
            FileMagic.CopyTo(span);
            span[4] = FILE_VERSION;
            var nonce = span.Slice(HEADER_SIZE, NONCE_SIZE);
            var tag = span.Slice(HEADER_SIZE + NONCE_SIZE, TAG_SIZE);
            var cipher = span[(HEADER_SIZE + NONCE_SIZE + TAG_SIZE)..];
            // A fresh nonce for every write, because AES-GCM breaks down when a nonce repeats
            // under one key. It is stored unencrypted, since decryption needs it.
            RandomNumberGenerator.Fill(nonce);
            // The header goes in as associated data: readable, yet covered by the tag. LoadSecrets
            // must pass the same five bytes or decryption fails.
            using (var aes = new AesGcm(m_key, TAG_SIZE))
                aes.Encrypt(nonce, plain, cipher, tag, span[..HEADER_SIZE]);
            CryptographicOperations.ZeroMemory(plain);
            AtomicFile.Write(m_path, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Warning($"could not save the credential store {m_path}: {e.GetType().Name}");
            return false;
        }
    }

    private static byte[] CreateKey(string keyPath)
    {
        byte[] key = RandomNumberGenerator.GetBytes(KEY_SIZE);
        AtomicFile.Write(keyPath, key, AtomicFile.OWNER_ONLY);
        return key;
    }

    /// <summary>
    /// Returns null alike for a missing, wrongly sized or unreadable key file; only the last two
    /// are logged.
    /// </summary>
    private static byte[]? LoadKey(string keyPath)
    {
        try
        {
            if (!File.Exists(keyPath))
                return null;
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(keyPath);
                // Tests for permission bits beyond owner read and write. Mode 0644 leaves 0044 and
                // is narrowed; 0600 and 0400 leave zero and stay as they are.
                if ((mode & ~AtomicFile.OWNER_ONLY) != 0)
                {
                    File.SetUnixFileMode(keyPath, AtomicFile.OWNER_ONLY);
                    Log.Warning($"credential key file {keyPath} had mode {mode}; narrowed to owner read/write");
                }
            }
            byte[] key = File.ReadAllBytes(keyPath);
            if (key.Length == KEY_SIZE)
                return key;
            Log.Warning($"credential key file {keyPath} is damaged ({key.Length} bytes); secrets start empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"credential key file {keyPath} cannot be read ({e.GetType().Name}); secrets start empty");
        }
        return null;
    }

    private static Dictionary<string, object> LoadSecrets(string path, byte[]? key)
    {
        var empty = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            // No file yet is the normal first run, so nothing is logged.
            if (!File.Exists(path))
                return empty;
            if (key is null)
            {
                Log.Warning($"credential store {path} has no usable key; secrets start empty");
                return empty;
            }
            if (new FileInfo(path).Length > MAX_FILE_BYTES)
                throw new InvalidDataException("oversized credential store");
            byte[] file = File.ReadAllBytes(path);
            // The length test comes first so that the magic, version and slices below stay in
            // range: a 20-byte file is rejected before any of them is touched.
            if (file.Length < HEADER_SIZE + NONCE_SIZE + TAG_SIZE || !file.AsSpan(0, 4).SequenceEqual(FileMagic) || file[4] != FILE_VERSION)
                throw new InvalidDataException("not a credential store of a known version");
            var span = file.AsSpan();
            var cipher = span[(HEADER_SIZE + NONCE_SIZE + TAG_SIZE)..];
            var plain = new byte[cipher.Length];
            // Decrypt checks the tag, so a wrong key or an altered byte throws a
            // CryptographicException, and the catch below yields the empty dictionary.
            using (var aes = new AesGcm(key, TAG_SIZE))
                aes.Decrypt(span.Slice(HEADER_SIZE, NONCE_SIZE), cipher, span.Slice(HEADER_SIZE + NONCE_SIZE, TAG_SIZE), plain, span[..HEADER_SIZE]);
            var secrets = EntryCodec.Decode(PlainMagic, plain);
            CryptographicOperations.ZeroMemory(plain);
            if (secrets.Values.Any(value => value is not string))
                throw new InvalidDataException("non-text entry");
            return secrets;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidDataException)
        {
            // The message of a decode failure never holds secret bytes, but keep to the type to be sure.
            Log.Warning($"credential store {path} cannot be read ({e.GetType().Name}); secrets start empty");
            return empty;
        }
    }
}
