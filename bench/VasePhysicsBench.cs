using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Backends.Headless;
using Platform.Painting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>A carved finished vase from the clay's own mesh builder: 200 × 200 grid, radius 4, the tall size 10.</summary>
public static class FinishedVase
{
    public static Texture2D DepthMap()
    {
        var map = new Texture2D(256, 256);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
                map.SetPixel(x, y, new Color(0.7f + 0.25f * MathF.Sin(y / 255f * 3.5f) + 0.02f * MathF.Sin(x / 255f * 12f * MathF.PI), 0, 0));
        return map;
    }

    public static Mesh Build(Texture2D? depthMap = null)
    {
        var builder = new ClayMeshBuilder();
        builder.Init((200, 200), 10f, 4f);
        return builder.BuildFinishedVaseMesh(depthMap ?? DepthMap());
    }
}

/// <summary>
/// The finished vase (56,481 vertices, 112,000 triangles) as the paint stage uses it. Budgets: hierarchy build with
/// the mesh build 10 ms; one ray cast 5 µs; one blob of the largest width 50 µs.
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

    protected void SetupVase()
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

    protected static Mesh Vase() => FinishedVase.Build();

}

[MemoryDiagnoser]
public class VasePhysicsBench : VaseBenchSetup
{
    [GlobalSetup]
    public void Setup() => SetupVase();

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

/// <summary>
/// One paint blob at each brush width. <c>PaintBlobAlongStroke</c> lays them as the brush does, one blob spacing
/// (20° of wheel turn per unit of radius) after the other round the vase, rising a little each lap;
/// <c>PaintBlobScattered</c> jumps to a random point every time, the worst case for the caches.
/// </summary>
[MemoryDiagnoser]
public class VasePaintBench : VaseBenchSetup
{
    private readonly Vector3[] m_strokePoints = new Vector3[RAYS];
    private int m_next;

    [Params(0.1f, 0.3f, 0.6f)]
    public float BlobRadius { get; set; }

    [GlobalSetup(Target = nameof(PaintBlobAlongStroke))]
    public void SetupStroke()
    {
        SetupVase();
        var step = 20f * MathF.PI / 180f * BlobRadius;
        for (var i = 0; i < RAYS; i++)
        {
            var a = i * step;
            var y = 1f + (a / (2 * MathF.PI) * BlobRadius) % 8f;
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (!Physics.Raycast(outward * 6f + new Vector3(0, y, 0), -outward, out var hit, 6f))
                throw new InvalidOperationException("bench ray missed the vase");
            m_strokePoints[i] = hit.Point;
        }
    }

    [GlobalSetup(Target = nameof(PaintBlobScattered))]
    public void SetupScattered() => SetupVase();

    [Benchmark]
    public bool PaintBlobAlongStroke() => Paint(m_strokePoints);

    [Benchmark]
    public bool PaintBlobScattered() => Paint(m_blobPoints);

    private bool Paint(Vector3[] points)
    {
        var i = m_next++ & (RAYS - 1);
        return m_paintable.PaintSphere(points[i], BlobRadius, new Color(0.2f, 0.4f, 0.9f));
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
        m_collider.SharedMesh = FinishedVase.Build();
        m_collider.Prepare();
        m_texture = new Texture2D(1024, 512, new Color(0.75f, 0.45f, 0.3f));
        m_photographer.Supersample = Supersample;
    }

    [Benchmark]
    public Texture2D Photo512() => m_photographer.RenderFramed(m_collider, m_texture, 512, 20f, 25f);
}

/// <summary>The clay's finished-vase mesh build alone and with the collider's hierarchy over its 112,000 triangles.</summary>
[MemoryDiagnoser]
public class FinishedVaseColliderBench
{
    private MeshCollider m_collider = null!;
    private Texture2D m_depthMap = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        m_collider = new GameObject("vase").AddComponent<MeshCollider>();
        m_depthMap = FinishedVase.DepthMap();
        m_collider.SharedMesh = FinishedVase.Build(m_depthMap);
        m_collider.Prepare();
    }

    [Benchmark]
    public Mesh MeshBuild() => FinishedVase.Build(m_depthMap);

    [Benchmark]
    public void HierarchyBuild()
    {
        m_collider.SharedMesh!.MarkChanged(verticesOnly: true);
        m_collider.Prepare();
    }

    [Benchmark]
    public void MeshBuildAndHierarchyBuild()
    {
        m_collider.SharedMesh = FinishedVase.Build(m_depthMap);
        m_collider.Prepare();
    }

    /// <summary>The main thread's share when the hierarchy goes to a worker: the mesh and handing it over.</summary>
    [Benchmark]
    public void MeshBuildAndBackgroundStart()
    {
        m_collider.SharedMesh = FinishedVase.Build(m_depthMap);
        m_collider.PrepareInBackground();
        m_pendingCollider = m_collider;
    }

    /// <summary>The same, start to finish: the first query waits for the worker.</summary>
    [Benchmark]
    public void MeshBuildAndBackgroundHierarchyTotal()
    {
        m_collider.SharedMesh = FinishedVase.Build(m_depthMap);
        m_collider.PrepareInBackground();
        m_collider.Prepare();
    }

    // The worker of the main-thread benchmark is finished outside the timing, so it never overlaps the next run.
    private MeshCollider? m_pendingCollider;

    [IterationCleanup(Target = nameof(MeshBuildAndBackgroundStart))]
    public void FinishWorker()
    {
        m_pendingCollider?.Prepare();
        m_pendingCollider = null;
    }
}
