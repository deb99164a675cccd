using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Physics;

namespace Bench;

/// <summary>
/// The finished vase (200 × 200 grid: 56,481 vertices, 112,000 triangles, radius 3, height 10) as the paint stage
/// uses it. Budgets: hierarchy build with the mesh build 10 ms; one ray cast 5 µs; one blob of the largest width 50 µs.
/// The mesh comes from the test lathe with the vase's layout (a stand-in for the clay's own builder).
/// </summary>
public abstract class VaseBenchSetup
{
    protected const int RAYS = 1024;

    private HeadlessHost m_host = null!;
    protected MeshCollider m_collider = null!;
    protected Paintable m_paintable = null!;
    protected Mesh m_mesh = null!;
    protected readonly Vector3[] m_origins = new Vector3[RAYS];
    protected readonly Vector3[] m_directions = new Vector3[RAYS];
    protected readonly Vector3[] m_blobPoints = new Vector3[RAYS];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var go = new GameObject("vase");
        m_mesh = Vase();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = m_mesh;
        renderer.Material = new Material();
        m_collider = go.AddComponent<MeshCollider>();
        m_paintable = go.AddComponent<Paintable>();
        m_collider.Prepare();
        m_paintable.Prepare();
        // The wheel has turned the vase a little, as it will have when the brush paints.
        go.Transform.LocalEulerAngles = new Vector3(0, 37, 0);
        var rng = new Random(1);
        for (var i = 0; i < RAYS; i++)
        {
            // The brush's ray: from twice the tip's distance outside, level, towards the axis.
            var a = (float)(rng.NextDouble() * 2 * Math.PI);
            var y = (float)(rng.NextDouble() * 9.5);
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            m_origins[i] = outward * 6f + new Vector3(0, y, 0);
            m_directions[i] = -outward;
            if (!Physics.Raycast(m_origins[i], m_directions[i], out var hit, 6f))
                throw new InvalidOperationException("bench ray missed the vase");
            m_blobPoints[i] = hit.Point;
        }
    }

    protected static Mesh Vase() => LatheMesh.Vase(200, 200, 10f, 3f, (v, phi) => 0.75f + 0.2f * MathF.Sin(v * 3.5f) + 0.02f * MathF.Sin(6 * phi));

}

[MemoryDiagnoser]
public class VasePhysicsBench : VaseBenchSetup
{
    [Benchmark]
    public void HierarchyBuild()
    {
        m_mesh.MarkChanged(verticesOnly: true);
        m_collider.Prepare();
    }

    [Benchmark]
    public void MeshBuildAndHierarchyBuild()
    {
        m_collider.SharedMesh = Vase();
        m_collider.Prepare();
    }

    [Benchmark]
    public void TexelMapBuild()
    {
        m_mesh.MarkChanged(verticesOnly: true);
        m_paintable.Prepare();
    }

    [Benchmark(OperationsPerInvoke = RAYS)]
    public int RaycastOne()
    {
        var hits = 0;
        for (var i = 0; i < RAYS; i++)
            if (Physics.Raycast(m_origins[i], m_directions[i], out _, 6f))
                hits++;
        return hits;
    }
}

/// <summary>One paint blob at each brush width, at points the brush's rays found on the turned vase.</summary>
[MemoryDiagnoser]
public class VasePaintBench : VaseBenchSetup
{
    private int m_next;

    [Params(0.1f, 0.3f, 0.6f)]
    public float BlobRadius { get; set; }

    [Benchmark]
    public bool PaintBlob()
    {
        var i = m_next++ & (RAYS - 1);
        return m_paintable.PaintSphere(m_blobPoints[i], BlobRadius, new Color(0.2f, 0.4f, 0.9f));
    }
}

/// <summary>The 512 × 512 photo of the painted vase for the gallery, four rays a pixel.</summary>
public class PotPhotoBench
{
    private MeshCollider m_collider = null!;
    private Texture2D m_texture = null!;
    private readonly CpuPhotographer m_photographer = new();

    [Params(1, 2)]
    public int Supersample { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        var go = new GameObject("vase");
        m_collider = go.AddComponent<MeshCollider>();
        m_collider.SharedMesh = LatheMesh.Vase(200, 200, 10f, 3f, (v, _) => 0.75f + 0.2f * MathF.Sin(v * 3.5f));
        m_collider.Prepare();
        m_texture = new Texture2D(1024, 512, new Color(0.75f, 0.45f, 0.3f));
        m_photographer.Supersample = Supersample;
    }

    [Benchmark]
    public Texture2D Photo512() => m_photographer.RenderFramed(m_collider, m_texture, 512, 20f, 25f);
}
