using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using VMCore;

/// <summary>
/// The loading screen the SDK keeps up until the first settings document arrives or its wait runs out: the
/// game's name over a gently bobbing pot on the studio's paper colour.
/// </summary>
public static class LoadingScreen
{
    public static readonly ObjectTemplate TEMPLATE = new("LoadingScreen", Build);

    private static void Build(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        var backdrop = go.AddComponent<Image>();
        backdrop.Color = UIKit.Palette.Paper;
        backdrop.Shape = ImageShape.RECT;
        var title = UIKit.Label(go.Transform, "Title", "Spinform", 120f, UIKit.Palette.Terracotta);
        title.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(900f, 180f));
        title.Bold = true;
        var pot = UIKit.Element(go.Transform, "Pot").Place(new Vector2(0.5f, 0.45f), new Vector2(220f, 220f));
        var image = pot.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Pot;
        image.Color = UIKit.Palette.Brown;
        image.PreserveAspect = true;
        var loading = UIKit.Label(go.Transform, "Loading", "", 56f, UIKit.Palette.Ink);
        loading.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(800f, 100f));
        go.AddComponent<LoadingScreenMotion>().Pot = pot;
        go.AddComponent<Platform.Rendering.SceneCover>();
    }
}

/// <summary>Bobs the pot and fills in the localised text once the text service exists (it starts after this screen).</summary>
public sealed class LoadingScreenMotion : Behaviour
{
    public RectTransform? Pot { get; set; }

    protected override void Start()
    {
        if (Transform.Find("Loading")?.GameObject.GetComponent<Text>() is { } text)
            text.Value = Velmor.GetLocalisedText("LoadingScreen.Loading");
    }

    protected override void Update()
    {
        if (Pot is null)
            return;
        var t = Platform.Core.Time.UnscaledTime;
        Pot.AnchoredPosition = new Vector2(0f, 14f * MathF.Sin(t * 3f));
        Pot.Transform.LocalScale = new Vector3(1f + 0.03f * MathF.Sin(t * 6f), 1f - 0.03f * MathF.Sin(t * 6f), 1f);
    }
}
