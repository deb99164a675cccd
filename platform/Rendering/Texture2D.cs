using System.IO.Compression;
using StbImageSharp;

namespace Platform.Rendering;

public enum WrapMode { REPEAT, CLAMP }

/// <summary>What a texture's GPU copy holds: 8-bit colour, or one float channel (red) for maps that need precision.</summary>
public enum GpuFormat { RGBA8, RED_FLOAT }

/// <summary>
/// A CPU texture with float RGBA texels, row 0 at the bottom. Renderers upload it again whenever
/// <see cref="Version"/> changes: all of it after <see cref="Apply"/>, only the marked tiles of
/// <see cref="UPLOAD_TILE"/> × <see cref="UPLOAD_TILE"/> texels after <see cref="ApplyTiles"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, Color fill = default)
        : this(width, height, NewPixels(width, height))
    {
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
        TilesX = (width + UPLOAD_TILE - 1) / UPLOAD_TILE;
        TilesY = (height + UPLOAD_TILE - 1) / UPLOAD_TILE;
        m_tileVersions = new int[TilesX * TilesY];
    }

    public const int UPLOAD_TILE = 32;

    private readonly int[] m_tileVersions;
    private int m_wholeVersion;

    private static Color[] NewPixels(int width, int height) =>
        width > 0 && height > 0 ? new Color[width * height] : throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");

    public string Name { get; set; } = "Texture";

    public int Width { get; }

    public int Height { get; }

    public WrapMode WrapU { get; set; } = WrapMode.REPEAT;

    public WrapMode WrapV { get; set; } = WrapMode.CLAMP;

    public bool Bilinear { get; set; } = true;

    public GpuFormat Format { get; set; } = GpuFormat.RGBA8;

    /// <summary>Tiles across and up; tile k covers columns (k mod TilesX) × 32 and rows (k div TilesX) × 32 onwards.</summary>
    public int TilesX { get; }

    public int TilesY { get; }

    /// <summary>Texels row by row from the bottom row up.</summary>
    public Color[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Every texel may have changed.</summary>
    public void Apply()
    {
        Version++;
        m_wholeVersion = Version;
    }

    /// <summary>Marks the tile holding texel (x, y) as changed by the next <see cref="ApplyTiles"/>.</summary>
    public void MarkTexelChanged(int x, int y) => MarkTileChanged(y / UPLOAD_TILE * TilesX + x / UPLOAD_TILE);

    public void MarkTileChanged(int tile) => m_tileVersions[tile] = Version + 1;

    /// <summary>Only the tiles marked since the last apply changed.</summary>
    public void ApplyTiles() => Version++;

    /// <summary>Whether every texel may have changed after version <paramref name="version"/>.</summary>
    public bool ChangedWholeSince(int version) => m_wholeVersion > version;

    /// <summary>Whether tile <paramref name="tile"/> changed after version <paramref name="version"/>.</summary>
    public bool TileChangedSince(int tile, int version) => m_tileVersions[tile] > version;

    /// <summary>The texel rectangle of a tile (the last row and column of tiles may be cut short).</summary>
    public (int x, int y, int width, int height) TileRect(int tile)
    {
        var x = tile % TilesX * UPLOAD_TILE;
        var y = tile / TilesX * UPLOAD_TILE;
        return (x, y, Math.Min(UPLOAD_TILE, Width - x), Math.Min(UPLOAD_TILE, Height - y));
    }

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

    /// <summary>
    /// The texels of a rectangle in the GPU format (four bytes a texel either way), rows packed from the bottom one
    /// up, as GL takes them.
    /// </summary>
    public void CopyTexels(int x0, int y0, int w, int h, Span<byte> destination)
    {
        if (x0 < 0 || y0 < 0 || w < 0 || h < 0 || x0 + w > Width || y0 + h > Height)
            throw new ArgumentOutOfRangeException(nameof(w), "the rectangle leaves the texture");
        if (destination.Length < w * h * 4)
            throw new ArgumentException("destination too small", nameof(destination));
        var px = Pixels;
        var o = 0;
        if (Format == GpuFormat.RED_FLOAT)
        {
            var f = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(destination);
            for (var y = 0; y < h; y++)
            {
                var row = (y0 + y) * Width + x0;
                for (var x = 0; x < w; x++)
                    f[o++] = px[row + x].R;
            }
            return;
        }
        for (var y = 0; y < h; y++)
        {
            var row = (y0 + y) * Width + x0;
            for (var x = 0; x < w; x++)
            {
                var c = px[row + x];
                destination[o++] = c.R8;
                destination[o++] = c.G8;
                destination[o++] = c.B8;
                destination[o++] = c.A8;
            }
        }
    }

    /// <summary>8-bit RGBA bytes, top row first, as image files and GPUs expect them.</summary>
    public byte[] ToRgba8TopDown()
    {
        var bytes = new byte[Width * Height * 4];
        WriteRgba8TopDown(bytes);
        return bytes;
    }

    private void WriteRgba8TopDown(Span<byte> bytes)
    {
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
    }

    /// <summary>The texture as a PNG; the 8-bit copy it is made from is pooled, as a photo a level is taken.</summary>
    public byte[] EncodeToPNG()
    {
        var length = Width * Height * 4;
        var bytes = Platform.Core.BufferPool<byte>.Rent(length);
        try
        {
            WriteRgba8TopDown(bytes.AsSpan(0, length));
            return Png.Encode(bytes.AsSpan(0, length), Width, Height);
        }
        finally
        {
            Platform.Core.BufferPool<byte>.Return(bytes);
        }
    }

    private static int Mod(int a, int m)
    {
        var r = a % m;
        return r < 0 ? r + m : r;
    }
}

/// <summary>PNG for pictures without a GPU: a minimal writer (8-bit RGBA) and a checked reader of every standard kind.</summary>
public static class Png
{
    private static readonly byte[] SIGNATURE = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Refuses images larger than this when reading, so a hostile file cannot ask for gigabytes.</summary>
    public const int MAX_DIMENSION = 8192;

    public static byte[] Encode(ReadOnlySpan<byte> rgbaTopDown, int width, int height)
    {
        if (rgbaTopDown.Length < width * height * 4)
            throw new ArgumentException("fewer bytes than width × height texels", nameof(rgbaTopDown));
        // Sized for a photo's compressed data up front, so neither stream grows by copying itself.
        using var ms = new MemoryStream(rgbaTopDown.Length / 4 + 1024);
        ms.Write(SIGNATURE);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream(rgbaTopDown.Length / 4 + 1024))
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgbaTopDown.Slice(y * stride, stride));
                }
            }
            WriteChunk(ms, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    // Deflate cannot expand a byte of input into more than 1032 bytes of output; an image needing more raw bytes than
    // its compressed data can hold is damage (or hostile) and is refused before anything is allocated for it.
    private const long MAX_INFLATE_RATIO = 1032;

    /// <summary>
    /// Decodes any standard PNG (grey, palette, RGB, with alpha, 1 to 16 bits, interlaced or not) into top-down RGBA
    /// bytes; null when the file is not an intact PNG of at most <paramref name="maxDimension"/> (and never more than
    /// <see cref="MAX_DIMENSION"/>) on a side. Never throws.
    /// </summary>
    public static (byte[] rgba, int width, int height)? Decode(byte[] file, int maxDimension = MAX_DIMENSION)
    {
        if (file is null || ReadHeader(file, Math.Min(maxDimension, MAX_DIMENSION)) is not { } header)
            return null;
        try
        {
            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != header.width || image.Height != header.height || image.Data.Length != header.width * header.height * 4)
                return null;
            return (image.Data, image.Width, image.Height);
        }
        catch (Exception)
        {
            // The decoder reports a damaged stream by throwing, of no fixed type; to a caller it is just an unreadable file.
            return null;
        }
    }

    /// <summary>
    /// Checks what the decoder would otherwise trust: the signature, a 13-byte IHDR first, a known colour type and depth,
    /// every chunk inside the file up to IEND, and raw image data the file's IDAT bytes can actually inflate to.
    /// </summary>
    private static (int width, int height)? ReadHeader(byte[] file, int maxDimension)
    {
        const int IHDR_END = 8 + 8 + 13 + 4;
        if (file.Length < IHDR_END || !file.AsSpan(0, 8).SequenceEqual(SIGNATURE))
            return null;
        if (ReadBE(file, 8) != 13 || !file.AsSpan(12, 4).SequenceEqual("IHDR"u8) || !CrcMatches(file, 8, 13))
            return null;
        uint width = ReadBE(file, 16), height = ReadBE(file, 20);
        int depth = file[24], colourType = file[25];
        if (width == 0 || height == 0 || width > maxDimension || height > maxDimension)
            return null;
        int channels = (colourType, depth) switch
        {
            (0, 1 or 2 or 4 or 8 or 16) => 1,
            (3, 1 or 2 or 4 or 8) => 1,
            (2 or 4 or 6, 8 or 16) => colourType == 2 ? 3 : colourType == 4 ? 2 : 4,
            _ => 0,
        };
        if (channels == 0 || file[26] != 0 || file[27] != 0 || file[28] > 1)
            return null;

        long idatBytes = 0;
        long pos = IHDR_END;
        while (true)
        {
            if (pos + 12 > file.Length)
                return null;
            long length = ReadBE(file, (int)pos);
            if (length > file.Length - pos - 12)
                return null;
            var type = file.AsSpan((int)pos + 4, 4);
            if (!CrcMatches(file, (int)pos, (int)length))
                return null;
            if (type.SequenceEqual("IDAT"u8))
                idatBytes += length;
            pos += 12 + length;
            if (type.SequenceEqual("IEND"u8))
                break;
        }
        long rawBytes = (long)width * height * channels * depth / 8;
        if (idatBytes == 0 || rawBytes > idatBytes * MAX_INFLATE_RATIO)
            return null;
        return ((int)width, (int)height);
    }

    /// <summary>The file as a texture (row 0 at the bottom); null as <see cref="Decode"/> gives it, or when a side exceeds <paramref name="maxDimension"/>.</summary>
    public static Texture2D? DecodeToTexture(byte[] file, int maxDimension = MAX_DIMENSION)
    {
        if (Decode(file, maxDimension) is not { } img)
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

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        WriteBE(head, 0, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type.AsSpan(0, 4), head[4..]);
        s.Write(head);
        s.Write(data);
        var crc = Crc(head.Slice(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    /// <summary>Whether the chunk at <paramref name="pos"/> (its length field) carries the CRC of its type and data.</summary>
    private static bool CrcMatches(byte[] file, int pos, int length) =>
        (Crc(file.AsSpan(pos + 4, 4 + length), 0xFFFFFFFFu) ^ 0xFFFFFFFFu) == ReadBE(file, pos + 8 + length);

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

    private static void WriteBE(Span<byte> b, int o, uint v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    private static uint ReadBE(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
}
