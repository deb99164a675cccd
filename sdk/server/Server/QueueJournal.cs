using System.Buffers.Binary;
using System.Text;
using Platform.Core;
using VMServer.Requests;

namespace VMServer.Server
{
    /// <summary>
    /// The requests that must survive a restart, written one entry at a time as they are queued and settled, so a
    /// crash between two cache writes loses none of them and a request costs one small append, not a rewrite of the
    /// whole cache. A full cache write holds every pending request itself and starts the journal afresh.
    /// </summary>
    /// <remarks>
    /// An entry is a 32-bit little-endian length, a kind byte and its body: a queued request is a sealed cache graph
    /// holding just that request under its cache key; a settled one is the key's UTF-8 text. Reading stops at the
    /// first entry that is cut short or damaged (a crash in the middle of an append): everything before it counts.
    /// </remarks>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The file stays open for the process's appends; Close() ends it at quit.")]
    public sealed class QueueJournal
    {
        public const string FILE_NAME = "orvex_queue.journal";

        private const byte KIND_QUEUED = 1;
        private const byte KIND_SETTLED = 2;

        // Larger files are damage; they are not read into memory.
        private const long MAX_FILE_BYTES = ServerCache.MAX_FILE_BYTES;

        private readonly string m_path;
        private readonly Lock m_lock = new();
        private FileStream? m_stream;
        // Where the last whole entry ends, once known: an append starts there, over a torn entry a crash left.
        private long? m_goodLength;

        public QueueJournal(string folder)
        {
            m_path = Path.Combine(folder, FILE_NAME);
        }

        public string FilePath => m_path;

        /// <summary>Records a queued request under its cache key.</summary>
        public void Queued(string key, Request request)
        {
            var graph = new CacheSerializer();
            graph.localCache.Add(new CacheSerializer.RequestRecord(key, request));
            Append(KIND_QUEUED, graph.Serialize(sizeHint: 1024));
        }

        /// <summary>Records that the request under the key was answered or given up: it is not to be sent again.</summary>
        public void Settled(string key) => Append(KIND_SETTLED, Encoding.UTF8.GetBytes(key));

        /// <summary>The requests queued and not settled, in the order they were queued (a key queued again counts once, last).</summary>
        public List<(string key, Request request)> ReadPending()
        {
            var pending = new Dictionary<string, Request>(StringComparer.Ordinal);
            var order = new List<string>();
            byte[] bytes;
            lock (m_lock)
            {
                try
                {
                    var info = new FileInfo(m_path);
                    if (!info.Exists)
                        return [];
                    if (info.Length > MAX_FILE_BYTES)
                    {
                        Log.Warning($"server cache: {FILE_NAME} is too large to be a journal; it is ignored");
                        return [];
                    }
                    m_stream?.Flush();
                    bytes = File.ReadAllBytes(m_path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"server cache: {FILE_NAME} cannot be read ({e.Message})");
                    return [];
                }
            }
            int at = 0;
            while (at + 5 <= bytes.Length)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                if (length < 0 || length > bytes.Length - at - 5)
                    break;
                byte kind = bytes[at + 4];
                var body = bytes.AsSpan(at + 5, length);
                at += 5 + length;
                if (kind == KIND_SETTLED)
                {
                    string key = Encoding.UTF8.GetString(body);
                    if (pending.Remove(key))
                        order.Remove(key);
                    continue;
                }
                if (kind != KIND_QUEUED)
                    break;
                CacheSerializer graph;
                try
                {
                    graph = CacheSerializer.Deserialize(body);
                }
                catch (InvalidDataException)
                {
                    break;
                }
                foreach (var (key, request) in graph.localCache)
                {
                    if (pending.ContainsKey(key))
                        order.Remove(key);
                    pending[key] = request;
                    order.Add(key);
                }
            }
            if (at < bytes.Length)
                Log.Warning($"server cache: {FILE_NAME} ends in a damaged entry; the entries before it are kept");
            lock (m_lock)
                m_goodLength = at;
            return [.. order.Select(k => (k, pending[k]))];
        }

        /// <summary>Empties the journal: the cache file just written holds every pending request.</summary>
        public void Reset()
        {
            lock (m_lock)
            {
                try
                {
                    m_stream?.Dispose();
                    m_stream = null;
                    m_goodLength = 0;
                    if (File.Exists(m_path))
                        File.Delete(m_path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"server cache: {FILE_NAME} cannot be emptied ({e.Message})");
                }
            }
        }

        /// <summary>Closes the file (end of the process, or a test's end); the next entry opens it again.</summary>
        public void Close()
        {
            lock (m_lock)
            {
                m_stream?.Dispose();
                m_stream = null;
            }
        }

        private void Append(byte kind, byte[] body)
        {
            lock (m_lock)
            {
                try
                {
                    if (m_stream is null)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
                        m_stream = new FileStream(m_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
                        var end = Math.Min(m_goodLength ?? m_stream.Length, m_stream.Length);
                        m_stream.SetLength(end);
                        m_stream.Seek(end, SeekOrigin.Begin);
                        m_goodLength = end;
                    }
                    Span<byte> head = stackalloc byte[5];
                    BinaryPrimitives.WriteInt32LittleEndian(head, body.Length);
                    head[4] = kind;
                    m_stream.Write(head);
                    m_stream.Write(body);
                    // Handed to the system at once: a crash of the game after this loses nothing.
                    m_stream.Flush();
                    m_goodLength += 5 + body.Length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"server cache: {FILE_NAME} cannot be written ({e.Message}); the request is kept until the next cache write");
                    m_stream?.Dispose();
                    m_stream = null;
                }
            }
        }
    }
}
