using System.Collections.Concurrent;

namespace Spinform.Backend;

/// <summary>
/// Request counters, added up in memory and written in one go every second: a write per request only to count it
/// would cost more than the request. A crash loses at most the last second of counts, never a player's data.
/// </summary>
internal sealed class Counters(IStore store)
{
    readonly ConcurrentDictionary<string, long> m_pending = new(StringComparer.Ordinal);

    public void Add(string name) => m_pending.AddOrUpdate(name, 1, (_, value) => value + 1);

    public async Task FlushAsync()
    {
        var amounts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (string name in m_pending.Keys)
        {
            if (m_pending.TryRemove(name, out long value))
            {
                amounts[name] = value;
            }
        }
        if (amounts.Count == 0)
        {
            return;
        }
        try
        {
            await store.AddToCountersAsync(amounts);
        }
        catch
        {
            foreach (var (name, value) in amounts)
            {
                m_pending.AddOrUpdate(name, value, (_, current) => current + value);
            }
            throw;
        }
    }
}
