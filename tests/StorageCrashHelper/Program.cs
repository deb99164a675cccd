using Platform.Storage;

namespace StorageCrashHelper;

/// <summary>
/// Opens the preferences of the folder given as the only argument and saves a new generation of content in a loop,
/// printing "saved N" after each save returned, until the crash test kills it.
/// </summary>
public static class Program
{
    public const string COUNTER_KEY = "counter";
    public const string READY_LINE = "ready";
    public const string SAVED_PREFIX = "saved ";

    public static int Main(string[] args)
    {
        var prefs = Prefs.Open(args[0]);
        int generation = prefs.GetInt(COUNTER_KEY);
        Console.WriteLine(READY_LINE);
        while (true)
        {
            generation++;
            WriteGeneration(prefs, generation);
            if (!prefs.Save())
                return 1;
            Console.WriteLine(SAVED_PREFIX + generation);
        }
    }

    /// <summary>Content that changes in size, key set and value with every generation.</summary>
    public static void WriteGeneration(Prefs prefs, int generation)
    {
        prefs.SetInt(COUNTER_KEY, generation);
        prefs.SetFloat("half", generation * 0.5f);
        prefs.SetString("payload", Payload(generation));
        for (int i = 0; i < 8; i++)
        {
            if ((generation + i) % 3 == 0)
                prefs.SetString("extra" + i, Payload(generation + i));
            else
                prefs.DeleteKey("extra" + i);
        }
    }

    /// <summary>Returns null when the store holds exactly generation <paramref name="generation"/>, else what differs.</summary>
    public static string? CheckGeneration(Prefs prefs, int generation)
    {
        if (prefs.GetFloat("half", -1f) != generation * 0.5f)
            return "half";
        if (prefs.GetString("payload", "<none>") != Payload(generation))
            return "payload";
        for (int i = 0; i < 8; i++)
        {
            bool expected = (generation + i) % 3 == 0;
            if (prefs.HasKey("extra" + i) != expected || (expected && prefs.GetString("extra" + i) != Payload(generation + i)))
                return "extra" + i;
        }
        return null;
    }

    private static string Payload(int generation) =>
        string.Concat(Enumerable.Repeat($"g{generation}\u00e9\U0001F3FA\n", 50 + generation % 400));
}
