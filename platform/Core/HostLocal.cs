namespace Platform.Core;

/// <summary>
/// A setting a host makes for itself, often before its engine exists (its data folder, screen, clock, log sink).
/// The flow of control that set it, and the workers that flow starts, read their own value, so hosts and test classes
/// side by side keep apart; a flow that set none reads the last value set anywhere, as a process-wide static would.
/// </summary>
public sealed class HostLocal<T>(T initial)
{
    private sealed class Box(T value)
    {
        public readonly T value = value;
    }

    private readonly AsyncLocal<Box?> m_local = new();
    private Box m_process = new(initial);

    public T Value
    {
        get => (m_local.Value ?? Volatile.Read(ref m_process)).value;
        set
        {
            var box = new Box(value);
            m_local.Value = box;
            Volatile.Write(ref m_process, box);
        }
    }

    /// <summary>
    /// The value, made by <paramref name="create"/> for the whole process when nobody set one. A value made on first
    /// use goes to the process only: set inside an awaited call, a flow's own value would be gone at its return.
    /// </summary>
    public T GetOrCreate(Func<T> create)
    {
        var box = m_local.Value ?? Volatile.Read(ref m_process);
        if (box.value is { } found)
            return found;
        var made = new Box(create());
        var seen = Interlocked.CompareExchange(ref m_process, made, box);
        return (ReferenceEquals(seen, box) ? made : seen).value;
    }
}
