using System.Numerics;
using Platform.Scenes;
using Platform.UI;

/// <summary>Layout shared by the bake and paint tool groups.</summary>
public static class StageLayout
{
    /// <summary>Taller than any phone's canvas in reference units, so a layer standing on the bottom edge covers the screen.</summary>
    public const float LAYER_HEIGHT = 2600f;

    /// <summary>
    /// The tool group stands on the bottom edge of whatever holds it (the game screen's tool band) and reaches up over
    /// the whole screen, so the red panel covers it all and the gauge sits high; its parts are placed from the bottom.
    /// </summary>
    public static RectTransform FullScreen(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, LAYER_HEIGHT);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }
}
