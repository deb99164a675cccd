using System.Globalization;
using BenchmarkDotNet.Attributes;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// What the gallery's thumbnails still cost the main thread, beside what they cost a worker. A scrolling frame asks
/// the cache for the fifteen cells of five rows in view (all kept) and files nothing; the frame a row's three loads
/// finish files them into a full cache of 60, evicting three. The worker decodes a 512 × 512 pot photo and
/// downsamples it to 256; choosing a pot still decodes its photo once on the main thread for the detail view.
/// Budget: each main-thread frame part under 50 µs; the detail decode under 16 ms (one frame, once per click).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GalleryThumbnailBench
{
    private const int CAPACITY = 60;
    private readonly List<string> m_failed = [];
    private Texture2D m_thumbnail = null!;
    private byte[] m_photoPng = null!;
    private GalleryEntry[] m_inView = [];
    private GalleryThumbnails m_kept = null!;
    private GalleryThumbnails m_filing = null!;
    private int m_next;

    private static GalleryEntry Entry(int n) => new("pot-" + n.ToString(CultureInfo.InvariantCulture), 1, "Customer_Bench", 3, 1_700_000_000_000L + n);

    [GlobalSetup]
    public void Setup()
    {
        m_thumbnail = new Texture2D(GalleryScreen.THUMBNAIL_SIZE, GalleryScreen.THUMBNAIL_SIZE, new Color(0.8f, 0.5f, 0.3f));
        var photo = new Texture2D(PotGallery.PHOTO_SIZE, PotGallery.PHOTO_SIZE);
        for (var i = 0; i < photo.Pixels.Length; i++)
            photo.Pixels[i] = new Color(i % 7 / 7f, i % 13 / 13f, i % 29 / 29f);
        m_photoPng = photo.EncodeToPNG();
        m_inView = Enumerable.Range(0, 15).Select(Entry).ToArray();
        m_kept = new GalleryThumbnails(_ => m_thumbnail, CAPACITY);
        foreach (var entry in m_inView)
            m_kept.Get(entry);
        m_kept.Loading.Wait();
        m_kept.Collect(m_failed);
        m_filing = new GalleryThumbnails(_ => m_thumbnail, CAPACITY);
        Fill(m_filing, CAPACITY);
    }

    // Asks for and files n new thumbnails, leaving none under way.
    private void Fill(GalleryThumbnails cache, int n)
    {
        for (var i = 0; i < n; i++)
            cache.Get(Entry(1000 + m_next++));
        cache.Loading.Wait();
        m_failed.Clear();
        cache.Collect(m_failed);
    }

    [Benchmark]
    public int ScrollFrameAllKept()
    {
        var shown = 0;
        foreach (var entry in m_inView)
            shown += m_kept.Get(entry) is null ? 0 : 1;
        m_kept.Collect(m_failed);
        return shown;
    }

    [IterationSetup(Target = nameof(FrameARowFinishes))]
    public void StartARow()
    {
        for (var i = 0; i < GalleryScreen.COLUMNS; i++)
            m_filing.Get(Entry(1000 + m_next++));
        m_filing.Loading.Wait();
    }

    [Benchmark]
    [InvocationCount(1)]
    public bool FrameARowFinishes()
    {
        m_failed.Clear();
        return m_filing.Collect(m_failed);
    }

    [Benchmark]
    public Texture2D? WorkerDecodeAndDownsample()
    {
        var photo = Png.DecodeToTexture(m_photoPng, PotGallery.MAX_PHOTO_SIDE);
        return photo is null ? null : ImageOps.Downsample(photo, GalleryScreen.THUMBNAIL_SIZE);
    }

    [Benchmark]
    public Texture2D? DetailPhotoDecode() => Png.DecodeToTexture(m_photoPng, PotGallery.MAX_PHOTO_SIDE);
}
