namespace Platform.Core;

/// <summary>
/// Adds and removes handlers of a delegate field the way a field-like event does: a new immutable list is swapped in,
/// so subscribing is safe from any thread and never disturbs a send already running on the old list.
/// </summary>
public static class Handlers
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate => Swap(ref list, handler, Delegate.Combine);

    public static void Remove<T>(ref T? list, T? handler) where T : Delegate => Swap(ref list, handler, Delegate.Remove);

    private static void Swap<T>(ref T? list, T? handler, Func<Delegate?, Delegate?, Delegate?> change) where T : Delegate
    {
        T? seen = Volatile.Read(ref list);
        T? before;
        do
        {
            before = seen;
            seen = Interlocked.CompareExchange(ref list, (T?)change(before, handler), before);
        }
        while (!ReferenceEquals(seen, before));
    }
}
