namespace Platform.Storage;

/// <summary>Where the storage layer reports damaged files and failed writes. Never given a secret.</summary>
public static class StorageLog
{
    /// <summary>Where messages go instead of standard error (the host's log, a test's list); null for standard error.</summary>
    public static Action<string>? Sink { get; set; }

    internal static void Write(string message)
    {
        try
        {
            (Sink ?? WriteToConsole)(message);
        }
        catch (Exception)
        {
            // A broken log sink must not turn a recovered storage fault into a crash.
        }
    }

    private static void WriteToConsole(string message) => Console.Error.WriteLine("[storage] " + message);
}
