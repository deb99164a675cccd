using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore;

/// <summary>A control that names itself: its name and one line on what it does, shown when the pointer rests on it.</summary>
public class TooltipSource : Behaviour
{
    public string m_nameKey = "";
    public string m_lineKey = "";

    public string Title => Velmor.GetLocalisedText(m_nameKey);

    public string Line => m_lineKey.Length == 0 ? "" : Velmor.GetLocalisedText(m_lineKey);

    public static TooltipSource Attach(GameObject control, string nameKey, string lineKey = "")
    {
        var source = control.GetComponent<TooltipSource>() ?? control.AddComponent<TooltipSource>();
        source.m_nameKey = nameKey;
        source.m_lineKey = lineKey;
        Tooltips.Ensure();
        return source;
    }

    /// <summary>The source of an element under the pointer: the element's own, or that of the control it belongs to.</summary>
    public static TooltipSource? Of(GameObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<TooltipSource>() is { } s)
                return s;
        return null;
    }
}

/// <summary>
/// The one tooltip of the game, on a canvas of its own over the screens: after the pointer has rested on a
/// <see cref="TooltipSource"/> for <see cref="DELAY"/> s it shows the source's name and line beside it, placed
/// against the control wherever the layout puts it and kept inside the game area. It also flashes the name of a
/// newly chosen tool beside its button for <see cref="FLASH_TIME"/> s.
/// </summary>
public class Tooltips : Behaviour
{
    public const float DELAY = 0.4f;
    public const float FLASH_TIME = 2f;
    public const int SORTING_ORDER = 90;

    private const float MAX_WIDTH = 640f;
    private const float MIN_WIDTH = 220f;
    private const float PADDING = 26f;
    private const float GAP = 14f;
    private const float EDGE = 12f;
    private const float TITLE_SIZE = 44f;
    private const float LINE_SIZE = 36f;

    internal Canvas? m_canvas;
    internal RectTransform? m_panel;
    internal Text? m_title;
    internal Text? m_line;
    internal RectTransform? m_flash;
    internal Text? m_flashText;
    private TooltipSource? m_hovered;
    // A control just pressed does not explain itself again until the pointer leaves it.
    private TooltipSource? m_pressed;
    private float m_hoverTime;
    private TooltipSource? m_shown;
    private TooltipSource? m_flashFor;
    private float m_flashLeft;

    private sealed class Holder
    {
        public Tooltips? Value;
    }

    public static Tooltips? Current => Engine.Current?.Scoped<Holder>().Value is { IsDestroyed: false } t ? t : null;

    /// <summary>The source whose tooltip is up now, or null.</summary>
    public TooltipSource? Shown => m_shown;

    /// <summary>The tool whose name is flashing now, or null.</summary>
    public TooltipSource? Flashing => m_flashFor;

    public static Tooltips Ensure()
    {
        if (Current is { } t)
            return t;
        var canvas = Canvas.Create("TooltipCanvas", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var tips = canvas.GameObject.AddComponent<Tooltips>();
        tips.m_canvas = canvas;
        (tips.m_panel, tips.m_title, tips.m_line) = BuildPanel(canvas.Transform);
        (tips.m_flash, tips.m_flashText) = BuildFlash(canvas.Transform);
        Engine.Current!.Scoped<Holder>().Value = tips;
        return tips;
    }

    protected override void Update()
    {
        var hovered = TooltipSource.Of(EventSystem.Current?.Hovered);
        if (hovered is { IsActiveAndEnabled: false })
            hovered = null;
        if (Platform.Input.Input.GetMouseButton(0))
            m_pressed = hovered;
        else if (hovered != m_pressed)
            m_pressed = null;
        var source = hovered == m_pressed ? null : hovered;
        if (source != m_hovered)
        {
            m_hovered = source;
            m_hoverTime = 0f;
            if (m_shown is not null && m_shown != source)
                Hide();
        }
        else if (source is not null && m_shown != source)
        {
            m_hoverTime += Time.UnscaledDeltaTime;
            if (m_hoverTime >= DELAY)
                Show(source);
        }
        if (m_shown is { IsActiveAndEnabled: false })
            Hide();
        if (m_flashFor is not null)
        {
            m_flashLeft -= Time.UnscaledDeltaTime;
            if (m_flashLeft <= 0f || !m_flashFor.IsActiveAndEnabled || m_shown == m_flashFor)
                EndFlash();
            else
                PlaceBeside(m_flash!, m_flashFor);
        }
    }

    /// <summary>Shows the source's tooltip now (the pointer's rest does this after <see cref="DELAY"/>).</summary>
    public void Show(TooltipSource source)
    {
        if (m_panel is null || m_title is null || m_line is null)
            return;
        m_shown = source;
        var title = source.Title;
        var line = source.Line;
        m_title.Value = title;
        m_line.Value = line;
        var canvasWidth = m_canvas?.Rect.Width ?? MAX_WIDTH;
        var maxWidth = Math.Min(MAX_WIDTH, canvasWidth - 2f * EDGE);
        var inner = Math.Max(TextMetrics.Measure(title, TITLE_SIZE, true).X, TextMetrics.Measure(line, LINE_SIZE).X);
        var width = Math.Clamp(inner + 2f * PADDING + 8f, MIN_WIDTH, maxWidth);
        var lines = line.Length == 0 ? 0 : TextMetrics.WrapBalanced(line, LINE_SIZE, width - 2f * PADDING).Count;
        var titleHeight = TITLE_SIZE * 1.3f;
        var lineHeight = lines * LINE_SIZE * 1.2f;
        var height = PADDING * 1.4f + titleHeight + lineHeight;
        m_panel.SizeDelta = new Vector2(width, height);
        m_title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(width - 2f * PADDING, titleHeight), new Vector2(0f, -PADDING * 0.7f));
        m_line.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(width - 2f * PADDING, Math.Max(1f, lineHeight)), new Vector2(0f, -PADDING * 0.7f - titleHeight));
        m_line.GameObject.SetActive(lines > 0);
        PlaceBeside(m_panel, source);
        m_panel.GameObject.SetActive(true);
        if (m_flashFor == source)
            EndFlash();
    }

    public void Hide()
    {
        m_shown = null;
        m_panel?.GameObject.SetActive(false);
    }

    /// <summary>Flashes a newly chosen tool's name beside its button.</summary>
    public void Flash(TooltipSource source)
    {
        if (m_flash is null || m_flashText is null || m_shown == source)
            return;
        m_flashFor = source;
        m_flashLeft = FLASH_TIME;
        m_flashText.Value = source.Title;
        var width = Math.Clamp(TextMetrics.Measure(m_flashText.Value, TITLE_SIZE, true).X + 2f * PADDING + 8f, MIN_WIDTH * 0.6f,
            Math.Min(MAX_WIDTH, (m_canvas?.Rect.Width ?? MAX_WIDTH) - 2f * EDGE));
        m_flash.SizeDelta = new Vector2(width, TITLE_SIZE * 1.7f);
        PlaceBeside(m_flash, source);
        m_flash.GameObject.SetActive(true);
    }

    private void EndFlash()
    {
        m_flashFor = null;
        m_flash?.GameObject.SetActive(false);
    }

    /// <summary>Above the control, or below it where the top is too near; always inside the game area.</summary>
    private void PlaceBeside(RectTransform panel, TooltipSource source)
    {
        if (m_canvas is null || UILayout.ScreenRectOf(source.GameObject) is not { } pixels)
            return;
        var scale = m_canvas.ScaleFactor;
        var area = m_canvas.Rect;
        var rect = new UIRect(pixels.X / scale, pixels.Y / scale, pixels.Width / scale, pixels.Height / scale);
        panel.AnchoredPosition = TooltipPlace(rect, panel.SizeDelta, area);
    }

    /// <summary>Where a tip of <paramref name="size"/> goes for a control at <paramref name="control"/>: its bottom-left corner, in the area's units.</summary>
    public static Vector2 TooltipPlace(UIRect control, Vector2 size, UIRect area)
    {
        var x = control.Center.X - size.X / 2f;
        var y = control.YMax + GAP;
        if (y + size.Y > area.YMax - EDGE)
            y = control.Y - GAP - size.Y;
        x = Math.Clamp(x, area.X + EDGE, Math.Max(area.X + EDGE, area.XMax - EDGE - size.X));
        y = Math.Clamp(y, area.Y + EDGE, Math.Max(area.Y + EDGE, area.YMax - EDGE - size.Y));
        return new Vector2(x, y);
    }

    private static (RectTransform, Text, Text) BuildPanel(Transform canvas)
    {
        var panel = UIKit.Panel(canvas, "Tooltip", UIKit.Palette.Ink, 26f);
        panel.RaycastTarget = false;
        var rt = panel.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        var title = UIKit.Label(panel.Transform, "Title", "", TITLE_SIZE, UIKit.Palette.Gold);
        title.Bold = true;
        var line = UIKit.Label(panel.Transform, "Line", "", LINE_SIZE, UIKit.Palette.OnDark);
        line.Balanced = true;
        panel.GameObject.SetActive(false);
        return (rt, title, line);
    }

    private static (RectTransform, Text) BuildFlash(Transform canvas)
    {
        var flash = UIKit.Panel(canvas, "ToolName", UIKit.Palette.Gold, 30f);
        flash.RaycastTarget = false;
        var rt = flash.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        var text = UIKit.Label(flash.Transform, "Name", "", TITLE_SIZE, UIKit.Palette.Ink);
        text.Bold = true;
        text.RectTransform.Stretch(8f);
        flash.GameObject.SetActive(false);
        return (rt, text);
    }
}
