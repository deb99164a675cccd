using Platform.Core;
using Platform.Storage;
using VMCore;

namespace VMAnalytics;

/// <summary>
/// Analytics kept on disk until they can be sent, as numbered page files in the data folder: named events logged
/// before the player exists, batches the backend did not take, typed records waiting for the collection service to
/// be switched on, and collection bodies that failed. Pages are written off the main thread, one after another,
/// each atomically. The pages on disk are the truth: the count in the preferences is only flushed at the flush
/// points, so a page written after the last flush is still found, read and never written over.
/// </summary>
public class AnalyticLocalStorage
{
    public const string PREFS_KEY = "num_analytics_pages";
    public const string SAVE_FILE = "cached_analytics_";

    // A player offline for weeks must not fill the disk: the oldest named-event pages give way to new ones.
    public const int MAX_NAMED_EVENT_PAGES = 500;

    private readonly string m_prefsKey;
    private readonly string m_saveFile;

    // One write queue for the process: a storage rebuilt for a new player id must still see the old one's pages.
    private static Task s_writes = Task.CompletedTask;
    private static readonly Lock s_lock = new();
    // Pages handed to the write queue and not yet on disk, and pages the queue is about to delete, by full path.
    private static readonly HashSet<string> s_writing = [];
    private static readonly HashSet<string> s_dropping = [];

    /// <summary>The named-event pages, for reading.</summary>
    public AnalyticLocalStorage() : this(PREFS_KEY, SAVE_FILE)
    {
    }

    /// <param name="prefsKey">preferences entry holding the number of the next page</param>
    /// <param name="saveFile">file name prefix of the pages in the data folder</param>
    public AnalyticLocalStorage(string prefsKey, string saveFile)
    {
        m_prefsKey = prefsKey;
        m_saveFile = saveFile;
    }

    /// <summary>The named-event pages, bounded, the oldest dropped first.</summary>
    public static AnalyticLocalStorage NamedEvents() => new() { MaxPages = MAX_NAMED_EVENT_PAGES, DropOldest = true };

    public int NumPages => Indices().Count;

    /// <summary>A cap on the pages kept, for stores that could otherwise grow for good; 0 is none.</summary>
    public int MaxPages { get; init; }

    /// <summary>At the cap, the oldest page is dropped for the new one (rather than the new one refused).</summary>
    public bool DropOldest { get; init; }

    public static string PagePath(int index) => Path.Combine(DataFolder.Root, SAVE_FILE + index);

    public string PathOf(int index) => Path.Combine(DataFolder.Root, m_saveFile + index);

    /// <summary>The numbers of the pages kept, on disk or on their way there, oldest first.</summary>
    private List<int> Indices()
    {
        // The queue's work in hand is read before the folder: a write or delete that ends meanwhile is then seen in
        // one or the other, never in neither. Only the main thread adds work, so none starts meanwhile.
        string[] writing, dropping;
        lock (s_lock)
        {
            writing = [.. s_writing];
            dropping = [.. s_dropping];
        }
        var indices = new SortedSet<int>();
        string folder = DataFolder.Root;
        try
        {
            if (Directory.Exists(folder))
                foreach (string path in Directory.EnumerateFiles(folder, m_saveFile + "*"))
                    if (IndexOf(path) is int index)
                        indices.Add(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the pages in {folder} cannot be listed ({e.Message})");
        }
        foreach (string path in writing)
            if (IndexOf(path) is int index)
                indices.Add(index);
        foreach (string path in dropping)
            if (IndexOf(path) is int index)
                indices.Remove(index);
        return [.. indices];
    }

    private int? IndexOf(string path)
    {
        if (Path.GetDirectoryName(path) != DataFolder.Root.TrimEnd(Path.DirectorySeparatorChar))
            return null;
        string name = Path.GetFileName(path);
        return name.StartsWith(m_saveFile, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(m_saveFile.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
            ? index : null;
    }

    /// <summary>Writes one page; false when it was not kept (the store is full, or the page cannot be encoded).</summary>
    public bool SaveEvents(List<object?> events) => Save(events);

    /// <summary>
    /// A batch that must go out again as the request it was: its creation time is kept with it, so a backend that
    /// did store it the first time recognises the second.
    /// </summary>
    public bool SaveBatch(List<object?> events, long time) =>
        Save(new Dictionary<string, object?> { ["time"] = time, ["events"] = events });

    /// <summary>A request body to be sent again byte for byte (the receiver recognises a repeat by its bytes).</summary>
    public bool SaveBody(string body) => Save(new Dictionary<string, object?> { ["body"] = body });

    private bool Save(object page)
    {
        string? json = JsonSerializer.JsonEncode(page);
        if (json is null)
            return false;
        var indices = Indices();
        if (MaxPages > 0 && indices.Count >= MaxPages)
        {
            if (!DropOldest)
            {
                Log.Warning($"analytics: {m_saveFile} already holds {MaxPages} pages; this one is not kept");
                return false;
            }
            int drop = indices.Count - MaxPages + 1;
            Log.Warning($"analytics: {m_saveFile} holds {MaxPages} pages; the oldest {drop} {(drop == 1 ? "is" : "are")} dropped for a new one");
            for (int i = 0; i < drop; i++)
                Enqueue(PathOf(indices[i]), null);
        }
        int next = Math.Max(Prefs.Current.GetInt(m_prefsKey, 0), indices.Count > 0 ? indices[^1] + 1 : 0);
        Prefs.Current.SetInt(m_prefsKey, next + 1);
        Enqueue(PathOf(next), json);
        return true;
    }

    // Writes (json set) and deletes (json null) run in order on the one write queue.
    private static void Enqueue(string path, string? json)
    {
        lock (s_lock)
        {
            (json is null ? s_dropping : s_writing).Add(path);
            s_writes = s_writes.ContinueWith(_ =>
            {
                if (json is null)
                    TryDelete(path);
                else
                    WritePage(path, json);
                lock (s_lock)
                    (json is null ? s_dropping : s_writing).Remove(path);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until every page handed over so far is on disk (at quit, and before pages are read).</summary>
    public static void WaitForWrites()
    {
        Task writes;
        lock (s_lock)
            writes = s_writes;
        writes.Wait();
    }

    private static void WritePage(string path, string json)
    {
        try
        {
            DataFolder.Ensure();
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json);
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Analytics page write");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: cannot delete {Path.GetFileName(path)} ({e.Message})");
        }
    }

    /// <summary>Every stored page that reads back, oldest first; the pages are deleted afterwards. A page that cannot be read is skipped.</summary>
    private List<object> TakeDecoded()
    {
        var pages = new List<object>();
        WaitForWrites();
        var indices = Indices();
        if (indices.Count == 0)
            return pages;
        foreach (int i in indices)
        {
            string path = PathOf(i);
            try
            {
                string text = File.ReadAllText(path);
                if (text.Length > 0 && JsonSerializer.JsonDecode(text) is { } page)
                    pages.Add(page);
                File.Delete(path);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics page " + i);
            }
        }
        Prefs.Current.SetInt(m_prefsKey, 0);
        return pages;
    }

    /// <summary>
    /// Every stored page of events or records, oldest first, with the creation time of a kept batch; the pages are
    /// deleted afterwards.
    /// </summary>
    public List<(List<object?> items, long? time)> TakePages()
    {
        var pages = new List<(List<object?>, long?)>();
        foreach (object page in TakeDecoded())
        {
            switch (page)
            {
                case List<object?> items:
                    pages.Add((items, null));
                    break;
                case Dictionary<string, object?> batch when batch.GetValueOrDefault("events") is List<object?> items:
                    pages.Add((items, batch.GetValueOrDefault("time") switch { long l => l, int n => n, _ => null }));
                    break;
            }
        }
        return pages;
    }

    /// <summary>Every stored request body, oldest first; the pages are deleted afterwards.</summary>
    public List<string> TakeBodies() =>
        [.. TakeDecoded().OfType<Dictionary<string, object?>>().Select(p => p.GetValueOrDefault("body") as string).OfType<string>()];

    /// <summary>Sends every stored named-event page as one request each and deletes it.</summary>
    public void GotUserID()
    {
        foreach ((List<object?> events, long? time) in TakePages())
            ServerAnalytics.Send(new ServerAnalytics.AnalyticsOptions { events = events, time = time });
    }
}
