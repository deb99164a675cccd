/*
 * Boots the SDK from a bare Bootstrap object against the live backend, waits for the settings
 * update, then checks the player, the document and the cache file. Data folder, prefs and
 * credential store are pointed at DataPath before the boot, so that start-up works on the test's
 * own files.
 */
using Platform.Scenes;
using Platform.Storage;
using VMCore;
using VMCore.SaveData;
using VMGameSettings;
using VMServer.Server;

namespace ClientAgainstBackend.Tests;

/// <summary>The whole SDK start-up against the backend: Bootstrap's server step and the settings fetch.</summary>
public sealed class StartUpAgainstBackendTests : LiveBackendTest
{
    private static Platform.Backends.Headless.HeadlessHost BootSdk()
    {
        var host = new Platform.Backends.Headless.HeadlessHost();
        var go = new GameObject("Bootstrap");
        // Kept inactive while components are added, so Bootstrap does not wake before its three
        // interface fields are set.
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        bootstrap.m_saveDataInterface = go.AddComponent<SaveDataInterface>();
        bootstrap.m_gameSettingsInterface = go.AddComponent<GameSettingsInterface>();
        bootstrap.m_serverInterface = go.AddComponent<ServerInterface>();
        go.SetActive(true);
        return host;
    }

    [Fact]
    public void First_boot_creates_the_player_and_the_settings_arrive_after_it()
    {
        DataFolder.Override = DataPath;
        Prefs.Current = Prefs.Open(DataPath);
        CredentialStore.Current = CredentialStore.Open(DataPath);
        int updates = 0;
        void OnUpdated() => updates++;
        try
        {
            var host = BootSdk();
            // The event lists are the engine's: listen once it runs.
            GameSettingsEvents.GameSettingsUpdated += OnUpdated;
            // A document is available before any update is seen, so the wait below goes by the
            // event and not by this being non-null.
            Assert.NotNull(Velmor.GetGameSettings());
            host.RunUntil(() =>
            {
                // The answers come over real HTTP; without the pause the frames could run out
                // first.
                Thread.Sleep(1);
                return updates > 0;
            }, 3000, "the settings after the player was created");
            Assert.True(Umbrella.Server!.GetHasAuthPlayer());
            Assert.Equal("spinform", Velmor.GetGameSettings()!.gameID);
            // The fresh document went to disk at once.
            Assert.True(File.Exists(Path.Combine(DataPath, ServerCache.FILE_GZ1)));
            host.Engine.Shutdown();
        }
        finally
        {
            GameSettingsEvents.GameSettingsUpdated -= OnUpdated;
            DataFolder.Override = null;
        }
    }
}
