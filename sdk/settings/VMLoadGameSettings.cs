using Platform.Core;
using Platform.Scenes;
using VMCore;

namespace VMGameSettings;

/// <summary>
/// Keeps the loading screen up until the first settings document arrives or a short time runs out; with no backend
/// configured or no network no document can come, so the wait ends at once.
/// </summary>
public class VMLoadGameSettings : Behaviour
{
    public const int TIME_WAIT_MS_FIRST_BOOT = 2500;
    public const int TIME_WAIT_MS_OTHER_BOOT = 1000;

    /// <summary>A long frame must not eat the whole wait at once.</summary>
    private const float MAX_FRAME_STEP = 1f / 30f;

    private float m_timeRemaining;
    private bool m_waiting;

    public float TimeRemaining => m_timeRemaining;

    protected override void Start()
    {
        Umbrella.GameCore?.RegisterObject(this);
        GameSettingsEvents.GameSettingsUpdated += GameSettingsEvents_GameSettingsUpdated;
        m_waiting = true;
        int boots = Umbrella.Core?.GetUseStats()?.GetNumberOfBoots() ?? 0;
        long limitMs = boots < 2
            ? TIME_WAIT_MS_FIRST_BOOT
            : Velmor.GetGameSettings()?.loadGameSettings?.timeoutOnSubsequentBoots ?? TIME_WAIT_MS_OTHER_BOOT;
        m_timeRemaining = Math.Max(0, limitMs) / 1000f;
    }

    protected override void Update()
    {
        if (!m_waiting)
            return;
        m_timeRemaining -= Math.Min(Time.UnscaledDeltaTime, MAX_FRAME_STEP);
        if (m_timeRemaining > 0f && Umbrella.Server?.GetCanReachBackend() == true)
            return;
        m_timeRemaining = 0f;
        Finish(0);
    }

    private void GameSettingsEvents_GameSettingsUpdated()
    {
        if (!m_waiting)
            return;
        Finish(Umbrella.Core?.GetUseStats()?.GetTimeSinceSessionStartTime() ?? 0);
    }

    private void Finish(long loadTimeMs)
    {
        m_waiting = false;
        int boots = Umbrella.Core?.GetUseStats()?.GetNumberOfBoots() ?? 0;
        Umbrella.Analytics?.AddGameLoadedEvent(loadTimeMs, boots);
        Umbrella.GameCore?.UnregisterObject(this);
    }

    protected override void OnDestroy() => GameSettingsEvents.GameSettingsUpdated -= GameSettingsEvents_GameSettingsUpdated;
}
