using Platform.Core;
using VMCore.UI;

namespace VMCore.Network;

/// <summary>Holds the player until the device is online again; checked once a second, the back key does not close it.</summary>
public class PopUpForceConnection : PopUpBase
{
    public const float CHECK_TIME = 1.0f;

    public bool m_autoCloseWhenConnection = true;
    private float m_timer = CHECK_TIME;

    /// <summary>Asked whether the device is still offline; the network settings' answer by default.</summary>
    public Func<bool> IsOffline { get; set; } = new NetworkSettings().IsInAirplaneMode;

    protected override void Update()
    {
        m_timer -= Time.DeltaTime;
        if (m_timer > 0f)
            return;
        m_timer = CHECK_TIME;
        if (m_autoCloseWhenConnection && !IsOffline())
            Close();
    }

    /// <summary>The retry button: checks at once instead of waiting for the next second.</summary>
    public void OnRetryPressed()
    {
        m_timer = CHECK_TIME;
        if (!IsOffline())
            Close();
        else
            UISounds.PlayNegative();
    }

    public override bool AllowHardBackButtonPress() => false;
}
