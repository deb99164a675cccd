using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Platform.Core;

namespace Platform.Http;

/// <summary>One outgoing HTTP call.</summary>
public sealed class HttpRequestData
{
    public string Method { get; init; } = "GET";

    public string Url { get; init; } = "";

    /// <summary>UTF-8 body, sent with Content-Type application/json; null for none.</summary>
    public byte[]? Body { get; init; }
}

/// <summary>
/// What came back: the status (0 when no answer arrived), the transport's error text, and the body.
/// </summary>
public sealed class HttpResult
{
    public int StatusCode { get; init; }

    public string? Error { get; init; }

    public byte[] Body { get; init; } = [];

    /// <summary>How long the server asked to be left alone (its Retry-After header), when it said.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>Sends requests; the completion always runs on the main thread (from <see cref="HttpDispatcher.Drain"/>).</summary>
public interface IHttpTransport
{
    /// <summary>Starts the call; <paramref name="completed"/> gets null when the transport could not even make a request.</summary>
    void Send(HttpRequestData request, Action<HttpResult?> completed);
}

/// <summary>
/// The desktop transport: one <see cref="HttpClient"/> for the process. Network work runs on the runtime's pool;
/// each completion is queued and run on the main thread by the dispatcher pump, so a frame never waits on the net.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "One client for the life of the process, as HttpClient is meant to be used.")]
public sealed class HttpTransport : IHttpTransport
{
    // Bodies above this are cut off and reported as a failed answer: a hostile server must not fill memory.
    public const int MAX_BODY_BYTES = 16 * 1024 * 1024;

    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(30);

    private static readonly Lazy<HttpTransport> s_shared = new(() => new HttpTransport());

    private readonly HttpClient m_client;

    public HttpTransport()
    {
        m_client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = REQUEST_TIMEOUT,
        };
        m_client.DefaultRequestHeaders.ExpectContinue = false;
    }

    public static HttpTransport Shared => s_shared.Value;

    public void Send(HttpRequestData request, Action<HttpResult?> completed)
    {
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Body is not null)
            {
                message.Content = new ByteArrayContent(request.Body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"http: cannot make a request ({e.GetType().Name})");
            HttpDispatcher.Post(() => completed(null));
            return;
        }
        _ = RunAsync(message, completed);
    }

    private async Task RunAsync(HttpRequestMessage message, Action<HttpResult?> completed)
    {
        HttpResult result;
        try
        {
            using (message)
            using (var response = await m_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                byte[]? body = await ReadLimitedAsync(response.Content).ConfigureAwait(false);
                result = body is null
                    ? new HttpResult { StatusCode = 0, Error = "response too large" }
                    : new HttpResult
                    {
                        StatusCode = (int)response.StatusCode,
                        Error = response.IsSuccessStatusCode ? null : response.ReasonPhrase,
                        Body = body,
                        RetryAfter = RetryAfterOf(response.Headers.RetryAfter),
                    };
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            result = new HttpResult { StatusCode = 0, Error = e.Message };
        }
        HttpDispatcher.Post(() => completed(result));
    }

    private static TimeSpan? RetryAfterOf(RetryConditionHeaderValue? header)
    {
        if (header?.Delta is { } delta)
            return delta;
        if (header?.Date is { } date)
            return date - DateTimeOffset.UtcNow;
        return null;
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content)
    {
        if (content.Headers.ContentLength > MAX_BODY_BYTES)
            return null;
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MAX_BODY_BYTES)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

/// <summary>The hand-over from network threads to the main thread: a queue drained once per frame.</summary>
public static class HttpDispatcher
{
    // One queue per engine: a completion runs on the host whose request it answers (network threads carry their
    // host's engine from the request's start).
    private sealed class Pending
    {
        public readonly ConcurrentQueue<Action> queue = new();
    }

    private static ConcurrentQueue<Action> s_pending => Engine.Ambient<Pending>().queue;

    public static int PendingCount => s_pending.Count;

    public static void Post(Action callback) => s_pending.Enqueue(callback);

    /// <summary>Runs every queued completion (main thread); one that throws is logged and the rest still run.</summary>
    public static void Drain()
    {
        var pending = s_pending;
        int budget = pending.Count;
        while (budget-- > 0 && pending.TryDequeue(out var callback))
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "http completion");
            }
        }
    }
}
