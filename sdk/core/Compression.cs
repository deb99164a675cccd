using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VMCore;

/// <summary>Texts stored as the standard Base64 of the gzip of their UTF-8 bytes.</summary>
public static class Compression
{
    // Stored texts are small; a hostile entry could expand a thousandfold, so inflation stops here.
    public const int MAX_DECOMPRESSED_BYTES = 64 * 1024 * 1024;

    // header (10 bytes), the shortest deflate block (2) and the trailer (CRC and length, 8)
    private const int GZIP_MIN_LENGTH = 20;

    // The runtime's gzip writer emits nothing at all for no input, which no gzip reader accepts.
    private const string EMPTY_GZIP = "H4sIAAAAAAACAwMAAAAAAAAAAAA=";

    public static string CompressStringGZip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return EMPTY_GZIP;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        using var output = new MemoryStream(bytes.Length / 2 + 64);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Reverses <see cref="CompressStringGZip"/>; throws <see cref="FormatException"/> on a damaged text.</summary>
    public static string DecompressStringGZip(string compressed)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        if (!TryDecompressStringGZip(compressed, out string text))
        {
            throw new FormatException("Not the Base64 of a gzip stream of UTF-8 text.");
        }
        return text;
    }

    /// <summary>Reverses <see cref="CompressStringGZip"/>; false (and an empty text) on a damaged or oversized text.</summary>
    public static bool TryDecompressStringGZip(string? compressed, out string text)
    {
        text = string.Empty;
        if (compressed == null)
        {
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(compressed);
        }
        catch (FormatException)
        {
            return false;
        }
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(bytes.Length * 4);
            byte[] chunk = new byte[16 * 1024];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > MAX_DECOMPRESSED_BYTES)
                {
                    return false;
                }
                output.Write(chunk, 0, read);
            }
            // The inflater takes a cut-off stream as complete; a whole one ends with its length.
            if (bytes.Length < GZIP_MIN_LENGTH
                || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)) != (uint)output.Length)
            {
                return false;
            }
            text = Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false;
        }
    }
}
