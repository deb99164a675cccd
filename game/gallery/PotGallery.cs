using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Storage;
using VMCore;

/// <summary>One finished pot in the gallery: its photo and what was kept beside it.</summary>
public sealed record GalleryEntry(string Id, int Level, string Customer, int Stars, long TimeMs, bool Free = false)
{
    /// <summary>The day the pot was finished, in the player's local time.</summary>
    public DateTime LocalDate => DateTimeOffset.FromUnixTimeMilliseconds(TimeMs).LocalDateTime;
}

/// <summary>
/// The photos of finished pots, kept in the data folder as pairs of files named by the gallery itself:
/// "pot-&lt;time&gt;-&lt;n&gt;.png" and its ".json" details. Every file is treated as hostile: only names the gallery
/// could have made are read, sizes are capped, and a damaged or half-missing pair is skipped. The oldest pots go
/// first once there are more than <see cref="MAX_POTS"/>.
/// </summary>
public sealed partial class PotGallery
{
    public const string FOLDER_NAME = "gallery";
    public const int MAX_POTS = 500;
    public const int PHOTO_SIZE = 512;
    public const long MAX_DETAILS_BYTES = 4 * 1024;
    public const long MAX_PHOTO_BYTES = 8L * 1024 * 1024;
    public const int MAX_CUSTOMER_CHARS = 64;
    public const int MAX_LEVEL = 1_000_000;
    // The latest moment the 13-digit name can carry (in the year 2286); a time outside 0..this is damage.
    public const long MAX_TIME_MS = 9_999_999_999_999L;
    // Photos are written PHOTO_SIZE square; anything far larger is not one of ours and is not decoded.
    public const int MAX_PHOTO_SIDE = 2 * PHOTO_SIZE;
    public const string PHOTO_EXTENSION = ".png";
    public const string DETAILS_EXTENSION = ".json";
    public const string MODEL_EXTENSION = ".model";
    public const string EXPORT_PREFIX = "Spinform-pot-";

    private const string KEY_LEVEL = "level";
    private const string KEY_CUSTOMER = "customer";
    private const string KEY_STARS = "stars";
    private const string KEY_TIME = "time";
    // A free piece, thrown in the studio for no customer; details without it are orders.
    private const string KEY_FREE = "free";

    // Writers on worker threads and the gallery screen on the main thread share the folder.
    private static readonly Lock s_lock = new();

    public PotGallery(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The gallery of the data folder in use.</summary>
    public static PotGallery Current => new(Path.Combine(DataFolder.Root, FOLDER_NAME));

    public string Folder { get; }

    [GeneratedRegex("^pot-[0-9]{13}-[0-9]{4}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    public static bool IsGalleryId(string? id) => id is not null && IdPattern().IsMatch(id);

    public string PhotoPath(GalleryEntry entry) => PathOf(entry.Id, PHOTO_EXTENSION);

    private string PathOf(string id, string extension)
    {
        if (!IsGalleryId(id))
            throw new ArgumentException("not a gallery id", nameof(id));
        return Path.Combine(Folder, id + extension);
    }

    /// <summary>
    /// Stores a photo, the pot's model when there is one, and its details (last, so details never name a missing
    /// photo), then prunes the oldest beyond <see cref="MAX_POTS"/>. Safe from any thread. Throws IOException when
    /// the folder cannot be written.
    /// </summary>
    public GalleryEntry Add(byte[] png, int level, string customer, int stars, long timeMs, byte[]? model = null, bool free = false)
    {
        var entry = new GalleryEntry("", Math.Clamp(level, 0, MAX_LEVEL), Clip(customer), Math.Clamp(stars, 0, GameManager.MAX_STARS), Math.Clamp(timeMs, 0L, MAX_TIME_MS), free);
        lock (s_lock)
        {
            Directory.CreateDirectory(Folder);
            entry = entry with { Id = FreeId(entry.TimeMs) };
            SafeFile.WriteAtomic(PathOf(entry.Id, PHOTO_EXTENSION), png);
            if (model is not null)
                SafeFile.WriteAtomic(PathOf(entry.Id, MODEL_EXTENSION), model);
            SafeFile.WriteAtomic(PathOf(entry.Id, DETAILS_EXTENSION), Encoding.UTF8.GetBytes(EncodeDetails(entry)));
            Prune(MAX_POTS);
        }
        return entry;
    }

    private string FreeId(long timeMs)
    {
        var stamp = timeMs.ToString("D13", CultureInfo.InvariantCulture);
        for (var n = 0; n < 10_000; n++)
        {
            var id = "pot-" + stamp + "-" + n.ToString("D4", CultureInfo.InvariantCulture);
            if (!File.Exists(PathOf(id, PHOTO_EXTENSION)) && !File.Exists(PathOf(id, DETAILS_EXTENSION)) && !File.Exists(PathOf(id, MODEL_EXTENSION)))
                return id;
        }
        throw new IOException("no free gallery name for this moment");
    }

    private static string Clip(string? customer)
    {
        var text = customer ?? "";
        var clean = new StringBuilder(Math.Min(text.Length, MAX_CUSTOMER_CHARS));
        foreach (var c in text)
        {
            if (clean.Length == MAX_CUSTOMER_CHARS)
                break;
            if (!char.IsControl(c) && !char.IsSurrogate(c))
                clean.Append(c);
        }
        return clean.ToString();
    }

    private static string EncodeDetails(GalleryEntry e)
    {
        var details = new Dictionary<string, object>
        {
            [KEY_LEVEL] = e.Level,
            [KEY_CUSTOMER] = e.Customer,
            [KEY_STARS] = e.Stars,
            [KEY_TIME] = e.TimeMs,
        };
        if (e.Free)
            details[KEY_FREE] = true;
        return JsonSerializer.JsonEncode(details) ?? throw new InvalidOperationException("gallery details did not encode");
    }

    /// <summary>Every readable pot, newest first. Damaged, oversized or unpaired files are skipped (and logged).</summary>
    public List<GalleryEntry> Load()
    {
        var entries = new List<GalleryEntry>();
        lock (s_lock)
        {
            foreach (var id in Ids().OrderDescending(StringComparer.Ordinal))
                if (ReadDetails(id) is { } e)
                    entries.Add(e);
        }
        return entries;
    }

    /// <summary>The photo's bytes, or null when it is missing, too large or unreadable.</summary>
    public byte[]? ReadPhoto(GalleryEntry entry)
    {
        try
        {
            var info = new FileInfo(PhotoPath(entry));
            if (!info.Exists || info.Length > MAX_PHOTO_BYTES || info.Length == 0)
                return null;
            return File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"gallery photo {entry.Id} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>The pot's kept model, or null when it was made before models were kept, or is missing or damaged.</summary>
    public PotModel? ReadModel(GalleryEntry entry)
    {
        try
        {
            var info = new FileInfo(PathOf(entry.Id, MODEL_EXTENSION));
            if (!info.Exists || info.Length == 0 || info.Length > PotModel.MAX_FILE_BYTES)
                return null;
            var model = PotModel.Decode(File.ReadAllBytes(info.FullName));
            if (model is null)
                Log.Warning($"gallery model {entry.Id} is damaged");
            return model;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"gallery model {entry.Id} unreadable: {e.Message}");
            return null;
        }
    }

    public bool HasModel(GalleryEntry entry) => File.Exists(PathOf(entry.Id, MODEL_EXTENSION));

    /// <summary>
    /// Writes the pot as a .glb and a printable .stl into <paramref name="folder"/> (made when missing), under names
    /// that never replace a file there; returns both paths. Safe from any thread. Throws IOException when the model
    /// is missing or damaged or the folder cannot be written.
    /// </summary>
    public (string glb, string stl) Export3D(GalleryEntry entry, string folder)
    {
        var model = ReadModel(entry) ?? throw new IOException("the pot's model is missing or damaged");
        var name = PotExport.BaseName(entry);
        var glb = WriteNew(folder, name, PotExport.GLB_EXTENSION, PotExport.Glb(model, name));
        var stl = WriteNew(folder, Path.GetFileNameWithoutExtension(glb), PotExport.STL_EXTENSION, PotExport.Stl(model, name));
        return (glb, stl);
    }

    /// <summary>
    /// Copies the photo into <paramref name="folder"/> (made when missing) under a new name that never replaces a
    /// file there; returns the path written. Throws IOException or UnauthorizedAccessException when it cannot.
    /// </summary>
    public string Export(GalleryEntry entry, string folder)
    {
        var bytes = ReadPhoto(entry) ?? throw new IOException("the photo is missing or damaged");
        return WriteNew(folder, PotExport.BaseName(entry), PHOTO_EXTENSION, bytes);
    }

    /// <summary>Writes <paramref name="bytes"/> as name.ext, or name-1.ext and so on, never over a file that is there.</summary>
    private static string WriteNew(string folder, string name, string extension, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        for (var n = 0; n < 1000; n++)
        {
            var path = Path.Combine(folder, (n == 0 ? name : name + "-" + n.ToString(CultureInfo.InvariantCulture)) + extension);
            try
            {
                // CreateNew: an existing file of the user's is never overwritten.
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        throw new IOException($"no free file name in {folder}");
    }

    /// <summary>Removes the oldest pots (by their names, which start with their time) until at most <paramref name="keep"/> remain.</summary>
    internal int Prune(int keep)
    {
        var ids = Ids().Order(StringComparer.Ordinal).ToList();
        var removed = 0;
        for (var i = 0; i < ids.Count - keep; i++)
        {
            try
            {
                File.Delete(PathOf(ids[i], DETAILS_EXTENSION));
                File.Delete(PathOf(ids[i], PHOTO_EXTENSION));
                File.Delete(PathOf(ids[i], MODEL_EXTENSION));
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not remove old gallery pot {ids[i]}: {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>The ids of every photo or details file with a name the gallery makes; anything else in the folder is ignored.</summary>
    private HashSet<string> Ids()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(Folder))
            return ids;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "pot-*"))
            {
                var name = Path.GetFileName(path);
                var ext = Path.GetExtension(name);
                if (ext is not (PHOTO_EXTENSION or DETAILS_EXTENSION))
                    continue;
                var id = Path.GetFileNameWithoutExtension(name);
                if (IsGalleryId(id))
                    ids.Add(id);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"gallery folder unreadable: {e.Message}");
        }
        return ids;
    }

    private GalleryEntry? ReadDetails(string id)
    {
        try
        {
            var details = new FileInfo(PathOf(id, DETAILS_EXTENSION));
            var photo = new FileInfo(PathOf(id, PHOTO_EXTENSION));
            if (!details.Exists || !photo.Exists || details.Length > MAX_DETAILS_BYTES || photo.Length > MAX_PHOTO_BYTES || photo.Length == 0)
                return Skip(id, "incomplete or oversized");
            if (!HasPngSignature(photo.FullName))
                return Skip(id, "the photo is not a PNG");
            var json = Encoding.UTF8.GetString(File.ReadAllBytes(details.FullName));
            if (JsonSerializer.JsonDecode(json) is not Dictionary<string, object?> table)
                return Skip(id, "details are not a JSON object");
            if (Int(table, KEY_LEVEL) is not { } level || level < 0 || level > MAX_LEVEL
                || Int(table, KEY_STARS) is not { } stars || stars < 0 || stars > GameManager.MAX_STARS
                || table.GetValueOrDefault(KEY_CUSTOMER) is not string customer || customer.Length > MAX_CUSTOMER_CHARS
                || Int(table, KEY_TIME) is not { } time || time < 0 || time > MAX_TIME_MS)
                return Skip(id, "details out of range");
            // Anything but a plain true (missing, damaged, another type) reads as an order, as pots before free pieces were.
            var free = table.GetValueOrDefault(KEY_FREE) is true;
            return new GalleryEntry(id, (int)level, Clip(customer), (int)stars, time, free);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Skip(id, e.Message);
        }
    }

    private static bool HasPngSignature(string path)
    {
        Span<byte> head = stackalloc byte[8];
        using var stream = File.OpenRead(path);
        return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length
            && head.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    }

    private static long? Int(Dictionary<string, object?> t, string key) => t.GetValueOrDefault(key) switch
    {
        int i => i,
        long l => l,
        _ => null,
    };

    private static GalleryEntry? Skip(string id, string reason)
    {
        Log.Warning($"gallery pot {id} skipped: {reason}");
        return null;
    }
}
