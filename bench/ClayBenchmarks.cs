using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>The clay's per-frame work and its once-a-pot builds, on the default sizes (256 × 256 map, 200 × 200 grid).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ClayBenchmarks
{
    private HeadlessHost m_host = null!;
    private ClayCylinder m_clay = null!;
    private Texture2D m_carvedMap = null!;
    private Texture2D m_reference = null!;
    private ClayMeshBuilder m_builder = null!;
    private Mesh m_fullVase = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        Time.FixedDeltaTime = 1f / 200f;
        new GameObject("Turntable").AddComponent<Turntable>();
        var clayObject = new GameObject("Clay");
        clayObject.SetActive(false);
        m_clay = clayObject.AddComponent<ClayCylinder>();
        var cam = new GameObject("DepthBakeCamera").AddComponent<DepthBakeCamera>();
        m_clay.Config([cam], new ClayData());
        clayObject.SetActive(true);
        // A finger pressed into the clay and a palm of three balls beside it, carving as the wheel turns.
        AddBall(new Vector3(3.6f, 1f, 0.2f), 0.35f);
        for (var i = 0; i < 3; i++)
            AddBall(new Vector3(-3.9f, -1f + i * 0.6f, 0.5f), 0.45f);
        m_host.RunFrames(30);

        m_carvedMap = new Texture2D(256, 256, Color.White);
        m_clay.WorkingDepthMap!.ReadInto(m_carvedMap);
        m_reference = new Texture2D(256, 256, new Color(0.8f, 0f, 0f));
        m_builder = new ClayMeshBuilder();
        m_builder.Init((200, 200), m_clay.Height, m_clay.Radius);
        m_fullVase = m_builder.BuildFinishedVaseMesh(m_carvedMap);
    }

    private static void AddBall(Vector3 at, float radius)
    {
        var go = new GameObject("Tool");
        go.Transform.Position = at;
        go.AddComponent<DepthBakeSphere>().Radius = radius;
    }

    /// <summary>One 60 fps frame: its fixed-step carving passes, the blur and the upload copy, in the engine loop.</summary>
    [Benchmark]
    public void SculptingFrame() => m_host.Frame();

    [Benchmark]
    public Mesh BuildFinishedVaseMesh() => m_builder.BuildFinishedVaseMesh(m_carvedMap);

    /// <summary>The drawn mesh of the finished vase, picked from the full one (once a pot).</summary>
    [Benchmark]
    public Mesh? BuildDisplayMesh() => m_builder.BuildDisplayMesh(m_fullVase);

    [Benchmark]
    public float RateDepthMap() => m_clay.RateDepthMap(m_reference);
}
