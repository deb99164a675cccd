using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

/// <summary>The game's look in one place: a warm palette, type sizes and the builders every screen and pop-up uses.</summary>
public static class UIKit
{
    public static class Palette
    {
        public static readonly Color Paper = Color.FromRgb(0xF7EEDD);
        public static readonly Color PaperDark = Color.FromRgb(0xEADBC2);
        public static readonly Color Terracotta = Color.FromRgb(0xC4623A);
        public static readonly Color TerracottaDark = Color.FromRgb(0x9C4527);
        public static readonly Color Brown = Color.FromRgb(0x7A5236);
        public static readonly Color BrownLight = Color.FromRgb(0xB08862);
        public static readonly Color Ink = Color.FromRgb(0x4A3122);
        public static readonly Color Teal = Color.FromRgb(0x2E8C86);
        public static readonly Color TealDark = Color.FromRgb(0x1F6662);
        public static readonly Color Gold = Color.FromRgb(0xF0B33C);
        public static readonly Color StarEmpty = Color.FromRgb(0xD9C9AE);
        public static readonly Color OnDark = Color.FromRgb(0xFFF8EC);
        public static readonly Color Shadow = new(0.23f, 0.14f, 0.08f, 0.28f);
        public static readonly Color TextShadow = new(0.23f, 0.14f, 0.08f, 0.45f);
        public static readonly Color Dim = new(0.16f, 0.1f, 0.06f, 0.55f);
    }

    public const float TITLE_SIZE = 96f;
    public const float HEADING_SIZE = 72f;
    public const float BODY_SIZE = 54f;
    public const float SMALL_SIZE = 42f;
    public const float BUTTON_SIZE = 64f;
    public const float PANEL_RADIUS = 48f;
    public const float BUTTON_HEIGHT = 150f;
    public const float ICON_BUTTON_SIZE = 140f;
    public const float COIN_PILL_WIDTH = 270f;

    /// <summary>An empty UI element under a parent.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A rounded paper panel with a soft shadow.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float radius = PANEL_RADIUS)
    {
        var image = Element(parent, name).GameObject.AddComponent<Image>();
        image.Shape = ImageShape.ROUNDED;
        image.CornerRadius = radius;
        image.Color = color ?? Palette.Paper;
        image.ShadowColor = Palette.Shadow;
        image.ShadowOffset = new Vector2(0f, -14f);
        return image;
    }

    /// <summary>A dim over the whole window behind a pop-up; it takes touches so nothing under the pop-up can be pressed, and a tap on it is a button.</summary>
    public static Button DimButton(Transform parent)
    {
        var rt = Element(parent, "Dim");
        rt.Stretch();
        rt.GameObject.AddComponent<WindowFill>();
        rt.GameObject.AddComponent<CanvasGroup>();
        var image = rt.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RECT;
        image.Color = Palette.Dim;
        var button = rt.GameObject.AddComponent<Button>();
        button.NormalColor = Palette.Dim;
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A pop-up's paper card (named "Card", with its own alpha for the pop animations).</summary>
    public static Image Card(Transform parent)
    {
        var card = Panel(parent, "Card");
        card.OutlineColor = Palette.BrownLight;
        card.GameObject.AddComponent<CanvasGroup>();
        return card;
    }

    /// <summary>The pop-up animations: the card pops in over a fading dim ("Intro", played at once) and pops out ("Outro").</summary>
    public static void AddPopUpAnimations(GameObject popUp)
    {
        var controller = new Platform.Animation.AnimatorController();
        controller.AddState(VMCore.UI.PopUpBase.ANIM_INTRO, Platform.Animation.Clips.Merge(
            (Platform.Animation.Clips.PopIn("Card"), 0f), (Platform.Animation.Clips.FadeIn("Dim"), 0f)));
        controller.AddState(VMCore.UI.PopUpBase.ANIM_OUTRO, Platform.Animation.Clips.Merge(
            (Platform.Animation.Clips.PopOut("Card"), 0f), (Platform.Animation.Clips.FadeOut("Dim"), 0f)));
        popUp.AddComponent<Platform.Animation.Animator>().Controller = controller;
        popUp.AddComponent<VMCore.UI.UIAnimator>();
    }

    public static Text Label(Transform parent, string name, string text, float size = BODY_SIZE, Color? color = null,
        TextAlign align = TextAlign.CENTER)
    {
        var label = Element(parent, name).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color ?? Palette.Ink;
        label.Alignment = align;
        return label;
    }

    /// <summary>A big rounded button with the localised text of a key, terracotta unless told otherwise.</summary>
    public static Button PrimaryButton(Transform parent, string name, string textKey, Action onClick, Color? color = null,
        float fontSize = BUTTON_SIZE)
    {
        var image = Panel(parent, name, color ?? Palette.Terracotta, 40f);
        image.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        image.OutlineWidth = 4f;
        var button = image.GameObject.AddComponent<Button>();
        button.NormalColor = image.Color;
        button.TargetGraphic = image;
        button.OnClick += onClick;
        var label = UITextLookup.Label(image.Transform, "Label", textKey, fontSize, Palette.OnDark);
        label.RectTransform.Stretch(16f);
        label.ShadowColor = Palette.TextShadow;
        return button;
    }

    /// <summary>A round button carrying an icon, teal unless told otherwise.</summary>
    public static Button IconButton(Transform parent, string name, Texture2D icon, Action? onClick, Color? color = null)
    {
        var image = Panel(parent, name, color ?? Palette.Teal);
        image.Shape = ImageShape.CIRCLE;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.45f);
        image.OutlineWidth = 5f;
        image.RectTransform.SizeDelta = new Vector2(ICON_BUTTON_SIZE, ICON_BUTTON_SIZE);
        var button = image.GameObject.AddComponent<Button>();
        button.NormalColor = image.Color;
        button.TargetGraphic = image;
        if (onClick is not null)
            button.OnClick += onClick;
        var glyph = Icon(image.Transform, "Icon", icon, Palette.OnDark);
        glyph.RectTransform.Stretch(ICON_BUTTON_SIZE * 0.2f);
        return button;
    }

    /// <summary>Makes a screen's main button the one Enter presses, except while a pop-up covers the screen.</summary>
    public static Button MainButton(Button button)
    {
        button.IsDefault = true;
        button.GameObject.AddComponent<ScreenDefaultButton>();
        return button;
    }

    public static Image Icon(Transform parent, string name, Texture2D texture, Color tint)
    {
        var image = Element(parent, name).GameObject.AddComponent<Image>();
        image.Texture = texture;
        image.Color = tint;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An on/off switch: a track with a coloured fill and a knob that slides; its states are played by the pop-up's animator.</summary>
    public static Button Toggle(Transform parent, string name, Action onClick)
    {
        var track = Panel(parent, name, Palette.PaperDark, 50f);
        track.ShadowOffset = new Vector2(0f, -6f);
        track.RectTransform.SizeDelta = new Vector2(200f, 100f);
        var button = track.GameObject.AddComponent<Button>();
        button.NormalColor = track.Color;
        button.TargetGraphic = track;
        button.OnClick += onClick;
        var fill = Panel(track.Transform, "Fill", Palette.BrownLight, 44f);
        fill.ShadowColor = null;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch(6f);
        var knob = Panel(track.Transform, "Knob", Palette.OnDark);
        knob.Shape = ImageShape.CIRCLE;
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76f, 76f), new Vector2(-50f, 0f));
        knob.ShadowOffset = new Vector2(0f, -5f);
        return button;
    }

    /// <summary>A toggle's state: the knob slides to its side and the fill turns teal (on) or brown (off); duration 0 is a still pose.</summary>
    public static Platform.Animation.AnimationClip TogglePose(string path, bool on, float duration)
    {
        var knob = path.Length == 0 ? "Knob" : path + "/Knob";
        var fill = path.Length == 0 ? "Fill" : path + "/Fill";
        var to = on ? 50f : -50f;
        var from = duration > 0f ? -to : to;
        var toColor = on ? Palette.Teal : Palette.BrownLight;
        var fromColor = duration > 0f ? (on ? Palette.BrownLight : Palette.Teal) : toColor;
        return new Platform.Animation.AnimationClip(duration)
            .Position(knob, new Vector2(from, 0f), new Vector2(to, 0f), Platform.Animation.Ease.EASE_OUT)
            .Color(fill, fromColor, toColor, Platform.Animation.Ease.EASE_OUT);
    }

    /// <summary>A terracotta ribbon at the top centre with a big title; the returned text is the title.</summary>
    public static Text TitleRibbon(Transform parent, string name, float width = 420f, float top = 40f)
    {
        var ribbon = Panel(parent, name, Palette.Terracotta, 44f);
        ribbon.RaycastTarget = false;
        ribbon.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(width, 130f), new Vector2(0f, -top));
        var title = Label(ribbon.Transform, "Title", "", 80f, Palette.OnDark);
        title.RectTransform.Stretch(10f);
        title.ShadowColor = Palette.TextShadow;
        return title;
    }

    /// <summary>A coin counter pill in the top-left corner: coin icon and a number; the returned text is the number.</summary>
    public static Text CoinPill(Transform parent, string name)
    {
        var pill = Panel(parent, name, Palette.Paper, 50f);
        pill.RaycastTarget = false;
        pill.OutlineColor = Palette.BrownLight;
        pill.RectTransform.Place(new Vector2(0f, 1f), new Vector2(COIN_PILL_WIDTH, 110f), new Vector2(40f, -50f));
        pill.RectTransform.SizeDelta = new Vector2(COIN_PILL_WIDTH, 110f);
        var coin = Icon(pill.Transform, "Coin", UIIcons.Coin, Color.White);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(14f, 0f));
        var amount = Label(pill.Transform, "Amount", "0", 60f, Palette.Ink, TextAlign.RIGHT);
        amount.RectTransform.Stretch();
        amount.RectTransform.SizeDelta = new Vector2(-130f, -10f);
        amount.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        return amount;
    }
}

/// <summary>Keeps a screen's main button from being pressed by Enter while a pop-up is open over the screen.</summary>
public class ScreenDefaultButton : Behaviour
{
    protected override void Update()
    {
        if (GetComponent<Button>() is { } button)
            button.IsDefault = !VMCore.UI.PopUpBase.IsTherePopupActive();
    }
}
