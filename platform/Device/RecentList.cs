using System.Collections;

namespace Platform.Device;

/// <summary>
/// The newest entries of a record that runs for the whole process, oldest first. The desktop adapters keep what
/// they were asked in these so a long session does not grow them without bound.
/// </summary>
public sealed class RecentList<T>(int capacity) : IReadOnlyList<T>
{
    public const int DEFAULT_CAPACITY = 256;

    private readonly Queue<T> m_items = new();
    private readonly Lock m_lock = new();

    public RecentList() : this(DEFAULT_CAPACITY)
    {
    }

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public int Count
    {
        get
        {
            lock (m_lock)
                return m_items.Count;
        }
    }

    public T this[int index]
    {
        get
        {
            lock (m_lock)
                return m_items.ElementAt(index);
        }
    }

    public void Add(T item)
    {
        lock (m_lock)
        {
            m_items.Enqueue(item);
            while (m_items.Count > Capacity)
                m_items.Dequeue();
        }
    }

    public void Clear()
    {
        lock (m_lock)
            m_items.Clear();
    }

    public IEnumerator<T> GetEnumerator()
    {
        T[] copy;
        lock (m_lock)
            copy = [.. m_items];
        return ((IEnumerable<T>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
