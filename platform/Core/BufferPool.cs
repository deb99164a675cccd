namespace Platform.Core;

/// <summary>
/// Large arrays kept for the next user instead of being left to the collector. A pot's buffers (its paint texture,
/// texel map and collider hierarchy) come in a few sizes fixed by the pot's size, so the next pot of a size takes
/// the buffers the last one gave back rather than a fresh large-object allocation each level.
/// </summary>
/// <remarks>
/// Thread-safe. A rented array's contents are whatever its last user left. A few arrays a type are kept; giving
/// back more lets the oldest go.
/// </remarks>
public static class BufferPool<T> where T : unmanaged
{
    /// <summary>Arrays kept at most, per element type: enough for the buffers of one pot and a photo in the making.</summary>
    public const int MAX_KEPT = 8;

    private static readonly List<T[]> s_free = [];

    /// <summary>Arrays given back and not yet taken again.</summary>
    public static int Kept
    {
        get
        {
            lock (s_free)
                return s_free.Count;
        }
    }

    /// <summary>
    /// An array of at least <paramref name="minimumLength"/>: a kept one no more than a quarter longer, else a new
    /// one with an eighth to spare, so pots of nearly the same size share their buffers.
    /// </summary>
    public static T[] Rent(int minimumLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLength);
        var most = minimumLength + minimumLength / 4;
        return Take(minimumLength, most) ?? GC.AllocateUninitializedArray<T>(minimumLength + minimumLength / 8);
    }

    /// <summary>An array of exactly <paramref name="length"/> (a texture's texels, say).</summary>
    public static T[] RentExact(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return Take(length, length) ?? GC.AllocateUninitializedArray<T>(length);
    }

    /// <summary>Gives an array back; the caller must not touch it afterwards. Null and empty arrays are ignored.</summary>
    public static void Return(T[]? array)
    {
        if (array is null || array.Length == 0)
            return;
        lock (s_free)
        {
            foreach (var kept in s_free)
                if (ReferenceEquals(kept, array))
                    return;
            if (s_free.Count == MAX_KEPT)
                s_free.RemoveAt(0);
            s_free.Add(array);
        }
    }

    /// <summary>Lets every kept array go (tests, or a memory warning).</summary>
    public static void Clear()
    {
        lock (s_free)
            s_free.Clear();
    }

    private static T[]? Take(int least, int most)
    {
        lock (s_free)
        {
            var best = -1;
            for (var i = 0; i < s_free.Count; i++)
            {
                var n = s_free[i].Length;
                if (n >= least && n <= most && (best < 0 || n < s_free[best].Length))
                    best = i;
            }
            if (best < 0)
                return null;
            var array = s_free[best];
            s_free.RemoveAt(best);
            return array;
        }
    }
}
