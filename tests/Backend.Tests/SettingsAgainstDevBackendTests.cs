/*
 * Checks when settings come from the cache and when they are fetched again, first with single
 * requests on the inherited client, then with the SDK booted in a headless host. The first test
 * counts HTTP requests in Transport.Sent; the second compares the backend's own signed_requests
 * figure before and after ClockSkewMs crosses GAME_SETTINGS_REQUEST_DELAY. A change written by
 * ServeTuning must leave clay and wheel alone before the delay and reach both after it. The static
 * data folder, preferences and credentials are set before BootSdk runs.
 */
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using VMCore;
using VMCore.SaveData;
using VMGameSettings;
using VMServer.Server;

namespace Backend.Tests;

/// <summary>Cache timeouts and the settings refresh against the dev backend, up to the game components that read the tuning.</summary>
public sealed class SettingsAgainstDevBackendTests : LiveBackendTest
{
    /// <summary>
    /// Milliseconds: a skew of 55,000 leaves the answer fresh and 65,000 makes it stale, with five
    /// seconds to spare on either side.
    /// </summary>
    private const long CACHE_TIMEOUT = 60_000;

    private int SettingsFetches() => Transport.Sent.Count(r => new Uri(r.Url).AbsolutePath == "/games-settings");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CachedAnswer_WithinItsTimeoutAnswersWithoutHttp_AfterItANewRequestGoesOut(bool byObjectId)
    {
        // The player is created first, so its own traffic is over before settings requests are
        // counted; the path filter would ignore it in any case.
        CreatePlayer();
        Request Settings()
        {
            var request = SettingsRequest();
            if (byObjectId)
                request.cacheObjectIDs = [VMServer.Requests.ResponseObjectHandler.SETTINGS_ID];
            return request;
        }
        var first = Queue(Settings(), CACHE_TIMEOUT);
        RunUntil(() => first.Done, "the first answer");
        Assert.Equal(1, SettingsFetches());

        ClockSkewMs = CACHE_TIMEOUT - 5_000;
        var within = Queue(Settings(), CACHE_TIMEOUT);
        // The answer is there as soon as Queue returns, before a frame has run, which shows that
        // it was read from the cache.
        Assert.NotNull(Assert.Single(within.Finished));
        RunFor(1f);
        Assert.Equal(1, SettingsFetches());

        ClockSkewMs = CACHE_TIMEOUT + 5_000;
        var after = Queue(Settings(), CACHE_TIMEOUT);
        // A stale copy is reported through Cached and does not finish the request; the server's
        // answer does that later.
        Assert.Single(after.Cached);
        Assert.Empty(after.Finished);
        RunUntil(() => after.Done, "the answer after the timeout");
        Assert.NotNull(Assert.Single(after.Finished));
        Assert.Equal(2, SettingsFetches());
    }

    private static HeadlessHost BootSdk()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Bootstrap");
        // Activation comes last, once Bootstrap has its three interfaces to work with.
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        bootstrap.m_saveDataInterface = go.AddComponent<SaveDataInterface>();
        bootstrap.m_gameSettingsInterface = go.AddComponent<GameSettingsInterface>();
        bootstrap.m_serverInterface = go.AddComponent<ServerInterface>();
        go.SetActive(true);
        return host;
    }

    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what) =>
        host.RunUntil(() =>
        {
            // The game asks for the document all the time; only the refresh rule decides when it is fetched.
            Velmor.GetGameSettings();
            if (condition())
                return true;
            // Leaves the backend real time to answer between the quick headless frames.
            Thread.Sleep(1);
            return false;
        }, 3000, what);

    /// <summary>
    /// Replaces the whole file, so the backend's next read finds a document with just these two
    /// tuning values.
    /// </summary>
    private void ServeTuning(int blurIterations, float stampRotationSpeed) =>
        File.WriteAllText(SettingsFile, JSON.JsonEncode(new Dictionary<string, object?>
        {
            ["gameID"] = "spinform",
            ["spinformGameSettings"] = new Dictionary<string, object?> { ["blurIterations"] = blurIterations, ["stampRotationSpeed"] = stampRotationSpeed },
        }));

    [Fact]
    public async Task ARemoteTuningChange_ReachesTheClayAndTheWheel_AtTheTenMinuteRefresh()
    {
        ServeTuning(2, 0.5f);
        // These statics must point at the test's data folder before BootSdk, because the SDK
        // starts as soon as its object is activated.
        DataFolder.Override = DataPath;
        Prefs.Current = Prefs.Open(DataPath);
        CredentialStore.Current = CredentialStore.Open(DataPath);
        int updates = 0;
        void OnUpdated() => updates++;
        GameSettingsEvents.GameSettingsUpdated += OnUpdated;
        HeadlessHost? host = null;
        try
        {
            host = BootSdk();
            RunUntil(host, () => updates == 1, "the first document");
            var clayObject = new GameObject("Clay");
            clayObject.SetActive(false);
            var clay = clayObject.AddComponent<ClayCylinder>();
            clay.m_depthMapSize = (8, 8);
            clay.m_heightMapDims = (4, 4);
            clayObject.SetActive(true);
            var rotator = new GameObject("Wheel").AddComponent<Rotator>();
            host.RunFrames(2);
            Assert.Equal((2, 0.5f), (clay.blurIterations, rotator.m_stampRotationSpeed));

            ServeTuning(3, 0.25f);
            // Baseline taken after the first document has arrived, so later growth comes from the
            // refresh. Reading the summary adds nothing to this figure, as the equality check
            // below relies on.
            int signed = (int)(await Summary())["signed_requests"]!;
            // Two seconds before the refresh is due: 60 frames of asking must send no signed
            // request and leave the components at 2 and 0.5.
            ClockSkewMs = GameSettingsManager.GAME_SETTINGS_REQUEST_DELAY - 2_000;
            for (int i = 0; i < 60; i++)
            {
                Velmor.GetGameSettings();
                host.Frame();
            }
            Assert.Equal(signed, (int)(await Summary())["signed_requests"]!);
            Assert.Equal((2, 0.5f), (clay.blurIterations, rotator.m_stampRotationSpeed));

            // Two seconds past the delay the next call to GetGameSettings may fetch, and RunUntil
            // makes that call at each check.
            ClockSkewMs = GameSettingsManager.GAME_SETTINGS_REQUEST_DELAY + 2_000;
            RunUntil(host, () => updates == 2, "the refreshed document");
            Assert.Equal((3, 0.25f), (clay.blurIterations, rotator.m_stampRotationSpeed));
            host.RunFrames(60);
            // Exactly one fetch for the refresh: with a baseline of 4, the backend must now report
            // 5, and the update count must stay at 2.
            Assert.Equal((2, signed + 1), (updates, (int)(await Summary())["signed_requests"]!));
        }
        finally
        {
            GameSettingsEvents.GameSettingsUpdated -= OnUpdated;
            // The host is null if booting failed, hence the conditional call.
            host?.Engine.Shutdown();
            DataFolder.Override = null;
        }
    }
}
