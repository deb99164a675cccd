/*
 * Routes calls from game and SDK code to whichever services were registered for the running
 * engine. A static property such as Core or Audio looks up the current registry, hands back its
 * access object, and that object forwards to the service it was built with. There are two levels
 * of absence: the property is null before registration, while an access object built with a null
 * service ignores commands and answers queries with a default. Registration order matters in one
 * place, because the game-core access object reads saved progress through Core while it is being
 * built. Ads and cross-promotion wrap no service and answer by themselves.
 */
using Platform.Core;
using Platform.Scenes;
using VMAnalytics;
using VMAudio;
using VMCore.Device;
using VMCore.Network;
using VMCore.Notifications;
using VMCore.SaveData;
using VMCore.Services;
using VMCore.Stats;
using VMCore.UI;
using VMCore.WebResources;
using VMGameCore;
using VMGameSettings;
using VMHaptics.Haptics;

namespace VMCore;

/// <summary>
/// The process-wide registry of access objects through which game code reaches the SDK services. Each property
/// is null until Bootstrap has registered its service; the first registration wins.
/// </summary>
public sealed partial class Umbrella
{
    /// <summary>
    /// Used only while no engine is current, and created on first access. Instance looks at
    /// Engine.Current on every read, so services registered here are no longer seen once an engine
    /// becomes current.
    /// </summary>
    private static Umbrella? s_instance;

    /// <summary>
    /// Each slot is filled by its own Initialise method through ??= and is never cleared here, so
    /// an access object lives as long as its registry.
    /// </summary>
    private AdsAccess? m_adsAccess;
    private AnalyticsAccess? m_analyticsAccess;
    private AudioAccess? m_audioAccess;
    private CoreAccess? m_coreAccess;
    private CrossPromotionAccess? m_crossPromotionAccess;
    private GDPRAccess? m_gdprAccess;
    private GameCoreAccess? m_gameCoreAccess;
    private GameSettingsAccess? m_gameSettingsAccess;
    private HapticsAccess? m_hapticsAccess;
    private LocalisationAccess? m_localisationAccess;
    private RatingAccess? m_ratingAccess;
    private ServerAccess? m_serverAccess;

    /// <summary>
    /// Private, so that registries come only from Instance and Holder; a registry made elsewhere
    /// would be invisible to the static properties.
    /// </summary>
    private Umbrella()
    {
    }

    /// <summary>One registry per engine (tests run many engines in one process); a plain static one without an engine.</summary>
    public static Umbrella Instance => Engine.Current is { } engine ? engine.Scoped<Holder>().Value : s_instance ??= new Umbrella();

    /// <summary>
    /// What the engine's scope stores. As a nested type it may call the private constructor, so the
    /// registry can be kept per engine without opening that constructor to other code.
    /// </summary>
    private sealed class Holder
    {
        public readonly Umbrella Value = new();
    }

    /// <summary>
    /// These properties resolve Instance again on each read. Code that keeps the returned object in
    /// a field would go on using the old engine's services after the current engine changes.
    /// </summary>
    public static AdsAccess? Ads => Instance.m_adsAccess;
    public static AnalyticsAccess? Analytics => Instance.m_analyticsAccess;
    public static AudioAccess? Audio => Instance.m_audioAccess;
    public static CoreAccess? Core => Instance.m_coreAccess;
    public static CrossPromotionAccess? CrossPromotion => Instance.m_crossPromotionAccess;
    public static GDPRAccess? GDPR => Instance.m_gdprAccess;
    public static GameCoreAccess? GameCore => Instance.m_gameCoreAccess;
    public static GameSettingsAccess? GameSettings => Instance.m_gameSettingsAccess;
    public static HapticsAccess? Haptics => Instance.m_hapticsAccess;
    public static LocalisationAccess? Localisation => Instance.m_localisationAccess;
    public static RatingAccess? Rating => Instance.m_ratingAccess;
    public static ServerAccess? Server => Instance.m_serverAccess;

    /// <summary>
    /// With ??= the right side is evaluated only while the slot is empty, so a later call builds
    /// nothing and drops all its arguments. A service passed as null the first time therefore stays
    /// missing: after a first call with a null coreUI, a second call with a real one still leaves
    /// GetCanvas returning null.
    /// </summary>
    public static void InitialiseCoreUmbrella(SaveDataManager? saveDataManager, UseStatsManager? useStatsManager,
        DeviceSettingsManager? deviceSettingsManager, LocalPushNotification? localPushNotification, CoreUI? coreUI,
        NetworkSettingsManager? networkSettingsManager, WebResourcesManager? webResourcesManager,
        IInputController? inputController, VMIDFAManager? idfaManager) =>
        Instance.m_coreAccess ??= new CoreAccess(saveDataManager, useStatsManager, deviceSettingsManager,
            localPushNotification, coreUI, networkSettingsManager, webResourcesManager, inputController, idfaManager);

    /// <summary>
    /// Call this after InitialiseCoreUmbrella. The constructor loads the saved level and stage
    /// through Core, and without Core both start at 0, to be written over the saved values by the
    /// next store.
    /// </summary>
    public static void InitialiseGameCoreUmbrella(VMLoadManager? loadManager) =>
        Instance.m_gameCoreAccess ??= new GameCoreAccess(loadManager);

    public static void InitialiseServerUmbrella(IServer? server, IClientABTestSystem? clientABTestSystem, IPlayerHandler? playerHandler) =>
        Instance.m_serverAccess ??= new ServerAccess(server, clientABTestSystem, playerHandler);

    public static void InitialiseGameSettingsUmbrella(GameSettingsManager? gameSettingsManager) =>
        Instance.m_gameSettingsAccess ??= new GameSettingsAccess(gameSettingsManager);

    public static void InitialiseGDPRUmbrella(IGDPRManager? gdprManager) =>
        Instance.m_gdprAccess ??= new GDPRAccess(gdprManager);

    public static void InitialiseLocalisationUmbrella(ITextManager? textManager) =>
        Instance.m_localisationAccess ??= new LocalisationAccess(textManager);

    public static void InitialiseAnalyticsUmbrella(IAnalyticsHandler? analyticsHandler, IAnalyticsManager? analyticsManager) =>
        Instance.m_analyticsAccess ??= new AnalyticsAccess(analyticsHandler, analyticsManager);

    /// <summary>
    /// Takes no service, but still has to be called: until then Ads is null and a request made
    /// through it with ?. never runs its callback.
    /// </summary>
    public static void InitialiseAdsUmbrella() => Instance.m_adsAccess ??= new AdsAccess();

    public static void InitialiseCrossPromotionUmbrella() => Instance.m_crossPromotionAccess ??= new CrossPromotionAccess();

    public static void InitialiseRatingUmbrella(IRatingsManager? ratingsManager) =>
        Instance.m_ratingAccess ??= new RatingAccess(ratingsManager);

    public static void InitialiseAudioUmbrella(IAudioManager? audioManager) =>
        Instance.m_audioAccess ??= new AudioAccess(audioManager);

    public static void InitialiseHapticsUmbrella(IHapticsManager? hapticsManager) =>
        Instance.m_hapticsAccess ??= new HapticsAccess(hapticsManager);

    public partial class CoreAccess
    {
        private SaveDataManager? m_saveDataManager;
        private UseStatsManager? m_useStatsManager;
        private DeviceSettingsManager? m_deviceSettingsManager;
        private LocalPushNotification? m_localPushNotification;
        private CoreUI? m_coreUI;
        private IInputController? m_inputController;
        private NetworkSettingsManager? m_networkSettingsManager;
        private VMIDFAManager? m_idfaManager;
        private WebResourcesManager? m_webResourcesManager;

        /// <summary>
        /// Any argument may be null; the members below then fall back to their defaults instead of
        /// throwing.
        /// </summary>
        public CoreAccess(SaveDataManager? saveDataManager, UseStatsManager? useStatsManager,
            DeviceSettingsManager? deviceSettingsManager, LocalPushNotification? localPushNotification, CoreUI? coreUI,
            NetworkSettingsManager? networkSettingsManager, WebResourcesManager? webResourcesManager,
            IInputController? inputController, VMIDFAManager? idfaManager)
        {
            m_saveDataManager ??= saveDataManager;
            m_useStatsManager ??= useStatsManager;
            // Tested through the object's own bool conversion, not ??=, which compares only the
            // reference and would count a destroyed object as present.
            if (!m_deviceSettingsManager)
                m_deviceSettingsManager = deviceSettingsManager;
            m_localPushNotification ??= localPushNotification;
            m_coreUI ??= coreUI;
            // An interface variable has no such bool conversion, so IsLive first finds out whether
            // an engine object stands behind it.
            if (!IsLive(m_inputController))
                m_inputController = inputController;
            m_networkSettingsManager ??= networkSettingsManager;
            m_idfaManager ??= idfaManager;
            m_webResourcesManager ??= webResourcesManager;
        }

        /// <summary>A scene component that was destroyed compares equal to null.</summary>
        private static bool IsLive(object? service) => service is EngineObject engineObject ? engineObject : service is not null;

        public SaveDataManager? SaveDataManager => m_saveDataManager;

        public UseStatsManager? GetUseStats() => m_useStatsManager;

        /// <summary>
        /// The default comes second here so that subKey can be optional, while the manager takes
        /// the sub key second; the wrappers below swap the two in the same way. Without a manager
        /// the matching setters store nothing, so a value set and read back comes out as the
        /// default.
        /// </summary>
        public int GetInt(string key, int defaultValue, string? subKey = null) =>
            m_saveDataManager?.GetInt(key, subKey, defaultValue) ?? defaultValue;

        public void SetInt(string key, int value, string? subKey = null) => m_saveDataManager?.SetInt(key, subKey, value);

        public long GetLong(string key, long defaultValue, string? subKey = null) =>
            m_saveDataManager?.GetLong(key, subKey, defaultValue) ?? defaultValue;

        public void SetLong(string key, long value, string? subKey = null) => m_saveDataManager?.SetLong(key, subKey, value);

        /// <summary>
        /// The ?? also catches a null from the manager itself, so the caller's default stands in
        /// for both a missing manager and a null text.
        /// </summary>
        public string GetString(string key, string defaultValue, string? subKey = null) =>
            m_saveDataManager?.GetString(key, subKey, defaultValue) ?? defaultValue;

        public void SetString(string key, string value, string? subKey = null) => m_saveDataManager?.SetString(key, subKey, value);

        public bool GetBool(string key, bool defaultValue, string? subKey = null) =>
            m_saveDataManager?.GetBool(key, subKey, defaultValue) ?? defaultValue;

        public void SetBool(string key, bool value, string? subKey = null) => m_saveDataManager?.SetBool(key, subKey, value);

        public float GetFloat(string key, float defaultValue, string? subKey = null) =>
            m_saveDataManager?.GetFloat(key, subKey, defaultValue) ?? defaultValue;

        public void SetFloat(string key, float value, string? subKey = null) => m_saveDataManager?.SetFloat(key, subKey, value);

        /// <summary>
        /// Without a manager each call returns a new empty list. To store a change, pass the list
        /// to SetList rather than rely on editing the returned one; the same goes for GetDictionary
        /// and SetDictionary.
        /// </summary>
        public List<T> GetList<T>(string key, string? subKey = null) => m_saveDataManager?.GetList<T>(key, subKey) ?? [];

        public void SetList<T>(string key, List<T> value, string? subKey = null) => m_saveDataManager?.SetList(key, subKey, value);

        public Dictionary<K, V> GetDictionary<K, V>(string key, string? subKey = null) where K : notnull =>
            m_saveDataManager?.GetDictionary<K, V>(key, subKey) ?? [];

        public void SetDictionary<K, V>(string key, Dictionary<K, V> value, string? subKey = null) where K : notnull =>
            m_saveDataManager?.SetDictionary(key, subKey, value);

        public void DeleteKey(string key, string? subKey = null) => m_saveDataManager?.DeleteKey(key, subKey);

        /// <summary>Writes all buckets, then saves the preferences store.</summary>
        public void SaveBucketData() => m_saveDataManager?.Save();

        /// <summary>
        /// The conversion to bool rejects a destroyed manager as well as a null one, which ?. would
        /// let through. The ! only tells the compiler what that test has established.
        /// </summary>
        public string? DeviceGetLanguageCode() => m_deviceSettingsManager ? m_deviceSettingsManager!.GetLanguageCode() : null;

        public string? DeviceGetRegion() => m_deviceSettingsManager ? m_deviceSettingsManager!.GetCountry() : null;

        /// <summary>
        /// Turns a destroyed manager into a real null, so that callers can safely use ?. and ?? on
        /// the result.
        /// </summary>
        public DeviceSettingsManager? DeviceSettingsManager => m_deviceSettingsManager ? m_deviceSettingsManager : null;

        /// <summary>
        /// The delay is cut to whole seconds and kept at zero or above by the notification service:
        /// 1500 ms becomes 1 second, 999 ms becomes 0. Returns the scheduled id, or 0 without a
        /// service.
        /// </summary>
        public int CreateLocalPushNotification(long inMilisecons, string title, string messageBody, string? cancelKey) =>
            m_localPushNotification?.SendLocalPushNotification(inMilisecons, title, messageBody, cancelKey) ?? 0;

        /// <summary>
        /// The callback runs when a shown pop-up finishes closing. With no core UI, template or
        /// canvas nothing is shown and it does not run, so a flow that must go on regardless cannot
        /// depend on it. The pop-up itself is not returned.
        /// </summary>
        public void ShowPopUpInfo(Action? closedCallback, string? overrideBodyText) =>
            m_coreUI?.ShowPopUpInfo(closedCallback, overrideBodyText);

        /// <summary>
        /// PopUpBase asks for this canvas before placing a pop-up; while it is null, no pop-up can
        /// be initialised.
        /// </summary>
        public GameObject? GetCanvas() => m_coreUI?.GetCanvas();

        /// <summary>
        /// The lambda picks the manager's method without calling it; CallIDFA makes the call once
        /// it knows there is a manager.
        /// </summary>
        public void TryShowIDFAPopUp(Action? completed) => CallIDFA(completed, m => m.TryShowIDFAPopUp);

        public void TryShowIDFASoftPopUp(Action? completed) => CallIDFA(completed, m => m.TryShowIDFASoftPopUp);

        public void TryShowIDFAHardPopUp(Action? completed) => CallIDFA(completed, m => m.TryShowIDFAHardPopUp);

        public void TryShowIDFAUsingTimeBomb(Action? completed) => CallIDFA(completed, m => m.TryShowIDFAUsingTimeBomb);

        /// <summary>
        /// Keeps the missing-manager case in one place for the four prompts. Without a manager it
        /// completes at once, so a flow waiting for the answer continues; otherwise prompt yields a
        /// delegate bound to the manager, which receives the callback and becomes responsible for
        /// running it.
        /// </summary>
        private void CallIDFA(Action? completed, Func<VMIDFAManager, Action<Action?>> prompt)
        {
            if (m_idfaManager is null)
                completed?.Invoke();
            else
                prompt(m_idfaManager)(completed);
        }

        /// <summary>The connection check before play; true when there is no check to make.</summary>
        public bool CheckForConnectionToPlay(Action? closedCallback) =>
            m_networkSettingsManager?.CheckCanPlay(closedCallback) ?? true;

        /// <summary>
        /// True whenever the internet cannot be reached, not just in the device's flight mode.
        /// Without a network manager the answer is false, which treats the device as online.
        /// </summary>
        public bool IsAirplaneMode() => m_networkSettingsManager?.IsInAirplaneMode() ?? false;

        /// <summary>
        /// Liveness is checked on every call because the controller may be a scene component
        /// destroyed after registration. From then on the pointer reads as not pressed.
        /// </summary>
        public bool GetMouseButtonDown(int fingerIndex) => IsLive(m_inputController) && m_inputController!.GetMouseButtonDown(fingerIndex);

        public bool GetMouseButtonUp(int fingerIndex) => IsLive(m_inputController) && m_inputController!.GetMouseButtonUp(fingerIndex);

        public bool GetMouseButton(int fingerIndex) => IsLive(m_inputController) && m_inputController!.GetMouseButton(fingerIndex);

        /// <summary>
        /// Unlike the IDFA prompts, this does not run its callback when the manager is missing.
        /// </summary>
        public void CacheResource(string url, string resourceId, Action<string?>? cached) =>
            m_webResourcesManager?.CacheResource(url, resourceId, cached);

        /// <summary>
        /// Null without a manager, so a caller needs its own fallback.
        /// </summary>
        public string? GetCachedResource(string url) => m_webResourcesManager?.GetCachedResource(url);

        public bool IsResourceCached(string url) => m_webResourcesManager?.IsResourceCached(url) ?? false;
    }

    public partial class AnalyticsAccess(IAnalyticsHandler? analyticsHandler, IAnalyticsManager? analyticsManager)
    {
        /// <summary>
        /// The constructor parameters are copied into fields and the members use just the fields.
        /// Using a parameter directly in a member would make the compiler keep a second, hidden
        /// copy of it.
        /// </summary>
        private readonly IAnalyticsHandler? m_analyticsHandler = analyticsHandler;
        private readonly IAnalyticsManager? m_analyticsManager = analyticsManager;

        public IAnalyticsHandler? Handler => m_analyticsHandler;

        public IAnalyticsManager? Manager => m_analyticsManager;

        /// <summary>
        /// Plain events go to the handler, record-based ones further down to the manager. Either
        /// can be missing without affecting the calls that go to the other.
        /// </summary>
        public void SendEvent(string eventName) => m_analyticsHandler?.SendEvent(eventName);

        public void SendEvent(string eventName, string paramName, object paramVal) =>
            m_analyticsHandler?.SendEvent(eventName, paramName, paramVal);

        public void LogEvent(string eventName, Dictionary<string, object> parameters) =>
            m_analyticsHandler?.LogEvent(eventName, parameters);

        public void SendProgressionEvent(int levelNumber, int stageNumber, AnalyticsHandler.ProgressPhase progressPhase,
            AnalyticsHandler.ProgressState progressState, float score) =>
            m_analyticsHandler?.SendProgressionEvent(levelNumber, stageNumber, progressPhase, progressState, score);

        public void SetPlayerID(string playerID) => m_analyticsHandler?.SetUserId(playerID);

        public void IncreaseRewardAdOfferedCount() => m_analyticsManager?.IncreaseRewardAdOfferedCount();

        public void AddGameLoadedEvent(long loadTimeMs, int bootCount) => m_analyticsManager?.AddGameLoadedEvent(loadTimeMs, bootCount);

        public void SendGenericEvent(string eventName, IReadOnlyList<int> intParams, IReadOnlyList<string?> stringParams) =>
            m_analyticsManager?.SendGenericEvent(eventName, intParams, stringParams);
    }

    public partial class AudioAccess(IAudioManager? audioManager)
    {
        private readonly IAudioManager? m_audioManager = audioManager;

        public IAudioManager? Manager => m_audioManager;

        /// <summary>
        /// Forwards to the same Play call as PlayMusic, so the channel is what tells effects from
        /// music; the caller has to pass the right one. The arguments are reordered, with the
        /// channel moving to second place.
        /// </summary>
        public void PlaySFX(AudioClipReference clipRef, float delay, bool force, bool looping, Action? callback, int channel, float pitch) =>
            m_audioManager?.Play(clipRef, channel, delay, force, looping, callback, pitch);

        public void PlayMusic(AudioClipReference clipRef, float delay, bool force, bool looping, Action? callback, int channel, float pitch) =>
            m_audioManager?.Play(clipRef, channel, delay, force, looping, callback, pitch);

        /// <summary>
        /// Volume comes before channel here but after it in the manager's method. Whole-number
        /// literals passed in the wrong order would still compile, since an int converts to float.
        /// </summary>
        public void PlayOneShotSFX(AudioClipReference clip, float volume, int channel, float pitch) =>
            m_audioManager?.PlayOneShot(clip, channel, volume, pitch);

        /// <summary>
        /// Uses the timed change with a duration of 0 seconds, so there is no separate path for
        /// setting a volume without a fade.
        /// </summary>
        public void SetChannelVolume(int channel, float volume) => m_audioManager?.SetChannelVolumeInTime(channel, volume, 0f);

        public void SetChannelVolumeInTime(int channel, float volume, float time) =>
            m_audioManager?.SetChannelVolumeInTime(channel, volume, time);

        public void Stop(int channel) => m_audioManager?.Stop(channel);

        /// <summary>
        /// Without a manager this reads false and ignores writes, so setting it to true and reading
        /// it back gives false.
        /// </summary>
        public bool SFXEnabled
        {
            get => m_audioManager?.SFXEnabled ?? false;
            set
            {
                if (m_audioManager is not null)
                    m_audioManager.SFXEnabled = value;
            }
        }

        public bool MusicEnabled
        {
            get => m_audioManager?.MusicEnabled ?? false;
            set
            {
                if (m_audioManager is not null)
                    m_audioManager.MusicEnabled = value;
            }
        }
    }

    public partial class GDPRAccess(IGDPRManager? gdprManager)
    {
        private readonly IGDPRManager? m_gdprManager = gdprManager;

        public IGDPRManager? Manager => m_gdprManager;

        /// <summary>
        /// A missing manager counts as no consent, and in HasAnsweredGDPR as not answered.
        /// </summary>
        public bool HasGivenConsent() => m_gdprManager?.HasGivenConsent() ?? false;

        public bool HasAnsweredGDPR() => m_gdprManager?.HasAnsweredGDPR() ?? false;
    }

    public partial class GameCoreAccess
    {
        /// <summary>
        /// May be null, whereas the progress object is always created, so ProgressManager needs no
        /// null check once GameCore exists.
        /// </summary>
        private readonly VMLoadManager? m_loadManager;
        private readonly ProgressManagerAccess m_progressManagerAccess;

        public GameCoreAccess(VMLoadManager? loadManager)
        {
            m_loadManager = loadManager;
            m_progressManagerAccess = new ProgressManagerAccess();
        }

        public VMLoadManager? LoadManager => m_loadManager;

        public void RegisterObject(object obj) => m_loadManager?.AddObject(obj);

        public void UnregisterObject(object obj) => m_loadManager?.UnregisterObject(obj);

        public ProgressManagerAccess ProgressManager => m_progressManagerAccess;

        /// <summary>The SDK's own level and stage counter; this game keeps its own progress and leaves it alone.</summary>
        public class ProgressManagerAccess
        {
            /// <summary>
            /// Both indexes count from zero. Analytics receives the level plus one but the stage
            /// unchanged, so the first stage of the first level is sent as level 1, stage 0.
            /// </summary>
            private int m_level;
            private int m_stage;

            public ProgressManagerAccess()
            {
                // Read once, here. Afterwards the fields are the working values and Store
                // overwrites the saved ones, so a change made directly in the save data goes
                // unnoticed and is lost at the next store.
                m_level = Umbrella.Core?.GetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, 0) ?? 0;
                m_stage = Umbrella.Core?.GetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, 0) ?? 0;
            }

            public int GetCurrentLevel() => m_level;

            public int GetCurrentStage() => m_stage;

            /// <summary>
            /// Only reports; the position neither moves nor is stored.
            /// </summary>
            public void StartStage() => Send(AnalyticsHandler.ProgressState.START, 0f);

            public void CompleteStage(int levelSize, float score)
            {
                // Sent before the counters move, so the event names the stage just finished rather
                // than the next one.
                Send(AnalyticsHandler.ProgressState.COMPLETE, score);
                m_stage++;
                // With a levelSize of 3, finishing stage index 2 makes m_stage 3, which wraps to 0
                // and raises the level. A size of 0 or less never wraps, so the stage keeps
                // counting. The >= also catches a stage overridden past the end: index 7 becomes
                // 8, then 0, and the level rises by just one.
                if (levelSize > 0 && m_stage >= levelSize)
                {
                    m_stage = 0;
                    m_level++;
                }
                Store();
            }

            /// <summary>
            /// Leaves level and stage as they are, so a retry reports the same position.
            /// </summary>
            public void FailStage(float score) => Send(AnalyticsHandler.ProgressState.FAIL, score);

            /// <summary>
            /// Takes a zero-based index, one less than the number analytics will show. The stage is
            /// kept, so a jump to the start of a level also needs OverrideStage(0).
            /// </summary>
            public void OverrideLevel(int level)
            {
                m_level = level;
                Store();
            }

            public void OverrideStage(int stage)
            {
                m_stage = stage;
                Store();
            }

            /// <summary>
            /// Writes both indexes even if one changed, so the saved pair matches the fields after
            /// a wrap. Without Core the progress lives only in memory.
            /// </summary>
            private void Store()
            {
                Umbrella.Core?.SetInt(BucketGameCore.PROGRESS_MANAGER_LEVEL_INDEX, m_level);
                Umbrella.Core?.SetInt(BucketGameCore.PROGRESS_MANAGER_STAGE_INDEX, m_stage);
            }

            private void Send(AnalyticsHandler.ProgressState state, float score) =>
                Umbrella.Analytics?.SendProgressionEvent(m_level + 1, m_stage, AnalyticsHandler.ProgressPhase.LEVEL_PROGRESS, state, score);
        }
    }

    public partial class GameSettingsAccess(GameSettingsManager? gameSettingsManager)
    {
        private readonly GameSettingsManager? m_gameSettingsManager = gameSettingsManager;

        public GameSettingsManager? Manager => m_gameSettingsManager;

        /// <summary>
        /// Null both without a manager and when the manager has no settings to give; callers cannot
        /// tell the two apart and must handle null.
        /// </summary>
        public VMGameSettings.GameSettings? GetGameSettings() => m_gameSettingsManager?.GetGameSettings();
    }

    public partial class HapticsAccess(IHapticsManager? hapticsManager)
    {
        private readonly IHapticsManager? m_hapticsManager = hapticsManager;

        public IHapticsManager? Manager => m_hapticsManager;

        public void Trigger(HapticsManager.HapticType type) => m_hapticsManager?.Trigger(type);

        public void TriggerBurst(int count, float timeBetween, HapticsManager.HapticType type, bool useRealTime) =>
            m_hapticsManager?.TriggerBurst(count, timeBetween, type, useRealTime);

        /// <summary>
        /// Supported and enabled are separate answers: this one is read-only, while the enabled
        /// flag can be changed through SetEnabled. Both are false without a manager.
        /// </summary>
        public bool GetSupported() => m_hapticsManager?.Supported ?? false;

        public bool GetEnabled() => m_hapticsManager?.Enabled ?? false;

        public void SetEnabled(bool enabled)
        {
            if (m_hapticsManager is not null)
                m_hapticsManager.Enabled = enabled;
        }
    }

    public partial class LocalisationAccess(ITextManager? textManager)
    {
        private readonly ITextManager? m_textManager = textManager;

        public ITextManager? Manager => m_textManager;

        /// <summary>The text of a key; the key itself when there is no text manager.</summary>
        public string GetLocalisedString(string key) => m_textManager?.GetLocalisedString(key) ?? key;
    }

    public partial class RatingAccess(IRatingsManager? ratingsManager)
    {
        private readonly IRatingsManager? m_ratingsManager = ratingsManager;

        public IRatingsManager? Manager => m_ratingsManager;

        /// <summary>
        /// Does nothing without a manager and reports nothing back, so callers cannot learn from
        /// this call whether a pop-up appeared.
        /// </summary>
        public void TryShowRatingPopUp() => m_ratingsManager?.TryShowRatingsPopUp();
    }

    public partial class ServerAccess(IServer? server, IClientABTestSystem? clientABTestSystem, IPlayerHandler? playerHandler)
    {
        private readonly IServer? m_server = server;
        private readonly IClientABTestSystem? m_clientABTestSystem = clientABTestSystem;
        private readonly IPlayerHandler? m_playerHandler = playerHandler;

        public IServer? Server => m_server;

        public IClientABTestSystem? ClientABTestSystem => m_clientABTestSystem;

        public IPlayerHandler? PlayerHandler => m_playerHandler;

        public void WriteOutCache() => m_server?.WriteOutCache();

        /// <summary>
        /// A missing server, a null id and an empty id all come out as false, since IsNullOrEmpty
        /// accepts null. With the contract's empty id for "none", this is the check to use before
        /// relying on GetPlayerID.
        /// </summary>
        public bool GetHasAuthPlayer() => !string.IsNullOrEmpty(m_server?.GetPlayerID());

        /// <summary>
        /// Uses the same empty text for a missing server as the server contract uses for a missing
        /// player.
        /// </summary>
        public string GetPlayerID() => m_server?.GetPlayerID() ?? "";

        public string GetInstallID() => m_server?.GetInstallID() ?? "";

        /// <summary>
        /// False also means that no server is registered, so it does not prove that a test
        /// environment is in use.
        /// </summary>
        public bool GetIsLiveEnvironment() => m_server?.IsCurrentEnvironmentLive() ?? false;

        /// <summary>
        /// False without a server, so callers that ask first do not wait for an answer that cannot
        /// come.
        /// </summary>
        public bool GetCanReachBackend() => m_server?.CanReachBackend() ?? false;
    }

    /// <summary>Ads are a stub on this platform: nothing is ever shown and every request completes at once.</summary>
    public partial class AdsAccess
    {
        /// <summary>
        /// The result codes handed to the ShowRewardAd callback; callers should compare with these
        /// names rather than treat any nonzero value as success, since 1 and 2 are not finished
        /// views.
        /// </summary>
        public const int VIDEO_RESULT_FAILED = 0;
        public const int VIDEO_RESULT_FAILED_NO_INTERNET = 1;
        public const int VIDEO_RESULT_SKIPPED = 2;
        public const int VIDEO_RESULT_FINISHED = 3;

        public bool CanShowInterstitialAd(string location) => false;

        public bool CanShowRewardAd(string location) => false;

        public bool IsAdShowing() => false;

        /// <summary>
        /// The callback runs inside this call, before it returns, so whatever it depends on must be
        /// set up beforehand.
        /// </summary>
        public void ShowInterstitialAd(string location, Action? finished) => finished?.Invoke();

        /// <summary>
        /// Also calls back before returning, and reports a finished view even though
        /// CanShowRewardAd is false. A caller that skips that question therefore goes straight down
        /// its finished path.
        /// </summary>
        public void ShowRewardAd(string location, Action<int>? callback) => callback?.Invoke(VIDEO_RESULT_FINISHED);

        /// <summary>
        /// This and the two size methods have empty bodies, so shared game code can call them
        /// without a platform check.
        /// </summary>
        public void SetBannerAdsEnabled(bool enabled)
        {
        }

        public void SetBannerSizeToRegular()
        {
        }

        public void SetBannerSizeToRectangular()
        {
        }
    }

    /// <summary>Cross-promotion is a stub on this platform: nothing is ever shown.</summary>
    public partial class CrossPromotionAccess
    {
        /// <summary>
        /// False tells the caller that nothing was placed in the container, so it can hide the
        /// space or fill it otherwise.
        /// </summary>
        public bool TryShowCrossPromotionAmbient(Transform container) => false;

        public bool TryShowCrossPromotionAmbient(GameObject view) => false;

        public bool TryShowCrossPromotionBootInterstitial() => false;
    }
}
