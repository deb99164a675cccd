using Platform.Core;
using Platform.Storage;
using VMCore;

namespace VMAnalytics;

/// <summary>
/// Analytics kept on disk until they can be sent, as numbered page files in the data folder: named events logged
/// before the player exists, batches the backend did not take, and typed records waiting for the collection
/// service to be switched on. Pages are written off the main thread, one after another, each atomically.
/// </summary>
public class AnalyticLocalStorage
{
    public const string PREFS_KEY = "num_analytics_pages";
    public const string SAVE_FILE = "cached_analytics_";

    private readonly string m_prefsKey;
    private readonly string m_saveFile;
    private int m_numPages;

    // One write queue for the process: a storage rebuilt for a new player id must still see the old one's pages.
    private static Task s_writes = Task.CompletedTask;
    private static readonly object s_lock = new();

    /// <summary>The named-event pages.</summary>
    public AnalyticLocalStorage() : this(PREFS_KEY, SAVE_FILE)
    {
    }

    /// <param name="prefsKey">preferences entry holding the number of pages</param>
    /// <param name="saveFile">file name prefix of the pages in the data folder</param>
    public AnalyticLocalStorage(string prefsKey, string saveFile)
    {
        m_prefsKey = prefsKey;
        m_saveFile = saveFile;
        Refresh();
    }

    public int NumPages => Refresh();

    /// <summary>A cap on the pages kept, for stores that could otherwise grow for good; 0 is none.</summary>
    public int MaxPages { get; init; }

    public static string PagePath(int index) => Path.Combine(DataFolder.Root, SAVE_FILE + index);

    public string PathOf(int index) => Path.Combine(DataFolder.Root, m_saveFile + index);

    // The count lives in the preferences so every storage over the same pages agrees on it.
    private int Refresh() => m_numPages = Math.Max(0, Prefs.Current.GetInt(m_prefsKey, 0));

    /// <summary>Writes one page; false when it was not kept (the store is full, or the page cannot be encoded).</summary>
    public bool SaveEvents(List<object?> events) => Save(events);

    /// <summary>
    /// A batch that must go out again as the request it was: its creation time is kept with it, so a backend that
    /// did store it the first time recognises the second.
    /// </summary>
    public bool SaveBatch(List<object?> events, long time) =>
        Save(new Dictionary<string, object?> { ["time"] = time, ["events"] = events });

    private bool Save(object page)
    {
        string? json = JsonSerializer.JsonEncode(page);
        if (json is null)
            return false;
        Refresh();
        if (MaxPages > 0 && m_numPages >= MaxPages)
        {
            Log.Warning($"analytics: {m_saveFile} already holds {MaxPages} pages; this one is not kept");
            return false;
        }
        string path = PathOf(m_numPages);
        m_numPages++;
        Prefs.Current.SetInt(m_prefsKey, m_numPages);
        lock (s_lock)
            s_writes = s_writes.ContinueWith(_ => WritePage(path, json), TaskScheduler.Default);
        return true;
    }

    /// <summary>Blocks until every page handed over so far is on disk.</summary>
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

    /// <summary>
    /// Every stored page that reads back, oldest first, with the creation time of a kept batch; the pages are
    /// deleted and the count is 0 afterwards. A page that cannot be read is skipped.
    /// </summary>
    public List<(List<object?> items, long? time)> TakePages()
    {
        var pages = new List<(List<object?>, long?)>();
        if (Refresh() == 0)
            return pages;
        WaitForWrites();
        for (int i = 0; i < m_numPages; i++)
        {
            string path = PathOf(i);
            try
            {
                if (!File.Exists(path))
                    continue;
                string text = File.ReadAllText(path);
                switch (text.Length > 0 ? JsonSerializer.JsonDecode(text) : null)
                {
                    case List<object?> items:
                        pages.Add((items, null));
                        break;
                    case Dictionary<string, object?> batch when batch.GetValueOrDefault("events") is List<object?> items:
                        pages.Add((items, batch.GetValueOrDefault("time") switch { long l => l, int n => n, _ => null }));
                        break;
                }
                File.Delete(path);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics page " + i);
            }
        }
        m_numPages = 0;
        Prefs.Current.SetInt(m_prefsKey, 0);
        return pages;
    }

    /// <summary>Sends every stored named-event page as one request each and deletes it.</summary>
    public void GotUserID()
    {
        foreach ((List<object?> events, long? time) in TakePages())
            ServerAnalytics.Send(new ServerAnalytics.AnalyticsOptions { events = events, time = time });
    }
}
