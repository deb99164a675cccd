/*
 * Holds a mesh's vertex arrays and index triples, and derives bounds, normals and tangents from
 * them. The recalculating methods replace their results but leave Version alone, so a caller edits
 * the arrays, recalculates what depends on them and then calls MarkChanged. Tangents are built
 * from Normals and UV, so normals must be up to date first.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>A triangle mesh on the CPU. Renderers upload it again whenever <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector4[] Tangents { get; set; } = [];

    public Vector2[] UV { get; set; } = [];

    public Vector2[] UV2 { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public int[] Triangles { get; set; } = [];

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public int Version { get; private set; }

    /// <summary>Set when only vertex data changed, so a renderer may update its buffers instead of re-creating them.</summary>
    public bool VerticesOnlyChanged { get; private set; }

    /// <summary>
    /// The flag is overwritten on each call, so it describes the latest change only.
    /// </summary>
    public void MarkChanged(bool verticesOnly = false)
    {
        Version++;
        VerticesOnlyChanged = verticesOnly;
    }

    public void RecalculateBounds()
    {
        // Without this exit an empty mesh would keep the inverted start values below as its box.
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces, as the engine's convention).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        var tris = Triangles;
        // A trailing incomplete triple is ignored: with 7 indices the loop runs at 0 and 3, then
        // stops.
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = Vertices[tris[i]];
            var b = Vertices[tris[i + 1]];
            var c = Vertices[tris[i + 2]];
            // Left unnormalised because its length is twice the triangle's area, which gives
            // larger faces more weight in the sum.
            var face = Vector3.Cross(b - a, c - a);
            n[tris[i]] += face;
            n[tris[i + 1]] += face;
            n[tris[i + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            // Unused vertices, or ones whose faces cancel out, have no direction; dividing would
            // give NaN.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>Tangents along increasing u, with the handedness in w.</summary>
    public void RecalculateTangents()
    {
        var count = Vertices.Length;
        // Without matching UVs and normals the result is zero tangents, still one per vertex.
        if (UV.Length != count || Normals.Length != count)
        {
            Tangents = new Vector4[count];
            return;
        }
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        var tris = Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            var e1 = Vertices[i1] - Vertices[i0];
            var e2 = Vertices[i2] - Vertices[i0];
            var d1 = UV[i1] - UV[i0];
            var d2 = UV[i2] - UV[i0];
            // Near zero when the triangle has no area in UV space, so it contributes nothing.
            var det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f)
                continue;
            var r = 1f / det;
            // Solves e1 = d1.X·t + d1.Y·b and the same for e2. With d1 = (0.5, 0) and d2 = (0, 1),
            // r is 2 and t is 2·e1.
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var b = (e2 * d1.X - e1 * d2.X) * r;
            tan[i0] += t; tan[i1] += t; tan[i2] += t;
            bit[i0] += b; bit[i1] += b; bit[i2] += b;
        }
        var result = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            var nrm = Normals[i];
            // Removes the part along the normal, so the tangent lies in the surface.
            var t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            var len = t.Length();
            t = len > 1e-12f ? t / len : Vector3.UnitX;
            // Mirrored UVs give -1, letting the bitangent be rebuilt as cross(normal, tangent) ·
            // w.
            var w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        Tangents = result;
    }
}
