using System.IO.Compression;

namespace Platform.Rendering;

public enum WrapMode { REPEAT, CLAMP }

/// <summary>
/// A CPU texture with float RGBA texels, row 0 at the bottom. Renderers upload it again whenever
/// <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, Color fill = default)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
        if (fill != default)
            Array.Fill(Pixels, fill);
    }

    /// <summary>A texture over <paramref name="pixels"/> (exactly width × height texels, taken as they are).</summary>
    public Texture2D(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count is not width × height", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; }

    public int Height { get; }

    public WrapMode WrapU { get; set; } = WrapMode.REPEAT;

    public WrapMode WrapV { get; set; } = WrapMode.CLAMP;

    public bool Bilinear { get; set; } = true;

    /// <summary>Texels row by row from the bottom row up.</summary>
    public Color[] Pixels { get; }

    public int Version { get; private set; }

    public void Apply() => Version++;

    public Color GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color c) => Pixels[Index(x, y)] = c;

    public int Index(int x, int y)
    {
        x = WrapU == WrapMode.REPEAT ? Mod(x, Width) : Math.Clamp(x, 0, Width - 1);
        y = WrapV == WrapMode.REPEAT ? Mod(y, Height) : Math.Clamp(y, 0, Height - 1);
        return y * Width + x;
    }

    /// <summary>Bilinear sample at normalised coordinates, honouring the wrap modes.</summary>
    public Color Sample(float u, float v)
    {
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    public void Fill(Color c) => Array.Fill(Pixels, c);

    public void CopyFrom(Texture2D other)
    {
        if (other.Width != Width || other.Height != Height)
            throw new ArgumentException("texture sizes differ");
        Array.Copy(other.Pixels, Pixels, Pixels.Length);
    }

    /// <summary>8-bit RGBA bytes, top row first, as image files and GPUs expect them.</summary>
    public byte[] ToRgba8TopDown()
    {
        var bytes = new byte[Width * Height * 4];
        var o = 0;
        for (var y = Height - 1; y >= 0; y--)
            for (var x = 0; x < Width; x++)
            {
                var c = Pixels[y * Width + x];
                bytes[o++] = c.R8;
                bytes[o++] = c.G8;
                bytes[o++] = c.B8;
                bytes[o++] = c.A8;
            }
        return bytes;
    }

    public byte[] EncodeToPNG() => Png.Encode(ToRgba8TopDown(), Width, Height);

    private static int Mod(int a, int m)
    {
        var r = a % m;
        return r < 0 ? r + m : r;
    }
}

/// <summary>A minimal PNG writer and reader (8-bit RGBA, no interlace) so pictures need no GPU or image library.</summary>
public static class Png
{
    private static readonly byte[] SIGNATURE = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Refuses images larger than this when reading, so a hostile file cannot ask for gigabytes.</summary>
    public const int MAX_DIMENSION = 8192;

    public static byte[] Encode(byte[] rgbaTopDown, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(SIGNATURE);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgbaTopDown, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Decodes an 8-bit RGB or RGBA PNG into top-down RGBA bytes; null when the file is not one.</summary>
    public static (byte[] rgba, int width, int height)? Decode(byte[] file)
    {
        try
        {
            if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(SIGNATURE))
                return null;
            int pos = 8, width = 0, height = 0, colourType = -1;
            using var idat = new MemoryStream();
            while (pos + 12 <= file.Length)
            {
                var len = (int)ReadBE(file, pos);
                if (len < 0 || pos + 12 + len > file.Length)
                    return null;
                var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                if (type == "IHDR")
                {
                    width = (int)ReadBE(file, pos + 8);
                    height = (int)ReadBE(file, pos + 12);
                    if (file[pos + 16] != 8 || file[pos + 20] != 0)
                        return null;
                    colourType = file[pos + 17];
                }
                else if (type == "IDAT")
                {
                    idat.Write(file, pos + 8, len);
                }
                else if (type == "IEND")
                {
                    break;
                }
                pos += 12 + len;
            }
            if (width <= 0 || height <= 0 || width > MAX_DIMENSION || height > MAX_DIMENSION || (colourType != 6 && colourType != 2))
                return null;
            var bpp = colourType == 6 ? 4 : 3;
            var stride = width * bpp;
            var data = new byte[(stride + 1) * height];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
                z.ReadExactly(data);
            var outBytes = new byte[width * height * 4];
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var filter = data[y * (stride + 1)];
                Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
                Unfilter(filter, cur, prev, bpp);
                for (var x = 0; x < width; x++)
                {
                    var o = (y * width + x) * 4;
                    outBytes[o] = cur[x * bpp];
                    outBytes[o + 1] = cur[x * bpp + 1];
                    outBytes[o + 2] = cur[x * bpp + 2];
                    outBytes[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
                }
                (prev, cur) = (cur, prev);
            }
            return (outBytes, width, height);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            return null;
        }
    }

    public static Texture2D? DecodeToTexture(byte[] file)
    {
        if (Decode(file) is not { } img)
            return null;
        var tex = new Texture2D(img.width, img.height);
        for (var y = 0; y < img.height; y++)
            for (var x = 0; x < img.width; x++)
            {
                var o = ((img.height - 1 - y) * img.width + x) * 4;
                tex.Pixels[y * img.width + x] = new Color(img.rgba[o] / 255f, img.rgba[o + 1] / 255f, img.rgba[o + 2] / 255f, img.rgba[o + 3] / 255f);
            }
        return tex;
    }

    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (var i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => cur[i],
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    private static uint ReadBE(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
}
