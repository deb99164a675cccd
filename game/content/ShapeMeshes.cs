using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>Simple rounded meshes the hand and the customers are built from, shared by every object that uses them.</summary>
public static class ShapeMeshes
{
    private static readonly Dictionary<string, Mesh> s_cache = [];

    /// <summary>A unit sphere (radius 1) about the origin; scale it into an ellipsoid.</summary>
    public static Mesh Sphere() => Cached("Sphere", () => Capsule(1f, 0f, 20, 14, centred: true));

    /// <summary>A unit sphere of few faces for the large round parts of a customer, the torso and the face (210 vertices).</summary>
    public static Mesh MidSphere() => Cached("MidSphere", () => Capsule(1f, 0f, 14, 6, centred: true));

    /// <summary>A unit sphere of fewer faces, for a customer's smaller parts (110 vertices).</summary>
    public static Mesh LowSphere() => Cached("LowSphere", () => Capsule(1f, 0f, 10, 4, centred: true));

    /// <summary>A unit sphere for the smallest details: eyes, buttons, beads (42 vertices).</summary>
    public static Mesh TinySphere() => Cached("TinySphere", () => Capsule(1f, 0f, 6, 2, centred: true));

    /// <summary>A capsule of few faces, as <see cref="Capsule(float, float)"/> (88 vertices).</summary>
    public static Mesh LowCapsule(float radius, float length) =>
        Cached(FormattableString.Invariant($"LowCapsule{radius:0.###}x{length:0.###}"), () => Capsule(radius, length, 10, 3, centred: false));

    /// <summary>A capsule along +y from its base at the origin: a cylinder of <paramref name="length"/> capped by half-spheres.</summary>
    public static Mesh Capsule(float radius, float length) =>
        Cached(FormattableString.Invariant($"Capsule{radius:0.###}x{length:0.###}"), () => Capsule(radius, length, 16, 8, centred: false));

    /// <summary>A closed disc of thickness along y, centred on the origin.</summary>
    public static Mesh Disc(float radius, float thickness, int segments = 40) =>
        Cached(FormattableString.Invariant($"Disc{radius:0.###}x{thickness:0.###}x{segments}"), () => BuildDisc(radius, thickness, segments));

    /// <summary>A square of side 1 in the x-y plane facing −z, with texture coordinates 0 to 1.</summary>
    public static Mesh Quad() => Cached("Quad", () =>
    {
        // The corners run anticlockwise seen from +z, so the index order 0, 2, 1 reverses them and
        // turns the face to −z.
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            UV = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    });

    /// <summary>A child object showing a mesh with a material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        if (euler is { } e)
            go.Transform.LocalEulerAngles = e;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return go;
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // Held while build runs, so two threads asking for the same new key end up with one mesh.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var mesh))
                s_cache[key] = mesh = build();
            return mesh;
        }
    }

    /// <summary>
    /// Stacks 2 × (capRings + 1) rings of segments + 1 vertices: 16 segments and 8 cap rings give
    /// 18 rings of 17, or 306 vertices.
    /// </summary>
    private static Mesh Capsule(float radius, float length, int segments, int capRings, bool centred)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        // Rings from the bottom pole to the top pole; the cylinder part sits between the two equators.
        var rings = new List<(float y, float r, float ny)>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = -MathF.PI / 2f + i * (MathF.PI / 2f) / capRings;
            rings.Add((MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a)));
        }
        // Angle 0 is repeated at the new height; with length 0, as for the sphere, both equators
        // coincide and the band between them has no area.
        for (var i = 0; i <= capRings; i++)
        {
            var a = i * (MathF.PI / 2f) / capRings;
            rings.Add((length + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a)));
        }
        // The lowest ring lies at −radius, so adding radius puts the base at 0 and the top at
        // length + 2 × radius.
        var shift = centred ? -length / 2f : radius;
        for (var ring = 0; ring < rings.Count; ring++)
        {
            var (y, r, ny) = rings[ring];
            // The clamp stops rounding in ny from giving the root of a negative number, which
            // would be NaN.
            var nr = MathF.Sqrt(Math.Max(0f, 1f - ny * ny));
            // The extra column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var a = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                vertices.Add(dir * r + new Vector3(0f, y + shift, 0f));
                normals.Add(Vector3.Normalize(dir * nr + new Vector3(0f, ny, 0f)));
                // v follows the ring number, not the height: with 18 rings the wall spans 8/17 to
                // 9/17 whatever its length.
                uv.Add(new Vector2((float)s / segments, (float)ring / (rings.Count - 1)));
            }
        }
        var triangles = new List<int>();
        var stride = segments + 1;
        for (var ring = 0; ring < rings.Count - 1; ring++)
            for (var s = 0; s < segments; s++)
            {
                // With stride 17, ring 1 and s 2 give a = 19, b = 20, c = 36, d = 37; this winding
                // faces outwards.
                int a = ring * stride + s, b = a + 1, c = a + stride, d = c + 1;
                triangles.AddRange([a, b, c, b, d, c]);
            }
        var mesh = new Mesh { Name = "Capsule", Vertices = [.. vertices], Normals = [.. normals], UV = [.. uv], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh BuildDisc(float radius, float thickness, int segments)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var half = thickness / 2f;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var p = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            // Bottom vertices get even indices and top ones odd; the wall and cap triangles rely
            // on this order.
            vertices.Add(p + new Vector3(0f, -half, 0f));
            vertices.Add(p + new Vector3(0f, half, 0f));
        }
        for (var i = 0; i < segments; i++)
        {
            int b = i * 2, t = b + 1, nb = b + 2, nt = b + 3;
            triangles.AddRange([b, nb, t, nb, nt, t]);
        }
        // With 40 segments the rim fills indices 0 to 81, so the centres are 82 and 83.
        var top = vertices.Count;
        vertices.Add(new Vector3(0f, half, 0f));
        var bottom = vertices.Count;
        vertices.Add(new Vector3(0f, -half, 0f));
        for (var i = 0; i < segments; i++)
        {
            triangles.AddRange([top, i * 2 + 1, i * 2 + 3]);
            // Wound opposite to the top fan so that it faces down.
            triangles.AddRange([bottom, i * 2 + 2, i * 2]);
        }
        var mesh = new Mesh { Name = "Disc", Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
