using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>What a ray cast met: where, the surface normal there, how far along the ray, and on a mesh which triangle.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Unit normal of the surface, towards the side the ray came from for front faces.</summary>
    public Vector3 Normal;

    public float Distance;

    public Collider Collider;

    /// <summary>Index of the triangle (index-array offset / 3) on a mesh collider; -1 otherwise.</summary>
    public int TriangleIndex;

    /// <summary>Weights of the triangle's three corners at the hit point (x for the first corner).</summary>
    public Vector3 BarycentricCoordinate;

    /// <summary>The mesh's first texture coordinate at the hit point (zero when the mesh has none).</summary>
    public Vector2 TextureCoord;

    public readonly Transform Transform => Collider.Transform;
}

/// <summary>A shape physics queries can find. Colliders follow their object's transform; queries see the current one.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Axis-aligned world bounds of the collider as it stands.</summary>
    public abstract (Vector3 min, Vector3 max) WorldBounds { get; }

    /// <summary>The point of the collider's surface (for a sphere, of its solid) closest to a world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);

    /// <summary>
    /// Ray against this collider alone; <paramref name="direction"/> must be unit length. A ray that starts inside a
    /// sphere, or meets a mesh triangle from behind, does not hit it.
    /// </summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>
    /// How a sphere overlaps this collider: the unit direction to move the sphere and the distance that separates them.
    /// False when they do not overlap.
    /// </summary>
    public abstract bool SpherePenetration(Vector3 centre, float radius, out Vector3 direction, out float distance);

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<Collider>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<Collider>>().Remove(this);

    /// <summary>Largest absolute axis scale of the object, the factor applied to radii.</summary>
    protected float MaxScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

/// <summary>A sphere around <see cref="Center"/> (object space); its radius scales with the object's largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius => MathF.Abs(Radius) * MaxScale();

    public override (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector3(WorldRadius);
            return (c - r, c + r);
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        var d = worldPoint - c;
        var len = d.Length();
        return len <= r ? worldPoint : c + d * (r / len);
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = origin - c;
        var cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f)
            return false;
        var b = Vector3.Dot(oc, direction);
        if (b >= 0f)
            return false;
        var disc = b * b - cc;
        if (disc < 0f)
            return false;
        var t = -b - MathF.Sqrt(disc);
        if (t > maxDistance)
            return false;
        var p = origin + direction * t;
        hit = new RaycastHit
        {
            Point = p,
            Normal = r > 0f ? (p - c) / r : -direction,
            Distance = t,
            Collider = this,
            TriangleIndex = -1,
        };
        return true;
    }

    public override bool SpherePenetration(Vector3 centre, float radius, out Vector3 direction, out float distance)
    {
        var d = centre - WorldCenter;
        var len = d.Length();
        var reach = radius + WorldRadius;
        direction = len > 1e-12f ? d / len : Vector3.UnitY;
        distance = reach - len;
        if (distance > 0f)
            return true;
        direction = Vector3.Zero;
        distance = 0f;
        return false;
    }
}

/// <summary>
/// A triangle mesh collider. Its hierarchy is built in the mesh's space the first time it is queried after the mesh
/// (or its <see cref="Mesh.Version"/>) changes; moving or turning the object only changes how rays are carried into
/// that space.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleBvh? m_bvh;
    private Mesh? m_builtMesh;
    private int m_builtVersion;
    private Vector3[]? m_builtVertices;
    private int[]? m_builtTriangles;

    /// <summary>The mesh; when none is set, the mesh of the object's renderer.</summary>
    public Mesh? SharedMesh { get; set; }

    public Mesh? CurrentMesh => SharedMesh ?? GetComponent<MeshRenderer>()?.Mesh;

    private Task<TriangleBvh>? m_pending;
    private Mesh? m_pendingMesh;
    private int m_pendingVersion;
    private Vector3[]? m_pendingVertices;
    private int[]? m_pendingTriangles;

    /// <summary>The hierarchy for the current mesh, rebuilt if the mesh changed; null without a mesh.</summary>
    internal TriangleBvh? Hierarchy
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh is null)
                return null;
            if (IsBuiltFor(mesh))
                return m_bvh;
            // Queries run on the main thread (and a detached photo subject is never rebuilt), so none still reads the old tree.
            m_bvh?.Release();
            m_bvh = TakePending(mesh) ?? TriangleBvh.Build(mesh.Vertices, mesh.Triangles);
            m_builtMesh = mesh;
            m_builtVersion = mesh.Version;
            m_builtVertices = mesh.Vertices;
            m_builtTriangles = mesh.Triangles;
            return m_bvh;
        }
    }

    private bool IsBuiltFor(Mesh mesh) =>
        m_bvh is not null && m_builtMesh == mesh && m_builtVersion == mesh.Version
        && m_builtVertices == mesh.Vertices && m_builtTriangles == mesh.Triangles;

    private bool IsPendingFor(Mesh mesh) =>
        m_pending is not null && m_pendingMesh == mesh && m_pendingVersion == mesh.Version
        && m_pendingVertices == mesh.Vertices && m_pendingTriangles == mesh.Triangles;

    /// <summary>The worker's hierarchy if it was started for this very mesh, waiting for it if need be; null otherwise.</summary>
    private TriangleBvh? TakePending(Mesh mesh)
    {
        var task = m_pending;
        var matches = IsPendingFor(mesh);
        m_pending = null;
        m_pendingMesh = null;
        m_pendingVertices = null;
        m_pendingTriangles = null;
        if (task is null || !matches)
            return null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // The arrays changed under the worker; the caller builds again from what the mesh holds now.
            Log.Warning($"MeshCollider: background build failed ({e.Message}), building again");
            return null;
        }
    }

    /// <summary>Builds the hierarchy now (for example while a stage loads) instead of at the first query.</summary>
    public void Prepare() => _ = Hierarchy;

    /// <summary>
    /// Starts building the hierarchy on a worker thread; the first query takes the result, waiting for it if it
    /// comes before the worker is done. A mesh changed meanwhile is built again on the spot.
    /// </summary>
    public void PrepareInBackground()
    {
        var mesh = CurrentMesh;
        if (mesh is null || IsBuiltFor(mesh) || IsPendingFor(mesh))
            return;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        m_pending = Task.Run(() => TriangleBvh.Build(vertices, triangles));
        m_pendingMesh = mesh;
        m_pendingVersion = mesh.Version;
        m_pendingVertices = vertices;
        m_pendingTriangles = triangles;
    }

    // Built off the main thread from the object's first frame: rays come seconds later, in the paint stage.
    protected internal override void Start() => PrepareInBackground();

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseHierarchy();
    }

    /// <summary>
    /// Gives the hierarchy's buffers to the next collider (a destroyed collider does this itself; one that never
    /// woke, such as a detached photo subject, is released by its owner). The next query builds it again.
    /// </summary>
    public void ReleaseHierarchy()
    {
        m_bvh?.Release();
        m_bvh = null;
        m_builtMesh = null;
    }

    public override (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            var bvh = Hierarchy;
            if (bvh is null || bvh.TriangleCount == 0)
            {
                var p = Transform.Position;
                return (p, p);
            }
            return TransformBounds(bvh.Min, bvh.Max, Transform.LocalToWorld);
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var bvh = Hierarchy;
        if (bvh is null || bvh.TriangleCount == 0)
            return worldPoint;
        var toLocal = Transform.WorldToLocal;
        var local = Vector3.Transform(worldPoint, toLocal);
        return bvh.ClosestPoint(local, float.MaxValue, out var c, out _)
            ? Vector3.Transform(c, Transform.LocalToWorld)
            : worldPoint;
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, false, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/>, optionally meeting back faces too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackFaces, out RaycastHit hit)
    {
        hit = default;
        var bvh = Hierarchy;
        if (bvh is null)
            return false;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        // The local direction keeps the world length scale, so the hit parameter is the world distance.
        var lo = Vector3.Transform(origin, toLocal);
        var ld = Vector3.TransformNormal(direction, toLocal);
        if (!bvh.Raycast(lo, ld, maxDistance, hitBackFaces, out var leaf, out var t, out var u, out var v))
            return false;
        var normal = Vector3.TransformNormal(bvh.FaceNormal(leaf), Matrix4x4.Transpose(toLocal));
        var len = normal.Length();
        normal = len > 0f ? normal / len : -direction;
        var tri = bvh.OriginalTriangle(leaf);
        hit = new RaycastHit
        {
            Point = origin + direction * t,
            Normal = Vector3.Dot(normal, direction) > 0f ? -normal : normal,
            Distance = t,
            Collider = this,
            TriangleIndex = tri,
            BarycentricCoordinate = new Vector3(1f - u - v, u, v),
            TextureCoord = InterpolateUV(CurrentMesh!, tri, u, v),
        };
        return true;
    }

    public override bool SpherePenetration(Vector3 centre, float radius, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        var bvh = Hierarchy;
        if (bvh is null || bvh.TriangleCount == 0 || radius <= 0f)
            return false;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        var scale = MaxScale();
        if (scale <= 0f)
            return false;
        // Searched in mesh space with the radius widened for the smallest shrink, then measured again in the world.
        var minScale = MinScale();
        var local = Vector3.Transform(centre, toLocal);
        if (!bvh.ClosestPoint(local, radius / Math.Max(minScale, 1e-12f), out var lc, out var leaf))
            return false;
        var closest = Vector3.Transform(lc, toWorld);
        var offset = centre - closest;
        var len = offset.Length();
        if (len >= radius)
            return false;
        var n = Vector3.TransformNormal(bvh.FaceNormal(leaf), Matrix4x4.Transpose(toLocal));
        var nl = n.Length();
        n = nl > 0f ? n / nl : Vector3.UnitY;
        if (Vector3.Dot(offset, n) >= 0f)
        {
            // In front of the surface: push straight away from the closest point.
            direction = len > 1e-9f ? offset / len : n;
            distance = radius - len;
        }
        else
        {
            // The centre is behind the surface: push it back through and out by a full radius.
            direction = len > 1e-9f ? -offset / len : n;
            distance = radius + len;
        }
        return true;
    }

    private float MinScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }

    private static Vector2 InterpolateUV(Mesh mesh, int tri, float u, float v)
    {
        var uv = mesh.UV;
        var idx = mesh.Triangles;
        if (3 * tri + 2 >= idx.Length)
            return Vector2.Zero;
        int a = idx[3 * tri], b = idx[3 * tri + 1], c = idx[3 * tri + 2];
        if ((uint)a >= (uint)uv.Length || (uint)b >= (uint)uv.Length || (uint)c >= (uint)uv.Length)
            return Vector2.Zero;
        return uv[a] * (1f - u - v) + uv[b] * u + uv[c] * v;
    }

    internal static (Vector3 min, Vector3 max) TransformBounds(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (centre - ext, centre + ext);
    }
}
