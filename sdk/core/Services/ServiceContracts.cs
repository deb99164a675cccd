using VMAnalytics;
using VMAudio;
using VMHaptics.Haptics;

namespace VMCore.Services;

// What the registry, the facade and Bootstrap need of the services built outside the core. Each service
// implements its contract; the interfaces are partial so an owner can add the operations of its own types.

public partial interface IAnalyticsHandler
{
    void SendEvent(string eventName);

    void SendEvent(string eventName, string paramName, object paramVal);

    void LogEvent(string eventName, Dictionary<string, object> parameters);

    void SendProgressionEvent(int levelNumber, int stageNumber, AnalyticsHandler.ProgressPhase progressPhase,
        AnalyticsHandler.ProgressState progressState, float score);

    void SetUserId(string userId);

    void FlushSession();
}

public partial interface IAnalyticsManager
{
    void AppSuspendHasBegun(bool suspend);

    void DoOnApplicationPause(bool paused);

    void FlushSession();

    /// <summary>Gets or joins the open reward-ad-offered record and adds one to its offered count.</summary>
    void IncreaseRewardAdOfferedCount();

    /// <summary>Adds the game-loaded record with the load time (ms, 0 on a time-out) and the boot count.</summary>
    void AddGameLoadedEvent(long loadTimeMs, int bootCount);

    /// <summary>Opens a generic record with a key, sets its int and string parameters by index and closes it at once.</summary>
    void SendGenericEvent(string eventName, IReadOnlyList<int> intParams, IReadOnlyList<string?> stringParams);
}

public partial interface IAttributionManager
{
    void DoOnApplicationPause(bool paused);
}

public partial interface IAudioManager
{
    bool SFXEnabled { get; set; }

    bool MusicEnabled { get; set; }

    void Play(AudioClipReference clipRef, int channel, float delay, bool force, bool looping, Action? callback, float pitch);

    void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch);

    void Stop(int channel);

    void SetChannelVolumeInTime(int channel, float volume, float time);
}

public partial interface IHapticsManager
{
    bool Enabled { get; set; }

    bool Supported { get; }

    void Trigger(HapticsManager.HapticType type);

    void TriggerBurst(int count, float timeBetween, HapticsManager.HapticType type, bool useRealTime);
}

public partial interface ITextManager
{
    string GetLocalisedString(string key);

    /// <summary>How the current language writes numbers and dates.</summary>
    System.Globalization.CultureInfo Culture => System.Globalization.CultureInfo.InvariantCulture;
}

public partial interface IRatingsManager
{
    void TryShowRatingsPopUp();
}

public partial interface IGDPRManager
{
    /// <summary>The player allowed tracking (or is outside the consent's scope): providers beyond the mandatory ones may send.</summary>
    bool PlayerAllowsTracking { get; }

    bool HasGivenConsent();

    bool HasAnsweredGDPR();

    void DoOnApplicationPause(bool paused);
}

public partial interface IServer
{
    /// <summary>Pause handling: when pausing, writes the serialised cache out and re-checks the request queue.</summary>
    void DoOnApplicationPause(bool pause);

    void DoOnApplicationQuit();

    void WriteOutCache();

    bool IsCurrentEnvironmentLive();

    /// <summary>A backend URL is configured and the device has a network: only then can an answer come at all.</summary>
    bool CanReachBackend();

    /// <summary>The authentication details' player id; empty when there is none.</summary>
    string GetPlayerID();

    string GetInstallID();
}

public partial interface IClientABTestSystem
{
}

public partial interface IPlayerHandler
{
}

/// <summary>The gated per-finger pointer state of the input controller.</summary>
public partial interface IInputController
{
    bool GetMouseButtonDown(int fingerIndex);

    bool GetMouseButtonUp(int fingerIndex);

    bool GetMouseButton(int fingerIndex);
}
