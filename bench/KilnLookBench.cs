using BenchmarkDotNet.Attributes;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// The kiln's look laid on the tall pot's paint texture when a firing ends outside the zone: every texel rewritten
/// on the main thread in the frame the firing ends. Budget: 4 ms (a quarter of a 60 fps frame).
/// </summary>
[MemoryDiagnoser]
public class KilnLookBench
{
    private Platform.Painting.Paintable m_paintable = null!;
    private GameObject m_vase = null!;

    [GlobalSetup]
    public void Setup()
    {
        var customers = PaintBrushBench.TallPotCustomers();
        m_vase = customers.generatedMesh!;
        m_paintable = FiredVase.PaintableOf(m_vase)!;
        _ = m_paintable.Texture;
    }

    [Benchmark]
    public void OverFiredLook() => KilnFiring.ApplyLook(m_vase, FiringResult.OVER);

    [Benchmark]
    public void UnderFiredLook() => KilnFiring.ApplyLook(m_vase, FiringResult.UNDER);
}
