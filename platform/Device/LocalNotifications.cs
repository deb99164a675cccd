namespace Platform.Device;

/// <summary>
/// Local notifications. A desktop has no scheduler the game may rely on, so this records what was scheduled and
/// cancelled (tests, the debug overlay) and shows nothing.
/// </summary>
public static class LocalNotifications
{
    public sealed record Scheduled(int Id, int DelaySeconds, string Title, string Body, string? CancelKey);

    private static readonly List<Scheduled> s_scheduled = [];
    private static int s_nextId = 1;

    public static IReadOnlyList<Scheduled> Pending => s_scheduled;

    /// <summary>How many times everything was cancelled.</summary>
    public static int CancelAllCount { get; private set; }

    public static int Schedule(int delaySeconds, string title, string body, string? cancelKey)
    {
        var entry = new Scheduled(s_nextId++, delaySeconds, title, body, cancelKey);
        s_scheduled.Add(entry);
        return entry.Id;
    }

    public static void CancelAll()
    {
        s_scheduled.Clear();
        CancelAllCount++;
    }

    /// <summary>Forgets the record (tests).</summary>
    public static void Reset()
    {
        s_scheduled.Clear();
        CancelAllCount = 0;
    }
}
