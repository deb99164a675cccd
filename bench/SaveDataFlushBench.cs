/*
 * Measures what saving the game's data costs when every bucket holds a fresh change. Setup opens
 * preferences in a temporary folder, fills the manager with plausible player data and saves it
 * once. Each benchmark then changes a value in every bucket before storing, one through Save and
 * the other through SaveToDisk, so the gap between their timings is what Save adds. Both share one
 * manager and one tick counter, and cleanup removes the folder.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Platform.Storage;
using VMCore.SaveData;

namespace Bench;

/// <summary>
/// One flush point (pause or quit) with every bucket changed: encode, compress and store all fourteen buckets,
/// then write the preferences file atomically with fsync. Budget: 2 ms.
/// </summary>
[MemoryDiagnoser]
public class SaveDataFlushBench
{
    /// <summary>
    /// Serves as both the stored item count and the loop bound, so the count always matches the
    /// records written.
    /// </summary>
    private const int STORED_ANALYTICS_RECORDS = 20;

    private string m_folder = "";
    private SaveDataManager m_manager = null!;
    private int m_tick;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-save-").FullName;
        m_manager = new SaveDataManager(Prefs.Open(m_folder));
        m_manager.Initialise(new ProjectSaveDataInterface());
        FillRealisticContent(m_manager);
        // Stores the filled content before timing starts, so the measured saves begin from an
        // already populated store.
        m_manager.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    [Benchmark]
    public void FlushAllBuckets()
    {
        // Has to come before the save, which would otherwise find nothing changed since the
        // previous run; its small cost is part of the timing.
        TouchEveryBucket();
        m_manager.Save();
    }

    [Benchmark]
    public void StoreAllBucketsWithoutFileWrite()
    {
        TouchEveryBucket();
        m_manager.SaveToDisk();
    }

    // One changed value per bucket, so every bucket is written at the flush.
    private void TouchEveryBucket()
    {
        // Rises on each call, starting at 1, so no bucket is handed the tick it already holds.
        m_tick++;
        // The same key is overwritten each time, so buckets gain one entry at most and the stored
        // size stays nearly constant over many runs.
        foreach (BucketBase bucket in m_manager.Buckets)
            bucket.SetValue("bench_tick", m_tick);
    }

    private static void FillRealisticContent(SaveDataManager m)
    {
        m.SetString(BucketDevice.VENDOR_ID, null, "3F2504E04F8911D39A0C0305E82C3301");
        m.SetInt(BucketUseStats.STATS_BOOT_COUNT, null, 143);
        m.SetInt(BucketUseStats.STATS_BOOT_COUNT_THIS_VERSION, null, 12);
        m.SetInt(BucketUseStats.STATS_SESSION_COUNT, null, 310);
        m.SetInt(BucketUseStats.STATS_SESSION_COUNT_THIS_VERSION, null, 25);
        m.SetLong(BucketUseStats.STATS_INSTALL_TIME, null, 1_766_400_000_000);
        m.SetLong(BucketUseStats.STATS_SESSION_FINISHED_TIME_STAMP, null, 1_766_440_000_000);
        m.SetFloat(BucketUseStats.ACCUMULATIVE_SESSION_TIME, null, 48_213.75f);
        m.SetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, null, 187);
        m.SetInt(BucketUseStats.INTERSTITIALS_WATCHED, null, 0);
        m.SetString(BucketUseStats.CURRENT_INSTALL_VERSION, null, "1.0.1.997");
        m.SetString(BucketUseStats.ORIGINAL_INSTALL_VERSION, null, "1.0.0.912");
        m.SetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, null, 0);
        m.SetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, null, 0);
        m.SetBool(BucketGDPR.AGREED, "3", true);
        m.SetLong(BucketGDPR.TIME_AGREED, "3", 1_766_400_100_000);
        m.SetBool(BucketAudio.MUSIC_ENABLED, null, true);
        m.SetBool(BucketAudio.SFX_ENABLED, null, true);
        m.SetBool(BucketRating.RATING_SHOWN, null, false);
        m.SetBool(BucketHaptic.HAPTIC_ENABLED, null, true);
        // The second argument tells apart values that share a key, here one group per test; null
        // is passed where a key has a single value.
        m.SetString(BucketClientAB.AB_TEST_GROUP, "clay_speed", "B");
        m.SetString(BucketClientAB.AB_TEST_GROUP, "onboarding", "control");
        m.SetInt(BucketAnalyticsProviderLocalStorage.ITEM_COUNT, null, STORED_ANALYTICS_RECORDS);
        for (int i = 0; i < STORED_ANALYTICS_RECORDS; i++)
        {
            // Records are keyed "0" to "19" and differ slightly, so they don't compress like
            // identical copies: record 0 has level 40, 0 stars and 120 coins, record 19 has level
            // 59, 3 stars and 253 coins.
            m.SetString(BucketAnalyticsProviderLocalStorage.ITEM_JSON, i.ToString(CultureInfo.InvariantCulture),
                $"{{\"event\":\"level_end\",\"level\":{40 + i},\"stars\":{i % 4},\"coins\":{120 + 7 * i},\"duration_ms\":{83_000 + 311 * i}," +
                $"\"session_id\":\"6B29FC40CA471067B31D00DD010662DA\",\"time\":{1_766_440_000_000L + 60_000L * i},\"platform\":\"desktop\"}}");
        }
        m.SetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, null, true);
        m.SetLong(BucketGameplaySubmodule.SIMPLE_BANK_MONEY, null, 48_750);
        m.SetInt(BucketGameplaySubmodule.PROGRESS_MANAGER_LEVEL, null, 57);
        m.SetInt(BucketGameplaySubmodule.PROGRESS_MANAGER_STAGE, null, 2);
        m.SetBool(BucketGameplay.SEEN_MOULD_FTUE, null, true);
        m.SetBool(BucketGameplay.SEEN_STAMP_FTUE, null, true);
        m.SetBool(BucketGameplay.SEEN_PAINT_FTUE, null, false);
    }
}
