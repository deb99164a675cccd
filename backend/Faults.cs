using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spinform.Backend;

/// <summary>
/// How the next requests are answered instead of normally: after an optional delay, with a status code and an error
/// object, with an empty body, by dropping the connection, or normally (a delay alone).
/// </summary>
internal sealed record Fault(int? Code, int DelayMs, bool EmptyBody, bool Drop)
{
    public const int MAX_COUNT = 1_000_000;
    public const int MAX_DELAY_MS = 600_000;

    /// <summary>Reads {"count", "code", "delay_ms", "empty_body", "drop"}; returns null with a reason when it makes no sense.</summary>
    public static Fault? Parse(JsonObject body, out int count, out string? error)
    {
        count = 1;
        error = null;
        int? code = null;
        int delay = 0;
        bool emptyBody = false;
        bool drop = false;
        foreach (var (key, value) in body)
        {
            switch (key)
            {
                case "count" when ReadInt(value, 1, MAX_COUNT) is int n:
                    count = n;
                    break;
                case "code" when ReadInt(value, 100, 599) is int c:
                    code = c;
                    break;
                case "delay_ms" when ReadInt(value, 0, MAX_DELAY_MS) is int d:
                    delay = d;
                    break;
                case "empty_body" when value?.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                    emptyBody = value.GetValue<bool>();
                    break;
                case "drop" when value?.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                    drop = value.GetValue<bool>();
                    break;
                default:
                    error = $"'{key}' is unknown or out of range";
                    return null;
            }
        }
        if (drop && (emptyBody || code is not null))
        {
            error = "a dropped connection sends neither a code nor a body";
            return null;
        }
        if (code is null && delay == 0 && !emptyBody && !drop)
        {
            error = "give at least one of code, delay_ms, empty_body, drop";
            return null;
        }
        return new Fault(code, delay, emptyBody, drop);
    }

    static int? ReadInt(JsonNode? node, int min, int max) =>
        Envelope.TryGetLong(node, out long value) && value >= min && value <= max ? (int)value : null;
}

/// <summary>The admin's plan for the next N requests; thread-safe, shared by all requests.</summary>
internal sealed class FaultPlan
{
    readonly Lock m_lock = new();
    Fault? m_fault;
    int m_remaining;

    public int Remaining
    {
        get
        {
            lock (m_lock)
            {
                return m_remaining;
            }
        }
    }

    public void Set(Fault fault, int count)
    {
        lock (m_lock)
        {
            m_fault = fault;
            m_remaining = count;
        }
    }

    public void Clear()
    {
        lock (m_lock)
        {
            m_fault = null;
            m_remaining = 0;
        }
    }

    public Fault? TakeNext()
    {
        lock (m_lock)
        {
            if (m_remaining == 0)
            {
                return null;
            }
            m_remaining--;
            return m_fault;
        }
    }
}
