using Platform.Backends.Headless;
using Platform.Device;
using Platform.Http;
using Platform.Storage;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Input;
using VMCore.UI;
using VMGameCore;
using VMGameplay;
using VMGameSettings;
using VMUserInterface;

namespace ClientAgainstBackend.Tests;

/// <summary>The whole game, headless, against a backend: its start-up and one level played to the end.</summary>
internal static class HeadlessGame
{
    /// <summary>Points the game's client at the backend, with its files in the data folder and the network up.</summary>
    public static void UseBackend(string baseUrl, string dataPath)
    {
        BackendEndpoint.SetOverride(baseUrl);
        DeviceInfo.SetReachability(() => true);
        DataFolder.Override = dataPath;
        Prefs.Current = Prefs.Open(dataPath);
        CredentialStore.Current = CredentialStore.Open(dataPath);
    }

    public static void LeaveBackend()
    {
        BackendEndpoint.SetOverride(null);
        DeviceInfo.SetReachability(null);
        DataFolder.Override = null;
    }

    /// <summary>The game's start-up; with a collection address, the shipped settings document turns the record collection on.</summary>
    public static void Boot(string? collectUrl)
    {
        var go = new GameObject("Bootstrap");
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        bootstrap.m_saveDataInterface = go.AddComponent<ProjectSaveDataInterface>();
        bootstrap.m_inputInterface = go.AddComponent<CoreInputInterface>();
        var settings = go.AddComponent<GameSettingsInterface>();
        settings.m_gameSettings = GameSettingsInterface.LoadDefaultDocument();
        if (collectUrl is not null)
            settings.m_gameSettings.firehoseSettings = new FirehoseSettings { enabled = true, countToSend = 5, apiEndPoint = collectUrl };
        bootstrap.m_gameSettingsInterface = settings;
        bootstrap.m_gameCoreInterface = go.AddComponent<GameCoreInterface>();
        bootstrap.m_serverInterface = go.AddComponent<GameServerInterface>();
        var sdkCanvas = Canvas.Create("SdkCanvas", 100);
        GameObject.DontDestroyOnLoad(sdkCanvas.GameObject);
        var coreUi = go.AddComponent<CoreUIInterface>();
        coreUi.m_canvas = sdkCanvas.GameObject;
        bootstrap.m_coreUIInterface = coreUi;
        go.SetActive(true);
        SpinformGame.Start();
    }

    public static void RunUntil(HeadlessHost host, Func<bool> condition, string what) =>
        host.RunUntil(() =>
        {
            if (condition())
                return true;
            Thread.Sleep(2);
            return false;
        }, 6000, what);

    /// <summary>
    /// Boots the game, waits for the backend's settings and the player, plays the first level, sends a named event,
    /// ends the session and waits until the request queue is empty. Returns the player id.
    /// </summary>
    public static string PlayOneLevel(HeadlessHost host, string collectUrl)
    {
        int updates = 0;
        void OnUpdated() => updates++;
        GameSettingsEvents.GameSettingsUpdated += OnUpdated;
        Boot(collectUrl);
        // Waiting for the backend's document makes the level's records go out under it, as they would on a slow run.
        RunUntil(host, () => updates > 0 && Umbrella.Server!.GetHasAuthPlayer() && ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is StartScreen,
            "the backend's settings, the player and the start screen");
        GameSettingsEvents.GameSettingsUpdated -= OnUpdated;
        Assert.Equal(collectUrl, Velmor.GetGameSettings()!.firehoseSettings!.apiEndPoint);
        Assert.True(Umbrella.Server!.GetIsLiveEnvironment());
        string playerId = Umbrella.Server.GetPlayerID();

        ((StartScreen)ScreenManager.Instance!.GetCurrentScreen()!).StartGame();
        while (ScreenManager.Instance!.GetCurrentScreen() is not LevelCompleteScreen)
        {
            Minigame? current = GameManager.Instance!.CurrentMinigame;
            GameplayEvents.SendDonePressed();
            RunUntil(host, () => GameManager.Instance!.CurrentMinigame != current || ScreenManager.Instance!.GetCurrentScreen() is LevelCompleteScreen, "the next stage");
        }
        Velmor.SendEvent(VMAnalytics.Events.SETTINGS_PRESSED);
        // Sessions under a second are not reported; this one has to be.
        Thread.Sleep((int)VMCore.Stats.UseStatsManager.MIN_REPORTED_SESSION_MS);
        host.Pause(true);
        host.Pause(false);
        RunUntil(host, () => Umbrella.Server!.Server is VMServer.Server.Server server && !server.GetRequestQueue().Values.Any(q => q.IsPending)
            && server.ResponsesInHand == 0, "the queue emptied");
        return playerId;
    }
}
