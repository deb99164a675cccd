using Platform.Core;

namespace Platform.Device;

/// <summary>
/// Local notifications. A desktop has no scheduler the game may rely on, so this records what was scheduled and
/// cancelled (tests, the debug overlay) and shows nothing.
/// </summary>
public static class LocalNotifications
{
    public sealed record Scheduled(int Id, int DelaySeconds, string Title, string Body, string? CancelKey);

    // The running engine's record.
    private sealed class Record
    {
        public readonly List<Scheduled> scheduled = [];
        public int nextId = 1;
        public int cancelAllCount;
    }

    private static Record S => Engine.Ambient<Record>();

    public static IReadOnlyList<Scheduled> Pending => S.scheduled;

    /// <summary>How many times everything was cancelled.</summary>
    public static int CancelAllCount => S.cancelAllCount;

    public static int Schedule(int delaySeconds, string title, string body, string? cancelKey)
    {
        var s = S;
        var entry = new Scheduled(s.nextId++, delaySeconds, title, body, cancelKey);
        s.scheduled.Add(entry);
        return entry.Id;
    }

    public static void CancelAll()
    {
        var s = S;
        s.scheduled.Clear();
        s.cancelAllCount++;
    }

    /// <summary>Forgets the record (tests).</summary>
    public static void Reset()
    {
        var s = S;
        s.scheduled.Clear();
        s.cancelAllCount = 0;
    }
}
