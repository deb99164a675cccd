using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// What the UI draws with, in game-area pixels with y up. The window backend draws it; tests record it.
/// </summary>
public interface IUIPainter
{
    void FillRect(UIRect rect, Color color, float cornerRadius);

    void OutlineRect(UIRect rect, Color color, float cornerRadius, float thickness);

    /// <summary>A rectangle turned about its centre by <paramref name="rotationDegrees"/>, counter-clockwise.</summary>
    void FillRotatedRect(UIRect rect, Color color, float rotationDegrees);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A pie slice from <paramref name="startDegrees"/> (0 = up) clockwise over <paramref name="sweepDegrees"/>.</summary>
    void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color);

    void DrawTexture(Texture2D texture, UIRect dest, UIRect sourceUv, Color tint, float rotationDegrees);

    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold);

    void PushClip(UIRect rect);

    void PopClip();
}

/// <summary>Text sizes. The window backend sets the real font's measure; elsewhere an average glyph width is used.</summary>
public static class TextMetrics
{
    public static Vector2 Measure(string text, float size, bool bold = false) =>
        DrawList2D.MeasureText(text, size, bold ? DrawListPainter.BOLD_FONT : null);

    /// <summary>Breaks text into lines no wider than <paramref name="width"/>, at spaces where it can.</summary>
    public static List<string> Wrap(string text, float size, float width, bool bold = false)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size, bold).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Breaks text into as few lines as <see cref="Wrap"/> does, but as even as they can be: the narrowest width that
    /// needs no more lines. A last line of one word is avoided where the line before it can spare a word.
    /// </summary>
    public static List<string> WrapBalanced(string text, float size, float width, bool bold = false)
    {
        var greedy = Wrap(text, size, width, bold);
        if (greedy.Count < 2)
            return greedy;
        float lo = 0f, hi = width;
        var best = greedy;
        for (var i = 0; i < 12; i++)
        {
            var mid = (lo + hi) / 2f;
            var tried = Wrap(text, size, mid, bold);
            if (tried.Count <= greedy.Count && tried.All(l => Measure(l, size, bold).X <= width))
            {
                hi = mid;
                best = tried;
            }
            else
            {
                lo = mid;
            }
        }
        var last = best[^1];
        var before = best[^2];
        var cut = before.LastIndexOf(' ');
        if (!last.Contains(' ') && cut > 0 && before.IndexOf(' ') < cut)
        {
            var moved = before[(cut + 1)..] + " " + last;
            if (Measure(moved, size, bold).X <= width)
            {
                best[^2] = before[..cut];
                best[^1] = moved;
            }
        }
        return best;
    }
}

/// <summary>Keeps what was drawn, for tests and for checking a screen without a window.</summary>
public sealed class RecordingPainter : IUIPainter
{
    public readonly record struct Command(string Kind, UIRect Rect, Color Color, string Text = "", float Size = 0f);

    public List<Command> Commands { get; } = [];

    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == "text").Select(c => c.Text);

    public void FillRect(UIRect rect, Color color, float cornerRadius) => Commands.Add(new("rect", rect, color));

    public void OutlineRect(UIRect rect, Color color, float cornerRadius, float thickness) => Commands.Add(new("outline", rect, color));

    public void FillRotatedRect(UIRect rect, Color color, float rotationDegrees) => Commands.Add(new("rotated", rect, color, Size: rotationDegrees));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Commands.Add(new("circle", new UIRect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));

    public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) =>
        Commands.Add(new("pie", new UIRect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, Size: sweepDegrees));

    public void DrawTexture(Texture2D texture, UIRect dest, UIRect sourceUv, Color tint, float rotationDegrees) =>
        Commands.Add(new("texture", dest, tint, texture.Name));

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) =>
        Commands.Add(new("text", new UIRect(topLeft.X, topLeft.Y - size, TextMetrics.Measure(text, size, bold).X, size), color, text, size));

    public void PushClip(UIRect rect) => Commands.Add(new("clip", rect, default));

    public void PopClip() => Commands.Add(new("unclip", default, default));
}
