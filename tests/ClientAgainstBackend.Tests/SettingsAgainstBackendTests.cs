using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using VMCore;
using VMCore.SaveData;
using VMGameSettings;
using VMServer.Server;

namespace ClientAgainstBackend.Tests;

/// <summary>Cache timeouts and the settings refresh against the backend, up to the game components that read the tuning.</summary>
public sealed class SettingsAgainstBackendTests : LiveBackendTest
{
    private const long CACHE_TIMEOUT = 60_000;

    private int SettingsFetches() => Transport.Sent.Count(r => new Uri(r.Url).AbsolutePath == "/games-settings");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cached_answer_within_its_timeout_answers_without_http_after_it_a_new_request_goes_out(bool byObjectId)
    {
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
        Assert.NotNull(Assert.Single(within.Finished));
        RunFor(1f);
        Assert.Equal(1, SettingsFetches());

        ClockSkewMs = CACHE_TIMEOUT + 5_000;
        var after = Queue(Settings(), CACHE_TIMEOUT);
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
            Thread.Sleep(1);
            return false;
        }, 3000, what);

    private static void AskEveryFrame(HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Velmor.GetGameSettings();
            host.Frame();
            Thread.Sleep(1);
        }
    }

    // The hand's key for its vertical finger resistance is not its field's name, so the mapping is exercised too.
    private void ServeTuning(int blurIterations, float stampRotationSpeed, float verticalFinger) =>
        File.WriteAllText(SettingsFile, JSON.JsonEncode(new Dictionary<string, object?>
        {
            ["gameID"] = "spinform",
            ["spinformGameSettings"] = new Dictionary<string, object?> { ["blurIterations"] = blurIterations, ["stampRotationSpeed"] = stampRotationSpeed, ["verticalFinger"] = verticalFinger },
        }));

    [Fact]
    public void A_remote_tuning_change_reaches_the_clay_the_wheel_and_the_hand_not_refetched_within_ten_minutes()
    {
        ServeTuning(2, 0.5f, 0.07f);
        DataFolder.Override = DataPath;
        Prefs.Current = Prefs.Open(DataPath);
        CredentialStore.Current = CredentialStore.Open(DataPath);
        int updates = 0;
        void OnUpdated() => updates++;
        HeadlessHost? host = null;
        try
        {
            host = BootSdk();
            // The event lists are the engine's: listen once it runs.
            GameSettingsEvents.GameSettingsUpdated += OnUpdated;
            RunUntil(host, () => updates == 1, "the first document");
            var clayObject = new GameObject("Clay");
            clayObject.SetActive(false);
            var clay = clayObject.AddComponent<ClayCylinder>();
            clay.m_depthMapSize = (8, 8);
            clay.m_heightMapDims = (4, 4);
            clayObject.SetActive(true);
            var rotator = new GameObject("Wheel").AddComponent<Rotator>();
            var hand = HandModel.Template().Instantiate().GetComponent<Hand>()!;
            host.RunFrames(2);
            Assert.Equal((2, 0.5f, 0.07f), (clay.blurIterations, rotator.m_stampRotationSpeed, hand.m_verticalFinger));

            ServeTuning(3, 0.25f, 0.09f);
            var manager = Umbrella.GameSettings!.Manager!;
            ClockSkewMs = GameSettingsManager.GAME_SETTINGS_REQUEST_DELAY - 2_000;
            AskEveryFrame(host, 60);
            // A fetch marks itself in flight the moment it starts.
            Assert.False(manager.RequestSent);
            Assert.Equal((2, 0.5f, 0.07f), (clay.blurIterations, rotator.m_stampRotationSpeed, hand.m_verticalFinger));

            // Moving only the device clock on cannot age the cached copy: its age is taken on the server's clock,
            // which the next answer resynchronises. A fetch from the server is forced as a new player record does.
            ClockSkewMs = 0;
            manager.InvalidateSettings();
            RunUntil(host, () => updates == 2, "the changed document");
            Assert.Equal((3, 0.25f, 0.09f), (clay.blurIterations, rotator.m_stampRotationSpeed, hand.m_verticalFinger));
            AskEveryFrame(host, 60);
            Assert.Equal((2, false), (updates, manager.RequestSent));
        }
        finally
        {
            GameSettingsEvents.GameSettingsUpdated -= OnUpdated;
            host?.Engine.Shutdown();
            DataFolder.Override = null;
        }
    }
}
