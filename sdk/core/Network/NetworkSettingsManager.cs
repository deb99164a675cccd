using Platform.Device;
using Platform.Scenes;
using VMCore.UI;
using VMGameSettings;

namespace VMCore.Network;

/// <summary>What the connection check knows about the device's network.</summary>
public class NetworkSettings
{
    /// <summary>Offline counts as airplane mode: neither carrier data nor a local network reaches the internet.</summary>
    public bool IsInAirplaneMode() => !DeviceInfo.IsInternetReachable();
}

/// <summary>The connection check before play: may hold the player at the start screen until a connection exists.</summary>
public class NetworkSettingsManager
{
    public const string NO_INTERNET_EVENT = "no_internet_connection";

    private NetworkSettings m_settings = new();
    private CoreUI.IDelegate? m_delegate;
    private CoreUI? m_coreUI;

    public void Initialise(CoreUI.IDelegate? del, CoreUI? coreUI = null)
    {
        m_delegate = del;
        m_coreUI = coreUI ?? new CoreUI(del);
        m_settings = new NetworkSettings();
    }

    public NetworkSettings Settings => m_settings;

    public bool IsInAirplaneMode() => m_settings.IsInAirplaneMode();

    /// <summary>False when the force-connection pop-up was shown; play is never blocked without a way to show it.</summary>
    public bool CheckCanPlay(Action? closeCallback)
    {
        if (!IsInAirplaneMode())
            return true;
        ObjectTemplate? template = m_delegate?.GetForceConnectionPopUp();
        if (template is null)
            return true;
        ForceConnectionSettings? block = Velmor.GetGameSettings()?.forceConnectionSettings;
        if (block is null || !block.enabled)
            return true;
        var stats = Umbrella.Core?.GetUseStats();
        int plays = stats?.GetTotalNumberOfPlays() ?? 0;
        int boots = stats?.GetNumberOfBoots() ?? 0;
        int sessions = stats?.GetNumberOfSessions() ?? 0;
        if (plays < block.showAfterXGames || boots < block.showAfterXBoots || sessions < block.showAfterXSessions)
            return true;
        Velmor.SendEvent(NO_INTERNET_EVENT);
        m_coreUI?.Show(template, closeCallback);
        return false;
    }
}
