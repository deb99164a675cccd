using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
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

    // Stand-in look until the screens work builds the real pop-up: a dimmed screen with one line of text.
    public static readonly ObjectTemplate StandInTemplate = new("PopUpForceConnection", go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        var dim = go.AddComponent<Image>();
        dim.Shape = ImageShape.RECT;
        dim.Color = new Color(0f, 0f, 0f, 0.7f);
        var label = new GameObject("Message", go.Transform);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 300f));
        label.AddComponent<Text>().Value = "No internet connection.\nPlease connect to keep playing.";
        go.AddComponent<PopUpForceConnection>();
    });

    protected override void Update()
    {
        m_timer -= Time.DeltaTime;
        if (m_timer > 0f)
            return;
        m_timer = CHECK_TIME;
        if (m_autoCloseWhenConnection && !IsOffline())
            Close();
    }

    public void Close() => GameObject.Destroy(GameObject);
}
