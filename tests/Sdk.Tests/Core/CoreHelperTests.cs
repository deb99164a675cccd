/*
 * Checks the compression, MD5 and clock helpers. Compression is tested against the framework's own
 * gzip reader as well as by round trip, so a private format that only reverses itself would fail.
 * Damaged and oversized input must be refused in a defined way. The clock test swaps the static
 * time source and puts it back.
 */
using System.IO.Compression;
using System.Text;
using VMCore;

namespace Sdk.Tests.Core;

public class CoreHelperTests
{
    /// <summary>
    /// The cases are empty text, plain JSON, and a mix of two-, three- and four-byte characters
    /// with a null character, which must not end the text early.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":\"1.0.1.997\",\"data\":[1,2,3]}")]
    [InlineData("é€😀 and \u0000 control")]
    public void Compressed_text_is_base64_gzip_of_utf8_and_reverses(string text)
    {
        string compressed = Compression.CompressStringGZip(text);

        // any standard gzip reader understands it
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(compressed)), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        Assert.Equal(Encoding.UTF8.GetBytes(text), plain.ToArray());

        Assert.Equal(text, Compression.DecompressStringGZip(compressed));
    }

    [Fact]
    public void Large_text_round_trips()
    {
        // Makes roughly 500,000 characters. The two-byte é falls at shifting offsets, so code that
        // decoded each buffer separately could split one and garble it.
        string text = string.Concat(Enumerable.Range(0, 20000).Select(i => $"{{\"id\":{i},\"v\":\"é{i * 7}\"}},"));
        Assert.Equal(text, Compression.DecompressStringGZip(Compression.CompressStringGZip(text)));
    }

    public static TheoryData<string> DamagedTexts()
    {
        string good = Compression.CompressStringGZip(new string('x', 5000) + "tail");
        byte[] bytes = Convert.FromBase64String(good);
        byte[] flipped = (byte[])bytes.Clone();
        flipped[bytes.Length / 2] ^= 0x55;
        // Gzip ends in an 8-byte trailer with checksum and length; cutting 6 bytes leaves the
        // packed data whole but the trailer broken. The 5-byte case below is shorter than the
        // 10-byte gzip header.
        byte[] truncated = bytes.AsSpan(0, bytes.Length - 6).ToArray();
        return new TheoryData<string>
        {
            "not base64 !!",
            Convert.ToBase64String(Encoding.UTF8.GetBytes("plain text, no gzip")),
            Convert.ToBase64String(flipped),
            Convert.ToBase64String(truncated),
            Convert.ToBase64String(bytes.AsSpan(0, 5).ToArray()),
        };
    }

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void Damaged_text_fails_cleanly(string damaged)
    {
        // The Try form gives false and an empty string, not null. The other form reports each kind
        // of damage as a FormatException, so callers have one type to catch.
        Assert.False(Compression.TryDecompressStringGZip(damaged, out string text));
        Assert.Equal("", text);
        Assert.Throws<FormatException>(() => Compression.DecompressStringGZip(damaged));
    }

    [Fact]
    public void A_gzip_bomb_is_refused()
    {
        using var packed = new MemoryStream();
        // Closing the gzip stream writes its trailer, so the data is well formed and is not
        // refused for being cut off; leaveOpen keeps the memory stream usable.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] zeros = new byte[1024 * 1024];
            // The <= writes one block more than fits: a limit of 8 MiB, for example, would give 9
            // blocks of 1 MiB.
            for (int i = 0; i <= Compression.MAX_DECOMPRESSED_BYTES / zeros.Length; i++)
            {
                gzip.Write(zeros);
            }
        }
        Assert.False(Compression.TryDecompressStringGZip(Convert.ToBase64String(packed.ToArray()), out _));
    }

    /// <summary>
    /// Other non-ASCII letters become "?" as well, so "è" has the same hash as "é".
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")] // not ASCII: hashed as "?"
    public void MD5_of_ascii_bytes_in_upper_case_hex(string text, string expected)
    {
        Assert.Equal(expected, Encryption.CalculateMD5Hash(text));
    }

    [Fact]
    public void Epoch_times_follow_the_clock_in_ms_and_whole_seconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = TimeUtils.GetEpochTimeMs();
        // The value is held between two readings of the real clock, so no tolerance is needed.
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        try
        {
            TimeUtils.SetEpochMsSource(() => 1_700_000_000_999L);
            Assert.Equal(1_700_000_000_999L, TimeUtils.GetEpochTimeMs());
            // Seconds are cut, not rounded: 999 ms past the second still gives 1,700,000,000.
            Assert.Equal(1_700_000_000, TimeUtils.GetEpochTimeSeconds());
        }
        finally
        {
            // The source is static, so it is reset even if an assertion fails; otherwise later
            // tests would run on the fixed time.
            TimeUtils.SetEpochMsSource(null);
        }
    }
}
