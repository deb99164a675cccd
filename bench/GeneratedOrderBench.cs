using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// A generated order, and a hand-described customer's order, is built on the main thread as its level starts
/// (budget: 30 ms, two frames), only for the customer being served; its export to .glb
/// and .stl runs on a worker from the gallery and is measured for the wait a player sees.
/// </summary>
[MemoryDiagnoser]
public class GeneratedOrderBench
{
    private PotModel? m_model;

    [GlobalSetup]
    public void Setup()
    {
        var design = PotDesigns.ALL.First(d => d.Name == "Moon jar");
        m_model = new PotModel(PotDesigns.ClayHeight(design.Size), 4f, (200, 200), PotDesigns.ReferenceDepthMap(design), PotDesigns.PaintReference(design).EncodeToPNG());
    }

    [Benchmark]
    public object BuildOrder() => GeneratedOrders.Build(37, PotDesigns.GLAZE_PLUM);

    [Benchmark]
    public object BuildRecordOrder() => CustomerRecords.All()[5].clayData;

    /// <summary>Every customer record with its look, as the game scene is built (no order is made here).</summary>
    [Benchmark]
    public object AllRecords() => CustomerRecords.All();

    [Benchmark]
    public int ExportGlb() => PotExport.Glb(m_model!, "bench").Length;

    [Benchmark]
    public int ExportStl() => PotExport.Stl(m_model!, "bench").Length;
}
