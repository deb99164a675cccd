using Platform.Rendering;

/// <summary>
/// The grid's thumbnails, most recently shown kept. Asking for one that is not here starts its read, PNG decode and
/// downsample on a worker and answers null; <see cref="Collect"/> takes in what has finished, so the main thread only
/// ever files finished textures and never waits on a decode.
/// </summary>
public sealed class GalleryThumbnails
{
    private readonly Func<GalleryEntry, Texture2D?> m_load;
    private readonly int m_capacity;
    private readonly Dictionary<string, LinkedListNode<(string id, Texture2D texture)>> m_ready = [];
    private readonly LinkedList<(string id, Texture2D texture)> m_order = [];
    private readonly Dictionary<string, Task<Texture2D?>> m_loading = [];

    public GalleryThumbnails(PotGallery gallery, int size = GalleryScreen.THUMBNAIL_SIZE, int capacity = GalleryScreen.MAX_THUMBNAILS)
        : this(entry => Load(gallery, entry, size), capacity)
    {
    }

    /// <summary>With a loader of its own (run on a worker): for a cache over photos that are not in a gallery folder.</summary>
    public GalleryThumbnails(Func<GalleryEntry, Texture2D?> load, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_load = load;
        m_capacity = capacity;
    }

    /// <summary>Whether every thumbnail asked for so far has loaded (or failed).</summary>
    public bool Settled => m_loading.Count == 0;

    public int Count => m_ready.Count;

    /// <summary>Finishes once every load under way now has finished, failed ones too; for callers off the frame (tests, benchmarks).</summary>
    internal Task Loading => Task.WhenAll(m_loading.Values).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>The entry's thumbnail when it is ready, else null (and its load is under way).</summary>
    public Texture2D? Get(GalleryEntry entry)
    {
        if (m_ready.TryGetValue(entry.Id, out var node))
        {
            m_order.Remove(node);
            m_order.AddLast(node);
            return node.Value.texture;
        }
        if (!m_loading.ContainsKey(entry.Id))
            m_loading[entry.Id] = Task.Run(() => m_load(entry));
        return null;
    }

    /// <summary>Files the loads that have finished; adds to <paramref name="failed"/> the ids whose photo gave no image. True when any finished.</summary>
    public bool Collect(List<string> failed)
    {
        if (m_loading.Count == 0)
            return false;
        var changed = false;
        foreach (var (id, task) in m_loading.ToArray())
        {
            if (!task.IsCompleted)
                continue;
            m_loading.Remove(id);
            changed = true;
            if (task.IsCompletedSuccessfully && task.Result is { } texture)
            {
                Keep(id, texture);
                continue;
            }
            if (task.Exception is { } error)
                Platform.Core.Log.Warning($"gallery photo {id} could not be read: {error.GetBaseException().Message}");
            failed.Add(id);
        }
        return changed;
    }

    /// <summary>Drops every kept thumbnail; loads under way still finish and are filed by the next <see cref="Collect"/>.</summary>
    public void Clear()
    {
        m_ready.Clear();
        m_order.Clear();
    }

    private void Keep(string id, Texture2D texture)
    {
        if (m_ready.Remove(id, out var old))
            m_order.Remove(old);
        m_ready[id] = m_order.AddLast((id, texture));
        while (m_order.Count > m_capacity)
        {
            m_ready.Remove(m_order.First!.Value.id);
            m_order.RemoveFirst();
        }
    }

    private static Texture2D? Load(PotGallery gallery, GalleryEntry entry, int size)
    {
        var bytes = gallery.ReadPhoto(entry);
        var photo = bytes is null ? null : Png.DecodeToTexture(bytes, PotGallery.MAX_PHOTO_SIDE);
        if (photo is null)
        {
            Platform.Core.Log.Warning($"gallery photo {entry.Id} does not decode; left out");
            return null;
        }
        var thumbnail = ImageOps.Downsample(photo, size);
        thumbnail.WrapU = thumbnail.WrapV = WrapMode.CLAMP;
        return thumbnail;
    }
}
