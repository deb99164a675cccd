using System.Buffers.Binary;
using System.Text;
using Platform.Core;
using VMServer.Requests;

namespace VMServer.Server;

/// <summary>
/// The requests that must survive a restart, written one entry at a time as they are queued and settled, so a
/// crash between two cache writes loses none of them and a request costs one small append, not a rewrite of the
/// whole cache. A full cache write holds every pending request itself; the journal of the time before it is kept
/// as the previous journal until the next write, so the older cache generation plus both journals still holds
/// every request when the newest generation is damaged.
/// </summary>
/// <remarks>
/// An entry is a 32-bit little-endian length, a kind byte and its body: a queued request is a sealed cache graph
/// holding just that request under its cache key; a settled one is the key's UTF-8 text. A damaged entry is
/// skipped on its own: reading goes on at its end when that looks like an entry, else at the next whole queued
/// entry; a cut-off last entry (a crash in the middle of an append) ends the reading.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The file stays open for the process's appends; Close() ends it at quit.")]
public sealed class QueueJournal
{
    public const string FILE_NAME = "orvex_queue.journal";
    public const string PREVIOUS_FILE_NAME = FILE_NAME + ".prev";

    private const byte KIND_QUEUED = 1;
    private const byte KIND_SETTLED = 2;
    private const int HEAD_BYTES = 5;

    // Larger files are damage; they are not read into memory.
    private const long MAX_FILE_BYTES = ServerCache.MAX_FILE_BYTES;

    private readonly string m_path;
    private readonly string m_previousPath;
    private readonly Lock m_lock = new();
    private FileStream? m_stream;
    // Where the last whole entry ends, once known: an append starts there, over a torn entry a crash left.
    private long? m_goodLength;

    public QueueJournal(string folder)
    {
        m_path = Path.Combine(folder, FILE_NAME);
        m_previousPath = Path.Combine(folder, PREVIOUS_FILE_NAME);
    }

    public string FilePath => m_path;

    public string PreviousFilePath => m_previousPath;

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
    public List<(string key, Request request)> ReadPending() => Replay([]);

    /// <summary>
    /// The requests a cache file held (under their cache keys), with the previous and then the current journal
    /// played over them: what was queued since is added, what was answered since is dropped.
    /// </summary>
    public List<(string key, Request request)> Replay(IEnumerable<(string key, Request request)> saved)
    {
        var pending = new Dictionary<string, Request>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (key, request) in saved)
            Add(pending, order, key, request);
        lock (m_lock)
            m_stream?.Flush();
        if (ReadFile(m_previousPath) is { } previous)
            Play(previous, pending, order, PREVIOUS_FILE_NAME);
        long good = 0;
        if (ReadFile(m_path) is { } current)
            good = Play(current, pending, order, FILE_NAME);
        lock (m_lock)
            m_goodLength = good;
        return [.. order.Select(k => (k, pending[k]))];
    }

    private static void Add(Dictionary<string, Request> pending, List<string> order, string key, Request request)
    {
        if (pending.ContainsKey(key))
            order.Remove(key);
        pending[key] = request;
        order.Add(key);
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MAX_FILE_BYTES)
            {
                Log.Warning($"server cache: {Path.GetFileName(path)} is too large to be a journal; it is ignored");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"server cache: {Path.GetFileName(path)} cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>Plays one journal's entries; returns where its last whole entry ends.</summary>
    private static long Play(byte[] bytes, Dictionary<string, Request> pending, List<string> order, string name)
    {
        int at = 0;
        int goodEnd = 0;
        int skipped = 0;
        while (at + HEAD_BYTES <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            bool fits = length >= 0 && length <= bytes.Length - at - HEAD_BYTES;
            byte kind = bytes[at + 4];
            if (fits && kind == KIND_SETTLED)
            {
                string key = Encoding.UTF8.GetString(bytes, at + HEAD_BYTES, length);
                if (pending.Remove(key))
                    order.Remove(key);
                at += HEAD_BYTES + length;
                goodEnd = at;
                continue;
            }
            if (fits && kind == KIND_QUEUED && TryRead(bytes.AsSpan(at + HEAD_BYTES, length)) is { } graph)
            {
                foreach (var (key, request) in graph.localCache)
                    Add(pending, order, key, request);
                at += HEAD_BYTES + length;
                goodEnd = at;
                continue;
            }
            int next = fits && LooksLikeEntry(bytes, at + HEAD_BYTES + length) ? at + HEAD_BYTES + length : NextQueuedEntry(bytes, at + 1);
            if (next < 0)
                break;
            skipped++;
            at = next;
            goodEnd = at;
        }
        if (skipped > 0)
            Log.Warning($"server cache: {skipped} damaged {(skipped == 1 ? "entry" : "entries")} in {name} skipped; the others are kept");
        if (at < bytes.Length)
            Log.Warning($"server cache: {name} ends in a damaged entry; the entries before it are kept");
        return goodEnd;
    }

    private static CacheSerializer? TryRead(ReadOnlySpan<byte> body)
    {
        try
        {
            return CacheSerializer.Deserialize(body);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // The end of the file, or a head whose kind is known and whose length fits.
    private static bool LooksLikeEntry(byte[] bytes, int at)
    {
        if (at == bytes.Length)
            return true;
        if (at + HEAD_BYTES > bytes.Length)
            return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        return length >= 0 && length <= bytes.Length - at - HEAD_BYTES && bytes[at + 4] is KIND_QUEUED or KIND_SETTLED;
    }

    /// <summary>The start of the first whole queued entry at or after <paramref name="from"/>, found by its graph's magic; -1 for none.</summary>
    private static int NextQueuedEntry(byte[] bytes, int from)
    {
        ReadOnlySpan<byte> magic = CacheSerializer.MagicBytes;
        int search = from + HEAD_BYTES;
        while (search < bytes.Length)
        {
            int found = bytes.AsSpan(search).IndexOf(magic);
            if (found < 0)
                return -1;
            int body = search + found;
            int start = body - HEAD_BYTES;
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(start));
            if (bytes[start + 4] == KIND_QUEUED && length >= 0 && length <= bytes.Length - body && TryRead(bytes.AsSpan(body, length)) is not null)
                return start;
            search = body + 1;
        }
        return -1;
    }

    /// <summary>
    /// A cache file holding every pending request was just written: the current journal becomes the previous one
    /// (kept until the next write, for a fall back to the older generation) and a new one starts. When that write
    /// did not move the older generation on (the newest one was damaged), the previous journal still covers the
    /// older generation's gap and the current one is added to it instead.
    /// </summary>
    public void Rotate(bool olderGenerationMoved)
    {
        lock (m_lock)
        {
            try
            {
                m_stream?.Dispose();
                m_stream = null;
                if (File.Exists(m_path))
                {
                    if (olderGenerationMoved || !File.Exists(m_previousPath))
                    {
                        File.Move(m_path, m_previousPath, overwrite: true);
                    }
                    else
                    {
                        long keep = m_goodLength ?? new FileInfo(m_path).Length;
                        using (var previous = new FileStream(m_previousPath, FileMode.Append, FileAccess.Write))
                        using (var current = new FileStream(m_path, FileMode.Open, FileAccess.Read))
                        {
                            var buffer = new byte[(int)Math.Min(keep, current.Length)];
                            current.ReadExactly(buffer);
                            previous.Write(buffer);
                            previous.Flush(flushToDisk: true);
                        }
                        File.Delete(m_path);
                    }
                }
                else if (olderGenerationMoved && File.Exists(m_previousPath))
                {
                    File.Delete(m_previousPath);
                }
                m_goodLength = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"server cache: {FILE_NAME} cannot be rotated ({e.Message}); it is kept as it is");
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
