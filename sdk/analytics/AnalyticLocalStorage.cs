using Platform.Core;
using Platform.Storage;
using VMCore;

namespace VMAnalytics;

/// <summary>
/// Named events logged before the player exists, kept as numbered page files in the data folder until the next
/// settings update sends them. Pages are written off the main thread, one after another, each atomically.
/// </summary>
public class AnalyticLocalStorage
{
    public const string PREFS_KEY = "num_analytics_pages";
    public const string SAVE_FILE = "cached_analytics_";

    private int m_numPages;

    // One write queue for the process: a storage rebuilt for a new player id must still see the old one's pages.
    private static Task s_writes = Task.CompletedTask;
    private static readonly object s_lock = new();

    public AnalyticLocalStorage()
    {
        m_numPages = Math.Max(0, Prefs.Current.GetInt(PREFS_KEY, 0));
    }

    public int NumPages => m_numPages;

    public static string PagePath(int index) => Path.Combine(DataFolder.Root, SAVE_FILE + index);

    public void SaveEvents(List<object?> events)
    {
        string? json = JsonSerializer.JsonEncode(events);
        if (json is null)
            return;
        string path = PagePath(m_numPages);
        m_numPages++;
        Prefs.Current.SetInt(PREFS_KEY, m_numPages);
        lock (s_lock)
            s_writes = s_writes.ContinueWith(_ => WritePage(path, json), TaskScheduler.Default);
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

    /// <summary>Sends every stored page as one request each and deletes it; a page that cannot be read is skipped.</summary>
    public void GotUserID()
    {
        if (m_numPages == 0)
            return;
        WaitForWrites();
        for (int i = 0; i < m_numPages; i++)
        {
            string path = PagePath(i);
            try
            {
                if (!File.Exists(path))
                    continue;
                string text = File.ReadAllText(path);
                if (text.Length > 0 && JsonSerializer.JsonDecode(text) is List<object?> events)
                    ServerAnalytics.Send(new ServerAnalytics.AnalyticsOptions { events = events });
                File.Delete(path);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Analytics page " + i);
            }
        }
        m_numPages = 0;
        Prefs.Current.SetInt(PREFS_KEY, 0);
    }
}
