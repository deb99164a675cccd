using Platform.Rendering;

public class GalleryThumbnailsTests
{
    private static GalleryEntry Entry(string id) => new(id, 1, "Customer_Florist", 3, 1_700_000_000_000L);

    // Waits for the cache's own loads, then files them.
    private static List<string> Settle(GalleryThumbnails cache)
    {
        var failed = new List<string>();
        // Waiting comes first: Collect files only finished loads, so collecting earlier could
        // leave some pending and fail the Settled check below.
        cache.Loading.Wait();
        cache.Collect(failed);
        Assert.True(cache.Settled);
        return failed;
    }

    [Fact]
    public void Asking_never_waits_on_a_load_and_one_load_serves_every_ask()
    {
        // Holds the loader on its own thread until Set, so the asks before that are certain to
        // meet an unfinished load.
        using var gate = new ManualResetEventSlim();
        var loads = 0;
        var cache = new GalleryThumbnails(_ =>
        {
            Interlocked.Increment(ref loads);
            gate.Wait();
            return new Texture2D(4, 4);
        }, 8);
        var entry = Entry("a");
        // The loader is held: each ask answers at once, without a thumbnail, and nothing is filed.
        Assert.Null(cache.Get(entry));
        Assert.Null(cache.Get(entry));
        Assert.False(cache.Collect([]));
        Assert.False(cache.Settled);
        gate.Set();
        Assert.Empty(Settle(cache));
        Assert.NotNull(cache.Get(entry));
        // Three asks for the same id, two during the load and one after it, must share a single
        // call of the loader.
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_load_that_fails_or_throws_is_reported_once_and_not_kept()
    {
        var cache = new GalleryThumbnails(e => e.Id switch
        {
            "empty" => null,
            "throws" => throw new InvalidDataException("bad photo"),
            _ => new Texture2D(2, 2),
        }, 8);
        foreach (var id in new[] { "empty", "throws", "good" })
            cache.Get(Entry(id));
        var failed = Settle(cache);
        // Loads may finish in any order, so the reported ids are sorted before comparing.
        Assert.Equal(["empty", "throws"], failed.Order());
        Assert.Equal(1, cache.Count);
        Assert.False(cache.Collect(failed));
    }

    [Fact]
    public void The_least_recently_shown_thumbnail_goes_first_when_the_cache_is_full()
    {
        var cache = new GalleryThumbnails(_ => new Texture2D(2, 2), 2);
        GalleryEntry a = Entry("a"), b = Entry("b"), c = Entry("c");
        cache.Get(a);
        cache.Get(b);
        // Both must be filed before a is shown again, or there would be no order of use to test.
        Settle(cache);
        // Showing a again makes b the oldest.
        Assert.NotNull(cache.Get(a));
        cache.Get(c);
        Settle(cache);
        Assert.Equal(2, cache.Count);
        Assert.NotNull(cache.Get(a));
        Assert.NotNull(cache.Get(c));
        // Asked last because a miss starts a new load, which could later push out a or c.
        Assert.Null(cache.Get(b));
    }

    [Fact]
    public void A_gallery_photo_comes_back_downsampled_and_clamped()
    {
        var folder = Directory.CreateTempSubdirectory("spinform-thumbs-").FullName;
        try
        {
            var gallery = new PotGallery(folder);
            var entry = gallery.Add(new Texture2D(PotGallery.PHOTO_SIZE, PotGallery.PHOTO_SIZE, Color.White).EncodeToPNG(), 1, "Customer_Florist", 3, 1_700_000_000_000L);
            var cache = new GalleryThumbnails(gallery, size: 128);
            cache.Get(entry);
            Assert.Empty(Settle(cache));
            var thumbnail = cache.Get(entry)!;
            Assert.Equal((128, 128), (thumbnail.Width, thumbnail.Height));
            Assert.Equal((WrapMode.CLAMP, WrapMode.CLAMP), (thumbnail.WrapU, thumbnail.WrapV));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
