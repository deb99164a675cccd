/*
 * Tests the PNG reader against files assembled byte by byte, so that the reader is not judged only
 * by the project's own writer. PngKit.Make returns a file together with the RGBA bytes it must
 * decode to, going from samples through Scanlines and Compress to Chunk. Its With… helpers spoil a
 * copy of a good file in one chosen place. Damaged input has to give null, not an exception, and
 * the last test tries this for each cut and for three flips of each byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// Five pixels at depth 1 or 2 do not fill whole bytes, so the rows of those kinds end in
    /// padding bits.
    /// </summary>
    private const int W = 5, H = 3;

    // Colour type, bit depth, interlace; every kind a picture on disk may come in.
    public static TheoryData<string, int, int, bool> Kinds => new()
    {
        { "grey 8", 0, 8, false },
        { "grey 1", 0, 1, false },
        { "grey 16", 0, 16, false },
        { "grey alpha 8", 4, 8, false },
        { "palette 8", 3, 8, false },
        { "palette 2", 3, 2, false },
        { "rgb 8", 2, 8, false },
        { "rgba 8", 6, 8, false },
        { "rgba 16", 6, 16, false },
        { "rgba 8 interlaced", 6, 8, true },
        { "palette 2 interlaced", 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_standard_kind_reads_as_top_down_rgba(string kind, int colourType, int depth, bool interlaced)
    {
        var (file, expected) = PngKit.Make(colourType, depth, interlaced);

        var image = Png.Decode(file);

        Assert.True(image.HasValue, kind);
        Assert.Equal((W, H), (image.Value.width, image.Value.height));
        Assert.Equal(expected, image.Value.rgba);
    }

    [Fact]
    public void Our_own_writer_reads_back_exactly()
    {
        // The cast wraps at 256, and as 37 is odd the 60 values are all different, so a swapped or
        // shifted byte shows up.
        var rgba = Enumerable.Range(0, W * H * 4).Select(i => (byte)(i * 37)).ToArray();

        var image = Png.Decode(Png.Encode(rgba, W, H));

        Assert.Equal(rgba, image!.Value.rgba);
    }

    /// <summary>
    /// Each entry turns a good file into a damaged one. The slices rely on the layout: 8 bytes of
    /// signature, the header chunk up to byte 33, and an end chunk that is the last 12 bytes.
    /// Cutting 20 bytes thus removes the end chunk, the data checksum and the last 4 data bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "signature only", good => good[..8] },
        { "cut in the header", good => good[..20] },
        { "cut before the end chunk", good => good[..^12] },
        { "cut in the data", good => good[..(good.Length - 20)] },
        { "zero-length header chunk", good => [.. good[..8], 0, 0, 0, 0, .. "IHDR"u8, 0, 0, 0, 0, .. good[33..]] },
        { "data chunk length near 2^31", good => PngKit.WithChunkLength(good, "IDAT"u8, 0x7FFF_FFF0) },
        { "data chunk length 2^32 - 1", good => PngKit.WithChunkLength(good, "IDAT"u8, 0xFFFF_FFFF) },
        { "tiny file claiming 8192 x 8192", good => PngKit.WithSize(good, 8192, 8192) },
        { "tiny file claiming 2^31 wide", good => PngKit.WithSize(good, 0x8000_0000, 1) },
        { "zero width", good => PngKit.WithSize(good, 0, H) },
        { "over the side limit", good => PngKit.WithSize(good, Png.MAX_DIMENSION + 1, 1) },
        { "unknown bit depth", good => PngKit.WithHeaderByte(good, 8, 7) },
        { "unknown colour type", good => PngKit.WithHeaderByte(good, 9, 5) },
        { "unknown interlace", good => PngKit.WithHeaderByte(good, 12, 2) },
        { "no data chunk", good => [.. good[..33], .. good[^12..]] },
        { "header checksum wrong", good => PngKit.WithFlippedCrc(good, "IHDR"u8) },
        { "data checksum wrong", good => PngKit.WithFlippedCrc(good, "IDAT"u8) },
        { "end checksum wrong", good => PngKit.WithFlippedCrc(good, "IEND"u8) },
        { "not a png", _ => "GIF89a and then some bytes of nothing"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_reads_as_null(string damage, Func<byte[], byte[]> spoil)
    {
        var (good, _) = PngKit.Make(6, 8, false);

        Assert.True(Png.Decode(spoil(good)) is null, damage);
        Assert.True(Png.DecodeToTexture(spoil(good)) is null, damage);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void No_flipped_byte_or_cut_makes_the_reader_throw(string kind, int colourType, int depth, bool interlaced)
    {
        var (good, _) = PngKit.Make(colourType, depth, interlaced);
        // Stops one short of the full length, so each proper prefix is tried, starting from the
        // empty file.
        for (int length = 0; length < good.Length; length++)
            Assert.True(Png.Decode(good[..length]) is null, $"{kind} cut to {length} bytes");
        for (int i = 0; i < good.Length; i++)
        {
            // Flips the lowest bit, the highest bit and then the whole byte.
            foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
            {
                // A fresh copy each time, so that just one byte differs from the good file.
                var bad = (byte[])good.Clone();
                bad[i] ^= mask;
                // A flip inside pixel data may still decode; what matters is a sound answer and no exception.
                if (Png.Decode(bad) is { } image)
                    Assert.True(image.width * image.height * 4 == image.rgba.Length, $"{kind} flipped at {i}");
            }
        }
    }

    /// <summary>Builds small PNGs of any kind straight from their definition, with the RGBA the reader must give.</summary>
    private static class PngKit
    {
        /// <summary>
        /// Four entries, so an index fits in two bits. The alphas cover opaque, half and fully
        /// transparent, and the colour of a fully transparent entry must still come through.
        /// </summary>
        private static readonly (int r, int g, int b, int a)[] PALETTE = [(10, 20, 30, 255), (200, 0, 0, 128), (0, 250, 0, 0), (40, 50, 250, 255)];

        /// <summary>
        /// Builds samples and expected RGBA side by side from one formula, then writes the chunks
        /// in the order PNG requires: header, palette and its transparency, data, end.
        /// </summary>
        public static (byte[] file, byte[] rgba) Make(int colourType, int depth, bool interlaced)
        {
            var samples = new int[W * H][];
            var rgba = new byte[W * H * 4];
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    int i = y * W + x, max = (1 << depth) - 1;
                    // Spreads values over the depth's range. At depth 2, pixel (1, 0) gives 53 % 4
                    // = 1, which To8 scales to 1 × 255 / 3 = 85.
                    int v = (x * 53 + y * 91) % (max + 1);
                    // What an 8-bit reader makes of a sample: depth 16 keeps the high byte, low depths scale up.
                    byte To8(int s) => (byte)(depth == 16 ? s >> 8 : s * 255 / max);
                    (samples[i], var pixel) = colourType switch
                    {
                        0 => ([v], (To8(v), To8(v), To8(v), (byte)255)),
                        4 => ([v, max - v], (To8(v), To8(v), To8(v), To8(max - v))),
                        2 => ([v, max - v, v / 2], (To8(v), To8(max - v), To8(v / 2), (byte)255)),
                        6 => ([v, max - v, v / 2, (v * 7) % (max + 1)], (To8(v), To8(max - v), To8(v / 2), To8((v * 7) % (max + 1)))),
                        _ => Palette(i % PALETTE.Length),
                    };
                    (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = pixel;
                }
            }

            using var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            var ihdr = new byte[13];
            // Width and height fill the first 8 of 13 bytes. Depth, colour type and interlace go
            // to 8, 9 and 12; bytes 10 and 11, compression and filter method, stay 0, the one
            // value the standard defines for each.
            BinaryPrimitives.WriteUInt32BigEndian(ihdr, W);
            BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), H);
            (ihdr[8], ihdr[9], ihdr[12]) = ((byte)depth, (byte)colourType, (byte)(interlaced ? 1 : 0));
            Chunk(file, "IHDR"u8, ihdr);
            if (colourType == 3)
            {
                Chunk(file, "PLTE"u8, PALETTE.SelectMany(p => new[] { (byte)p.r, (byte)p.g, (byte)p.b }).ToArray());
                Chunk(file, "tRNS"u8, PALETTE.Select(p => (byte)p.a).ToArray());
            }
            Chunk(file, "IDAT"u8, Compress(Scanlines(samples, depth, interlaced)));
            Chunk(file, "IEND"u8, []);
            return (file.ToArray(), rgba);
        }

        /// <summary>
        /// A palette pixel stores its index as the single sample, while the expected colour comes
        /// from the table.
        /// </summary>
        private static (int[], (byte, byte, byte, byte)) Palette(int index)
        {
            var p = PALETTE[index];
            return ([index], ((byte)p.r, (byte)p.g, (byte)p.b, (byte)p.a));
        }

        // Adam7 passes as (first x, first y, step x, step y); a plain image is one pass over everything.
        private static readonly (int x, int y, int dx, int dy)[] ADAM7 =
            [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

        /// <summary>
        /// Packs samples into rows as they stand before compression. With interlacing each pass is
        /// laid out as a small picture of its own, one after the other.
        /// </summary>
        private static byte[] Scanlines(int[][] samples, int depth, bool interlaced)
        {
            var raw = new List<byte>();
            foreach (var (x0, y0, dx, dy) in interlaced ? ADAM7 : [(0, 0, 1, 1)])
            {
                // A pass that starts below the picture adds no bytes: the third begins at row 4,
                // and there are just three rows.
                for (int y = y0; y < H; y += dy)
                {
                    var bits = new List<bool>();
                    // Bits go in from the highest down, which also puts the high byte of a 16-bit
                    // sample first.
                    for (int x = x0; x < W; x += dx)
                        foreach (int s in samples[y * W + x])
                            for (int b = depth - 1; b >= 0; b--)
                                bits.Add(((s >> b) & 1) != 0);
                    if (bits.Count == 0)
                        continue;
                    // Each row starts with its filter type; 0 means the bytes are stored
                    // unfiltered.
                    raw.Add(0);
                    for (int i = 0; i < bits.Count; i += 8)
                    {
                        int value = 0;
                        // Missing bits at the end of a row become zeros. Five 2-bit samples are 10
                        // bits, so they take two bytes, the second with 6 bits of padding.
                        for (int b = 0; b < 8; b++)
                            value = (value << 1) | (i + b < bits.Count && bits[i + b] ? 1 : 0);
                        raw.Add((byte)value);
                    }
                }
            }
            return [.. raw];
        }

        private static byte[] Compress(byte[] raw)
        {
            using var output = new MemoryStream();
            // The stream has to be disposed before the output is read, because closing it writes
            // the last compressed block and the checksum.
            using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw);
            return output.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, whereas the
        /// checksum covers type and data, which is why it skips the first 4 bytes of the head.
        /// </summary>
        private static void Chunk(Stream s, ReadOnlySpan<byte> type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
            type.CopyTo(head.AsSpan(4));
            s.Write(head);
            s.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head[4..], .. data]));
            s.Write(crc);
        }

        /// <summary>
        /// The CRC-32 that PNG uses, one bit at a time with the reflected polynomial: it starts
        /// from all ones and inverts the result.
        /// </summary>
        private static uint Crc(byte[] bytes)
        {
            uint crc = 0xFFFF_FFFF;
            foreach (byte b in bytes)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++)
                    crc = (crc & 1) != 0 ? 0xEDB8_8320 ^ (crc >> 1) : crc >> 1;
            }
            return ~crc;
        }

        public static byte[] WithChunkLength(byte[] good, ReadOnlySpan<byte> type, uint length)
        {
            var bad = (byte[])good.Clone();
            // The length sits in the 4 bytes before the type, whose first occurrence is taken. The
            // checksum does not cover the length, so it needs no mending here.
            int at = good.AsSpan().IndexOf(type) - 4;
            BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(at), length);
            return bad;
        }

        public static byte[] WithSize(byte[] good, uint width, uint height)
        {
            var bad = (byte[])good.Clone();
            // Header data begins at 16, after 8 bytes of signature, 4 of length and 4 of type; the
            // height follows at 20.
            BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(16), width);
            BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(20), height);
            return ResignHeader(bad);
        }

        /// <summary>
        /// The index counts within the header data: 8 is the bit depth, 9 the colour type and 12
        /// the interlace method.
        /// </summary>
        public static byte[] WithHeaderByte(byte[] good, int index, byte value)
        {
            var bad = (byte[])good.Clone();
            bad[16 + index] = value;
            return ResignHeader(bad);
        }

        // A header edited with its checksum mended, so the check under test is the one that refuses it.
        private static byte[] ResignHeader(byte[] file)
        {
            // Type and data span bytes 12 to 28, and their checksum follows at 29. The array is
            // changed in place, so callers pass a copy.
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(29), Crc(file[12..29]));
            return file;
        }

        public static byte[] WithFlippedCrc(byte[] good, ReadOnlySpan<byte> type)
        {
            var bad = (byte[])good.Clone();
            int at = good.AsSpan().IndexOf(type) - 4;
            // Skips length, type and data to reach the first checksum byte. For the header that is
            // 8 + 8 + 13 = 29; the end chunk has no data, so its checksum follows the type
            // directly.
            bad[at + 8 + (int)BinaryPrimitives.ReadUInt32BigEndian(good.AsSpan(at))] ^= 0x01;
            return bad;
        }
    }
}
