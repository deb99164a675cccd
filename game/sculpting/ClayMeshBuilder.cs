using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Builds the two clay meshes on one grid: the live cylinder (shaped by the surface shader from the depth map)
/// and the finished vase (radius read from the map at every vertex). The wall runs up the outside, over a rounded
/// lip at the rim and down the inside, so the mouth of the pot shows a thickness.
/// </summary>
public sealed class ClayMeshBuilder
{
    public const float WRAP_OVER_EXCESS = 1.4f;
    public const float LIP_RADIUS = 0.12f;
    public const float CLAY_THICKNESS = 0.32f;

    private const float PI = 3.1415927f;
    private const float HALF_PI = 1.5707964f;
    private const float TWO_PI = 6.2831855f;
    private const float SOBEL_STEP = 0.01f;

    private float m_cylinderHeight;
    private float m_cylinderRadius;
    private (int X, int Y) m_heightMapDims;
    private int m_verticalNodes;
    private int m_numVertices;
    private float m_yPitch;

    public int VerticalNodes => m_verticalNodes;

    public int NumVertices => m_numVertices;

    public void Init((int X, int Y) heightMapDims, float cylinderHeight, float cylinderRadius)
    {
        if (heightMapDims.X <= 0 || heightMapDims.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(heightMapDims), "the grid needs at least one row and column");
        m_heightMapDims = heightMapDims;
        m_cylinderHeight = cylinderHeight;
        m_cylinderRadius = cylinderRadius;
        m_verticalNodes = (int)(heightMapDims.Y * WRAP_OVER_EXCESS);
        m_numVertices = (m_verticalNodes + 1) * (heightMapDims.X + 1);
        m_yPitch = cylinderHeight / heightMapDims.Y;
    }

    public Mesh BuildCylinderMesh()
    {
        var mesh = new Mesh { Name = "Clay" };
        mesh.Triangles = BuildTriArray();
        var thickness = BuildThicknessUVArray();
        mesh.UV2 = thickness;
        mesh.Vertices = BuildVerticesArray(thickness);
        mesh.UV = BuildUVArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public Mesh BuildFinishedVaseMesh(Texture2D depthMap)
    {
        var mesh = new Mesh { Name = "FinishedVase" };
        mesh.Triangles = BuildTriArray();
        var thickness = BuildThicknessUVArray();
        var red = RedChannel(depthMap);
        mesh.Vertices = BuildVerticesFromDepthMap(red, depthMap.Width, depthMap.Height, thickness);
        mesh.UV = BuildUVArray();
        mesh.Normals = BuildNormals(red, depthMap.Width, depthMap.Height);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    private int Columns => m_heightMapDims.X;

    /// <summary>Unfolded height of row i; the rim row lands on the rim exactly whatever the rounding of the pitch.</summary>
    private float RowLength(int i) => i == m_heightMapDims.Y ? m_cylinderHeight : m_yPitch * i;

    private float RowHeight(float s) => s <= m_cylinderHeight ? s : 2f * m_cylinderHeight - s;

    private static float Azimuth(int j, int columns) => TWO_PI / columns * -j;

    private float Thickness(float s)
    {
        if (s > m_cylinderHeight)
            return CLAY_THICKNESS;
        var d = MathF.Abs(m_cylinderHeight - s);
        if (d >= LIP_RADIUS)
            return 0f;
        var e = LIP_RADIUS - d;
        return e < LIP_RADIUS ? LIP_RADIUS - MathF.Sqrt(LIP_RADIUS * LIP_RADIUS - e * e) : LIP_RADIUS;
    }

    private int[] BuildTriArray()
    {
        var x = Columns;
        var tris = new int[m_verticalNodes * x * 6];
        var k = 0;
        for (var r = 0; r < m_verticalNodes; r++)
            for (var c = 0; c < x; c++)
            {
                var a = r * (x + 1) + c;
                var up = a + x + 1;
                tris[k++] = a;
                tris[k++] = up;
                tris[k++] = a + 1;
                tris[k++] = up;
                tris[k++] = up + 1;
                tris[k++] = a + 1;
            }
        return tris;
    }

    private Vector2[] BuildThicknessUVArray()
    {
        var uv2 = new Vector2[m_numVertices];
        var stride = Columns + 1;
        for (var i = 0; i <= m_verticalNodes; i++)
        {
            var t = new Vector2(Thickness(RowLength(i)), 0f);
            Array.Fill(uv2, t, i * stride, stride);
        }
        return uv2;
    }

    private Vector3[] BuildVerticesArray(Vector2[] thickness)
    {
        var verts = new Vector3[m_numVertices];
        var x = Columns;
        for (var i = 0; i <= m_verticalNodes; i++)
        {
            var y = RowHeight(RowLength(i));
            for (var j = 0; j <= x; j++)
            {
                var idx = i * (x + 1) + j;
                var phi = Azimuth(j, x);
                var r = m_cylinderRadius - thickness[idx].X;
                verts[idx] = new Vector3(r * MathF.Sin(phi), y, r * MathF.Cos(phi));
            }
        }
        return verts;
    }

    private Vector3[] BuildVerticesFromDepthMap(float[] red, int w, int h, Vector2[] thickness)
    {
        var verts = new Vector3[m_numVertices];
        var x = Columns;
        var (sin, cos) = ColumnDirections(x);
        for (var i = 0; i <= m_verticalNodes; i++)
        {
            var y = RowHeight(RowLength(i));
            var v = y / m_cylinderHeight;
            for (var j = 0; j <= x; j++)
            {
                var idx = i * (x + 1) + j;
                var rho = DepthMapValue(red, w, h, (float)j / x, v) * (m_cylinderRadius - thickness[idx].X);
                verts[idx] = new Vector3(rho * sin[j], y, rho * cos[j]);
            }
        }
        return verts;
    }

    private Vector2[] BuildUVArray()
    {
        var uv = new Vector2[m_numVertices];
        var x = Columns;
        for (var i = 0; i <= m_verticalNodes; i++)
        {
            var v = RowHeight(RowLength(i)) / m_cylinderHeight;
            for (var j = 0; j <= x; j++)
                uv[i * (x + 1) + j] = new Vector2((float)j / x, v);
        }
        return uv;
    }

    private Vector3[] BuildNormals(float[] red, int w, int h)
    {
        var normals = new Vector3[m_numVertices];
        var x = Columns;
        var (sin, cos) = ColumnDirections(x);
        for (var i = 0; i <= m_verticalNodes; i++)
        {
            var s = RowLength(i);
            var d = MathF.Abs(m_cylinderHeight - s);
            float theta;
            if (s > m_cylinderHeight)
                theta = d < LIP_RADIUS ? MathF.Acos((LIP_RADIUS - d) / LIP_RADIUS) + HALF_PI : PI;
            else
                theta = d < LIP_RADIUS ? HALF_PI - MathF.Acos((LIP_RADIUS - d) / LIP_RADIUS) : 0f;
            var cosT = MathF.Cos(theta);
            var sinT = MathF.Sin(theta);
            var v = RowHeight(s) / m_cylinderHeight;
            for (var j = 0; j <= x; j++)
            {
                var n = new Vector3(sin[j] * cosT, sinT, cos[j] * cosT);
                normals[i * (x + 1) + j] = Sobel(red, w, h, (float)j / x, v, n);
            }
        }
        return normals;
    }

    private static Vector3 Sobel(float[] red, int w, int h, float u, float v, Vector3 n)
    {
        var t = new Vector3(n.Z, 0f, -n.X);
        var len = t.Length();
        t = len > 1e-5f ? t / len : Vector3.Zero;
        const float D = SOBEL_STEP;
        float S(float a, float b) => DepthMapValue(red, w, h, u + a, v + b);
        var ll = S(-D, -D);
        var lc = S(-D, 0f);
        var lu = S(-D, D);
        var rl = S(D, -D);
        var rc = S(D, 0f);
        var ru = S(D, D);
        var cl = S(0f, -D);
        var cu = S(0f, D);
        var gx = lu + 2f * lc + ll - (ru + 2f * rc + rl);
        var gy = ll + 2f * cl + rl - (lu + 2f * cu + ru);
        return n + gy * Vector3.UnitY - gx * t;
    }

    /// <summary>The red value at column trunc(u × W), row trunc(v × (H − 1)), repeating in both directions.</summary>
    internal static float DepthMapValue(float[] red, int w, int h, float u, float v)
    {
        var col = (int)(u * w) % w;
        if (col < 0)
            col += w;
        var row = (int)(v * (h - 1)) % h;
        if (row < 0)
            row += h;
        return red[row * w + col];
    }

    private static float[] RedChannel(Texture2D map)
    {
        var px = map.Pixels;
        var red = new float[px.Length];
        for (var i = 0; i < px.Length; i++)
            red[i] = px[i].R;
        return red;
    }

    private static (float[] sin, float[] cos) ColumnDirections(int x)
    {
        var sin = new float[x + 1];
        var cos = new float[x + 1];
        for (var j = 0; j <= x; j++)
        {
            var phi = Azimuth(j, x);
            sin[j] = MathF.Sin(phi);
            cos[j] = MathF.Cos(phi);
        }
        return (sin, cos);
    }
}
