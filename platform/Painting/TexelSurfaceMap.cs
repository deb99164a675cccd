using System.Numerics;
using System.Runtime.Intrinsics;
using Platform.Core;

namespace Platform.Painting;

/// <summary>
/// Where each texel of a texture lies on a mesh: every triangle rasterised once in texture space, one sample per
/// texel centre it covers (a texel shared by two surfaces, like the vase's outside and inside walls, has a sample on
/// each). Samples are sorted into a uniform grid over mesh space, so a paint sphere visits only the cells it covers.
/// </summary>
internal sealed class TexelSurfaceMap
{
    /// <summary>Grid cells are about this many texel spacings wide.</summary>
    private const float CELL_TEXELS = 8f;
    private const int MAX_CELLS = 1 << 21;

    internal struct Sample
    {
        public Vector3 Position;
        public int Texel;
    }

    // Sorted by cell, one array per coordinate so a run of samples is tested eight at a time. Pooled, so longer than
    // the samples: m_count says how many there are.
    private float[] m_x;
    private float[] m_y;
    private float[] m_z;
    private int[] m_texel;
    private int[] m_cellStart;
    private int m_count;
    private readonly Vector3 m_origin;
    private readonly float m_invCell;
    private readonly int m_nx, m_ny, m_nz;

    public int Width { get; }

    public int Height { get; }

    public int SampleCount => m_count;

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    private TexelSurfaceMap(int width, int height, float[] x, float[] y, float[] z, int[] texel, int count, int[] cellStart, Vector3 origin, float cell, int nx, int ny, int nz, Vector3 min, Vector3 max)
    {
        m_count = count;
        Width = width;
        Height = height;
        m_x = x;
        m_y = y;
        m_z = z;
        m_texel = texel;
        m_cellStart = cellStart;
        m_origin = origin;
        m_invCell = 1f / cell;
        m_nx = nx;
        m_ny = ny;
        m_nz = nz;
        Min = min;
        Max = max;
    }

    /// <summary>Gives the arrays back to the pool for the next pot's map; the map is empty afterwards.</summary>
    public void Release()
    {
        if (m_count == 0)
            return;
        BufferPool<float>.Return(m_x);
        BufferPool<float>.Return(m_y);
        BufferPool<float>.Return(m_z);
        BufferPool<int>.Return(m_texel);
        BufferPool<int>.Return(m_cellStart);
        m_x = m_y = m_z = [];
        m_texel = m_cellStart = [];
        m_count = 0;
    }

    public static TexelSurfaceMap Build(Vector3[] vertices, Vector2[] uv, int[] indices, int width, int height)
    {
        var triCount = indices.Length / 3;
        var valid = uv.Length == vertices.Length;
        const int CHUNK = 2048;
        var chunks = (triCount + CHUNK - 1) / CHUNK;
        var counts = new int[chunks + 1];
        var areas = new double[chunks];
        Parallel.For(0, chunks, c =>
        {
            var n = 0;
            var area = 0.0;
            var end = Math.Min(triCount, (c + 1) * CHUNK);
            for (var t = c * CHUNK; t < end; t++)
                if (valid && Corners(vertices, uv, indices, t, width, height, out var p0, out var p1, out var p2, out var a, out var b, out var d))
                {
                    n += Rasterise(p0, p1, p2, a, b, d, width, height, null, 0);
                    area += Vector3.Cross(b - a, d - a).Length() * 0.5;
                }
            counts[c + 1] = n;
            areas[c] = area;
        });
        for (var c = 0; c < chunks; c++)
            counts[c + 1] += counts[c];
        var total = counts[chunks];
        var raw = BufferPool<Sample>.Rent(total);
        Parallel.For(0, chunks, c =>
        {
            var o = counts[c];
            var end = Math.Min(triCount, (c + 1) * CHUNK);
            for (var t = c * CHUNK; t < end; t++)
                if (valid && Corners(vertices, uv, indices, t, width, height, out var p0, out var p1, out var p2, out var a, out var b, out var d))
                    o += Rasterise(p0, p1, p2, a, b, d, width, height, raw, o);
        });

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < total; i++)
        {
            min = Vector3.Min(min, raw[i].Position);
            max = Vector3.Max(max, raw[i].Position);
        }
        if (total == 0)
            min = max = Vector3.Zero;

        // Cells eight texels wide: a small blob looks at a few cells, a large one at a few hundred mostly empty ones.
        var totalArea = areas.Sum();
        var spacing = total > 0 && totalArea > 0 ? (float)Math.Sqrt(totalArea / total) : 1f;
        var cell = Math.Max(spacing * CELL_TEXELS, 1e-6f);
        var ext = max - min;
        int nx, ny, nz;
        while (true)
        {
            nx = (int)(ext.X / cell) + 1;
            ny = (int)(ext.Y / cell) + 1;
            nz = (int)(ext.Z / cell) + 1;
            if ((long)nx * ny * nz <= MAX_CELLS)
                break;
            cell *= 1.5f;
        }
        var cellCount = nx * ny * nz;
        var cellOf = BufferPool<int>.Rent(total);
        var cellStart = BufferPool<int>.Rent(cellCount + 1);
        Array.Clear(cellStart, 0, cellCount + 1);
        var inv = 1f / cell;
        for (var i = 0; i < total; i++)
        {
            var q = (raw[i].Position - min) * inv;
            var k = (Math.Min((int)q.Z, nz - 1) * ny + Math.Min((int)q.Y, ny - 1)) * nx + Math.Min((int)q.X, nx - 1);
            cellOf[i] = k;
            cellStart[k + 1]++;
        }
        for (var k = 0; k < cellCount; k++)
            cellStart[k + 1] += cellStart[k];
        var fill = BufferPool<int>.Rent(cellCount);
        Array.Copy(cellStart, fill, cellCount);
        // Padded by a vector's width so the eight-wide loads never run off the end.
        var xs = BufferPool<float>.Rent(total + 8);
        var ys = BufferPool<float>.Rent(total + 8);
        var zs = BufferPool<float>.Rent(total + 8);
        var texels = BufferPool<int>.Rent(total);
        for (var i = 0; i < total; i++)
        {
            var k = fill[cellOf[i]]++;
            xs[k] = raw[i].Position.X;
            ys[k] = raw[i].Position.Y;
            zs[k] = raw[i].Position.Z;
            texels[k] = raw[i].Texel;
        }
        BufferPool<Sample>.Return(raw);
        BufferPool<int>.Return(cellOf);
        BufferPool<int>.Return(fill);
        return new TexelSurfaceMap(width, height, xs, ys, zs, texels, total, cellStart, min, cell, nx, ny, nz, min, max);
    }

    private static bool Corners(Vector3[] vertices, Vector2[] uv, int[] indices, int t, int width, int height,
        out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
        p0 = p1 = p2 = default;
        a = b = c = default;
        var n = (uint)vertices.Length;
        if ((uint)i0 >= n || (uint)i1 >= n || (uint)i2 >= n)
            return false;
        // Texel centres sit at integer coordinates in this space.
        var size = new Vector2(width, height);
        var half = new Vector2(0.5f);
        p0 = uv[i0] * size - half;
        p1 = uv[i1] * size - half;
        p2 = uv[i2] * size - half;
        a = vertices[i0];
        b = vertices[i1];
        c = vertices[i2];
        return true;
    }

    /// <summary>Counts (output null) or writes the samples of one triangle; texels on a shared edge go to both sides.</summary>
    private static int Rasterise(Vector2 p0, Vector2 p1, Vector2 p2, Vector3 a, Vector3 b, Vector3 c, int width, int height, Sample[]? output, int offset)
    {
        var area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (!(MathF.Abs(area) > 1e-12f))
            return 0;
        var inv = 1f / area;
        var x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) - 1e-4f));
        var x1 = Math.Min(width - 1, (int)MathF.Floor(MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) + 1e-4f));
        var y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)) - 1e-4f));
        var y1 = Math.Min(height - 1, (int)MathF.Floor(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) + 1e-4f));
        const float EPS = -1e-5f;
        var n = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var w1 = ((x - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (y - p0.Y)) * inv;
                var w2 = ((p1.X - p0.X) * (y - p0.Y) - (x - p0.X) * (p1.Y - p0.Y)) * inv;
                var w0 = 1f - w1 - w2;
                if (w0 < EPS || w1 < EPS || w2 < EPS)
                    continue;
                if (output is not null)
                    output[offset + n] = new Sample { Position = a * w0 + b * w1 + c * w2, Texel = y * width + x };
                n++;
            }
        return n;
    }

    /// <summary>
    /// Writes the texel and squared distance of each sample within <paramref name="radius"/> of
    /// <paramref name="centre"/> (mesh space) into the buffers, growing them as needed; returns how many.
    /// </summary>
    public int Query(Vector3 centre, float radius, ref int[] texels, ref float[] distancesSquared)
    {
        if (m_count == 0)
            return 0;
        var lo = (centre - new Vector3(radius) - m_origin) * m_invCell;
        var hi = (centre + new Vector3(radius) - m_origin) * m_invCell;
        if (hi.X < 0 || hi.Y < 0 || hi.Z < 0 || lo.X >= m_nx || lo.Y >= m_ny || lo.Z >= m_nz)
            return 0;
        int ix0 = Math.Max(0, (int)lo.X), iy0 = Math.Max(0, (int)lo.Y), iz0 = Math.Max(0, (int)lo.Z);
        int ix1 = Math.Min(m_nx - 1, (int)hi.X), iy1 = Math.Min(m_ny - 1, (int)hi.Y), iz1 = Math.Min(m_nz - 1, (int)hi.Z);
        var r2 = radius * radius;
        var cell = 1f / m_invCell;
        var cx = Vector256.Create(centre.X);
        var cy = Vector256.Create(centre.Y);
        var cz = Vector256.Create(centre.Z);
        var rr = Vector256.Create(r2);
        var n = 0;
        for (var z = iz0; z <= iz1; z++)
        {
            var dz = Gap(centre.Z, m_origin.Z + z * cell, cell);
            for (var y = iy0; y <= iy1; y++)
            {
                var dy = Gap(centre.Y, m_origin.Y + y * cell, cell);
                var rest = r2 - dy * dy - dz * dz;
                if (rest < 0f)
                    continue;
                // Only the cells of this row that the sphere's chord reaches.
                var half = MathF.Sqrt(rest);
                var x0 = Math.Max(ix0, (int)((centre.X - half - m_origin.X) * m_invCell));
                var x1 = Math.Min(ix1, (int)((centre.X + half - m_origin.X) * m_invCell));
                if (x0 > x1)
                    continue;
                // Cells along x are neighbours in the sorted array, so a row of cells is one contiguous run.
                var row = (z * m_ny + y) * m_nx;
                var start = m_cellStart[row + x0];
                var end = m_cellStart[row + x1 + 1];
                if (n + end - start + 8 > texels.Length)
                {
                    var size = Math.Max(2 * texels.Length, n + end - start + 8);
                    Array.Resize(ref texels, size);
                    Array.Resize(ref distancesSquared, size);
                }
                for (var i = start; i < end; i += 8)
                {
                    var vx = Vector256.LoadUnsafe(ref m_x[i]) - cx;
                    var vy = Vector256.LoadUnsafe(ref m_y[i]) - cy;
                    var vz = Vector256.LoadUnsafe(ref m_z[i]) - cz;
                    var d2 = vx * vx + vy * vy + vz * vz;
                    var mask = Vector256.LessThan(d2, rr).ExtractMostSignificantBits();
                    // Lanes past the end of the run belong to the next cells (or the padding): drop them.
                    if (end - i < 8)
                        mask &= (1u << (end - i)) - 1;
                    while (mask != 0)
                    {
                        var k = BitOperations.TrailingZeroCount(mask);
                        texels[n] = m_texel[i + k];
                        distancesSquared[n++] = d2.GetElement(k);
                        mask &= mask - 1;
                    }
                }
            }
        }
        return n;
    }

    /// <summary>Distance from <paramref name="c"/> to the slab [lo, lo + size] (0 inside it).</summary>
    private static float Gap(float c, float lo, float size) => c < lo ? lo - c : c > lo + size ? c - lo - size : 0f;
}
