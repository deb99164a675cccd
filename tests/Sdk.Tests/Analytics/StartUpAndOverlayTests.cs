/*
 * Boots the game through Bootstrap on a test host and checks what start-up leaves behind: the
 * registered managers, the attribution connection, the install record and the debug overlay. Boot
 * does its work when the object is activated, and the tests then read the results from Umbrella,
 * from Bootstrap's fields or from the painted texts. Umbrella, the client logs and the debug logs
 * are static, so tests reset or clear the ones they count on.
 */
using Platform.Device;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using VMAnalytics;
using VMAnalytics.Debug;
using VMAnalytics.Records;
using VMAttribution.Attribution;
using VMCore;
using VMCore.SaveData;
using VMGDPR.GDPR;
using TenjinProvider = VMAttribution.Attribution.TenjinProvider;

namespace Sdk.Tests.Analytics;

public sealed class StartUpAndOverlayTests : IDisposable
{
    private readonly Core.SdkHost m_sdk = new();

    /// <summary>
    /// Activations are counted in static state, so a count left by an earlier test would break the
    /// assertion that start-up activates Facebook once.
    /// </summary>
    public StartUpAndOverlayTests()
    {
        AttributionClient.Reset();
        FacebookAppEvents.Reset();
    }

    public void Dispose()
    {
        AttributionClient.Reset();
        FacebookAppEvents.Reset();
        m_sdk.Dispose();
    }

    private static Bootstrap Boot()
    {
        var go = new GameObject("Bootstrap");
        // The object stays inactive while its parts are put together, so that Bootstrap does not
        // start before m_saveDataInterface is set. Activating it runs the start-up at once; the
        // tests assert without running a frame first.
        go.SetActive(false);
        var bootstrap = go.AddComponent<Bootstrap>();
        bootstrap.m_saveDataInterface = go.AddComponent<SaveDataInterface>();
        go.SetActive(true);
        return bootstrap;
    }

    private static IEnumerable<string?> Records(Bootstrap bootstrap) =>
        ((AnalyticsManager)bootstrap.m_analyticsManager!).Debug!.EventList.Select(r => r["event_info_type"] as string);

    [Fact]
    public void Start_up_registers_both_pipelines_and_consent_and_connects_attribution_with_the_shipped_key()
    {
        Bootstrap bootstrap = Boot();

        Assert.IsType<AnalyticsHandler>(Umbrella.Analytics!.Handler);
        Assert.IsType<AnalyticsManager>(Umbrella.Analytics.Manager);
        Assert.IsType<GDPRManager>(Umbrella.GDPR!.Manager);
        Assert.Equal(["Orvex", "Tenjin", "Facebook"], ((AnalyticsHandler)bootstrap.m_analyticsHandler!).Providers.Select(p => p.GetName()));
        Assert.Equal(1, FacebookAppEvents.ActivateCount);
        var attribution = (TenjinProvider)((AttributionManager)bootstrap.m_attributionManager!).Provider!;
        Assert.Equal(1, attribution.Client!.ConnectCount);
        Assert.Equal(["player_install"], Records(bootstrap));
        // The consent manager is registered, but start-up by itself must not open its pop-up.
        Assert.Null(GameObject.FindObjectOfType<PopUpGDPR>());
    }

    [Fact]
    public void A_later_launch_sends_no_second_install_record()
    {
        Boot();
        // The host is kept and just its engine restarted, so the saved data carries over. The
        // first run has to end properly, because the install flag is set when the record leaves
        // memory, not when it is logged.
        m_sdk.Host.Engine.Shutdown();
        m_sdk.Start();

        Bootstrap second = Boot();

        Assert.Empty(Records(second));
        Assert.True(Umbrella.Core!.GetBool(BucketAnalytics.SENT_PLAYER_INSTALL_EVENT, false));
    }

    /// <summary>
    /// The refused rows are lower case, 31 characters, a number, an array instead of an object,
    /// JSON cut short and no file. Each gives null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"apiKey\": \"ABCDEFGHIJKLMNOPQRSTUVWXYZ012345\"}", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345")]
    [InlineData("{\"apiKey\": \"abcdefghijklmnopqrstuvwxyz012345\"}", null)]
    [InlineData("{\"apiKey\": \"ABCDEFGHIJKLMNOPQRSTUVWXYZ01234\"}", null)]
    [InlineData("{\"apiKey\": 12}", null)]
    [InlineData("[\"ABCDEFGHIJKLMNOPQRSTUVWXYZ012345\"]", null)]
    [InlineData("{\"apiKey\": ", null)]
    [InlineData(null, null)]
    public void The_attribution_key_is_thirty_two_upper_case_letters_and_digits_or_nothing(string? file, string? key)
    {
        Assert.Equal(key, AttributionSettings.ParseApiKey(file));

        var manager = new AttributionManager();
        manager.Initialise(AttributionSettings.ParseApiKey(file));
        // Without a key the manager still has a provider, but that provider has no client and so
        // makes no connection.
        Assert.Equal(key is not null, ((TenjinProvider)manager.Provider!).Client is not null);
    }

    private static string Shown()
    {
        // Drawing to a recording painter gives the texts on screen. Joined into one string, they
        // can be searched for a part of a line.
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        return string.Join("\n", painter.Texts);
    }

    [Fact]
    public void The_overlay_is_off_until_F3_and_shows_the_latest_traffic_without_secrets()
    {
        Boot();
        // Start-up writes to these logs itself, so they are emptied to leave the test's own two
        // entries.
        AnalyticsDebugLog.Events.Clear();
        AnalyticsDebugLog.Records.Clear();
        ServerAnalytics.SentLog.Clear();
        Velmor.SendEvent(Events.SETTINGS_PRESSED);
        Umbrella.Analytics!.AddEvent(new GameLoadedSchema(0f, 1));
        m_sdk.Host.Frame();
        Assert.DoesNotContain("settings_pressed", Shown());

        m_sdk.Host.PressKey(Key.F3);
        m_sdk.Host.Frame();

        string shown = Shown();
        Assert.Contains("Events:", shown);
        Assert.Contains("settings_pressed", shown);
        Assert.Contains("game_loaded", shown);
        Assert.Contains("Player: (none yet)", shown);
        Assert.Contains("Settings: shipped default", shown);
        Assert.DoesNotContain("creation", shown, StringComparison.OrdinalIgnoreCase);
        // The search ignores case and matches parts of words, so a new overlay label or a logged
        // name containing these letters fails here too.
        Assert.DoesNotContain("key", shown, StringComparison.OrdinalIgnoreCase);
        var overlay = GameObject.FindObjectOfType<AnalyticsDebugOverlay>()!;
        Assert.True(overlay.Visible);
        Assert.True(Canvas.All.Single(c => c.GameObject.Name == "AnalyticsDebugCanvas").SortingOrder > 1000);

        m_sdk.Host.PressKey(Key.F3);
        m_sdk.Host.Frame();
        Assert.False(overlay.Visible);
        Assert.DoesNotContain("settings_pressed", Shown());
    }

    [Fact]
    public void The_logs_keep_only_the_newest_lines()
    {
        var log = new AnalyticsLog(3);
        // Four lines go into a log with room for three, so the first one has to give way.
        foreach (string line in new[] { "a", "b", "c", "d" })
            log.Add(line);

        Assert.Equal(["b", "c", "d"], log.Lines);
    }
}
