using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VMServer.Server;

/// <summary>
/// The object graph of a cache file, in our own versioned binary layout: a magic and version, then three
/// counted sections of plain records (texts, numbers, flags). Objects are stored as their type name and JSON
/// form, so reading creates only registered types; every length is checked against the bytes left, so a
/// damaged file can neither construct anything else nor make the reader allocate more than the file holds.
/// A SHA-256 of the graph closes it, so damage that still parses (the uncompressed legacy file) is caught.
/// </summary>
public sealed class CacheSerializer
{
    public const int FORMAT_VERSION = 1;

    // Far above a real cache (a few MB); a larger length prefix is damage.
    public const int MAX_GRAPH_BYTES = 64 * 1024 * 1024;

    // Deflate cannot expand more than about 1032:1; a prefix beyond that is a lie about the stream behind it.
    private const int MAX_INFLATE_RATIO = 1100;

    private const int SEAL_BYTES = 32;

    private static ReadOnlySpan<byte> Magic => "SPCG"u8;

    /// <summary>The bytes every graph starts with (the journal finds whole entries by them).</summary>
    internal static ReadOnlySpan<byte> MagicBytes => Magic;

    public sealed record ObjectRecord(string Id, string TypeName, bool IsTempObject, string Json)
    {
        /// <summary>The decoded JSON form, set when the record was read from a file.</summary>
        public Dictionary<string, object?>? Table { get; init; }
    }

    public sealed record HandlerRecord(string Key, long CreationTime, string? CreationKey, List<string> Order, List<string> HitIds, List<string> HelperIds);

    public sealed record RequestRecord(string Key, Request Request);

    public List<ObjectRecord> cacheObjects = [];
    public List<HandlerRecord> cacheRequests = [];
    public List<RequestRecord> localCache = [];

    /// <param name="sizeHint">bytes to start the buffer with: a whole cache is tens of kilobytes, one saved request a few hundred bytes</param>
    public byte[] Serialize(int sizeHint = 64 * 1024)
    {
        var w = new Writer(sizeHint);
        w.Raw(Magic);
        w.Byte(FORMAT_VERSION);
        w.Count(cacheObjects.Count);
        foreach (var o in cacheObjects)
        {
            w.Text(o.Id);
            w.Text(o.TypeName);
            w.Bool(o.IsTempObject);
            w.Text(o.Json);
        }
        w.Count(cacheRequests.Count);
        foreach (var h in cacheRequests)
        {
            w.Text(h.Key);
            w.Long(h.CreationTime);
            w.Text(h.CreationKey);
            w.Texts(h.Order);
            w.Texts(h.HitIds);
            w.Texts(h.HelperIds);
        }
        w.Count(localCache.Count);
        foreach (var (key, r) in localCache)
        {
            w.Text(key);
            w.Text(r.method);
            w.Text(r.endpoint);
            w.Text(r.uriObject);
            w.Text(r.action);
            w.Text(r.requestHash);
            w.Text(r.urlOverride);
            w.Long(r.utcOffset);
            w.Text(VMCore.JSON.JsonEncode(r.requestData.args) ?? "{}");
            w.Long(r.requestData.time);
            w.Text(r.requestData.uri);
            w.Text(r.requestData.argsString);
            w.Bool(r.saveRequestOnExit);
            w.Bool(r.forceDoRequest);
        }
        w.Seal();
        return w.ToArray();
    }

    /// <summary>Reads one graph from the start of the bytes (zero padding may follow); throws <see cref="InvalidDataException"/> on damage.</summary>
    public static CacheSerializer Deserialize(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);
        if (!r.Raw(4).SequenceEqual(Magic))
            throw new InvalidDataException("not a cache graph");
        int version = r.Byte();
        if (version != FORMAT_VERSION)
            throw new InvalidDataException($"cache graph version {version} is unknown");
        var graph = new CacheSerializer();
        int objects = r.Count(4);
        for (int i = 0; i < objects; i++)
        {
            var record = new ObjectRecord(r.NeedText(), r.NeedText(), r.Bool(), r.NeedText());
            var table = VMCore.JSON.JsonDecode(record.Json) as Dictionary<string, object?>
                ?? throw new InvalidDataException("cached object is not a JSON object");
            graph.cacheObjects.Add(record with { Table = table });
        }
        int handlers = r.Count(4);
        for (int i = 0; i < handlers; i++)
            graph.cacheRequests.Add(new HandlerRecord(r.NeedText(), r.Long(), r.Text(), r.Texts(), r.Texts(), r.Texts()));
        int requests = r.Count(4);
        for (int i = 0; i < requests; i++)
        {
            string key = r.NeedText();
            var request = new Request
            {
                method = r.NeedText(),
                endpoint = r.Text(),
                uriObject = r.Text(),
                action = r.Text(),
                requestHash = r.Text(),
                urlOverride = r.Text(),
                utcOffset = r.Long(),
            };
            request.requestData.args = VMCore.JSON.JsonDecode(r.NeedText()) as Dictionary<string, object?>
                ?? throw new InvalidDataException("saved request arguments are not an object");
            request.requestData.time = r.Long();
            request.requestData.uri = r.Text();
            request.requestData.argsString = r.Text();
            request.saveRequestOnExit = r.Bool();
            request.forceDoRequest = r.Bool();
            graph.localCache.Add(new RequestRecord(key, request));
        }
        r.CheckSeal();
        r.ExpectPaddingOnly();
        return graph;
    }

    /// <summary>The compressed file layout: a 32-bit little-endian length N, then a gzip stream of the N graph bytes.</summary>
    public static byte[] Compress(byte[] graph)
    {
        using var output = new MemoryStream(graph.Length / 3 + 64);
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, graph.Length);
        output.Write(prefix);
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(graph);
        return output.ToArray();
    }

    /// <summary>Inflates exactly N bytes of a compressed file; throws <see cref="InvalidDataException"/> on damage.</summary>
    public static byte[] Decompress(byte[] file)
    {
        if (file.Length < 4)
            throw new InvalidDataException("cache file too short");
        int length = BinaryPrimitives.ReadInt32LittleEndian(file);
        long justified = Math.Min((long)(file.Length - 4) * MAX_INFLATE_RATIO, MAX_GRAPH_BYTES);
        if (length < 0 || length > justified)
            throw new InvalidDataException($"cache file claims {length} bytes");
        var graph = new byte[length];
        try
        {
            using var input = new MemoryStream(file, 4, file.Length - 4, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            gzip.ReadExactly(graph);
            // Reading on to the end makes the inflater check the stream's CRC and length.
            if (gzip.Read(new byte[1]) != 0)
                throw new InvalidDataException("cache stream longer than its length prefix");
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            throw new InvalidDataException($"cache stream damaged: {e.Message}");
        }
        return graph;
    }

    private sealed class Writer(int sizeHint)
    {
        private byte[] m_buffer = new byte[Math.Max(sizeHint, 256)];
        private int m_length;

        public void Raw(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(m_buffer.AsSpan(m_length));
            m_length += bytes.Length;
        }

        public void Byte(int value)
        {
            Ensure(1);
            m_buffer[m_length++] = (byte)value;
        }

        public void Bool(bool value) => Byte(value ? 1 : 0);

        public void Count(int value)
        {
            Ensure(4);
            BinaryPrimitives.WriteInt32LittleEndian(m_buffer.AsSpan(m_length), value);
            m_length += 4;
        }

        public void Long(long value)
        {
            Ensure(8);
            BinaryPrimitives.WriteInt64LittleEndian(m_buffer.AsSpan(m_length), value);
            m_length += 8;
        }

        public void Text(string? text)
        {
            if (text is null)
            {
                Count(-1);
                return;
            }
            int max = Encoding.UTF8.GetMaxByteCount(text.Length);
            Ensure(4 + max);
            int written = Encoding.UTF8.GetBytes(text, m_buffer.AsSpan(m_length + 4));
            BinaryPrimitives.WriteInt32LittleEndian(m_buffer.AsSpan(m_length), written);
            m_length += 4 + written;
        }

        public void Texts(List<string> texts)
        {
            Count(texts.Count);
            foreach (string t in texts)
                Text(t);
        }

        /// <summary>Ends the graph with the SHA-256 of everything before it.</summary>
        public void Seal()
        {
            Ensure(SEAL_BYTES);
            System.Security.Cryptography.SHA256.HashData(m_buffer.AsSpan(0, m_length), m_buffer.AsSpan(m_length, SEAL_BYTES));
            m_length += SEAL_BYTES;
        }

        public byte[] ToArray() => m_buffer.AsSpan(0, m_length).ToArray();

        private void Ensure(int more)
        {
            if (m_length + more <= m_buffer.Length)
                return;
            Array.Resize(ref m_buffer, Math.Max(m_buffer.Length * 2, m_length + more));
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> m_bytes = bytes;
        private int m_position;

        private readonly int Left => m_bytes.Length - m_position;

        public ReadOnlySpan<byte> Raw(int length)
        {
            if (length > Left)
                throw new InvalidDataException("cache graph cut short");
            var span = m_bytes.Slice(m_position, length);
            m_position += length;
            return span;
        }

        public int Byte() => Raw(1)[0];

        public bool Bool() => Byte() switch
        {
            0 => false,
            1 => true,
            _ => throw new InvalidDataException("bad flag"),
        };

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Raw(4));

        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Raw(8));

        /// <summary>A count of records each at least <paramref name="minRecordBytes"/> long: never more than the bytes left allow.</summary>
        public int Count(int minRecordBytes)
        {
            int count = Int();
            if (count < 0 || (long)count * minRecordBytes > Left)
                throw new InvalidDataException($"bad count {count}");
            return count;
        }

        public string? Text()
        {
            int length = Int();
            if (length == -1)
                return null;
            if (length < 0 || length > Left)
                throw new InvalidDataException($"bad text length {length}");
            try
            {
                return s_strictUtf8.GetString(Raw(length));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("text is not UTF-8");
            }
        }

        public string NeedText() => Text() ?? throw new InvalidDataException("missing text");

        public List<string> Texts()
        {
            int count = Count(4);
            var list = new List<string>(count);
            for (int i = 0; i < count; i++)
                list.Add(NeedText());
            return list;
        }

        public void CheckSeal()
        {
            Span<byte> expected = stackalloc byte[SEAL_BYTES];
            System.Security.Cryptography.SHA256.HashData(m_bytes[..m_position], expected);
            if (!Raw(SEAL_BYTES).SequenceEqual(expected))
                throw new InvalidDataException("cache graph checksum mismatch");
        }

        public readonly void ExpectPaddingOnly()
        {
            if (m_bytes[m_position..].ContainsAnyExcept((byte)0))
                throw new InvalidDataException("bytes after the cache graph");
        }
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);
}
