using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

public enum DrawCommandKind { RECT, ROUNDED_RECT, CIRCLE, LINE, TEXTURE, TEXT, PUSH_CLIP, POP_CLIP, PIE, ROUNDED_OUTLINE, ROTATED_RECT }

/// <summary>
/// One 2D drawing step in game-area pixels with y up. Rect-like commands use <see cref="Rect"/> as
/// (x, y, width, height) with (x, y) the bottom-left corner; a circle is (centre x, centre y, radius, 0);
/// a line is (x0, y0, x1, y1); a pie is (centre x, centre y, radius, sweep degrees) starting straight up and turning
/// clockwise. Text sits with the bottom-left corner of its box at (x, y).
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Vector4 Rect,
    Color Color,
    float Size = 0f,
    Texture2D? Texture = null,
    Vector4 Source = default,
    string? Text = null,
    string? Font = null);

/// <summary>
/// The 2D layer drawn over the 3D scene each frame: whatever is added during a frame is drawn at its end, in order.
/// The list empties itself when the first command of a new frame arrives, so what a test reads after a frame is
/// exactly what that frame drew.
/// </summary>
public sealed class DrawList2D
{
    public const string DEFAULT_FONT = "DejaVuSans";

    /// <summary>Rough advance of an average glyph as a fraction of the font size, for measuring without a font.</summary>
    public const float APPROX_GLYPH_WIDTH = 0.55f;

    private readonly List<DrawCommand> m_commands = [];
    private int m_frame = -1;
    private int m_clipDepth;

    /// <summary>The running engine's list.</summary>
    public static DrawList2D Current => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Scoped<DrawList2D>();

    /// <summary>Measures text (width, height) at a font size; the window backend installs its font's own measure.</summary>
    public static Func<string, float, string?, Vector2> Measurer { get; set; } = FontFileMeasure;

    private static readonly Dictionary<string, Platform.Content.FontMetrics?> s_metrics = [];

    /// <summary>Without a window: the widths the font file gives, as the window would lay them out, or an average glyph where there is no file.</summary>
    public static Vector2 FontFileMeasure(string text, float fontSize, string? font)
    {
        // Kept by file, not by name: hosts side by side may read different content folders.
        var path = Platform.Content.Resources.FilePath("Fonts/" + (font ?? DEFAULT_FONT), ".ttf");
        Platform.Content.FontMetrics? metrics = null;
        if (path is not null)
        {
            lock (s_metrics)
            {
                if (!s_metrics.TryGetValue(path, out metrics))
                {
                    metrics = File.Exists(path) ? Platform.Content.FontMetrics.Load(path) : null;
                    s_metrics[path] = metrics;
                }
            }
        }
        return metrics?.Measure(text, fontSize) ?? ApproximateMeasure(text, fontSize, font);
    }

    public static Vector2 MeasureText(string text, float fontSize, string? font = null) => Measurer(text, fontSize, font);

    public static Vector2 ApproximateMeasure(string text, float fontSize, string? font)
    {
        var lines = text.Split('\n');
        var widest = 0;
        foreach (var l in lines)
            widest = Math.Max(widest, l.Length);
        return new Vector2(widest * fontSize * APPROX_GLYPH_WIDTH, lines.Length * fontSize);
    }

    /// <summary>This frame's commands (empty when nothing was drawn this frame).</summary>
    public IReadOnlyList<DrawCommand> Commands => m_frame == CurrentFrame ? m_commands : [];

    private static int CurrentFrame => Engine.Current?.FrameCount ?? 0;

    private void Add(in DrawCommand c)
    {
        var frame = CurrentFrame;
        if (frame != m_frame)
        {
            m_commands.Clear();
            m_clipDepth = 0;
            m_frame = frame;
        }
        m_commands.Add(c);
    }

    public void FillRect(Vector2 position, Vector2 size, Color color) =>
        Add(new DrawCommand(DrawCommandKind.RECT, new Vector4(position, size.X, size.Y), color));

    /// <summary>A filled rectangle whose corners are rounded by <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(Vector2 position, Vector2 size, float radius, Color color) =>
        Add(new DrawCommand(DrawCommandKind.ROUNDED_RECT, new Vector4(position, size.X, size.Y), color, Math.Max(0f, radius)));

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Add(new DrawCommand(DrawCommandKind.CIRCLE, new Vector4(centre, radius, 0f), color));

    /// <summary>A rectangle of <paramref name="size"/> centred at <paramref name="centre"/>, turned counter-clockwise.</summary>
    public void FillRotatedRect(Vector2 centre, Vector2 size, float rotationDegrees, Color color) =>
        Add(new DrawCommand(DrawCommandKind.ROTATED_RECT, new Vector4(centre, size.X, size.Y), color, rotationDegrees));

    /// <summary>A pie slice from <paramref name="startDegrees"/> clockwise of straight up, clockwise over <paramref name="sweepDegrees"/>.</summary>
    public void FillPie(Vector2 centre, float radius, float sweepDegrees, Color color, float startDegrees = 0f) =>
        Add(new DrawCommand(DrawCommandKind.PIE, new Vector4(centre, radius, sweepDegrees), color, Source: new Vector4(startDegrees, 0f, 0f, 0f)));

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside its edge.</summary>
    public void OutlineRoundedRect(Vector2 position, Vector2 size, float radius, float thickness, Color color) =>
        Add(new DrawCommand(DrawCommandKind.ROUNDED_OUTLINE, new Vector4(position, size.X, size.Y), color, Math.Max(0f, radius), Source: new Vector4(thickness, 0f, 0f, 0f)));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new DrawCommand(DrawCommandKind.LINE, new Vector4(from, to.X, to.Y), color, thickness));

    /// <summary>
    /// A textured quad tinted by <paramref name="tint"/>. <paramref name="source"/> is the part of the texture in
    /// texture coordinates (u, v, width, height), v up; null for the whole texture.
    /// </summary>
    public void Texture(Texture2D texture, Vector2 position, Vector2 size, Color tint, Vector4? source = null, float rotationDegrees = 0f) =>
        Add(new DrawCommand(DrawCommandKind.TEXTURE, new Vector4(position, size.X, size.Y), tint, rotationDegrees, texture, source ?? new Vector4(0f, 0f, 1f, 1f)));

    public void Text(string text, Vector2 position, float fontSize, Color color, string? font = null)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
            return;
        var box = MeasureText(text, fontSize, font);
        Add(new DrawCommand(DrawCommandKind.TEXT, new Vector4(position, box.X, box.Y), color, fontSize, Text: text, Font: font ?? DEFAULT_FONT));
    }

    /// <summary>Clips later commands to a rectangle (inside any clip already pushed) until the matching pop.</summary>
    public void PushClip(Vector2 position, Vector2 size)
    {
        Add(new DrawCommand(DrawCommandKind.PUSH_CLIP, new Vector4(position, size.X, size.Y), Color.White));
        m_clipDepth++;
    }

    public void PopClip()
    {
        // An unmatched pop would end a clip the caller does not own.
        if (m_clipDepth == 0 || m_frame != CurrentFrame)
        {
            Log.Warning("DrawList2D.PopClip without a matching PushClip");
            return;
        }
        m_clipDepth--;
        Add(new DrawCommand(DrawCommandKind.POP_CLIP, default, Color.White));
    }
}
