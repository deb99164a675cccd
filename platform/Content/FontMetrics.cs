using System.Buffers.Binary;
using System.Numerics;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Advance widths read from a TrueType font file (its character map and horizontal metrics), so text can be
/// measured without a window exactly as the window's font rasteriser lays it out: at a pixel size the font's
/// ascent-to-descent height is that size, and each glyph's advance is truncated to whole pixels.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> m_glyphOf;
    private readonly ushort[] m_advances;
    private readonly int m_height;

    private FontMetrics(Dictionary<int, int> glyphOf, ushort[] advances, int height)
    {
        m_glyphOf = glyphOf;
        m_advances = advances;
        m_height = height;
    }

    /// <summary>The width of one line of text at a font size, as the window measures it.</summary>
    public float Width(string line, float fontSize)
    {
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        var scale = size / (float)m_height;
        var width = 0;
        foreach (var rune in line.EnumerateRunes())
            width += (int)(Advance(rune.Value) * scale);
        return width;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => Width(l, fontSize)), lines.Length * MathF.Round(fontSize));
    }

    private int Advance(int codepoint)
    {
        // A character the font lacks is drawn as its question mark.
        if (!m_glyphOf.TryGetValue(codepoint, out var glyph) && !m_glyphOf.TryGetValue('?', out glyph))
            return 0;
        return m_advances[Math.Min(glyph, m_advances.Length - 1)];
    }

    /// <summary>Reads a font file, or null when it is missing or not a TrueType font this reader understands.</summary>
    public static FontMetrics? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Warning($"font metrics not read from {path}: {e.Message}");
            return null;
        }
    }

    internal static FontMetrics? Parse(byte[] font)
    {
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at, 2));
        int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at, 2));
        var tables = new Dictionary<string, int>();
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(font, entry, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8, 4));
        }
        if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            return null;
        var height = S16(hhea + 4) - S16(hhea + 6);
        var metrics = U16(hhea + 34);
        if (height <= 0 || metrics == 0)
            return null;
        var advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++)
            advances[i] = (ushort)U16(hmtx + i * 4);

        // The Unicode map of the Windows platform (3, 1), in the segment form 4.
        int? map = null;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var record = cmap + 4 + i * 8;
            if (U16(record) == 3 && U16(record + 2) == 1)
                map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4, 4));
        }
        if (map is not { } m || U16(m) != 4)
            return null;
        var segments = U16(m + 6) / 2;
        var ends = m + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        var glyphOf = new Dictionary<int, int>();
        for (var s = 0; s < segments; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = S16(deltas + s * 2), offset = U16(offsets + s * 2);
            // Only the letters the window loads (Latin-1 and Latin Extended-A) are needed.
            for (var c = start; c <= Math.Min(end, 0x17F); c++)
            {
                int glyph;
                if (offset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = offsets + s * 2 + offset + (c - start) * 2;
                    glyph = U16(at);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    glyphOf[c] = glyph;
            }
        }
        return new FontMetrics(glyphOf, advances, height);
    }
}
