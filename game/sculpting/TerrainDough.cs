/*
 * Builds a flat grid mesh and answers height queries from the vertex array kept beside it. Init,
 * Initialise and ResetAll lead to BuildSurface, which replaces the surface object and has
 * BuildPlane fill m_verticesArray. World queries go through UVFromWorldSpace to a grid lookup, so
 * a surface must have been built before the first query.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using VMCore.Utils;

/// <summary>A flat dough surface on a regular grid, with height queries at world positions and texture coordinates.</summary>
public class TerrainDough : SceneSingleton<TerrainDough>
{
    public ObjectTemplate? m_surfaceTemplate;
    public Transform? m_surfaceParent;
    public Vector2 m_heightMapSize = new(10f, 10f);
    private GameObject? m_meshFilter;
    private Vector3[] m_verticesArray = [];
    /// <summary>
    /// Counts cells, not vertices: a row holds X + 1 vertices. The queries use it as their stride,
    /// so a change needs a rebuild before the next query.
    /// </summary>
    public (int X, int Y) m_heightMapDims = (100, 100);

    public GameObject? Surface => m_meshFilter;

    /// <summary>The first instance builds its surface when it wakes.</summary>
    protected override void Init() => Initialise();

    public void Initialise() => BuildSurface();

    public void ResetAll() => BuildSurface();

    public float DepthAtPosition(Vector3 worldPos) => DoughHeightAtUV(UVFromWorldSpace(worldPos));

    public float SurfaceDepth(Vector2 uv)
    {
        var (x, y) = m_heightMapDims;
        uv = Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
        // Truncates to the vertex at the cell's lower corner without blending. With 100 by 100
        // cells, uv (0.5, 0.25) reads index 50 + 25 * 101 = 2575.
        return m_verticesArray[(int)(uv.X * x) + (int)(uv.Y * y) * (x + 1)].Y;
    }

    public Vector2 UVFromWorldSpace(Vector3 p)
    {
        // Uses the position alone, not rotation or scale. With a size of 10, an offset of 2 gives
        // 0.3; points off the surface fall outside 0 to 1 and are clamped by the height lookups.
        var o = Transform.Position;
        return new Vector2(0.5f - (p.X - o.X) / m_heightMapSize.X, 0.5f - (p.Z - o.Z) / m_heightMapSize.Y);
    }

    /// <summary>Bilinear-like height at texture coordinates; off the surface it reads the nearest edge.</summary>
    public float DoughHeightAtUV(Vector2 uv)
    {
        var (x, y) = m_heightMapDims;
        uv = Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
        var fx = uv.X * x;
        var fy = uv.Y * y;
        int ix = (int)fx, iy = (int)fy;
        fx -= ix;
        fy -= iy;
        var h = ix + iy * (x + 1);
        var a = m_verticesArray[h].Y;
        // On the last column or row there is no further neighbour, so the corner's own height
        // stands in and the index stays within the grid.
        var b = ix < x ? m_verticesArray[h + 1].Y : a;
        var c = iy < y ? m_verticesArray[h + x + 1].Y : a;
        // Adds the slopes along both axes to the corner height; the diagonal corner has no part.
        // Heights 1, 2 and 3 at the cell's middle give 1 + 0.5 + 1 = 2.5.
        return a + (b - a) * fx + (a + (c - a) * fy) - a;
    }

    public Material? GetMaterial() => m_meshFilter?.GetComponentInChildren<MeshRenderer>(true)?.Material;

    public void SetMaterial(Material mat)
    {
        if (m_meshFilter?.GetComponentInChildren<MeshRenderer>(true) is { } r)
            r.Material = mat;
    }

    private void BuildSurface()
    {
        // The old object goes with its material, so a material given through SetMaterial must be
        // set again after a rebuild.
        if (m_meshFilter is not null)
            GameObject.Destroy(m_meshFilter);
        var parent = m_surfaceParent ?? Transform;
        m_meshFilter = m_surfaceTemplate?.Instantiate(parent) ?? new GameObject("DoughSurface", parent);
        var renderer = m_meshFilter.GetComponentInChildren<MeshRenderer>(true) ?? m_meshFilter.AddComponent<MeshRenderer>();
        renderer.Mesh = BuildPlane();
    }

    private Mesh BuildPlane()
    {
        var (x, y) = (Math.Max(1, m_heightMapDims.X), Math.Max(1, m_heightMapDims.Y));
        // The raised minimum of one cell avoids dividing by zero below, and is stored so that the
        // queries use the same stride as the array.
        m_heightMapDims = (x, y);
        var (sx, sz) = (m_heightMapSize.X, m_heightMapSize.Y);
        var verts = new Vector3[(x + 1) * (y + 1)];
        var uv = new Vector2[verts.Length];
        for (var i = 0; i <= y; i++)
            for (var j = 0; j <= x; j++)
            {
                verts[i * (x + 1) + j] = new Vector3(sx / x * j - sx / 2f, 0f, sz / y * i - sz / 2f);
                uv[i * (x + 1) + j] = new Vector2((float)j / x, (float)i / y);
            }
        var tris = ClayMeshBuilder.GridTriangles(x, y);
        m_verticesArray = verts;
        var mesh = new Mesh { Name = "Dough", Vertices = verts, UV = uv, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
