using System.Buffers.Binary;

namespace Platform.Backends.Raylib;

/// <summary>
/// Which characters a TrueType font has, from its character map, so that only glyphs the font can draw are
/// rasterised (raylib warns once per glyph for the rest).
/// </summary>
public static class FontCodepoints
{
    /// <summary>The wanted code points the font maps to a glyph; all of them when the map cannot be read.</summary>
    public static int[] Present(byte[] font, int[] wanted)
    {
        try
        {
            var map = ReadMap(font);
            return map is null ? wanted : [.. wanted.Where(c => map(c))];
        }
        catch (ArgumentOutOfRangeException)
        {
            // A damaged map: let raylib sort the glyphs out.
            return wanted;
        }
    }

    private static Func<int, bool>? ReadMap(byte[] f)
    {
        var tables = U16(f, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (U32(f, record) == 0x636D6170) // "cmap"
                return ReadCmap(f, (int)U32(f, record + 8));
        }
        return null;
    }

    private static Func<int, bool>? ReadCmap(byte[] f, int cmap)
    {
        int? format4 = null, format12 = null;
        var count = U16(f, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var (platform, encoding) = (U16(f, rec), U16(f, rec + 2));
            var sub = cmap + (int)U32(f, rec + 4);
            // Unicode subtables: platform 0, or Windows (3) with the BMP (1) or full (10) encoding.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                continue;
            switch (U16(f, sub))
            {
                case 4:
                    format4 ??= sub;
                    break;
                case 12:
                    format12 ??= sub;
                    break;
            }
        }
        if (format12 is { } s12)
        {
            var groups = (int)U32(f, s12 + 12);
            var ranges = new List<(uint from, uint to, uint glyph)>();
            for (var g = 0; g < groups; g++)
                ranges.Add((U32(f, s12 + 16 + 12 * g), U32(f, s12 + 20 + 12 * g), U32(f, s12 + 24 + 12 * g)));
            return c => ranges.Any(r => c >= r.from && c <= r.to && r.glyph + (uint)c - r.from != 0);
        }
        if (format4 is not { } s4)
            return null;
        var segments = U16(f, s4 + 6) / 2;
        var ends = s4 + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        return c =>
        {
            for (var i = 0; i < segments; i++)
            {
                if (c > U16(f, ends + 2 * i))
                    continue;
                var start = U16(f, starts + 2 * i);
                if (c < start)
                    return false;
                var delta = U16(f, deltas + 2 * i);
                var rangeOffset = U16(f, offsets + 2 * i);
                if (rangeOffset == 0)
                    return ((c + delta) & 0xFFFF) != 0;
                var glyph = U16(f, offsets + 2 * i + rangeOffset + 2 * (c - start));
                return glyph != 0;
            }
            return false;
        };
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
