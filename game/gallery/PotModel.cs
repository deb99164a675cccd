using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Rendering;

/// <summary>
/// What rebuilds a finished pot's mesh, kept beside its gallery photo: the clay's size, the mesh grid, the depth map
/// the vase was built from and its paint as PNG, gzip-compressed. The file is read as hostile: every size is checked
/// against what the game makes before anything is allocated, and a file that fails any check reads as none.
/// </summary>
public sealed record PotModel(float Height, float Radius, (int X, int Y) Grid, Texture2D DepthMap, byte[]? PaintPng)
{
    private static ReadOnlySpan<byte> MAGIC => "SPOT"u8;
    private const byte VERSION = 1;
    private const int HEADER_BYTES = 4 + 1 + 4 * 2 + 4 * 4;
    public const int MAX_MAP_SIDE = 2048;
    public const int MAX_GRID_SIDE = 1024;
    public const int MAX_PAINT_BYTES = 32 * 1024 * 1024;
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;
    private const long MAX_RAW_BYTES = HEADER_BYTES + 4L * MAX_MAP_SIDE * MAX_MAP_SIDE + 4 + MAX_PAINT_BYTES;
    private const float MAX_SIZE = 1000f;
    private const float MAX_RED = 4f;

    /// <summary>The clay's shape as the vase was built from it, copied so a worker can encode it.</summary>
    public sealed record Depth(float Height, float Radius, (int X, int Y) Grid, Texture2D Map);

    /// <summary>A copy of the map the vase was built from, in pooled texels the encoder gives back; null while there is none.</summary>
    public static Depth? CopyDepth(ClayCylinder clay)
    {
        if (clay.LocalDepthMap is not { } map)
            return null;
        var copy = new Texture2D(map.Width, map.Height, Platform.Core.BufferPool<Color>.RentExact(map.Width * map.Height)) { Name = "PotModelDepth", WrapU = map.WrapU, WrapV = map.WrapV };
        copy.CopyFrom(map);
        return new Depth(clay.Height, clay.Radius, clay.m_heightMapDims, copy);
    }

    public byte[] Encode()
    {
        var w = DepthMap.Width;
        var h = DepthMap.Height;
        var paint = PaintPng ?? [];
        var raw = new byte[HEADER_BYTES + 4 * w * h + 4 + paint.Length];
        var s = raw.AsSpan();
        MAGIC.CopyTo(s);
        s[4] = VERSION;
        BinaryPrimitives.WriteSingleLittleEndian(s[5..], Height);
        BinaryPrimitives.WriteSingleLittleEndian(s[9..], Radius);
        BinaryPrimitives.WriteInt32LittleEndian(s[13..], Grid.X);
        BinaryPrimitives.WriteInt32LittleEndian(s[17..], Grid.Y);
        BinaryPrimitives.WriteInt32LittleEndian(s[21..], w);
        BinaryPrimitives.WriteInt32LittleEndian(s[25..], h);
        var o = HEADER_BYTES;
        foreach (var c in DepthMap.Pixels)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], c.R);
            o += 4;
        }
        BinaryPrimitives.WriteInt32LittleEndian(s[o..], paint.Length);
        paint.CopyTo(s[(o + 4)..]);
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(raw);
        return ms.ToArray();
    }

    /// <summary>The model in <paramref name="file"/>, or null when it is not one the game wrote.</summary>
    public static PotModel? Decode(byte[] file)
    {
        try
        {
            if (file.Length > MAX_FILE_BYTES)
                return null;
            var raw = Inflate(file);
            if (raw is null || raw.Length < HEADER_BYTES + 4 || !raw.AsSpan(0, 4).SequenceEqual(MAGIC) || raw[4] != VERSION)
                return null;
            var s = raw.AsSpan();
            var height = BinaryPrimitives.ReadSingleLittleEndian(s[5..]);
            var radius = BinaryPrimitives.ReadSingleLittleEndian(s[9..]);
            var grid = (BinaryPrimitives.ReadInt32LittleEndian(s[13..]), BinaryPrimitives.ReadInt32LittleEndian(s[17..]));
            var w = BinaryPrimitives.ReadInt32LittleEndian(s[21..]);
            var h = BinaryPrimitives.ReadInt32LittleEndian(s[25..]);
            if (!Sized(height) || !Sized(radius) || grid.Item1 is < 3 or > MAX_GRID_SIDE || grid.Item2 is < 2 or > MAX_GRID_SIDE
                || w is < 2 or > MAX_MAP_SIDE || h is < 2 or > MAX_MAP_SIDE)
                return null;
            var mapBytes = 4L * w * h;
            if (HEADER_BYTES + mapBytes + 4 > raw.Length)
                return null;
            var map = new Texture2D(w, h) { Name = "PotModelDepth" };
            var o = HEADER_BYTES;
            for (var i = 0; i < w * h; i++, o += 4)
            {
                var red = BinaryPrimitives.ReadSingleLittleEndian(s[o..]);
                if (!float.IsFinite(red) || red < 0f || red > MAX_RED)
                    return null;
                map.Pixels[i] = new Color(red, red, red, 1f);
            }
            var paintLength = BinaryPrimitives.ReadInt32LittleEndian(s[o..]);
            o += 4;
            if (paintLength < 0 || paintLength > MAX_PAINT_BYTES || o + paintLength != raw.Length)
                return null;
            var paint = paintLength == 0 ? null : raw.AsSpan(o, paintLength).ToArray();
            return new PotModel(height, radius, grid, map, paint);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static bool Sized(float v) => float.IsFinite(v) && v > 0.01f && v < MAX_SIZE;

    /// <summary>The inflated bytes, or null past the largest model the game writes.</summary>
    private static byte[]? Inflate(byte[] file)
    {
        using var gz = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = gz.Read(buffer)) > 0)
        {
            if (output.Length + n > MAX_RAW_BYTES)
                return null;
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}
