/*
 * Turns a table of string, int and float values into one byte array and back. Encode measures the
 * table, fills an array of exactly that size and ends it with a hash of everything before. Decode
 * checks length, magic, version and hash before it reads an entry, and takes entry bytes through
 * Take, which checks bounds and advances the shared offset. Both sides must agree on the layout: a
 * type byte, the key, then the value, with numbers in little-endian order.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Platform.Storage;

/// <summary>
/// The on-disk form of a key-value table: a 4-byte magic, a format version, the entries, and a SHA-256 of all of it.
/// Texts are kept as UTF-16 code units, so every .NET string comes back exactly (control characters,
/// non-BMP characters and even lone surrogates, which UTF-8 would replace).
/// </summary>
internal static class EntryCodec
{
    internal const ushort FORMAT_VERSION = 1;

    private const byte TYPE_STRING = 1;
    private const byte TYPE_INT = 2;
    private const byte TYPE_FLOAT = 3;

    /// <summary>
    /// Magic at offset 0, version at 4 and entry count at 6, so entries start at 10.
    /// </summary>
    private const int HEADER_SIZE = 4 + 2 + 4;
    private const int HASH_SIZE = 32;

    internal static byte[] Encode(ReadOnlySpan<byte> magic, IReadOnlyDictionary<string, object> entries)
    {
        int size = HEADER_SIZE + HASH_SIZE;
        // Must add up to what the second loop writes. One entry "ab" with an int takes 1 + 8 + 4 =
        // 13 bytes, giving 10 + 13 + 32 = 55 in all. An unsupported type is counted as 4 here and
        // rejected in that loop.
        foreach (var (key, value) in entries)
            size += 1 + StringSize(key) + (value is string s ? StringSize(s) : 4);

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FORMAT_VERSION);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], entries.Count);
        int at = HEADER_SIZE;
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case string text:
                    span[at++] = TYPE_STRING;
                    at = WriteString(span, at, key);
                    at = WriteString(span, at, text);
                    break;
                case int number:
                    span[at++] = TYPE_INT;
                    at = WriteString(span, at, key);
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], number);
                    at += 4;
                    break;
                case float number:
                    span[at++] = TYPE_FLOAT;
                    at = WriteString(span, at, key);
                    // Raw bits, so NaN payloads and -0 survive too.
                    BinaryPrimitives.WriteSingleLittleEndian(span[at..], number);
                    at += 4;
                    break;
                default:
                    throw new ArgumentException($"unsupported value type {value.GetType()} for an entry");
            }
        }
        // The offset now stands at the end of the entries, exactly 32 bytes before the end, so the
        // hash covers the header too.
        SHA256.HashData(span[..at], span[at..]);
        return bytes;
    }

    /// <summary>Decodes a table; throws <see cref="InvalidDataException"/> on anything that is not one we wrote.</summary>
    internal static Dictionary<string, object> Decode(ReadOnlySpan<byte> magic, ReadOnlySpan<byte> bytes)
    {
        // At least 42 bytes guarantees that the fixed-offset header reads and the hash slice below
        // stay in range.
        if (bytes.Length < HEADER_SIZE + HASH_SIZE)
            throw new InvalidDataException($"too short ({bytes.Length} bytes)");
        if (!bytes[..4].SequenceEqual(magic))
            throw new InvalidDataException("wrong magic");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FORMAT_VERSION)
            throw new InvalidDataException($"unknown format version {version}");

        var body = bytes[..^HASH_SIZE];
        Span<byte> hash = stackalloc byte[HASH_SIZE];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(bytes[^HASH_SIZE..]))
            throw new InvalidDataException("checksum mismatch");

        // Bounded before it sizes the dictionary, so a bad count cannot ask for a huge allocation.
        // With 13 bytes of entries, 13 / 9 allows one entry at most.
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]);
        // Smallest entry: type, empty key, 4-byte value.
        if (count < 0 || count > (body.Length - HEADER_SIZE) / 9)
            throw new InvalidDataException($"bad entry count {count}");

        var entries = new Dictionary<string, object>(count, StringComparer.Ordinal);
        int at = HEADER_SIZE;
        for (int i = 0; i < count; i++)
        {
            byte type = ReadByte(body, ref at);
            string key = ReadString(body, ref at);
            object value = type switch
            {
                TYPE_STRING => ReadString(body, ref at),
                TYPE_INT => BinaryPrimitives.ReadInt32LittleEndian(Take(body, ref at, 4)),
                TYPE_FLOAT => BinaryPrimitives.ReadSingleLittleEndian(Take(body, ref at, 4)),
                _ => throw new InvalidDataException($"unknown entry type {type}"),
            };
            // Encode's input cannot hold a key twice, so a repeat means bad data and is refused
            // rather than letting the last one win.
            if (!entries.TryAdd(key, value))
                throw new InvalidDataException("duplicate key");
        }
        // The entries must end exactly where the hash begins; leftover bytes mean that the count
        // and the content disagree.
        if (at != body.Length)
            throw new InvalidDataException("trailing bytes");
        return entries;
    }

    /// <summary>
    /// A 4-byte length, then two bytes for each UTF-16 unit. A character outside the BMP is two
    /// units, so it takes 4 + 4 = 8 bytes.
    /// </summary>
    private static int StringSize(string text) => 4 + 2 * text.Length;

    private static int WriteString(Span<byte> span, int at, string text)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], text.Length);
        at += 4;
        foreach (char c in text)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], c);
            at += 2;
        }
        return at;
    }

    private static byte ReadByte(ReadOnlySpan<byte> body, ref int at) => Take(body, ref at, 1)[0];

    private static string ReadString(ReadOnlySpan<byte> body, ref int at)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(Take(body, ref at, 4));
        // Halving the remaining bytes avoids doubling an unchecked length: 1,073,741,824 times 2
        // would overflow int and turn negative. It also keeps a bad length from causing a large
        // allocation.
        if (length < 0 || length > (body.Length - at) / 2)
            throw new InvalidDataException($"bad text length {length}");
        var units = Take(body, ref at, 2 * length);
        // Fills the new string in place from the copied bytes; a length of 0 gives the empty
        // string.
        return string.Create(length, units.ToArray(), static (chars, raw) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(2 * i));
        });
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> body, ref int at, int count)
    {
        // Compares with what is left instead of adding count to the offset, a sum that could
        // overflow. Callers pass a count that is not negative.
        if (count > body.Length - at)
            throw new InvalidDataException("truncated entry");
        var slice = body.Slice(at, count);
        at += count;
        return slice;
    }
}
