namespace Platform.Core;

/// <summary>
/// A setting a host makes for itself, often before its engine exists (its data folder, screen, clock, log sink).
/// The flow of control that set it, and the workers that flow starts, read their own value, so hosts and test classes
/// side by side keep apart. A flow that set none reads the last value set anywhere, as a process-wide static would,
/// unless the process runs hosts side by side (<see cref="HostLocals.SideBySide"/>): then it reads the first value.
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
            if (!HostLocals.SideBySide)
                Volatile.Write(ref m_process, box);
        }
    }

    /// <summary>
    /// The value, made by <paramref name="create"/> on first use when nobody set one: for the whole process (made
    /// inside an awaited call, a flow's own value would be gone at its return), or, side by side, for this flow, as
    /// what it is made from may be this flow's own.
    /// </summary>
    public T GetOrCreate(Func<T> create)
    {
        var box = m_local.Value ?? Volatile.Read(ref m_process);
        if (box.value is { } found)
            return found;
        var made = new Box(create());
        if (HostLocals.SideBySide)
        {
            m_local.Value = made;
            return made.value;
        }
        var seen = Interlocked.CompareExchange(ref m_process, made, box);
        return (ReferenceEquals(seen, box) ? made : seen).value;
    }
}

/// <summary>How the process uses its <see cref="HostLocal{T}"/> settings.</summary>
public static class HostLocals
{
    /// <summary>
    /// Set once, before any host starts, by a process that runs hosts side by side (test assemblies whose classes run
    /// in parallel): a setting then stays with the flow that made it and never becomes another host's.
    /// </summary>
    public static bool SideBySide { get; set; }
}
