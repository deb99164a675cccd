using Platform.Scenes;

namespace Platform.UI;

public enum DockSide { LEFT, RIGHT }

/// <summary>
/// Moves an element, with everything under it, out of the game area into the window's margin on one side when the
/// window is wide enough to have room for it there: the desktop place for what sits in a phone's top bar. It keeps
/// its own place on a tall window, or where the margin is too narrow for it at <see cref="Scale"/>.
/// </summary>
public sealed class SideDock : Component
{
    public DockSide Side { get; set; } = DockSide.LEFT;

    /// <summary>How much larger than in the game area it is drawn in the margin.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Where its top edge goes, as a share of the area's height from the top.</summary>
    public float Top { get; set; }

    public SideDock Set(float scale, float top, DockSide side = DockSide.LEFT)
    {
        Scale = scale;
        Top = top;
        Side = side;
        return this;
    }

    /// <summary>Kept clear between the element and the margin's edges, in window pixels.</summary>
    public const float PADDING = 24f;

    /// <summary>The docked element's rectangle for its rectangle in the area, or null when it keeps its place.</summary>
    public UIRect? Docked(UIRect own)
    {
        var window = UILayout.WindowRect;
        var area = UILayout.AreaRect;
        var margin = (window.Width - area.Width) / 2f;
        var w = own.Width * Scale;
        var h = own.Height * Scale;
        if (margin < w + 2f * PADDING || area.Height < h + 2f * PADDING)
            return null;
        var x = Side == DockSide.LEFT ? window.X + (margin - w) / 2f : area.XMax + (margin - w) / 2f;
        var top = Math.Min(area.YMax - Top * area.Height, area.YMax - PADDING);
        return new UIRect(x, Math.Max(area.Y + PADDING, top - h), w, h);
    }
}
