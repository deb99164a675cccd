/*
 * Tests the privacy consent flow from launch to withdrawal: who is asked, when the pop-up shows,
 * what an answer stores and sends, and which analytics may leave. A GDPRTests test usually puts an
 * earlier answer in the save data with Store, launches a GDPRManager with Start, then triggers it
 * through the loading-screen event, new settings or a server consent record. Results are read from
 * the save data, the recorded requests, the can-track lists and SeenProvider. GDPRTextTests stands
 * apart and checks the language tables against the keys the consent texts use.
 */
using System.Globalization;
using Platform.Device;
using Platform.Scenes;
using VMAnalytics;
using VMAnalytics.Records;
using VMCore;
using VMCore.SaveData;
using VMGameCore;
using VMCore.UI;
using VMGDPR.GDPR;

namespace Sdk.Tests.Analytics;

public sealed class GDPRTests : IDisposable
{
    /// <summary>
    /// The id the player's answer is stored and sent under. It has to match the version in the data
    /// that SpinformGDPRDelegate supplies, or stored answers would not be found.
    /// </summary>
    private const string VERSION = "spinform_privacy_v1";
    private const string REAL_ID = "6D92078A-8246-4BA4-AE5B-76104861E7DC";

    private readonly AnalyticsFixture m_fx = new();
    private readonly List<bool> m_canTrack = [];
    private readonly List<bool> m_delayedCanTrack = [];
    private readonly SeenProvider m_seen = new();

    /// <summary>Sees every named event the game logs, whatever the consent: the events of the consent flow itself.</summary>
    private sealed class SeenProvider : Provider
    {
        public List<(string name, Dictionary<string, object>? parameters)> Logged { get; } = [];

        protected override void LogEventInternal(string name, Dictionary<string, object>? parameters) => Logged.Add((name, parameters));
    }

    /// <summary>
    /// The field initialisers have already run, so the fixture's services exist here. The lists are
    /// subscribed before any manager starts, which lets them catch a can-track event raised during
    /// Initialise.
    /// </summary>
    public GDPRTests()
    {
        DeviceInfo.LaunchExternally = false;
        DeviceInfo.OpenedUrls.Clear();
        GDPREvents.GDPRCanTrackEvent += m_canTrack.Add;
        GDPREvents.DelayedGDPRCanTrackEvent += m_delayedCanTrack.Add;
        var handler = new AnalyticsHandler();
        handler.Initialize("p1");
        handler.RegisterProvider(m_seen);
        var records = new AnalyticsManager();
        records.Initialize(null);
        Umbrella.InitialiseAnalyticsUmbrella(handler, records);
        m_fx.OnDispose(handler.Shutdown);
    }

    public void Dispose()
    {
        // A new delegate for m_canTrack.Add equals the subscribed one, as target and method are
        // the same, so this does unsubscribe. The events are static and would otherwise go on
        // filling the lists of a finished test.
        GDPREvents.GDPRCanTrackEvent -= m_canTrack.Add;
        GDPREvents.DelayedGDPRCanTrackEvent -= m_delayedCanTrack.Add;
        DeviceInfo.OpenedUrls.Clear();
        DeviceInfo.LaunchExternally = true;
        m_fx.Dispose();
    }

    /// <summary>
    /// Builds the settings JSON; Block() gives {"gdpr": {"enabled": true, "allowNoConsent":
    /// false}}. The extra text lands after the gdpr object, so it must begin with a comma. The
    /// booleans are spelled out because C# would print them as True and False.
    /// </summary>
    private static string Block(bool enabled = true, bool allowNoConsent = false, string extra = "") =>
        $"{{\"gdpr\": {{\"enabled\": {(enabled ? "true" : "false")}, \"allowNoConsent\": {(allowNoConsent ? "true" : "false")}}}{extra}}}";

    /// <summary>
    /// Stands for a launch. Settings, if given, are made current first, and the identifier and
    /// region sources are set before Initialise, which already works out the device consent from
    /// them. Without settings the manager starts with none received from the test. Shutdown is
    /// queued on the fixture, so a test may call this again after Relaunch.
    /// </summary>
    private GDPRManager Start(string region = "DE", string advertisingId = REAL_ID, string? settings = null, GDPRManager.IDelegate? del = null)
    {
        if (settings is not null)
            m_fx.Settings.GetGameSettingsSuccess(Parse(settings));
        AdvertisingIdentifier.SetSource(() => (advertisingId, true, null));
        var manager = new GDPRManager { RegionSource = () => region };
        manager.Initialise(del ?? new SpinformGDPRDelegate());
        m_fx.OnDispose(manager.Shutdown);
        Umbrella.InitialiseGDPRUmbrella(manager);
        return manager;
    }

    private static VMGameSettings.GameSettings Parse(string json)
    {
        var document = new VMGameSettings.GameSettings();
        document.ParseResponse((Dictionary<string, object?>)JSON.JsonDecode(json)!, true);
        return document;
    }

    /// <summary>
    /// Answer and time belong together under one consent id. Called before Start, this looks like
    /// an answer from an earlier session.
    /// </summary>
    private void Store(string consentId, bool agreed, long time)
    {
        m_fx.Save.SetBool(BucketGDPR.AGREED, consentId, agreed);
        m_fx.Save.SetLong(BucketGDPR.TIME_AGREED, consentId, time);
    }

    private static PopUpGDPR? ShownPopUp() => GameObject.FindObjectOfType<PopUpGDPR>();

    /// <summary>
    /// Single makes it a rule that a consent request carries exactly one consent; a request with
    /// none or several throws here.
    /// </summary>
    private List<Dictionary<string, object?>> ConsentUpdates() => m_fx.Sender.To(GDPRServer.ENDPOINT)
        .Select(r => (Dictionary<string, object?>)((List<object?>)r.args["consent_list"]!).Single()!).ToList();

    /// <summary>
    /// Goes through FromTable, so the record is parsed from a table like a backend's answer. Called
    /// with no elements it gives a record whose consent list is empty.
    /// </summary>
    private static GDPRConsentRecord Record(params (string id, string status, long time)[] elements) =>
        GDPRConsentRecord.FromTable(new Dictionary<string, object?>
        {
            ["object_id"] = "gdpr_p1",
            ["object_type"] = GDPRConsentRecord.OBJECT_TYPE,
            ["consents"] = elements.Select(e => (object?)new Dictionary<string, object?>
            {
                ["consent_id"] = e.id,
                ["status"] = e.status,
                ["device_time"] = e.time,
            }).ToList(),
        })!;

    /// <summary>
    /// No answer is stored in any row, so in scope the question is still open, while a player
    /// outside the scope, such as "us", counts as having answered.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("DE", true)]
    [InlineData("de", true)]
    [InlineData("gb", true)]
    [InlineData("Ch", true)]
    [InlineData("US", false)]
    [InlineData("us", false)]
    public void Regions_on_the_list_any_case_and_an_empty_region_are_in_scope(string region, bool inScope)
    {
        GDPRManager manager = Start(region);

        Assert.Equal(inScope, manager.IsInScope);
        Assert.Equal(!inScope, manager.HasAnsweredGDPR());
    }

    /// <summary>
    /// In scope both conditions must hold: "DE" with REAL_ID tracks if agreed and does not if
    /// refused. Outside, the stored answer is ignored, so "US" with the same id tracks despite a
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("DE", REAL_ID, true, true)]
    [InlineData("DE", REAL_ID, false, false)]
    [InlineData("DE", "00000000-0000-0000-0000-000000000000", true, false)]
    [InlineData("DE", "", true, false)]
    [InlineData("US", "00000000-0000-0000-0000-000000000000", false, true)]
    [InlineData("US", REAL_ID, false, true)]
    public void Can_track_needs_the_device_and_the_answer_in_scope_and_nothing_outside(string region, string advertisingId, bool agreed, bool canTrack)
    {
        Store(VERSION, agreed, 1000);

        GDPRManager manager = Start(region, advertisingId);

        Assert.Equal(canTrack, manager.CanTrack);
        Assert.Equal(canTrack, m_canTrack[^1]);
        Assert.Equal((canTrack, canTrack, !canTrack, canTrack),
            (PlatformAnalytics.AnalyticsEnabled, PlatformAnalytics.DeviceStatsEnabled, PlatformAnalytics.LimitUserTracking, PlatformAnalytics.PerformanceReportingEnabled));
        // The device consent is separate from the player's answer: it depends on the identifier
        // alone. REAL_ID has characters left after trimming, so it is stored as true even in the
        // row where the player refused.
        Assert.Equal(advertisingId.Trim('0', '-').Length > 0, m_fx.Save.GetBool(BucketGDPR.AGREED, GDPRManager.DEVICE_CONSENT, true));
    }

    /// <summary>
    /// The expected hash is computed from the test clock, so Now must not move between Start and
    /// the check. Once a real identifier arrives, the hash is taken from that instead.
    /// </summary>
    [Fact]
    public void The_anonymous_id_of_an_all_zero_device_is_a_hash_of_the_time()
    {
        GDPRManager zero = Start(advertisingId: "00000000-0000-0000-0000-000000000000");
        Assert.Equal(Encryption.CalculateMD5Hash(m_fx.Sdk.Now.ToString(CultureInfo.InvariantCulture)), zero.GetAnonIDFA());

        zero.GotAdvertisingIdentifier(REAL_ID, true, null);
        Assert.Equal(Encryption.CalculateMD5Hash(REAL_ID), zero.GetAnonIDFA());
    }

    /// <summary>
    /// The two runs bracket the delay: nothing at 1.9 seconds, and the event by 2.1. Region "US"
    /// makes the value true without an answer.
    /// </summary>
    [Fact]
    public void The_delayed_can_track_event_follows_two_seconds_later()
    {
        Start("US");
        m_fx.Sdk.Host.RunSeconds(1.9f);
        Assert.Empty(m_delayedCanTrack);

        m_fx.Sdk.Host.RunSeconds(0.2f);

        Assert.Contains(true, m_delayedCanTrack);
    }

    /// <summary>
    /// Closing the loading screen and returning from pause can both bring the question up, so both
    /// are tried. The stored agreement shows that a disabled block overrides even a given consent.
    /// </summary>
    [Fact]
    public void With_the_block_disabled_the_pop_up_never_shows_and_consent_is_not_given()
    {
        Store(VERSION, true, 1000);
        GDPRManager manager = Start(settings: Block(enabled: false));

        VMLoadEvents.SendLoadScreenClosedEvent();
        manager.DoOnApplicationPause(false);
        m_fx.Sdk.Host.Frame();

        Assert.Null(ShownPopUp());
        Assert.False(manager.HasGivenConsent());
    }

    /// <summary>
    /// With nothing to ask, given and answered come apart: consent counts as given although no
    /// answer exists.
    /// </summary>
    [Fact]
    public void Without_a_data_asset_nothing_is_asked_and_consent_counts_as_given()
    {
        GDPRManager manager = Start(settings: Block(), del: new GDPRInterfaceStandIn(null, PopUpGDPR.Template));

        VMLoadEvents.SendLoadScreenClosedEvent();

        Assert.Null(ShownPopUp());
        Assert.True(manager.HasGivenConsent());
        Assert.False(manager.HasAnsweredGDPR());
    }

    private sealed class GDPRInterfaceStandIn(GDPRData? data, ObjectTemplate? template) : GDPRManager.IDelegate
    {
        public GDPRData? GetGDPRData() => data;

        public ObjectTemplate? GetGDPRPopUpTemplate() => template;
    }

    /// <summary>
    /// Received settings alone do not open the pop-up; the closed loading screen does. Closing it
    /// again or resuming the game must not open a second one. OK starts locked, and the decline
    /// button is there because the block allows refusing.
    /// </summary>
    [Fact]
    public void The_pop_up_waits_for_the_loading_screen_and_shows_once_with_its_texts()
    {
        GDPRManager manager = Start(settings: Block(allowNoConsent: true));
        Assert.Null(ShownPopUp());

        VMLoadEvents.SendLoadScreenClosedEvent();

        PopUpGDPR popUp = ShownPopUp()!;
        Assert.Equal("GDPR.Title", popUp.m_title!.Value);
        Assert.Equal("GDPR.Body1", popUp.m_body!.Value);
        Assert.Equal(["GDPR.Body2"], popUp.m_text.Select(line => line.GetComponent<Platform.UI.Text>()!.Value));
        Assert.True(popUp.m_noThanks!.GameObject.ActiveSelf && popUp.m_footer!.GameObject.ActiveSelf);
        Assert.False(popUp.m_ok!.Interactable);
        (string name, Dictionary<string, object>? parameters) shown = m_seen.Logged.Single(e => e.name == Events.GDPR_POPUP_SHOWN);
        // Nothing goes to the social network before the player has answered.
        Assert.Empty(FacebookAppEvents.Logged);
        Assert.Equal(true, shown.parameters!["no_consent_allowed"]);
        Assert.True(manager.PopupShown);
        Assert.Equal(1, PopUpBase.NumPopupsActive());

        VMLoadEvents.SendLoadScreenClosedEvent();
        manager.DoOnApplicationPause(false);
        Assert.Single(Platform.Scenes.GameObject.FindObjectsOfType<PopUpGDPR>());
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]
    [InlineData(true, ", \"idfaSettings\": {\"enabled\": true, \"delayGDPRshow\": true}", false)]
    public void The_question_is_asked_when_the_backends_settings_arrive_after_the_loading_screen_closed(bool loadingScreenClosed, string extra, bool asked)
    {
        // Starting with the block disabled keeps the pop-up away when the loading screen closes,
        // so only the settings that arrive below can bring it up.
        GDPRManager manager = Start(settings: Block(enabled: false));
        if (loadingScreenClosed)
            VMLoadEvents.SendLoadScreenClosedEvent();
        Assert.Null(ShownPopUp());

        m_fx.ReceiveSettings(Block(extra: extra));

        Assert.Equal(asked, ShownPopUp() is not null);
        // The same settings arriving twice must leave one pop-up, not two.
        m_fx.ReceiveSettings(Block(extra: extra));
        Assert.Equal(asked ? 1 : 0, GameObject.FindObjectsOfType<PopUpGDPR>().Count);
        Assert.Equal(asked, manager.PopupShown);
    }

    [Fact]
    public void The_identifier_prompt_block_can_hold_the_pop_up_back_at_the_loading_screen()
    {
        Start(settings: Block(extra: ", \"idfaSettings\": {\"enabled\": true, \"delayGDPRshow\": true}"));

        VMLoadEvents.SendLoadScreenClosedEvent();

        Assert.Null(ShownPopUp());
    }

    [Fact]
    public void Declining_stores_false_with_its_time_sends_refused_and_the_pop_up_does_not_return()
    {
        GDPRManager manager = Start(settings: Block(allowNoConsent: true));
        VMLoadEvents.SendLoadScreenClosedEvent();
        // Drops what the start has already sent, so the single update found below can only be the
        // answer. Moving the clock then tells the time of the answer from that of the launch.
        m_fx.Sender.Requests.Clear();
        m_fx.Sdk.Now += 5000;

        ShownPopUp()!.OnAgreePressed(false);
        m_fx.Sdk.Host.Frame();

        Assert.Null(ShownPopUp());
        // The fallback values here are the opposite of what is expected, so an answer that was
        // never stored would fail and not pass by default.
        Assert.False(m_fx.Save.GetBool(BucketGDPR.AGREED, VERSION, true));
        Assert.Equal(m_fx.Sdk.Now, m_fx.Save.GetLong(BucketGDPR.TIME_AGREED, VERSION, 0));
        Dictionary<string, object?> update = Assert.Single(ConsentUpdates());
        Assert.Equal((VERSION, "refused", m_fx.Sdk.Now), (update["consent_id"], update["status"], update["device_time"]));
        Assert.Contains(m_seen.Logged, e => e.name == Events.GDPR_NO_THANKS_PRESSED);
        Assert.Empty(FacebookAppEvents.Logged);
        Assert.True(manager.HasAnsweredGDPR());
        Assert.False(manager.HasGivenConsent());
        Dictionary<string, object?> popUpRecord = ((AnalyticsManager)Umbrella.Analytics!.Manager!).Debug!.EventList.Single(r => (string?)r["event_info_type"] == "player_popup");
        Assert.Equal(("PopUpGDPR", "No Thanks"), (popUpRecord["app_action_type"], popUpRecord["app_action_context"]));

        // Relaunch writes the save data and builds new services from it. The second manager thus
        // knows of the refusal only through storage, and must not ask again.
        m_fx.Relaunch();
        Umbrella.InitialiseAnalyticsUmbrella(null, null);
        GDPRManager next = Start(settings: Block(allowNoConsent: true));
        VMLoadEvents.SendLoadScreenClosedEvent();
        Assert.Null(ShownPopUp());
        Assert.False(next.IsItTimeForGPDR());
    }

    /// <summary>
    /// Each tick press toggles the OK button, so on, off and on again leaves it usable. Agreeing
    /// stores the answer at once and keeps the pop-up open with the revoke text, but CanTrack stays
    /// false until that view is closed.
    /// </summary>
    [Fact]
    public void The_tick_unlocks_agreeing_which_shows_the_revoke_view_until_closed()
    {
        GDPRManager manager = Start(settings: Block());
        VMLoadEvents.SendLoadScreenClosedEvent();
        PopUpGDPR popUp = ShownPopUp()!;
        Assert.False(popUp.m_noThanks!.GameObject.ActiveSelf);

        popUp.OnTickPressed();
        Assert.True(popUp.m_ok!.Interactable);
        popUp.OnTickPressed();
        Assert.False(popUp.m_ok.Interactable);
        popUp.OnTickPressed();
        popUp.m_ok.Press();

        Assert.Equal("GDPR.RevokeInfoAndroid", popUp.m_body!.Value);
        Assert.Empty(popUp.m_text);
        Assert.True(popUp.m_revokeGroup!.ActiveSelf);
        Assert.False(popUp.m_acceptGroup!.ActiveSelf);
        Assert.True(m_fx.Save.GetBool(BucketGDPR.AGREED, VERSION, false));
        Assert.False(manager.CanTrack);

        popUp.OnClosePressed();
        m_fx.Sdk.Host.Frame();

        Assert.Null(ShownPopUp());
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        Assert.True(manager.CanTrack);
        Assert.True(manager.HasGivenConsent());
    }

    // What leaves the game before the answer, after agreeing, and after the agreement is revoked: the mandatory
    // named event always; the rest only while the player allows tracking.
    [Fact]
    public void Only_mandatory_analytics_leave_until_the_player_allows_tracking_and_stop_again_on_withdrawal()
    {
        string mandatory = ", \"analyticsSampling\": {\"orvexMandatoryEvents\": [\"level_complete\"]}";
        GDPRManager manager = Start(settings: Block(extra: mandatory));
        var handler = (AnalyticsHandler)Umbrella.Analytics!.Handler!;
        // The handler is told by hand that settings have arrived, so that it takes up the list of
        // mandatory events from the block before the first round.
        handler.GameSettingsReceived();
        var records = (AnalyticsManager)Umbrella.Analytics!.Manager!;

        (string named, int social, int deviceRecords) Round()
        {
            // Flushing before clearing gets rid of events still queued from earlier steps, so a
            // round counts only its own. The other two logs keep growing, hence the counts taken
            // beforehand and subtracted at the end.
            handler.FlushSession();
            m_fx.Sender.Requests.Clear();
            int facebook = FacebookAppEvents.Logged.Count;
            int debug = records.Debug!.EventList.Count;
            handler.SendEvent("level_complete");
            handler.SendEvent("button_pressed");
            records.LogEvent(new AdvertisingIDSchema("hash"));
            handler.FlushSession();
            return (string.Join(",", m_fx.Sender.NamedEvents().Select(e => (string)e["event_type"]!)),
                FacebookAppEvents.Logged.Count - facebook, records.Debug!.EventList.Count - debug);
        }

        Assert.False(manager.PlayerAllowsTracking);
        Assert.Equal(("level_complete", 0, 0), Round());

        VMLoadEvents.SendLoadScreenClosedEvent();
        ShownPopUp()!.OnAgreePressed(true);
        m_fx.Sdk.Host.Frame();
        Assert.True(manager.PlayerAllowsTracking);
        // Two named events reach the social network and one record is kept, against none of either
        // before the answer.
        Assert.Equal(("level_complete,button_pressed", 2, 1), Round());

        // The revoke arrives in the server's record, and the settings update is then handled
        // directly. The next round must match the first one exactly.
        manager.SetConsentRecord(Record((VERSION, GDPRManager.ADMIN_REVOKED, 1)));
        manager.HandleGameSettingsUpdated();
        Assert.False(manager.PlayerAllowsTracking);
        Assert.Equal(("level_complete", 0, 0), Round());
    }

    /// <summary>
    /// Only http and https addresses are opened. The press is logged with the consent version in
    /// every row, even when nothing opens.
    /// </summary>
    [Theory]
    [InlineData("https://spinform.example/privacy", true)]
    [InlineData("http://spinform.example/privacy", true)]
    [InlineData("mailto:privacy@spinform.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void Links_open_only_web_addresses(string link, bool opened)
    {
        Start(settings: Block());
        VMLoadEvents.SendLoadScreenClosedEvent();

        ShownPopUp()!.OnLinkPressed(link);

        Assert.Equal(opened, DeviceInfo.OpenedUrls.Count == 1);
        Assert.Contains(m_seen.Logged, e => e.name == Events.GDPR_LINK_PRESSED && (string)e.parameters!["version"] == VERSION);
    }

    [Theory]
    [InlineData(", \"privacyPolicyLink\": \"https://policies.example/spinform\"", "https://policies.example/spinform")]
    [InlineData("", GDPRData.DEFAULT_PRIVACY_POLICY_LINK)]
    public void The_privacy_link_comes_from_the_settings_block_or_the_asset_and_reads_in_its_own_colour(string link, string opened)
    {
        Start(settings: "{\"gdpr\": {\"enabled\": true" + link + "}}");
        VMLoadEvents.SendLoadScreenClosedEvent();
        Platform.UI.Text line = ShownPopUp()!.m_link!;
        Platform.Rendering.Color drawn = line.Color;
        // A few frames give the button time to apply any state colour before the text colour is
        // compared with the one it had at first.
        m_fx.Sdk.Host.RunFrames(3);

        // The line's button must not tint it: it keeps its link colour, readable on the card.
        Assert.Equal(drawn, line.Color);
        Platform.Rendering.Color card = ShownPopUp()!.Transform.Find("Panel")!.GameObject.GetComponent<Platform.UI.Image>()!.Color;
        Assert.True(Contrast(line.Color, card) >= 4.5f, $"link {line.Color} on {card}");
        line.GetComponent<Platform.UI.Button>()!.Press();
        Assert.Equal([opened], DeviceInfo.OpenedUrls);
        Assert.Equal(opened, GDPRData.PrivacyPolicyLinkFor(Velmor.GetGameSettings()?.gdpr.privacyPolicyLink));
    }

    /// <summary>
    /// Contrast ratio as WCAG defines it: channels are made linear, weighted into a luminance, and
    /// the lighter is divided by the darker, each plus 0.05. Black on white gives 1.05 / 0.05 = 21.
    /// Taking the larger and smaller value makes the argument order irrelevant; alpha is not
    /// considered.
    /// </summary>
    private static float Contrast(Platform.Rendering.Color a, Platform.Rendering.Color b)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float L(Platform.Rendering.Color c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        var (la, lb) = (L(a), L(b));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The revoke wins although its time, 1000, is older than the stored 2000. It sets the answer
    /// to false and its time to 0, read with fallback -1 to tell a stored zero from a missing one.
    /// Nothing is sent back, since the change came from the server.
    /// </summary>
    [Fact]
    public void An_admin_revoke_clears_the_answer_leaving_the_player_answered_but_not_consenting()
    {
        Store(VERSION, true, 2000);
        GDPRManager manager = Start(settings: Block());
        m_fx.ReceiveSettings(Block());
        m_fx.Sender.Requests.Clear();

        Umbrella.GDPR!.SetConsentRecord(Record((VERSION, GDPRManager.ADMIN_REVOKED, 1000), (GDPRManager.DEVICE_CONSENT, GDPRManager.CONSENTED, 1000)));

        Assert.False(m_fx.Save.GetBool(BucketGDPR.AGREED, VERSION, true));
        Assert.Equal(0L, m_fx.Save.GetLong(BucketGDPR.TIME_AGREED, VERSION, -1));
        Assert.True(manager.HasAnsweredGDPR());
        Assert.False(manager.HasGivenConsent());
        Assert.False(manager.CanTrack);
        Assert.Empty(ConsentUpdates());
    }

    /// <summary>
    /// The stored answer has time 2000. It is sent only if the server's status differs and its time
    /// is lower: 1000 with another status sends, 3000 or an equal 2000 does not, nor does the same
    /// status. A record without this consent counts as out of step too.
    /// </summary>
    [Theory]
    [InlineData(true, "refused", 1000L, "consented")]
    [InlineData(true, "refused", 3000L, null)]
    [InlineData(true, "consented", 1000L, null)]
    [InlineData(false, "consented", 1000L, "refused")]
    [InlineData(false, "consented", 2000L, null)]
    [InlineData(true, null, 0L, "consented")]
    public void The_server_record_is_brought_in_step_when_it_is_older_and_different(bool agreed, string? serverStatus, long serverTime, string? sent)
    {
        Store(VERSION, agreed, 2000);
        GDPRManager manager = Start(settings: Block());
        manager.SetConsentRecord(serverStatus is null ? Record() : Record((VERSION, serverStatus, serverTime)));
        // Receiving the record sends nothing by itself; the comparison happens on the settings
        // update that follows.
        Assert.DoesNotContain(ConsentUpdates(), u => (string)u["consent_id"]! == VERSION);

        m_fx.ReceiveSettings(Block());

        List<Dictionary<string, object?>> updates = ConsentUpdates().Where(u => (string)u["consent_id"]! == VERSION).ToList();
        Assert.Equal(sent, updates.SingleOrDefault()?["status"]);
        // The update carries the time the player answered, not the time of sending.
        if (sent is not null)
            Assert.Equal(2000L, updates[0]["device_time"]);
        AnalyticsRequest request = m_fx.Sender.To(GDPRServer.ENDPOINT)[0];
        Assert.Equal(("PUT", "consent", true, true), (request.method, request.action, request.retryRequestFromDisk, request.ignoreFrozenRequestsFlag));
    }

    /// <summary>
    /// Whatever the server holds, two settings updates must not invent an answer for a player who
    /// has not been asked. The device consent still goes out meanwhile, which proves that sending
    /// as such works.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("consented")]
    [InlineData("refused")]
    public void An_unanswered_question_is_never_sent_as_refused_only_the_answer_is_sent(string? serverStatus)
    {
        GDPRManager manager = Start(settings: Block(allowNoConsent: true));
        manager.SetConsentRecord(serverStatus is null ? Record() : Record((VERSION, serverStatus, 1000)));
        m_fx.ReceiveSettings(Block(allowNoConsent: true));
        m_fx.ReceiveSettings(Block(allowNoConsent: true));
        Assert.DoesNotContain(ConsentUpdates(), u => (string)u["consent_id"]! == VERSION);
        Assert.Contains(ConsentUpdates(), u => (string)u["consent_id"]! == GDPRManager.DEVICE_CONSENT);

        VMLoadEvents.SendLoadScreenClosedEvent();
        m_fx.Sdk.Now += 5000;
        ShownPopUp()!.OnAgreePressed(false);

        Dictionary<string, object?> answer = Assert.Single(ConsentUpdates(), u => (string)u["consent_id"]! == VERSION);
        Assert.Equal(("refused", m_fx.Sdk.Now), (answer["status"], answer["device_time"]));
    }

    [Fact]
    public void The_device_consent_is_stored_with_its_time_and_sent_on_every_settings_update()
    {
        Start("US");
        long stored = m_fx.Sdk.Now;
        Assert.True(m_fx.Save.GetBool(BucketGDPR.AGREED, GDPRManager.DEVICE_CONSENT, false));
        Assert.Equal(stored, m_fx.Save.GetLong(BucketGDPR.TIME_AGREED, GDPRManager.DEVICE_CONSENT, 0));
        // Moving the clock makes the stored time differ from the current one. Both updates below
        // must carry the stored time, so one stamped at sending would not be counted.
        m_fx.Sdk.Now += 1000;

        m_fx.ReceiveSettings("{}");
        m_fx.ReceiveSettings("{}");

        Assert.Equal(2, ConsentUpdates().Count(u => (string)u["consent_id"]! == GDPRManager.DEVICE_CONSENT
            && (string)u["status"]! == GDPRManager.CONSENTED && (long)u["device_time"]! == stored));
    }
}

public sealed class GDPRTextTests
{
    /// <summary>
    /// One run for each language, so a missing translation is reported under its own table.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Every_text_of_the_consent_asset_and_pop_up_is_in_each_language_table(string language)
    {
        var manager = new VMLocalisation.Localisation.LocalisationManager();
        Assert.True(manager.ReadLanguageFile(language));
        manager.SetCurrentLanguage(language);
        GDPRData data = GDPRData.CreateSpinform();
        // The keys come from the asset itself, so a text added there is checked without touching
        // this test. Body links may lack a body or link key, and such empty ones are dropped.
        string[] keys =
        [
            data.titleKey, data.footerKey, data.revokeConsentAndroidKey, data.revokeConsentIosKey, data.acceptButton,
            .. data.bodyLinks.SelectMany(l => new[] { l.bodyKey, l.linkKey }).Where(k => k.Length > 0),
            "GDPR.Tick", "GDPR.NoThanks", "GDPR.Close",
        ];

        // The key doubles as the failure message, so a failing run names the missing text.
        Assert.All(keys, key => Assert.True(manager.ContainsKey(key), key));
    }
}
