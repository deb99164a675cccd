using Platform.Backends.Headless;
using Platform.Device;
using Platform.Scenes;
using Platform.UI;
using VMAnalytics;
using VMAudio;
using VMCore;
using VMCore.Services;
using VMCore.UI;
using VMHaptics.Haptics;

/// <summary>Records which clips were played, by the sound list's name for them.</summary>
internal sealed class FakeAudio : IAudioManager
{
    /// <summary>
    /// Play names a clip by comparing it with these two entries, so a clip from elsewhere in the
    /// list is logged as "other".
    /// </summary>
    public readonly AudioSoundList List = new()
    {
        ButtonPositive = new AudioClipReference(),
        ButtonNegative = new AudioClipReference(),
    };

    public readonly List<string> Played = [];

    public bool SFXEnabled { get; set; } = true;

    public bool MusicEnabled { get; set; } = true;

    public AudioSoundList? AudioSoundList => List;

    /// <summary>
    /// Records the request even while SFXEnabled is false, so a test of muting must look at the
    /// flag. The callback is not invoked, so code that waits for a clip to end will not continue
    /// here.
    /// </summary>
    public void Play(AudioClipReference clipRef, int channel, float delay, bool force, bool looping, Action? callback, float pitch) =>
        Played.Add(clipRef == List.ButtonPositive ? "positive" : clipRef == List.ButtonNegative ? "negative" : "other");

    public void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch)
    {
    }

    public void Stop(int channel)
    {
    }

    public void SetChannelVolumeInTime(int channel, float volume, float time)
    {
    }
}

/// <summary>
/// Trigger records regardless of Enabled and Supported; both are only there for the code under test
/// to read.
/// </summary>
internal sealed class FakeHaptics(bool supported) : IHapticsManager
{
    public readonly List<HapticsManager.HapticType> Triggered = [];

    public bool Enabled { get; set; } = true;

    public bool Supported { get; } = supported;

    public void Trigger(HapticsManager.HapticType type) => Triggered.Add(type);

    public void TriggerBurst(int count, float timeBetween, HapticsManager.HapticType type, bool useRealTime)
    {
    }
}

/// <summary>
/// Holds the caller's dictionary itself, so texts added after construction are found. A missing key
/// comes back as its own text.
/// </summary>
internal sealed class FakeText(Dictionary<string, string> texts) : ITextManager
{
    public string GetLocalisedString(string key) => texts.GetValueOrDefault(key, key);
}

/// <summary>Named events and generic records, as the analytics would receive them.</summary>
internal sealed class FakeAnalytics : IAnalyticsHandler, IAnalyticsManager
{
    public readonly List<(string Name, string? Param, object? Value)> Events = [];
    public readonly List<(string Name, int[] Ints, string?[] Strings)> Generic = [];

    public void SendEvent(string eventName) => Events.Add((eventName, null, null));

    public void SendEvent(string eventName, string paramName, object paramVal) => Events.Add((eventName, paramName, paramVal));

    /// <summary>
    /// Keeps only the name; the parameters are dropped, so the entry looks the same as one from the
    /// single-argument SendEvent.
    /// </summary>
    public void LogEvent(string eventName, Dictionary<string, object> parameters) => Events.Add((eventName, null, null));

    public void SendProgressionEvent(int levelNumber, int stageNumber, AnalyticsHandler.ProgressPhase progressPhase,
        AnalyticsHandler.ProgressState progressState, float score)
    {
    }

    public void SetUserId(string userId)
    {
    }

    void IAnalyticsHandler.FlushSession()
    {
    }

    public void AppSuspendHasBegun(bool suspend)
    {
    }

    public void DoOnApplicationPause(bool paused)
    {
    }

    void IAnalyticsManager.FlushSession()
    {
    }

    public void IncreaseRewardAdOfferedCount()
    {
    }

    public void AddGameLoadedEvent(long loadTimeMs, int bootCount)
    {
    }

    /// <summary>
    /// Copies both lists, so a caller that reuses its buffers cannot change what was recorded.
    /// </summary>
    public void SendGenericEvent(string eventName, IReadOnlyList<int> intParams, IReadOnlyList<string?> stringParams) =>
        Generic.Add((eventName, intParams.ToArray(), stringParams.ToArray()));
}

internal sealed class CoreUIDelegate(GameObject canvas) : CoreUI.IDelegate
{
    public ObjectTemplate? GetInfoPopUp() => GameScreens.InfoPopUp;

    public ObjectTemplate? GetForceConnectionPopUp() => GameScreens.ForceConnectionPopUp;

    public GameObject? GetCanvas() => canvas;
}

/// <summary>
/// A headless engine (540 × 960, 100 frames a second) with the SDK canvas, the game's pop-ups and recording
/// audio, haptics, texts and analytics in the registry; links are recorded, never opened.
/// </summary>
internal sealed class UIHost : IDisposable
{
    public const float FRAME = 0.01f;

    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the engine exists before
    /// any canvas or object is made.
    /// </summary>
    public readonly HeadlessHost Host = new(540, 960, FRAME);
    public readonly FakeAudio Audio = new();
    public readonly FakeHaptics Haptics;
    public readonly FakeAnalytics Analytics = new();
    public readonly Dictionary<string, string> Texts = [];
    public readonly Canvas SdkCanvas;

    public UIHost(bool hapticsSupported = true)
    {
        Haptics = new FakeHaptics(hapticsSupported);
        EventSystem.Ensure();
        // Must come before CoreUI, whose delegate captures this canvas's object to hand out later.
        SdkCanvas = Canvas.Create("SdkCanvas", 100);
        var coreUI = new CoreUI(new CoreUIDelegate(SdkCanvas.GameObject));
        Umbrella.InitialiseCoreUmbrella(null, null, null, null, coreUI, null, null, null, null);
        Umbrella.InitialiseAudioUmbrella(Audio);
        Umbrella.InitialiseHapticsUmbrella(Haptics);
        Umbrella.InitialiseLocalisationUmbrella(new FakeText(Texts));
        Umbrella.InitialiseAnalyticsUmbrella(Analytics, Analytics);
        GameScreens.RegisterTemplates();
        DeviceInfo.LaunchExternally = false;
        // The list is static, so links left by an earlier test would otherwise be counted in this
        // one.
        DeviceInfo.OpenedUrls.Clear();
    }

    /// <summary>Everything the UI draws now, as a painter records it.</summary>
    public RecordingPainter Paint()
    {
        // A new painter for each call, so the result holds one draw and not a history.
        var painter = new RecordingPainter();
        UILayout.Draw(painter);
        return painter;
    }

    public void Dispose()
    {
        // Drops a reachability check the test may have installed, which would otherwise carry over
        // to the next test.
        DeviceInfo.SetReachability(null);
        DeviceInfo.OpenedUrls.Clear();
        Host.Quit();
    }
}
