using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// One blob as the brush lays it on the game's own pot (the tall size, where the blob covers the most texels): the
/// level ray at the tip, then the paint sphere at the hit, at the largest width, one blob spacing after another.
/// </summary>
[MemoryDiagnoser]
public class PaintBrushBench
{
    private const int BLOBS = 1024;
    private PaintingControls m_brush = null!;
    private float m_radius;
    private float m_top;
    private int m_next;

    [GlobalSetup]
    public void Setup()
    {
        var customers = TallPotCustomers();
        customers.SwapRezo();
        var stage = new GameObject("PaintStage");
        PaintScene.Build(stage.Transform);
        m_brush = stage.GetComponentInChildren<PaintingControls>()!;
        m_brush.m_spherePainter!.Radius = m_brush.m_largeRadius;
        FiredVase.PaintableOf(customers.generatedMesh)!.Prepare();
        m_radius = customers.activeClayCylinder!.Radius;
        m_top = customers.activeClayCylinder.Height - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
        if (m_brush.BlobCount != 0)
            throw new InvalidOperationException("the brush painted during set-up");
        m_brush.DrawPaintBlob(0f, m_radius, 0f);
        if (m_brush.BlobCount != 1)
            throw new InvalidOperationException("bench blob missed the vase");
    }

    /// <summary>A headless engine with the tall pot of a customer set up and its vase built.</summary>
    internal static CustomerManager TallPotCustomers()
    {
        _ = new HeadlessHost();
        var customers = new GameObject("CustomerManager").AddComponent<CustomerManager>();
        customers.m_clayCylinderTemplate = PotteryScene.ClayTemplate();
        customers.m_turntableTemplate = PotteryScene.TurntableTemplate();
        var customer = new CustomerData { clayData = new ClayData { claySize = ClayCylinder.ClaySize.LARGE } };
        customers.CustomerDataList = [customer, customer];
        customers.SetupCustomer();
        customers.GenerateMesh();
        return customers;
    }

    [Benchmark]
    public void LargestBlobAlongStroke()
    {
        var i = m_next++ & (BLOBS - 1);
        var yaw = i * 20f * MathF.PI / 180f * m_brush.m_largeRadius;
        var height = -1.5f + (i * 0.01f) % (m_top + 1.2f);
        m_brush.DrawPaintBlob(yaw, m_radius, height);
    }
}
