using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// The gallery photo at level complete, split where the game splits it: the copy of the painted finished vase
/// (56,481 vertices, 1024 × 512 paint) on the main thread, then the 512 × 512 photo, its PNG and the gallery write
/// on a worker. Budget: the main-thread part well inside a 16 ms frame.
/// </summary>
[MemoryDiagnoser]
public class GalleryPhotoBench
{
    private HeadlessHost m_host = null!;
    private string m_folder = "";
    private PotGallery m_gallery = null!;
    private (Platform.Physics.MeshCollider collider, Texture2D? albedo, Color baseColor) m_captured;
    private int m_level;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var vase = new GameObject("FinishedVase");
        var renderer = vase.AddComponent<MeshRenderer>();
        renderer.Mesh = FinishedVase.Build();
        renderer.Material = new Material();
        var paint = vase.AddComponent<Paintable>();
        paint.Texture.Fill(new Color(0.75f, 0.45f, 0.3f));
        m_host.Frame();
        m_folder = Directory.CreateTempSubdirectory("spinform-bench-gallery-").FullName;
        m_gallery = new PotGallery(m_folder);
        m_captured = PotPhotographer.CapturePot() ?? throw new InvalidOperationException("no pot to photograph");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, true);

    [Benchmark]
    public void MainThreadCapture()
    {
        var captured = PotPhotographer.CapturePot()!.Value;
        GameObject.Destroy(captured.collider.GameObject);
    }

    [Benchmark]
    public GalleryEntry WorkerPhotoAndSave()
    {
        // A fresh copy each time, as each level's pot is: the hierarchy is built inside the photo.
        m_captured.collider.SharedMesh!.MarkChanged(verticesOnly: true);
        var png = PotPhotographer.Photograph(m_captured.collider, m_captured.albedo, m_captured.baseColor, PotGallery.PHOTO_SIZE).EncodeToPNG();
        return m_gallery.Add(png, ++m_level, "Customer_Bench", 3, 1_700_000_000_000L + m_level);
    }
}
