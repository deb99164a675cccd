/*
 * Composes the SDK for one engine: Awake lets a single Bootstrap live and runs StartUp, whose
 * Initialise methods each create a service, connect it to those built before it and keep it in a
 * field. The order matters, because later steps read the fields that earlier ones filled.
 * Callbacks set here join the services, for instance from the player handler to consent and
 * analytics. Afterwards the engine's pause and quit messages are forwarded to the services step by
 * step, and OnDestroy undoes the memory-warning subscription and shuts down analytics and consent.
 */
using Platform.Core;
using Platform.Device;
using Platform.Scenes;
using Platform.Storage;
using VMCore.Device;
using VMCore.Events;
using VMCore.Input;
using VMCore.Network;
using VMCore.Notifications;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.Stats;
using VMCore.UI;
using VMCore.WebResources;
using VMGameCore;
using VMGameSettings;
using VMAnalytics;
using VMAnalytics.Records;
using VMAttribution.Attribution;
using VMAudio;
using VMGDPR.GDPR;
using VMHaptics.Haptics;
using VMLocalisation.Localisation;

namespace VMCore;

/// <summary>
/// Brings the SDK up: builds every service in a fixed order when created, registers each in the Umbrella, then
/// wakes the scene objects of the execution-order list. Passes pause and quit on to the services in a fixed order.
/// </summary>
public class Bootstrap : Behaviour
{
    /// <summary>
    /// Prefs key of the storage permission request: 0 or absent means not asked yet, 1 means asked.
    /// </summary>
    public const string PERMISSIONS_ASKED = "permissions_asked";

    /// <summary>
    /// These interface objects may be left unassigned. Each Initialise method then passes null,
    /// uses a default delegate or, for input, builds no controller.
    /// </summary>
    public CoreUIInterface? m_coreUIInterface;
    public VMServer.Server.ServerInterface? m_serverInterface;
    public CoreInputInterface? m_inputInterface;
    public SaveDataInterface? m_saveDataInterface;
    public GameSettingsInterface? m_gameSettingsInterface;
    public GameCoreInterface? m_gameCoreInterface;
    public AudioInterface? m_audioInterface;
    public GDPRInterface? m_gdprInterface;
    public RatingInterface? m_ratingInterface;
    /// <summary>
    /// Objects activated in array order at the end of StartUp. Leave them inactive in the scene if
    /// their Awake needs the services, as it could otherwise run before those exist.
    /// </summary>
    public GameObject[] m_sceneExecutionOrder = [];

    // Services built here and owned for the life of the process. The ones built by later work stay null
    // until their step creates them.
    internal SaveDataManager? m_saveDataManager;
    internal UseStatsManager? m_useStatsManager;
    internal AppDelegateLoudspeaker? m_appDelegateLoudspeaker;
    internal DeviceSettingsManager? m_deviceSettingsManager;
    internal LocalPushNotification? m_localPushNotification;
    internal CoreUI? m_coreUI;
    internal IInputController? m_inputController;
    internal NetworkSettingsManager? m_networkSettingsManager;
    internal VMIDFAManager? m_idfaManager;
    internal WebResourcesManager? m_webResourcesManager;
    internal IServer? m_server;
    internal IPlayerHandler? m_playerHandler;
    internal IClientABTestSystem? m_clientABTestSystem;
    internal GameSettingsManager? m_gameSettingsManager;
    internal IAnalyticsHandler? m_analyticsHandler;
    internal IAnalyticsManager? m_analyticsManager;
    internal ITextManager? m_textManager;
    internal IGDPRManager? m_gdprManager;
    internal IRatingsManager? m_ratingsManager;
    internal IAudioManager? m_audioManager;
    internal IHapticsManager? m_hapticsManager;
    internal IAttributionManager? m_attributionManager;
    internal VMLoadManager? m_loadManager;

    /// <summary>Holds the one live Bootstrap; one per engine, since tests run many engines in one process.</summary>
    private sealed class InstanceHolder
    {
        public Bootstrap? instance;
    }

    /// <summary>
    /// Needs a running engine. Code that may run without one must test Engine.Current first, as
    /// Instance and OnDestroy do.
    /// </summary>
    private static InstanceHolder Holder => Engine.Current!.Scoped<InstanceHolder>();

    public static Bootstrap? Instance => Engine.Current is null ? null : Holder.instance;

    protected override void Awake()
    {
        // A second Bootstrap, for example from reloading the scene that holds it, removes itself
        // before it builds anything, so the first one's services stay in use.
        if (Holder.instance)
        {
            Enabled = false;
            GameObject.Destroy(GameObject);
            return;
        }
        // Set before StartUp so that code called during start-up can already find this Bootstrap
        // through Instance.
        Holder.instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        StartUp();
    }

    /// <summary>
    /// Keep this order when adding a step. Core comes first because the server takes the save data
    /// and device settings. The server precedes settings, consent and analytics, which use it or
    /// its player handler. Consent precedes analytics because it installs the request sender. Audio
    /// and haptics must exist before the interaction records are wired.
    /// </summary>
    private void StartUp()
    {
        Debugger.Initialise(typeof(SharedSystems.Systems));
        InitialiseCore();
        InitialiseGameCore();
        InitialiseServer();
        InitialiseGameSettings();
        InitialiseGDPR();
        InitialiseAttribution();
        InitialiseLocalisation();
        // Created in InitialiseCore but initialised only here, once the text manager is in place.
        m_localPushNotification!.Initialise();
        InitialiseAnalytics();
        Umbrella.InitialiseAdsUmbrella();
        Umbrella.InitialiseCrossPromotionUmbrella();
        InitialiseRating();
        InitialiseAudio();
        InitialiseHaptics();
        WireInteractionRecords();
        // Comes last so that these objects find the services registered when they wake. Empty or
        // destroyed entries are skipped.
        foreach (GameObject go in m_sceneExecutionOrder)
        {
            if (go)
                go.SetActive(true);
        }
    }

    private void InitialiseCore()
    {
        m_saveDataManager = new SaveDataManager();
        // The truth test turns an unassigned or destroyed engine object into a plain null, which
        // is what the service then checks. The same pattern is used for the other interfaces.
        m_saveDataManager.Initialise(m_saveDataInterface ? m_saveDataInterface : null);
        m_useStatsManager = new UseStatsManager();
        m_useStatsManager.Initialise(m_saveDataManager);

        var loudspeaker = new GameObject("AppDelegateLoudspeaker");
        GameObject.DontDestroyOnLoad(loudspeaker);
        m_appDelegateLoudspeaker = loudspeaker.AddComponent<AppDelegateLoudspeaker>();
        m_appDelegateLoudspeaker.SetReady();
        // The event is static and would keep the handler after this object is gone, so OnDestroy
        // removes it.
        AppDelegateLoudspeaker.ReceivedMemoryWarning += HandleRecievedMemoryWarning;

        var deviceSettings = new GameObject("DeviceSettingsManager", Transform.Parent);
        GameObject.DontDestroyOnLoad(deviceSettings);
        m_deviceSettingsManager = deviceSettings.AddComponent<DeviceSettingsManager>();

        CoreUI.IDelegate? coreUIDelegate = m_coreUIInterface ? m_coreUIInterface : null;
        m_coreUI = new CoreUI(coreUIDelegate);
        // Without an input interface no controller is made; m_inputController stays null and is
        // registered as null below.
        if (m_inputInterface)
        {
            var input = new GameObject("VMInputController");
            var controller = input.AddComponent<VMInputController>();
            controller.Initialise(m_inputInterface!);
            GameObject.DontDestroyOnLoad(input);
            m_inputController = controller;
        }
        m_networkSettingsManager = new NetworkSettingsManager();
        m_networkSettingsManager.Initialise(coreUIDelegate, m_coreUI);
        m_idfaManager = new VMIDFAManager();
        m_webResourcesManager = new WebResourcesManager();
        m_webResourcesManager.Initialise();
        m_localPushNotification = new LocalPushNotification();
        // Registration waits until the whole group is built, since one call takes all of it.
        Umbrella.InitialiseCoreUmbrella(m_saveDataManager, m_useStatsManager, m_deviceSettingsManager,
            m_localPushNotification, m_coreUI, m_networkSettingsManager, m_webResourcesManager, m_inputController, m_idfaManager);
    }

    private void InitialiseGameCore()
    {
        m_loadManager = new VMLoadManager();
        GameObject? canvas = m_coreUIInterface ? m_coreUIInterface!.GetCanvas() : null;
        m_loadManager.Initialise(m_gameCoreInterface ? m_gameCoreInterface : null, canvas);
        Umbrella.InitialiseGameCoreUmbrella(m_loadManager);
    }

    private void InitialiseServer()
    {
        var serverInterface = m_serverInterface ? m_serverInterface : null;
        var clientAB = new VMServer.ClientAB.ClientABTestSystem();
        clientAB.Initialise(serverInterface, m_saveDataManager);
        var server = new VMServer.Server.Server();
        server.Initialise(serverInterface);
        var playerHandler = new VMServer.Player.PlayerHandler();
        // The language source is set before Initialise, so it is available if the player handler
        // needs the locale while initialising.
        if (m_deviceSettingsManager)
            playerHandler.LocaleSource = m_deviceSettingsManager!.GetLanguageCode;
        playerHandler.Initialise(server, clientAB, m_saveDataManager);
        m_server = server;
        m_clientABTestSystem = clientAB;
        m_playerHandler = playerHandler;
        Umbrella.InitialiseServerUmbrella(server, clientAB, playerHandler);
    }

    private void InitialiseGameSettings()
    {
        m_gameSettingsManager = new GameSettingsManager();
        m_gameSettingsManager.Initialise(m_gameSettingsInterface ? m_gameSettingsInterface : null);
        // The field has the interface type, but the fetcher needs the concrete server, hence the
        // type test. The same test guards the wiring in the consent and analytics steps.
        if (m_server is VMServer.Server.Server server)
            m_gameSettingsManager.Fetcher = new GameSettingsServer(server, m_gameSettingsManager);
        Umbrella.InitialiseGameSettingsUmbrella(m_gameSettingsManager);
    }

    private void InitialiseGDPR()
    {
        if (m_server is VMServer.Server.Server server)
        {
            // Creating the sender also sets the server's handler for saved requests that fail, so
            // batches restored from disk are kept. The static Sender must be in place before
            // InitialiseAnalytics, or analytics would start with no way to reach the server.
            var sender = new ServerRequestSender(server);
            ServerAnalytics.Sender = sender;
            VMAnalytics.Debug.AnalyticsDebugOverlay.QueueLength = sender.PendingCount;
        }
        var gdprManager = new GDPRManager();
        // A game that assigns no consent interface gets the default delegate, so the manager has
        // one either way.
        gdprManager.Initialise(m_gdprInterface ? m_gdprInterface : new SpinformGDPRDelegate());
        m_gdprManager = gdprManager;
        Umbrella.InitialiseGDPRUmbrella(gdprManager);
        if (m_playerHandler is VMServer.Player.PlayerHandler playerHandler)
        {
            playerHandler.AdvertisingIdentifierRequester = AdvertisingIdentifier.Request;
            // A consent record arriving with the player's data is turned into a table, parsed and
            // handed to the consent manager made above.
            playerHandler.ConsentRecordReceived = document =>
                gdprManager.SetConsentRecord(GDPRConsentRecord.FromTable(document.GenerateHashTable(false)));
        }
    }

    private void InitialiseAttribution()
    {
        var attributionManager = new AttributionManager();
        attributionManager.Initialise(AttributionSettings.LoadApiKey());
        // Held in this field only, with no Umbrella registration in this step; it receives the
        // pause message but no quit message.
        m_attributionManager = attributionManager;
    }

    private void InitialiseLocalisation()
    {
        var textManager = new TextManager();
        textManager.Initialise();
        m_textManager = textManager;
        Umbrella.InitialiseLocalisationUmbrella(textManager);
    }

    private void InitialiseAnalytics()
    {
        string? playerId = m_server?.GetPlayerID();
        var analyticsHandler = new AnalyticsHandler();
        // The handler gets null for an empty player ID, while the manager gets the value as it is.
        // An ID that arrives or changes later reaches the handler through AnalyticsPlayerIdChanged
        // below.
        analyticsHandler.Initialize(string.IsNullOrEmpty(playerId) ? null : playerId);
        var analyticsManager = new AnalyticsManager();
        analyticsManager.Initialize(playerId);
        m_analyticsHandler = analyticsHandler;
        m_analyticsManager = analyticsManager;
        Umbrella.InitialiseAnalyticsUmbrella(analyticsHandler, analyticsManager);
        if (m_playerHandler is VMServer.Player.PlayerHandler playerHandler)
        {
            // Connected only now because the callbacks need both analytics objects. They let the
            // player handler report a new player or a hashed advertising ID without knowing the
            // record types.
            playerHandler.AnalyticsPlayerIdChanged = analyticsHandler.SetUserId;
            playerHandler.PlayerCreatedRecorded = (player, segments) => analyticsManager.LogEvent(PlayerCreatedRecord(player, segments));
            playerHandler.AdvertisingIdRecorded = hash => analyticsManager.LogEvent(new AdvertisingIDSchema(hash));
        }
        VMAnalytics.Debug.AnalyticsDebugOverlay.Create();
    }

    /// <summary>
    /// Reads the device and window values at the moment of the call, so the record describes the
    /// screen as it is when the player is created.
    /// </summary>
    private static PlayerCreatedSchema PlayerCreatedRecord(VMServer.Player.Player player, IReadOnlyList<string> segments) =>
        new(player.country, segments, DeviceInfo.DeviceModel, Environment.OSVersion.VersionString, ScreenMetrics.Dpi,
            ScreenMetrics.WindowWidth, ScreenMetrics.WindowHeight, DeviceInfo.SystemMemoryMB, System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString());

    /// <summary>The audio and haptics switches are logged as interaction records once both services exist.</summary>
    private void WireInteractionRecords()
    {
        // The casts give null for a service that is missing or of another type. Must run after
        // InitialiseAudio and InitialiseHaptics, which fill the two fields.
        if (m_analyticsManager is AnalyticsManager records)
            InteractionRecords.Wire(records, m_audioManager as AudioManager, m_hapticsManager as HapticsManager);
    }

    private void InitialiseRating()
    {
        var ratingsManager = new VMRating.Rating.RatingsManager();
        ratingsManager.Initialise(m_ratingInterface ? m_ratingInterface : null);
        m_ratingsManager = ratingsManager;
        Umbrella.InitialiseRatingUmbrella(ratingsManager);
    }

    private void InitialiseAudio()
    {
        var audioManager = new AudioManager();
        audioManager.Initialise(m_audioInterface ? m_audioInterface : null);
        m_audioManager = audioManager;
        Umbrella.InitialiseAudioUmbrella(audioManager);
    }

    private void InitialiseHaptics()
    {
        var hapticsManager = new HapticsManager();
        hapticsManager.Initialise();
        m_hapticsManager = hapticsManager;
        Umbrella.InitialiseHapticsUmbrella(hapticsManager);
    }

    protected override void Start()
    {
        // Asks for storage permission at most once while the stored flag lasts. If permission is
        // already held, nothing is asked and the flag stays unset, so the check is made again at
        // the next start.
        if (Prefs.Current.GetInt(PERMISSIONS_ASKED, 0) != 0 || m_deviceSettingsManager is null
            || m_deviceSettingsManager.HasStoragePermission())
            return;
        // Written before the request, so whatever the user answers, or if the app closes
        // meanwhile, the question is not repeated.
        Prefs.Current.SetInt(PERMISSIONS_ASKED, 1);
        m_deviceSettingsManager.RequestWriteExternalStoragePermission();
    }

    /// <summary>
    /// Runs both on pausing (true) and on resuming (false). Analytics comes before the server so
    /// that requests queued by a flush are already there when the server handles the pause. Use
    /// stats comes before save data, the store it was given, so its changes can still be saved.
    /// </summary>
    protected override void OnApplicationPause(bool pause)
    {
        // A duplicate that is being destroyed must not forward the message, or the services would
        // be told twice.
        if (Holder.instance != this)
            return;
        Step(() => m_analyticsManager?.AppSuspendHasBegun(pause));
        Step(() => CoreEvents.SendHighPriorityOnApplicationPause(pause));
        Step(() => m_useStatsManager?.DoOnApplicationPause(pause));
        Step(() => m_attributionManager?.DoOnApplicationPause(pause));
        // The session is flushed only on the way out; a resume has nothing to flush here.
        if (pause)
            Step(() => m_analyticsHandler?.FlushSession());
        Step(() => m_analyticsManager?.DoOnApplicationPause(pause));
        Step(() => m_saveDataManager?.DoOnApplicationPause(pause));
        Step(() => m_gdprManager?.DoOnApplicationPause(pause));
        Step(() => m_server?.DoOnApplicationPause(pause));
        Step(() => m_localPushNotification?.DoOnApplicationPause(pause));
        Step(() => CoreEvents.SendLowPriorityOnApplicationPause(pause));
    }

    /// <summary>
    /// Follows the pause order in outline: analytics flushes before the server's quit step, so its
    /// last requests are in the queue by then. Quitting is announced to the analytics manager as a
    /// suspend that has begun.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (Holder.instance != this)
            return;
        Step(() => m_analyticsManager?.AppSuspendHasBegun(true));
        Step(CoreEvents.SendHighPriorityOnApplicationQuit);
        Step(() => m_saveDataManager?.DoOnApplicationQuit());
        Step(() => m_analyticsHandler?.FlushSession());
        Step(() => m_analyticsManager?.FlushSession());
        Step(() => m_server?.DoOnApplicationQuit());
        Step(CoreEvents.SendLowPriorityOnApplicationQuit);
    }

    /// <summary>One failing service must not keep the others from saving.</summary>
    private static void Step(Action step)
    {
        // An exception is logged and goes no further: if FlushSession throws, the server's step
        // still runs. Give each service its own Step, since a throw skips the rest of the same
        // lambda.
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Bootstrap pause/quit step");
        }
    }

    /// <summary>
    /// Static, so adding and removing it refer to the same handler whichever instance does it.
    /// </summary>
    private static void HandleRecievedMemoryWarning() => GC.Collect();

    protected override void OnDestroy()
    {
        // The engine is tested first because Holder cannot be read without one. A duplicate stops
        // here too, having subscribed to nothing and built no services.
        if (Engine.Current is null || Holder.instance != this)
            return;
        AppDelegateLoudspeaker.ReceivedMemoryWarning -= HandleRecievedMemoryWarning;
        (m_analyticsHandler as AnalyticsHandler)?.Shutdown();
        (m_analyticsManager as AnalyticsManager)?.Shutdown();
        (m_gdprManager as GDPRManager)?.Shutdown();
    }
}
