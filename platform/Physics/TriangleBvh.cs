using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles in the mesh's own space, built from the triangles sorted
/// along a Morton curve (a linear BVH: a radix sort and one top-down pass, the halves on different threads), in one
/// flat node array, with the triangles stored in leaf order as (v0, e1, e2). Queries allocate nothing and may run on
/// many threads at once.
/// </summary>
internal sealed class TriangleBvh
{
    private const int MAX_LEAF_SIZE = 4;
    private const int PARALLEL_THRESHOLD = 4096;
    private const int STACK_SIZE = 128;

    private struct Node
    {
        public Vector3 Min;
        // Leaf: first triangle in leaf order; inner: index of the left child (the right one follows it).
        public int Start;
        public Vector3 Max;
        // Triangles in the leaf; 0 for an inner node.
        public int Count;
    }

    private struct Tri
    {
        public Vector3 V0;
        public Vector3 E1;
        public Vector3 E2;
    }

    // Pooled arrays, longer than the tree may need: m_count says how many triangles there are.
    private Node[] m_nodes;
    private Tri[] m_tris;
    private int[] m_order;
    private int m_count;

    public int TriangleCount => m_count;

    public Vector3 Min => m_nodes[0].Min;

    public Vector3 Max => m_nodes[0].Max;

    private TriangleBvh(Node[] nodes, Tri[] tris, int[] order, int count)
    {
        m_nodes = nodes;
        m_tris = tris;
        m_order = order;
        m_count = count;
    }

    /// <summary>
    /// Gives the arrays back to the pool for the next hierarchy; the tree is empty afterwards. Only the owner calls
    /// this, once no query can still be running on it.
    /// </summary>
    public void Release()
    {
        if (m_count == 0)
            return;
        BufferPool<Node>.Return(m_nodes);
        BufferPool<Tri>.Return(m_tris);
        BufferPool<int>.Return(m_order);
        m_nodes = [new Node { Start = 0, Count = 0 }];
        m_tris = [];
        m_order = [];
        m_count = 0;
    }

    /// <summary>The mesh triangle (index into the index array / 3) stored at leaf position <paramref name="leafIndex"/>.</summary>
    public int OriginalTriangle(int leafIndex) => m_order[leafIndex];

    public static TriangleBvh Build(Vector3[] vertices, int[] indices)
    {
        var n = indices.Length / 3;
        if (n == 0)
            return new TriangleBvh([new Node { Start = 0, Count = 0 }], [], [], 0);

        // Centroids lie inside the vertex bounds, which are cheaper to find; quantise them onto a 1024³ grid.
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            cmin = Vector3.Min(cmin, v);
            cmax = Vector3.Max(cmax, v);
        }
        var chunks = (n + CHUNK - 1) / CHUNK;
        var extent = cmax - cmin;
        var quant = new Vector3(
            extent.X > 0 ? 1023.99f / extent.X : 0f,
            extent.Y > 0 ? 1023.99f / extent.Y : 0f,
            extent.Z > 0 ? 1023.99f / extent.Z : 0f);

        // Keys: Morton code of the centroid in the high half, triangle in the low half.
        var keys = BufferPool<ulong>.Rent(n);
        Parallel.For(0, chunks, chunk =>
        {
            var end = Math.Min(n, (chunk + 1) * CHUNK);
            for (var t = chunk * CHUNK; t < end; t++)
            {
                var q = Vector3.Clamp((Centroid(vertices, indices, t) - cmin) * quant, Vector3.Zero, new Vector3(1023f));
                var code = Spread((uint)q.X) | Spread((uint)q.Y) << 1 | Spread((uint)q.Z) << 2;
                keys[t] = (ulong)code << 32 | (uint)t;
            }
        });
        RadixSortByHighHalf(keys, n);

        var order = BufferPool<int>.Rent(n);
        var codes = BufferPool<uint>.Rent(n);
        var tris = BufferPool<Tri>.Rent(n);
        Parallel.For(0, chunks, chunk =>
        {
            var end = Math.Min(n, (chunk + 1) * CHUNK);
            for (var i = chunk * CHUNK; i < end; i++)
            {
                var t = (int)(uint)keys[i];
                order[i] = t;
                codes[i] = (uint)(keys[i] >> 32);
                var a = Vertex(vertices, indices[3 * t]);
                var b = Vertex(vertices, indices[3 * t + 1]);
                var c = Vertex(vertices, indices[3 * t + 2]);
                tris[i] = new Tri { V0 = a, E1 = b - a, E2 = c - a };
            }
        });

        // A subtree of k triangles needs at most 2k - 1 nodes; giving each subtree its own slot range keeps the
        // layout deterministic while the halves are built on different threads.
        var nodes = BufferPool<Node>.Rent(2 * n - 1);
        new Builder(codes, tris, nodes).BuildNode(0, 0, n, 1);
        BufferPool<ulong>.Return(keys);
        BufferPool<uint>.Return(codes);
        return new TriangleBvh(nodes, tris, order, n);
    }

    private const int CHUNK = 8192;

    private static Vector3 Centroid(Vector3[] vertices, int[] indices, int t) =>
        (Vertex(vertices, indices[3 * t]) + Vertex(vertices, indices[3 * t + 1]) + Vertex(vertices, indices[3 * t + 2])) * (1f / 3f);

    // An index outside the vertex array (a damaged mesh) becomes a degenerate triangle at the origin rather than a crash.
    private static Vector3 Vertex(Vector3[] vertices, int i) => (uint)i < (uint)vertices.Length ? vertices[i] : Vector3.Zero;

    /// <summary>Spreads the low 10 bits of <paramref name="v"/> to every third bit.</summary>
    private static uint Spread(uint v)
    {
        v = Math.Min(v, 1023u);
        v = (v | v << 16) & 0x030000FF;
        v = (v | v << 8) & 0x0300F00F;
        v = (v | v << 4) & 0x030C30C3;
        v = (v | v << 2) & 0x09249249;
        return v;
    }

    /// <summary>Stable LSD radix sort of the first <paramref name="n"/> keys on the 30-bit codes in bits 32..61, three passes of ten bits.</summary>
    private static void RadixSortByHighHalf(ulong[] keys, int n)
    {
        var tmp = BufferPool<ulong>.Rent(n);
        var src = keys.AsSpan(0, n);
        var dst = tmp.AsSpan(0, n);
        Span<int> counts = stackalloc int[1024];
        for (var shift = 32; shift < 62; shift += 10)
        {
            counts.Clear();
            foreach (var k in src)
                counts[(int)(k >> shift) & 1023]++;
            var sum = 0;
            for (var b = 0; b < 1024; b++)
            {
                var c = counts[b];
                counts[b] = sum;
                sum += c;
            }
            foreach (var k in src)
                dst[counts[(int)(k >> shift) & 1023]++] = k;
            var swap = src;
            src = dst;
            dst = swap;
        }
        // Three passes leave the sorted keys in the spare array.
        src.CopyTo(keys);
        BufferPool<ulong>.Return(tmp);
    }

    /// <summary>
    /// Splits each range of Morton-sorted triangles where its highest differing code bit changes (the midpoint of the
    /// widest octree cell it spans), and sets the boxes on the way back up.
    /// </summary>
    private sealed class Builder(uint[] codes, Tri[] tris, Node[] nodes)
    {
        public void BuildNode(int nodeIndex, int start, int count, int freeSlot)
        {
            ref var node = ref nodes[nodeIndex];
            if (count <= MAX_LEAF_SIZE)
            {
                var mn = new Vector3(float.MaxValue);
                var mx = new Vector3(float.MinValue);
                for (var i = start; i < start + count; i++)
                {
                    ref readonly var t = ref tris[i];
                    var b = t.V0 + t.E1;
                    var c = t.V0 + t.E2;
                    mn = Vector3.Min(mn, Vector3.Min(t.V0, Vector3.Min(b, c)));
                    mx = Vector3.Max(mx, Vector3.Max(t.V0, Vector3.Max(b, c)));
                }
                node.Min = mn;
                node.Max = mx;
                node.Start = start;
                node.Count = count;
                return;
            }

            var mid = Split(start, count);
            var l = freeSlot;
            var leftCount = mid - start;
            var leftFree = freeSlot + 2;
            var rightFree = leftFree + 2 * leftCount - 2;
            if (count >= PARALLEL_THRESHOLD)
            {
                BuildBoth(l, start, mid, count, leftFree, rightFree);
            }
            else
            {
                BuildNode(l, start, leftCount, leftFree);
                BuildNode(l + 1, mid, count - leftCount, rightFree);
            }
            node.Start = l;
            node.Count = 0;
            node.Min = Vector3.Min(nodes[l].Min, nodes[l + 1].Min);
            node.Max = Vector3.Max(nodes[l].Max, nodes[l + 1].Max);
        }

        // Kept apart from BuildNode so only the large nodes pay for the closure.
        private void BuildBoth(int l, int start, int mid, int count, int leftFree, int rightFree) =>
            Parallel.Invoke(
                () => BuildNode(l, start, mid - start, leftFree),
                () => BuildNode(l + 1, mid, start + count - mid, rightFree));

        private int Split(int start, int count)
        {
            var last = start + count - 1;
            var first = codes[start];
            var diff = first ^ codes[last];
            // Equal codes: any split is as good, and halving keeps the tree shallow.
            if (diff == 0)
                return start + count / 2;
            var prefix = System.Numerics.BitOperations.LeadingZeroCount(diff);
            // The last index still sharing more than `prefix` leading bits with the first.
            var lo = start;
            var hi = last;
            while (lo + 1 < hi)
            {
                var m = (lo + hi) >>> 1;
                if (System.Numerics.BitOperations.LeadingZeroCount(first ^ codes[m]) > prefix)
                    lo = m;
                else
                    hi = m;
            }
            return lo + 1;
        }
    }

    private static float SafeInverse(float d) => 1f / (MathF.Abs(d) > 1e-20f ? d : MathF.CopySign(1e-20f, d));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SlabEntry(in Node node, Vector3 origin, Vector3 invDir, float maxT)
    {
        var t0 = (node.Min - origin) * invDir;
        var t1 = (node.Max - origin) * invDir;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>
    /// The nearest triangle the ray meets within <paramref name="maxT"/> (in units of <paramref name="dir"/>'s length).
    /// Triangles face the side from which their corners run clockwise (the engine's front faces); back faces are
    /// skipped unless <paramref name="hitBackFaces"/>. Returns the leaf index of the triangle and its barycentric u, v.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, bool hitBackFaces, out int leafIndex, out float t, out float u, out float v)
    {
        leafIndex = -1;
        t = maxT;
        u = v = 0f;
        if (m_count == 0)
            return false;
        // Zero components would give 0 × ∞ = NaN for a ray lying in a box face (a level ray at a row's height), which
        // fails every comparison; a tiny stand-in keeps the products finite.
        var invDir = new Vector3(SafeInverse(dir.X), SafeInverse(dir.Y), SafeInverse(dir.Z));
        Span<int> stack = stackalloc int[STACK_SIZE];
        var sp = 0;
        if (SlabEntry(m_nodes[0], origin, invDir, t) == float.PositiveInfinity)
            return false;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref m_nodes[stack[--sp]];
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    ref readonly var tri = ref m_tris[i];
                    var p = Vector3.Cross(dir, tri.E2);
                    var det = Vector3.Dot(tri.E1, p);
                    if (hitBackFaces ? MathF.Abs(det) < 1e-20f : det <= 1e-20f)
                        continue;
                    var inv = 1f / det;
                    var s = origin - tri.V0;
                    var bu = Vector3.Dot(s, p) * inv;
                    if (bu < 0f || bu > 1f)
                        continue;
                    var q = Vector3.Cross(s, tri.E1);
                    var bv = Vector3.Dot(dir, q) * inv;
                    if (bv < 0f || bu + bv > 1f)
                        continue;
                    var bt = Vector3.Dot(tri.E2, q) * inv;
                    if (bt < 0f || bt >= t)
                        continue;
                    t = bt;
                    u = bu;
                    v = bv;
                    leafIndex = i;
                }
                continue;
            }
            var l = node.Start;
            var tl = SlabEntry(m_nodes[l], origin, invDir, t);
            var tr = SlabEntry(m_nodes[l + 1], origin, invDir, t);
            // Visit the nearer child first so later boxes are cut by the hit found there.
            if (tl <= tr)
            {
                if (tr != float.PositiveInfinity && sp < STACK_SIZE) stack[sp++] = l + 1;
                if (tl != float.PositiveInfinity && sp < STACK_SIZE) stack[sp++] = l;
            }
            else
            {
                if (tl != float.PositiveInfinity && sp < STACK_SIZE) stack[sp++] = l;
                if (sp < STACK_SIZE) stack[sp++] = l + 1;
            }
        }
        return leafIndex >= 0;
    }

    /// <summary>The closest surface point to <paramref name="p"/> no further than <paramref name="maxDistance"/>.</summary>
    public bool ClosestPoint(Vector3 p, float maxDistance, out Vector3 closest, out int leafIndex)
    {
        closest = default;
        leafIndex = -1;
        if (m_count == 0)
            return false;
        var best = maxDistance * maxDistance;
        Span<int> stack = stackalloc int[STACK_SIZE];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref m_nodes[stack[--sp]];
            if (BoxDistanceSquared(node, p) > best)
                continue;
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    ref readonly var tri = ref m_tris[i];
                    var c = ClosestOnTriangle(p, tri.V0, tri.V0 + tri.E1, tri.V0 + tri.E2);
                    var d = Vector3.DistanceSquared(p, c);
                    if (d <= best)
                    {
                        best = d;
                        closest = c;
                        leafIndex = i;
                    }
                }
                continue;
            }
            var l = node.Start;
            var dl = BoxDistanceSquared(m_nodes[l], p);
            var dr = BoxDistanceSquared(m_nodes[l + 1], p);
            if (sp + 2 > STACK_SIZE)
                continue;
            if (dl <= dr)
            {
                stack[sp++] = l + 1;
                stack[sp++] = l;
            }
            else
            {
                stack[sp++] = l;
                stack[sp++] = l + 1;
            }
        }
        return leafIndex >= 0;
    }

    /// <summary>Geometric normal of a stored triangle, towards its front side, unit length (zero if degenerate).</summary>
    public Vector3 FaceNormal(int leafIndex)
    {
        ref readonly var tri = ref m_tris[leafIndex];
        var n = Vector3.Cross(tri.E1, tri.E2);
        var len = n.Length();
        return len > 0f ? n / len : Vector3.Zero;
    }

    private static float BoxDistanceSquared(in Node node, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(node.Min - p, p - node.Max), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>Closest point of triangle abc to p, by the Voronoi regions of its corners and edges.</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = va + vb + vc;
        if (MathF.Abs(denom) < 1e-30f)
            return a;
        var inv = 1f / denom;
        return a + ab * (vb * inv) + ac * (vc * inv);
    }
}
