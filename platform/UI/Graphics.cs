using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>Where an element ended up this frame: its rectangle on screen and the alpha of its groups.</summary>
public readonly record struct UIPlacement(UIRect ScreenRect, float Scale, float RotationDegrees, float Alpha);

/// <summary>Anything the UI draws. Graphics with <see cref="RaycastTarget"/> take touches.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Set by the layout pass each time the element is placed.</summary>
    public UIPlacement Placement { get; internal set; }

    public abstract void Paint(IUIPainter painter, UIPlacement at);

    protected static Color Faded(Color c, float alpha) => c with { A = c.A * alpha };
}

public enum ImageShape { RECT, ROUNDED, CIRCLE }

public enum FillMethod { HORIZONTAL, VERTICAL, RADIAL_360 }

/// <summary>A picture or a drawn shape (rectangle, rounded panel, circle), with a fill amount and an optional shadow and outline.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.ROUNDED;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.HORIZONTAL;

    /// <summary>A radial fill starts this many degrees clockwise of straight up and covers this arc when full.</summary>
    public float FillStartDegrees { get; set; }

    public float FillArcDegrees { get; set; } = 360f;

    public bool PreserveAspect { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 4f;

    public Color? ShadowColor { get; set; }

    public Vector2 ShadowOffset { get; set; } = new(0f, -10f);

    public override void Paint(IUIPainter painter, UIPlacement at)
    {
        var rect = at.ScreenRect;
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f || at.Alpha <= 0f)
            return;
        var radius = Shape == ImageShape.ROUNDED ? Math.Min(CornerRadius * at.Scale, Math.Min(rect.Width, rect.Height) / 2f) : 0f;
        if (ShadowColor is { } shadow)
        {
            var off = ShadowOffset * at.Scale;
            var sr = rect with { X = rect.X + off.X, Y = rect.Y + off.Y };
            if (Shape == ImageShape.CIRCLE)
                painter.FillCircle(sr.Center, Math.Min(sr.Width, sr.Height) / 2f, Faded(shadow, at.Alpha));
            else
                painter.FillRect(sr, Faded(shadow, at.Alpha), radius);
        }
        if (Texture is not null)
        {
            var dest = rect;
            if (PreserveAspect)
            {
                var aspect = Texture.Width / (float)Texture.Height;
                var w = Math.Min(rect.Width, rect.Height * aspect);
                var h = w / aspect;
                dest = new UIRect(rect.Center.X - w / 2f, rect.Center.Y - h / 2f, w, h);
            }
            var uv = new UIRect(0f, 0f, 1f, 1f);
            if (fill < 1f && FillMethod == FillMethod.HORIZONTAL)
            {
                dest = dest with { Width = dest.Width * fill };
                uv = uv with { Width = fill };
            }
            else if (fill < 1f && FillMethod == FillMethod.VERTICAL)
            {
                dest = dest with { Height = dest.Height * fill };
                uv = uv with { Height = fill };
            }
            painter.DrawTexture(Texture, dest, uv, Faded(Color, at.Alpha), at.RotationDegrees);
        }
        else if (Shape == ImageShape.CIRCLE)
        {
            var r = Math.Min(rect.Width, rect.Height) / 2f;
            // A partial arc is a pie even when filled: only a whole turn is the full circle.
            if (FillMethod == FillMethod.RADIAL_360 && (fill < 1f || FillArcDegrees < 360f))
                painter.FillPie(rect.Center, r, FillStartDegrees, FillArcDegrees * fill, Faded(Color, at.Alpha));
            else
                painter.FillCircle(rect.Center, r, Faded(Color, at.Alpha));
        }
        else
        {
            var dest = FillMethod switch
            {
                FillMethod.HORIZONTAL => rect with { Width = rect.Width * fill },
                FillMethod.VERTICAL => rect with { Height = rect.Height * fill },
                _ => rect,
            };
            if (at.RotationDegrees != 0f)
                painter.FillRotatedRect(dest, Faded(Color, at.Alpha), at.RotationDegrees);
            else if (FillMethod == FillMethod.RADIAL_360 && (fill < 1f || FillArcDegrees < 360f))
                painter.FillPie(rect.Center, Math.Min(rect.Width, rect.Height) / 2f, FillStartDegrees, FillArcDegrees * fill, Faded(Color, at.Alpha));
            else
                painter.FillRect(dest, Faded(Color, at.Alpha), Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2f));
        }
        if (OutlineColor is { } outline)
            painter.OutlineRect(rect, Faded(outline, at.Alpha), Shape == ImageShape.CIRCLE ? Math.Min(rect.Width, rect.Height) / 2f : radius, OutlineWidth * at.Scale);
    }
}

public enum TextAlign { LEFT, CENTER, RIGHT }

/// <summary>Text in the element's rectangle: wrapped to its width, aligned, centred vertically.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Alignment { get; set; } = TextAlign.CENTER;

    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Wraps into lines of even width (a hint's two lines rather than a long one and a lone word).</summary>
    public bool Balanced { get; set; }

    /// <summary>Shrinks the font until the text fits the rectangle, never below this fraction of its size.</summary>
    public float MinShrink { get; set; } = 0.6f;

    public float LineSpacing { get; set; } = 1.15f;

    public Color? ShadowColor { get; set; }

    /// <summary>The lines and font size the text is drawn with in a rectangle: wrapped, and shrunk (down to <see cref="MinShrink"/>) until it fits.</summary>
    private (List<string> lines, float size, bool fits) Fit(UIRect rect, float scale)
    {
        var size = FontSize * scale;
        var shrink = 1f;
        while (true)
        {
            var lines = !Wrap ? [.. Value.Split('\n')]
                : Balanced ? TextMetrics.WrapBalanced(Value, size * shrink, rect.Width, Bold) : TextMetrics.Wrap(Value, size * shrink, rect.Width, Bold);
            var widest = lines.Max(l => TextMetrics.Measure(l, size * shrink, Bold).X);
            var height = lines.Count * size * shrink * LineSpacing;
            var fits = widest <= rect.Width + 0.5f && height <= rect.Height + 0.5f;
            if (fits || shrink <= MinShrink)
                return (lines, size * shrink, fits);
            shrink = Math.Max(MinShrink, shrink - 0.05f);
        }
    }

    /// <summary>Whether the text fits its rectangle where it was last placed, shrunk no further than it may be.</summary>
    public bool FitsPlacement() => string.IsNullOrEmpty(Value) || Fit(Placement.ScreenRect, Placement.Scale).fits;

    public override void Paint(IUIPainter painter, UIPlacement at)
    {
        if (string.IsNullOrEmpty(Value) || at.Alpha <= 0f)
            return;
        var rect = at.ScreenRect;
        var (lines, size, _) = Fit(rect, at.Scale);
        var lineHeight = size * LineSpacing;
        var top = rect.Center.Y + lines.Count * lineHeight / 2f - (lineHeight - size) / 2f;
        foreach (var line in lines)
        {
            var w = TextMetrics.Measure(line, size, Bold).X;
            var x = Alignment switch
            {
                TextAlign.LEFT => rect.X,
                TextAlign.RIGHT => rect.XMax - w,
                _ => rect.Center.X - w / 2f,
            };
            if (ShadowColor is { } sh)
                painter.DrawText(line, new Vector2(x + size * 0.04f, top - size * 0.06f), size, Faded(sh, at.Alpha), Bold);
            painter.DrawText(line, new Vector2(x, top), size, Faded(Color, at.Alpha), Bold);
            top -= lineHeight;
        }
    }
}

/// <summary>Clips its children to its rectangle (a scrolling list's window).</summary>
public sealed class RectMask : Component;

/// <summary>Marks a hint (a text panel or an arrow): the layout check fails when anything covers it or it covers a control.</summary>
public sealed class UIHint : Component;

/// <summary>Covers the whole window instead of the game area (a pop-up's dim), so a window wider than the game is dimmed too.</summary>
public sealed class WindowFill : Component;
