using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles in the mesh's own space: binned SAH build (subtrees built in
/// parallel), one flat node array, triangles stored in leaf order as (v0, e1, e2). Queries allocate nothing and may
/// run on many threads at once.
/// </summary>
internal sealed class TriangleBvh
{
    private const int BIN_COUNT = 12;
    private const int MAX_LEAF_SIZE = 4;
    private const int PARALLEL_THRESHOLD = 4096;
    private const int STACK_SIZE = 128;
    // Past this depth ranges are halved, so even clustered input keeps traversal stacks within STACK_SIZE.
    private const int MAX_SAH_DEPTH = 64;
    private const float TRAVERSAL_COST = 1f;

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

    private readonly Node[] m_nodes;
    private readonly Tri[] m_tris;
    private readonly int[] m_order;

    public int TriangleCount => m_order.Length;

    public Vector3 Min => m_nodes[0].Min;

    public Vector3 Max => m_nodes[0].Max;

    private TriangleBvh(Node[] nodes, Tri[] tris, int[] order)
    {
        m_nodes = nodes;
        m_tris = tris;
        m_order = order;
    }

    /// <summary>The mesh triangle (index into the index array / 3) stored at leaf position <paramref name="leafIndex"/>.</summary>
    public int OriginalTriangle(int leafIndex) => m_order[leafIndex];

    public static TriangleBvh Build(Vector3[] vertices, int[] indices)
    {
        var n = indices.Length / 3;
        var order = new int[n];
        if (n == 0)
            return new TriangleBvh([new Node { Min = Vector3.Zero, Max = Vector3.Zero, Count = 0, Start = -1 }], [], order);

        var boxMin = new Vector3[n];
        var boxMax = new Vector3[n];
        var centre = new Vector3[n];
        Parallel.For(0, (n + 8191) / 8192, chunk =>
        {
            var end = Math.Min(n, (chunk + 1) * 8192);
            for (var t = chunk * 8192; t < end; t++)
            {
                var a = Vertex(vertices, indices[3 * t]);
                var b = Vertex(vertices, indices[3 * t + 1]);
                var c = Vertex(vertices, indices[3 * t + 2]);
                var mn = Vector3.Min(a, Vector3.Min(b, c));
                var mx = Vector3.Max(a, Vector3.Max(b, c));
                boxMin[t] = mn;
                boxMax[t] = mx;
                centre[t] = (mn + mx) * 0.5f;
                order[t] = t;
            }
        });

        // A subtree of k triangles needs at most 2k - 1 nodes; giving each subtree its own slot range keeps the
        // layout deterministic while the halves are built on different threads.
        var nodes = new Node[2 * n - 1];
        var builder = new Builder(boxMin, boxMax, centre, order, nodes);
        builder.BuildNode(0, 0, n, 1, 0);

        var tris = new Tri[n];
        Parallel.For(0, (n + 8191) / 8192, chunk =>
        {
            var end = Math.Min(n, (chunk + 1) * 8192);
            for (var i = chunk * 8192; i < end; i++)
            {
                var t = order[i];
                var a = Vertex(vertices, indices[3 * t]);
                var b = Vertex(vertices, indices[3 * t + 1]);
                var c = Vertex(vertices, indices[3 * t + 2]);
                tris[i] = new Tri { V0 = a, E1 = b - a, E2 = c - a };
            }
        });
        return new TriangleBvh(nodes, tris, order);
    }

    // An index outside the vertex array (a damaged mesh) becomes a degenerate triangle at the origin rather than a crash.
    private static Vector3 Vertex(Vector3[] vertices, int i) => (uint)i < (uint)vertices.Length ? vertices[i] : Vector3.Zero;

    private sealed class Builder(Vector3[] boxMin, Vector3[] boxMax, Vector3[] centre, int[] order, Node[] nodes)
    {
        private struct Bin
        {
            public Vector3 Min;
            public Vector3 Max;
            public int Count;
        }

        public void BuildNode(int nodeIndex, int start, int count, int freeSlot, int depth)
        {
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            var cmn = new Vector3(float.MaxValue);
            var cmx = new Vector3(float.MinValue);
            for (var i = start; i < start + count; i++)
            {
                var t = order[i];
                mn = Vector3.Min(mn, boxMin[t]);
                mx = Vector3.Max(mx, boxMax[t]);
                cmn = Vector3.Min(cmn, centre[t]);
                cmx = Vector3.Max(cmx, centre[t]);
            }
            ref var node = ref nodes[nodeIndex];
            node.Min = mn;
            node.Max = mx;

            var mid = start;
            var split = count > MAX_LEAF_SIZE
                && (depth >= MAX_SAH_DEPTH ? SplitMiddle(start, count, out mid) : TrySplit(start, count, cmn, cmx, Area(mn, mx), out mid));
            if (!split)
            {
                node.Start = start;
                node.Count = count;
                return;
            }

            var left = freeSlot;
            var right = freeSlot + 1;
            node.Start = left;
            node.Count = 0;
            var leftCount = mid - start;
            var rightCount = count - leftCount;
            var leftFree = freeSlot + 2;
            var rightFree = leftFree + 2 * leftCount - 2;
            if (count >= PARALLEL_THRESHOLD)
            {
                Parallel.Invoke(
                    () => BuildNode(left, start, leftCount, leftFree, depth + 1),
                    () => BuildNode(right, mid, rightCount, rightFree, depth + 1));
            }
            else
            {
                BuildNode(left, start, leftCount, leftFree, depth + 1);
                BuildNode(right, mid, rightCount, rightFree, depth + 1);
            }
        }

        /// <summary>Partitions the range at the cheapest bin boundary of the widest centroid axis; false when a leaf is cheaper.</summary>
        private bool TrySplit(int start, int count, Vector3 cmn, Vector3 cmx, float parentArea, out int mid)
        {
            mid = start;
            var extent = cmx - cmn;
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var lo = Axis(cmn, axis);
            var span = Axis(extent, axis);
            if (span <= 1e-12f)
                return SplitMiddle(start, count, out mid);

            Span<Bin> bins = stackalloc Bin[BIN_COUNT];
            for (var b = 0; b < BIN_COUNT; b++)
                bins[b] = new Bin { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            var scale = BIN_COUNT / span * 0.99999f;
            for (var i = start; i < start + count; i++)
            {
                var t = order[i];
                var b = Math.Clamp((int)((Axis(centre[t], axis) - lo) * scale), 0, BIN_COUNT - 1);
                ref var bin = ref bins[b];
                bin.Min = Vector3.Min(bin.Min, boxMin[t]);
                bin.Max = Vector3.Max(bin.Max, boxMax[t]);
                bin.Count++;
            }

            Span<float> rightCost = stackalloc float[BIN_COUNT];
            var rmn = new Vector3(float.MaxValue);
            var rmx = new Vector3(float.MinValue);
            var rc = 0;
            for (var b = BIN_COUNT - 1; b > 0; b--)
            {
                rmn = Vector3.Min(rmn, bins[b].Min);
                rmx = Vector3.Max(rmx, bins[b].Max);
                rc += bins[b].Count;
                rightCost[b] = rc == 0 ? 0f : Area(rmn, rmx) * rc;
            }
            var lmn = new Vector3(float.MaxValue);
            var lmx = new Vector3(float.MinValue);
            var lc = 0;
            var bestCost = float.MaxValue;
            var bestSplit = -1;
            for (var b = 0; b < BIN_COUNT - 1; b++)
            {
                lmn = Vector3.Min(lmn, bins[b].Min);
                lmx = Vector3.Max(lmx, bins[b].Max);
                lc += bins[b].Count;
                if (lc == 0 || lc == count)
                    continue;
                var cost = Area(lmn, lmx) * lc + rightCost[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestSplit = b;
                }
            }
            if (bestSplit < 0)
                return SplitMiddle(start, count, out mid);
            var splitCost = TRAVERSAL_COST + bestCost / Math.Max(parentArea, 1e-30f);
            if (splitCost >= count && count <= 2 * MAX_LEAF_SIZE)
                return false;

            var i0 = start;
            var i1 = start + count - 1;
            while (i0 <= i1)
            {
                var b = Math.Clamp((int)((Axis(centre[order[i0]], axis) - lo) * scale), 0, BIN_COUNT - 1);
                if (b <= bestSplit)
                    i0++;
                else
                {
                    (order[i0], order[i1]) = (order[i1], order[i0]);
                    i1--;
                }
            }
            mid = i0;
            return true;
        }

        // All centroids coincide: any split is as good as another, and halving keeps the tree shallow.
        private static bool SplitMiddle(int start, int count, out int mid)
        {
            mid = start + count / 2;
            return count > MAX_LEAF_SIZE;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Area(Vector3 mn, Vector3 mx)
    {
        var d = Vector3.Max(mx - mn, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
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
        if (m_tris.Length == 0)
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
        if (m_tris.Length == 0)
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
