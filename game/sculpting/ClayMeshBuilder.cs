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

    // Every mesh of one grid has the same triangles and texture coordinates: they are built once and shared
    // (read-only) by the meshes of that grid.
    private int[]? m_triangles;
    private Vector2[]? m_uv;
    private (int step, int[] triangles)? m_displayTriangles;

    /// <summary>
    /// Every this many grid lines of the full grid make the drawn grid: 200 × 200 becomes 100 × 100, about four
    /// pixels a row on a portrait screen. The full grid stays the shape for the collider and the paint map.
    /// </summary>
    public const int DISPLAY_STEP = 2;

    public int VerticalNodes => m_verticalNodes;

    public void Init((int X, int Y) heightMapDims, float cylinderHeight, float cylinderRadius)
    {
        if (heightMapDims.X <= 0 || heightMapDims.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(heightMapDims), "the grid needs at least one row and column");
        m_cylinderRadius = cylinderRadius;
        m_verticalNodes = (int)(heightMapDims.Y * WRAP_OVER_EXCESS);
        m_numVertices = (m_verticalNodes + 1) * (heightMapDims.X + 1);
        var yPitch = cylinderHeight / heightMapDims.Y;
        if (m_triangles is not null && (heightMapDims != m_heightMapDims || cylinderHeight != m_cylinderHeight))
            (m_triangles, m_uv) = (null, null);
        m_heightMapDims = heightMapDims;
        m_cylinderHeight = cylinderHeight;
        m_yPitch = yPitch;
    }

    public Mesh BuildCylinderMesh()
    {
        var mesh = new Mesh { Name = "Clay" };
        mesh.Triangles = m_triangles ??= BuildTriArray();
        var thickness = BuildThicknessUVArray();
        mesh.UV2 = thickness;
        mesh.Vertices = BuildVerticesArray(thickness);
        mesh.UV = m_uv ??= BuildUVArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public Mesh BuildFinishedVaseMesh(Texture2D depthMap)
    {
        var mesh = new Mesh { Name = "FinishedVase" };
        mesh.Triangles = m_triangles ??= BuildTriArray();
        var map = new DepthLookup(depthMap, Columns, m_verticalNodes, i => RowHeight(RowLength(i)) / m_cylinderHeight);
        mesh.Vertices = BuildVerticesFromDepthMap(map);
        mesh.UV = m_uv ??= BuildUVArray();
        (mesh.Normals, mesh.Tangents) = BuildNormals(map, mesh.Vertices, mesh.UV);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The drawn mesh of a full-grid mesh of this builder: every <paramref name="step"/>-th vertex of every
    /// <paramref name="step"/>-th row, with the full mesh's normals (worked out from the whole map), texture
    /// coordinates and thickness, so it shades the same with a quarter of the vertices. The rim row and the last
    /// row are always kept; null when the full mesh is not of this grid or the step keeps nothing out.
    /// </summary>
    public Mesh? BuildDisplayMesh(Mesh full, int step = DISPLAY_STEP)
    {
        var stride = Columns + 1;
        if (step <= 1 || Columns % step != 0 || full.Vertices.Length != m_numVertices)
            return null;
        var rows = DisplayRows(step);
        var columns = Columns / step;
        var count = rows.Length * (columns + 1);
        var mesh = new Mesh { Name = full.Name + " (drawn)" };
        mesh.Vertices = Pick(full.Vertices, rows, stride, step, count);
        if (full.Normals.Length == full.Vertices.Length)
            mesh.Normals = Pick(full.Normals, rows, stride, step, count);
        if (full.Tangents.Length == full.Vertices.Length)
            mesh.Tangents = Pick(full.Tangents, rows, stride, step, count);
        if (full.UV.Length == full.Vertices.Length)
            mesh.UV = Pick(full.UV, rows, stride, step, count);
        if (full.UV2.Length == full.Vertices.Length)
            mesh.UV2 = Pick(full.UV2, rows, stride, step, count);
        if (m_displayTriangles is not { } cached || cached.step != step || cached.triangles.Length != (rows.Length - 1) * columns * 6)
            m_displayTriangles = cached = (step, GridTriangles(columns, rows.Length - 1));
        mesh.Triangles = cached.triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The full grid's rows the drawn grid keeps: every step-th, and the rim and top rows whatever the step.</summary>
    private int[] DisplayRows(int step)
    {
        var rows = new List<int>();
        for (var i = 0; i <= m_verticalNodes; i += step)
        {
            // The rim row falls between two kept rows when the step does not divide it.
            if (rows.Count > 0 && rows[^1] < m_heightMapDims.Y && i > m_heightMapDims.Y)
                rows.Add(m_heightMapDims.Y);
            rows.Add(i);
        }
        if (rows[^1] != m_verticalNodes)
            rows.Add(m_verticalNodes);
        return [.. rows];
    }

    private static T[] Pick<T>(T[] full, int[] rows, int stride, int step, int count)
    {
        var picked = new T[count];
        var k = 0;
        foreach (var i in rows)
            for (var j = 0; j < stride; j += step)
                picked[k++] = full[i * stride + j];
        return picked;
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

    // Every pot of a grid size has the same triangles: one array for all of them, not 1.6 MB more each level.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int columns, int rows), int[]> s_gridTriangles = new();

    private int[] BuildTriArray() => s_gridTriangles.GetOrAdd((Columns, m_verticalNodes), static k => GridTriangles(k.columns, k.rows));

    /// <summary>Two triangles per cell of a (columns + 1) × (rows + 1) vertex grid laid out row by row.</summary>
    public static int[] GridTriangles(int columns, int rows)
    {
        var x = columns;
        var tris = new int[rows * x * 6];
        var k = 0;
        for (var r = 0; r < rows; r++)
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

    private Vector3[] BuildVerticesFromDepthMap(DepthLookup map)
    {
        var verts = new Vector3[m_numVertices];
        var x = Columns;
        var (sin, cos) = ColumnDirections(x);
        for (var i = 0; i <= m_verticalNodes; i++)
        {
            var s = RowLength(i);
            var y = RowHeight(s);
            // The thickness offset is the same along a row.
            var inset = m_cylinderRadius - Thickness(s);
            var row = map.RowStart(i, 0);
            for (var j = 0; j <= x; j++)
            {
                var idx = i * (x + 1) + j;
                var rho = map.Red[row + map.Column(j, 0)] * inset;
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

    /// <summary>
    /// The finished vase's normals (base normals bent by the Sobel slopes of the map, not normalised) and, in the
    /// same pass, texture-space tangents along increasing u from each vertex's neighbours in its row (the grid is
    /// regular, so this is the per-triangle method without its pass over every triangle), w the handedness against v.
    /// </summary>
    private (Vector3[] normals, Vector4[] tangents) BuildNormals(DepthLookup map, Vector3[] verts, Vector2[] uv)
    {
        var normals = new Vector3[m_numVertices];
        var tangents = new Vector4[m_numVertices];
        var x = Columns;
        var stride = x + 1;
        var (sin, cos) = ColumnDirections(x);
        var red = map.Red;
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
            int below = map.RowStart(i, -1), centre = map.RowStart(i, 0), above = map.RowStart(i, 1);
            // The Sobel tangent is the up vector crossed with n: (cos φ, 0, −sin φ) × cos θ, normalised, and zero
            // where n is vertical (a length of 1e−5 or less).
            var tangentSign = MathF.Abs(cosT) > 1e-5f ? MathF.Sign(cosT) : 0f;
            var lo = Math.Max(i - 1, 0) * stride;
            var hi = Math.Min(i + 1, m_verticalNodes) * stride;
            var vSign = uv[hi].Y - uv[lo].Y < 0f ? -1f : 1f;
            for (var j = 0; j <= x; j++)
            {
                var idx = i * stride + j;
                var n = new Vector3(sin[j] * cosT, sinT, cos[j] * cosT);
                // Sobel over the eight neighbours one step of 0.01 in texture units away.
                int l = map.Column(j, -1), c = map.Column(j, 0), r = map.Column(j, 1);
                var gx = red[above + l] + 2f * red[centre + l] + red[below + l] - (red[above + r] + 2f * red[centre + r] + red[below + r]);
                var gy = red[below + l] + 2f * red[below + c] + red[below + r] - (red[above + l] + 2f * red[above + c] + red[above + r]);
                var st = new Vector3(cos[j] * tangentSign, 0f, -sin[j] * tangentSign);
                n += gy * Vector3.UnitY - gx * st;
                normals[idx] = n;

                // The seam's two columns share their neighbours across it.
                var prev = j > 0 ? verts[idx - 1] : verts[i * stride + x - 1];
                var next = j < x ? verts[idx + 1] : verts[i * stride + 1];
                var nn = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var du = next - prev;
                var t = du - nn * Vector3.Dot(nn, du);
                var len = t.Length();
                t = len > 1e-12f ? t / len : Vector3.UnitX;
                var b = (verts[hi + j] - verts[lo + j]) * vSign;
                tangents[idx] = new Vector4(t, Vector3.Dot(Vector3.Cross(nn, t), b) < 0f ? -1f : 1f);
            }
        }
        return (normals, tangents);
    }

    /// <summary>
    /// The finished vase's reads of the depth map, with every column and row it needs worked out once: column
    /// trunc(u × W) and row trunc(v × (H − 1)), each repeating, for u and v and one Sobel step either side.
    /// </summary>
    private sealed class DepthLookup
    {
        private readonly int[] m_columns;
        private readonly int[] m_rowStarts;

        public DepthLookup(Texture2D map, int columns, int rows, Func<int, float> rowV)
        {
            int w = map.Width, h = map.Height;
            var px = map.Pixels;
            Red = new float[px.Length];
            for (var i = 0; i < px.Length; i++)
                Red[i] = px[i].R;
            m_columns = new int[(columns + 1) * 3];
            for (var j = 0; j <= columns; j++)
                for (var k = -1; k <= 1; k++)
                    m_columns[j * 3 + k + 1] = Wrap((int)(((float)j / columns + k * SOBEL_STEP) * w), w);
            m_rowStarts = new int[(rows + 1) * 3];
            for (var i = 0; i <= rows; i++)
                for (var k = -1; k <= 1; k++)
                    m_rowStarts[i * 3 + k + 1] = Wrap((int)((rowV(i) + k * SOBEL_STEP) * (h - 1)), h) * w;
        }

        public float[] Red { get; }

        public int Column(int j, int step) => m_columns[j * 3 + step + 1];

        public int RowStart(int i, int step) => m_rowStarts[i * 3 + step + 1];

        private static int Wrap(int a, int n)
        {
            a %= n;
            return a < 0 ? a + n : a;
        }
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
