using System.Globalization;
using System.Diagnostics;
using Platform.Storage;
using Helper = StorageCrashHelper.Program;

namespace Platform.Tests.Storage;

public class PrefsCrashTests
{
    private static readonly TimeSpan BUDGET = TimeSpan.FromSeconds(6);
    private const int MIN_KILLS = 20;
    private const int MAX_KILLS = 60;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_content()
    {
        using var folder = new TempFolder();
        var seed = Prefs.Open(folder.Path);
        Helper.WriteGeneration(seed, 0);
        seed.Save();
        // A second save of the same generation, so the previous copy exists from the start.
        seed.SetInt("seeded", 1);
        seed.Save();

        var random = new Random(1234);
        var clock = Stopwatch.StartNew();
        int kills = 0;
        int lastAcknowledged = 0;
        int reported = 0;
        // At least MIN_KILLS however slow the machine; more while the budget lasts.
        while (kills < MIN_KILLS || (kills < MAX_KILLS && clock.Elapsed < BUDGET))
        {
            int savesFirst = random.Next(0, 3);
            int acknowledged = RunAndKill(folder.Path, savesFirst, random.Next(0, 20_000));
            reported += savesFirst;
            lastAcknowledged = Math.Max(lastAcknowledged, acknowledged);
            kills++;

            var loaded = Prefs.Open(folder.Path);
            Assert.False(File.Exists(folder.File(Prefs.BAD_FILE_NAME)), $"kill {kills}: the store was damaged");
            int generation = loaded.GetInt(Helper.COUNTER_KEY, -1);
            // The kill may land after the rename but before "saved N" was printed: one generation ahead is fine.
            Assert.InRange(generation, lastAcknowledged, lastAcknowledged + 1);
            Assert.Null(Helper.CheckGeneration(loaded, generation));
            AssertThePreviousCopyHoldsTheGenerationBefore(folder.Path, generation, kills);
            lastAcknowledged = generation;
        }

        // Every save the child reported before its kill is kept: the generations only grow.
        Assert.True(lastAcknowledged >= reported, $"generation {lastAcknowledged} after {reported} reported saves");
    }

    /// <summary>Spoils the newest file in a copy of the folder: the next start must read the generation before it (or the
    /// same one, when the kill left the newest file missing), never an empty or mixed store.</summary>
    private static void AssertThePreviousCopyHoldsTheGenerationBefore(string folder, int generation, int kill)
    {
        using var copy = new TempFolder();
        foreach (string file in Directory.GetFiles(folder))
            File.Copy(file, copy.File(Path.GetFileName(file)));
        string newest = copy.File(Prefs.FILE_NAME);
        bool newestMissing = !File.Exists(newest);
        if (!newestMissing)
        {
            byte[] bytes = File.ReadAllBytes(newest);
            bytes[bytes.Length / 2] ^= 0x10;
            File.WriteAllBytes(newest, bytes);
        }

        var loaded = Prefs.Open(copy.Path);

        int previous = loaded.GetInt(Helper.COUNTER_KEY, -1);
        int expected = newestMissing || generation == 0 ? generation : generation - 1;
        Assert.True(previous == expected,
            $"kill {kill}: generation {generation} on top of {previous}");
        Assert.Null(Helper.CheckGeneration(loaded, previous));
    }

    /// <summary>Starts the saving child, lets it report <paramref name="savesFirst"/> saves (so kills land inside saves
    /// however slow the machine is), kills it (SIGKILL) a random number of microseconds later, and returns the last
    /// generation it reported saved.</summary>
    private static int RunAndKill(string folder, int savesFirst, int delayMicroseconds)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Helper).Assembly.Location);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        string? first = child.StandardOutput.ReadLine();
        Assert.Equal(Helper.READY_LINE, first);

        int acknowledged = 0;
        for (int seen = 0; seen < savesFirst; seen++)
            acknowledged = Saved(child.StandardOutput.ReadLine()) ?? throw new InvalidOperationException("the child stopped saving");
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMicroseconds < delayMicroseconds)
            Thread.SpinWait(100);
        child.Kill();
        child.WaitForExit();

        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
            acknowledged = Saved(line) ?? acknowledged;
        return acknowledged;
    }

    private static int? Saved(string? line) =>
        line is not null && line.StartsWith(Helper.SAVED_PREFIX, StringComparison.Ordinal) ? int.Parse(line[Helper.SAVED_PREFIX.Length..], CultureInfo.InvariantCulture) : null;
}
