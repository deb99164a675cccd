/*
 * Pushes far more entries into the adapters' static records than they hold and checks which ones
 * remain. Record maps a record's name to one delegate that adds a numbered entry and one that
 * reads the entries back as strings, so one theory body serves all four. Because the records are
 * static and outlive a test, the constructor empties them before a case and Dispose empties them
 * after it.
 */
using Platform.Device;

namespace Platform.Tests.Device;

/// <summary>What the desktop adapters record lives as long as the process: each record keeps only its newest entries.</summary>
public sealed class DesktopAdapterTests : IDisposable
{
    public static TheoryData<string> Records => new() { "app events", "crash lines", "crash exceptions", "opened links" };

    public DesktopAdapterTests()
    {
        FacebookAppEvents.Reset();
        CrashReporter.Reset();
        DeviceInfo.OpenedUrls.Clear();
        DeviceInfo.LaunchExternally = false;
    }

    public void Dispose()
    {
        FacebookAppEvents.Reset();
        CrashReporter.Reset();
        DeviceInfo.OpenedUrls.Clear();
        DeviceInfo.LaunchExternally = true;
    }

    /// <summary>
    /// The discard arm serves the opened links and cuts each address after its last slash, so it
    /// reads back as "e5" like the others.
    /// </summary>
    private static (Action<int> add, Func<IReadOnlyList<string>> read) Record(string name) => name switch
    {
        "app events" => (i => FacebookAppEvents.LogAppEvent("e" + i), () => FacebookAppEvents.Logged.Select(e => e.name).ToList()),
        "crash lines" => (i => CrashReporter.Log("e" + i), () => CrashReporter.Lines),
        "crash exceptions" => (i => CrashReporter.LogException(new InvalidOperationException("e" + i)), () => CrashReporter.Exceptions.Select(e => e.Message).ToList()),
        _ => (i => DeviceInfo.OpenURL("https://spinform.example/e" + i), () => DeviceInfo.OpenedUrls.Select(u => u[(u.LastIndexOf('/') + 1)..]).ToList()),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_endless_session_keeps_only_the_newest_entries_in_order(string name)
    {
        (Action<int> add, Func<IReadOnlyList<string>> read) = Record(name);
        // The extra 7 ends the run off a multiple of the capacity: a capacity of 100 would give
        // 307 entries and leave e207 to e306.
        int total = RecentList<string>.DEFAULT_CAPACITY * 3 + 7;
        for (int i = 0; i < total; i++)
            add(i);

        IReadOnlyList<string> kept = read();

        Assert.Equal(RecentList<string>.DEFAULT_CAPACITY, kept.Count);
        Assert.Equal("e" + (total - RecentList<string>.DEFAULT_CAPACITY), kept[0]);
        Assert.Equal("e" + (total - 1), kept[^1]);
    }
}
