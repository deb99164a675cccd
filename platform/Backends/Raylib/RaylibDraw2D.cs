/*
 * Turns a frame's 2D commands into raylib calls, in list order, so later commands cover earlier
 * ones. Draw sets up a stack of clip rectangles and hands each command to DrawOne, which maps its
 * y-up coordinates to the window. Text drawing and the measurer given to DrawList2D both get their
 * fonts from FontAt, a cache by name and size that loads on demand and drops the least recently
 * used. Dispose unloads the fonts and puts the approximate measurer back.
 */
using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Draws the frame's 2D list over the 3D pass, in game-area coordinates. Fonts are rasterised at the pixel size they
/// are drawn at, so text stays crisp at any window size, with every Latin-1 and Latin Extended-A letter.
/// </summary>
internal sealed class RaylibDraw2D : IDisposable
{
    /// <summary>
    /// Each pair of name and size counts as one font, so a single typeface drawn at many sizes can
    /// fill the cache.
    /// </summary>
    private const int MAX_FONTS = 24;
    private const int ROUND_SEGMENTS = 12;

    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly Dictionary<(string font, int size), (Font font, int lastUsed)> m_fonts = [];
    private readonly HashSet<string> m_missing = [];
    /// <summary>
    /// Kept by file path, so a font file is read and its character map searched once, whatever
    /// number of sizes is loaded.
    /// </summary>
    private readonly Dictionary<string, int[]> m_present = [];
    private readonly Stack<(int x, int y, int w, int h)> m_clips = new();
    private readonly RaylibRenderer m_textures;
    /// <summary>
    /// Goes up with each font lookup; the entry with the smallest lastUsed is the one to evict.
    /// </summary>
    private int m_use;

    public RaylibDraw2D(RaylibRenderer textures)
    {
        m_textures = textures;
        DrawList2D.Measurer = Measure;
    }

    /// <summary>Printable ASCII, Latin-1 Supplement and Latin Extended-A.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        // Starts at 0xA0 because 0x7F to 0x9F are control codes with nothing to draw.
        for (var c = 0xA0; c <= 0x17F; c++)
            list.Add(c);
        return [.. list];
    }

    private static int[] PresentIn(string path)
    {
        try
        {
            return FontCodepoints.Present(File.ReadAllBytes(path), s_codepoints);
        }
        catch (IOException)
        {
            return s_codepoints;
        }
    }

    public void Draw(IReadOnlyList<DrawCommand> commands, GameArea area)
    {
        if (commands.Count == 0)
            return;
        m_clips.Clear();
        // The whole window: the UI clips itself to the game area, all but a pop-up's window-wide dim.
        PushScissor((0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()));
        foreach (var c in commands)
        {
            // Caught per command, so one that fails is logged and the rest of the frame is still
            // drawn.
            try
            {
                DrawOne(c, area);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"2D {c.Kind}");
            }
        }
        RL.EndScissorMode();
        m_clips.Clear();
    }

    private void DrawOne(in DrawCommand c, GameArea area)
    {
        var col = RaylibRenderer.ToRaylib(c.Color);
        switch (c.Kind)
        {
            case DrawCommandKind.RECT:
                RL.DrawRectangleRec(ToWindowRect(c.Rect, area), col);
                break;
            case DrawCommandKind.ROUNDED_RECT:
            {
                var r = ToWindowRect(c.Rect, area);
                var shorter = Math.Max(1f, Math.Min(r.Width, r.Height));
                // Raylib takes roundness as a share of half the shorter side, not as a radius. A
                // radius of 20 on a 200 by 80 box gives 2 * 20 / 80 = 0.5; a radius over half the
                // shorter side is held at 1.
                RL.DrawRectangleRounded(r, Math.Clamp(2f * c.Size / shorter, 0f, 1f), ROUND_SEGMENTS, col);
                break;
            }
            case DrawCommandKind.CIRCLE:
                RL.DrawCircleV(area.ToWindow(new Vector2(c.Rect.X, c.Rect.Y)), c.Rect.Z, col);
                break;
            case DrawCommandKind.ROTATED_RECT:
            {
                // Raylib turns clockwise on a y-down screen; ours turn counter-clockwise with y up.
                var centre = area.ToWindow(new Vector2(c.Rect.X, c.Rect.Y));
                // The centre is passed as the position and half the size as the origin, so the box
                // turns about its middle.
                RL.DrawRectanglePro(new Rectangle(centre.X, centre.Y, c.Rect.Z, c.Rect.W), new Vector2(c.Rect.Z / 2f, c.Rect.W / 2f), -c.Size, col);
                break;
            }
            // Rect holds the centre, radius and sweep, and Source.X the start angle. Start 0 with
            // sweep 90 becomes -90 to 0, the upper right quarter, in 15 segments; small slices
            // still get 8.
            case DrawCommandKind.PIE:
                // Raylib measures angles from +x clockwise on screen (y down); ours start straight up.
                RL.DrawCircleSector(area.ToWindow(new Vector2(c.Rect.X, c.Rect.Y)), c.Rect.Z, -90f + c.Source.X, -90f + c.Source.X + c.Rect.W, Math.Max(8, (int)(c.Rect.W / 6f)), col);
                break;
            case DrawCommandKind.ROUNDED_OUTLINE:
            {
                var r = ToWindowRect(c.Rect, area);
                var t = Math.Max(1f, c.Source.X);
                // Moved in by half the line thickness on each side: 100 by 60 with a thickness of
                // 4 becomes 96 by 56, offset by 2.
                var inner = new Rectangle(r.X + t / 2f, r.Y + t / 2f, Math.Max(1f, r.Width - t), Math.Max(1f, r.Height - t));
                var shorter = Math.Max(1f, Math.Min(inner.Width, inner.Height));
                RL.DrawRectangleRoundedLinesEx(inner, Math.Clamp(2f * c.Size / shorter, 0f, 1f), ROUND_SEGMENTS, t, col);
                break;
            }
            case DrawCommandKind.LINE:
                RL.DrawLineEx(area.ToWindow(new Vector2(c.Rect.X, c.Rect.Y)), area.ToWindow(new Vector2(c.Rect.Z, c.Rect.W)), Math.Max(1f, c.Size), col);
                break;
            case DrawCommandKind.TEXTURE:
                DrawTexture(c, area, col);
                break;
            case DrawCommandKind.TEXT:
                DrawText(c, area, col);
                break;
            case DrawCommandKind.PUSH_CLIP:
            {
                var r = ToWindowRect(c.Rect, area);
                // A nested clip can only narrow its parent. Inside (0, 0, 100, 100), a clip at
                // (80, 50) sized 60 by 20 becomes (80, 50, 20, 20); without overlap the size is
                // held at 0 and nothing shows.
                var (px, py, pw, ph) = m_clips.Peek();
                int x0 = Math.Max(px, (int)r.X), y0 = Math.Max(py, (int)r.Y);
                int x1 = Math.Min(px + pw, (int)(r.X + r.Width)), y1 = Math.Min(py + ph, (int)(r.Y + r.Height));
                PushScissor((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
                break;
            }
            case DrawCommandKind.POP_CLIP:
                // The window itself is never popped.
                if (m_clips.Count > 1)
                {
                    m_clips.Pop();
                    // Raylib holds one scissor rectangle and no stack, so the parent's has to be
                    // set again.
                    var (x, y, w, h) = m_clips.Peek();
                    RL.BeginScissorMode(x, y, w, h);
                }
                break;
        }
    }

    private void PushScissor((int x, int y, int w, int h) r)
    {
        m_clips.Push(r);
        RL.BeginScissorMode(r.x, r.y, r.w, r.h);
    }

    private static Rectangle ToWindowRect(Vector4 rect, GameArea area)
    {
        // The rect's origin is its bottom-left corner with y up, while raylib wants the top-left,
        // hence Y plus height. Only the position is mapped; width and height pass through
        // unscaled.
        var topLeft = area.ToWindow(new Vector2(rect.X, rect.Y + rect.W));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Z, rect.W);
    }

    private void DrawTexture(in DrawCommand c, GameArea area, Raylib_cs.Color tint)
    {
        if (c.Texture is null || m_textures.Texture(c.Texture) is not { } t)
            return;
        var s = c.Source;
        // The texture's rows run bottom-up; a negative source height draws it the right way up.
        var source = new Rectangle(s.X * t.Width, s.Y * t.Height, s.Z * t.Width, -s.W * t.Height);
        var dest = ToWindowRect(c.Rect, area);
        if (c.Size == 0f)
        {
            RL.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, tint);
            return;
        }
        // Raylib puts the origin point at the destination's position, so with the origin at the
        // middle the destination must move by half its size to stay in place.
        var half = new Vector2(dest.Width / 2f, dest.Height / 2f);
        RL.DrawTexturePro(t, source, new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height), half, -c.Size, tint);
    }

    private void DrawText(in DrawCommand c, GameArea area, Raylib_cs.Color col)
    {
        // Must round the same way as Measure, or text would be drawn at another size than it was
        // laid out for; 17.4 gives 17 in both.
        var size = Math.Max(1, (int)MathF.Round(c.Size));
        var font = FontAt(c.Font ?? DrawList2D.DEFAULT_FONT, size);
        var topLeft = area.ToWindow(new Vector2(c.Rect.X, c.Rect.Y + c.Rect.W));
        RL.DrawTextEx(font, c.Text ?? "", topLeft, size, 0f, col);
    }

    private Vector2 Measure(string text, float fontSize, string? fontName)
    {
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        return RL.MeasureTextEx(FontAt(fontName ?? DrawList2D.DEFAULT_FONT, size), text, size, 0f);
    }

    private Font FontAt(string name, int size)
    {
        m_use++;
        if (m_fonts.TryGetValue((name, size), out var f))
        {
            m_fonts[(name, size)] = (f.font, m_use);
            return f.font;
        }
        var path = Resources.FilePath("Fonts/" + name, ".ttf");
        if (path is null || !File.Exists(path))
        {
            if (m_missing.Add(name))
                Log.Warning($"font {name} not found; text uses raylib's built-in font");
            // Left out of the cache, so neither eviction nor Dispose tries to unload raylib's own
            // font.
            return RL.GetFontDefault();
        }
        if (m_fonts.Count >= MAX_FONTS)
        {
            var oldest = m_fonts.MinBy(kv => kv.Value.lastUsed);
            RL.UnloadFont(oldest.Value.font);
            m_fonts.Remove(oldest.Key);
        }
        if (!m_present.TryGetValue(path, out var codepoints))
            m_present[path] = codepoints = PresentIn(path);
        var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        m_fonts[(name, size)] = (font, m_use);
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in m_fonts.Values)
            RL.UnloadFont(font);
        m_fonts.Clear();
        // The measurer is a static hook; left in place, it would go on loading fonts through this
        // disposed object.
        DrawList2D.Measurer = DrawList2D.ApproximateMeasure;
    }
}
