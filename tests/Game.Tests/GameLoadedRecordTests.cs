/*
 * Launches the real game twice over one preferences folder and watches the analytics event list
 * for the game-loaded record. During each launch the record must be absent while the loading
 * screen exists and present once it has closed. The second launch proves that the boot count is
 * carried over in the saved preferences.
 */
using Platform.Backends.Headless;
using Platform.Device;
using Platform.Scenes;
using Platform.Storage;
using VMAnalytics.Records;
using VMCore;
using VMUserInterface;

/// <summary>The whole game, SDK start-up included: the game-loaded record goes out as the loading screen closes.</summary>
public sealed class GameLoadedRecordTests : LaunchFolderTests
{
    public GameLoadedRecordTests() : base("loaded")
    {
    }

    private static List<Dictionary<string, object?>> Loaded() =>
        ((AnalyticsManager)Umbrella.Analytics!.Manager!).Debug!.EventList.Where(r => Equals(r["event_info_type"], "game_loaded")).ToList();

    // Without a backend the settings never arrive, so each launch waits out its limit and reports a load time of 0.
    [Fact]
    public void Each_launch_sends_one_game_loaded_record_with_its_boot_count_when_the_loading_screen_closes()
    {
        for (var boot = 1; boot <= 2; boot++)
        {
            // Opened anew for each launch, so the count has to come from what the previous one
            // saved.
            Prefs.Current = Prefs.Open(m_folder);
            var host = new HeadlessHost();
            try
            {
                SpinformGame.Launch();
                host.RunUntil(() =>
                {
                    if (GameObject.Find("LoadingScreen") is null)
                        return true;
                    // Checked on each pass of the wait, so a record sent too early fails at that
                    // moment.
                    Assert.Empty(Loaded());
                    return false;
                }, 300, "loading screen closed");

                var record = Assert.Single(Loaded());
                Assert.Equal((0f, boot), (record["game_settings_duration"], record["game_boot_count"]));
                host.RunUntil(() => ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen, 60, "start screen");
                // Further frames after the start screen would expose a second record sent late.
                host.RunFrames(10);
                Assert.Single(Loaded());
                Assert.NotNull(GameObject.FindObjectOfType<VMGameplay.Analytics>());
                Assert.True(FacebookAppEvents.IsInitialized);
            }
            finally
            {
                // Quits even when a check fails, so no engine is left running for the next launch
                // or test.
                host.Quit();
            }
        }
    }
}
