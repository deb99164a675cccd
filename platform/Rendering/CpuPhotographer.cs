using System.Numerics;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>
/// Takes a picture of one mesh collider with its texture entirely on the CPU by casting a ray per sample: Lambert
/// light with a little specular, a soft sky-and-ground ambient, on a clean warm backdrop. Rows render in parallel.
/// </summary>
public sealed class CpuPhotographer
{
    public Color BackdropTop { get; set; } = Color.FromRgb(0xF6EBDD);

    public Color BackdropBottom { get; set; } = Color.FromRgb(0xDDC3A6);

    /// <summary>Direction the light travels (from the light towards the scene).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.5f, -0.7f, 0.5f));

    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);

    public Color SkyAmbient { get; set; } = new(0.42f, 0.41f, 0.40f);

    public Color GroundAmbient { get; set; } = new(0.26f, 0.23f, 0.21f);

    public float Specular { get; set; } = 0.12f;

    public float Shininess { get; set; } = 24f;

    /// <summary>Samples per pixel along each axis (2 gives four rays a pixel and smooth edges).</summary>
    public int Supersample { get; set; } = 2;

    /// <summary>Colour where no texture is given, and the tint of a texture's colours (as a material's colour tints its texture).</summary>
    public Color BaseColor { get; set; } = Color.White;

    /// <summary>
    /// A square picture of <paramref name="subject"/> seen from a camera at <paramref name="cameraPosition"/>
    /// looking at <paramref name="target"/> (y up) with a vertical field of view in degrees.
    /// </summary>
    public Texture2D Render(MeshCollider subject, Texture2D? albedo, Vector3 cameraPosition, Vector3 target, float fieldOfView, int size)
    {
        size = Math.Clamp(size, 1, 4096);
        // Every texel is written below; the caller may give the texels back to the pool once the picture is stored.
        var image = new Texture2D(size, size, Platform.Core.BufferPool<Color>.RentExact(size * size)) { Name = "Photo", WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        var forward = target - cameraPosition;
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, forward);
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(forward, side);
        var tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f);

        var scene = Scene.From(subject, albedo);
        var ss = Math.Clamp(Supersample, 1, 4);
        var inv = 1f / (ss * ss);
        Parallel.For(0, size, row =>
        {
            for (var x = 0; x < size; x++)
            {
                var sum = new Vector3();
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var ndcX = (x + (sx + 0.5f) / ss) / size * 2f - 1f;
                        var ndcY = (row + (sy + 0.5f) / ss) / size * 2f - 1f;
                        var dir = Vector3.Normalize(forward + side * (ndcX * tanHalf) + up * (ndcY * tanHalf));
                        sum += Shade(scene, cameraPosition, dir, ndcX, ndcY);
                    }
                sum *= inv;
                image.Pixels[row * size + x] = new Color(sum.X, sum.Y, sum.Z);
            }
        });
        image.Apply();
        return image;
    }

    /// <summary>Frames the subject's bounds from a yaw (0 looks along +z) and a pitch above the horizon, in degrees.</summary>
    public Texture2D RenderFramed(MeshCollider subject, Texture2D? albedo, int size, float yaw = 0f, float pitch = 20f, float fieldOfView = 30f)
    {
        var (min, max) = TightWorldBounds(subject);
        var centre = (min + max) * 0.5f;
        var radius = Math.Max((max - min).Length() * 0.5f, 1e-3f);
        var distance = radius / MathF.Sin(fieldOfView * MathF.PI / 360f) * 1.02f;
        var a = yaw * MathF.PI / 180f;
        var p = pitch * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(a) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(a) * MathF.Cos(p));
        return Render(subject, albedo, centre + back * distance, centre, fieldOfView, size);
    }

    /// <summary>
    /// The box of the mesh's vertices in world space: a turned subject's own box, turned, would be wider than the pot
    /// and frame it smaller.
    /// </summary>
    private static (Vector3 min, Vector3 max) TightWorldBounds(MeshCollider subject)
    {
        if (subject.CurrentMesh is not { Vertices.Length: > 0 } mesh)
            return subject.WorldBounds;
        var toWorld = subject.Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var w = Vector3.Transform(v, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Everything one picture needs, read once on the calling thread so the rows touch no engine objects.</summary>
    private sealed class Scene
    {
        public TriangleBvh? Bvh;
        public Matrix4x4 ToLocal;
        public Matrix4x4 NormalToWorld;
        public Vector3[] Normals = [];
        public Vector2[] UV = [];
        public int[] Triangles = [];
        public Texture2D? Albedo;

        public static Scene From(MeshCollider subject, Texture2D? albedo)
        {
            var s = new Scene { Albedo = albedo, Bvh = subject.Hierarchy };
            var mesh = subject.CurrentMesh;
            if (s.Bvh is null || mesh is null || !Matrix4x4.Invert(subject.Transform.LocalToWorld, out s.ToLocal))
            {
                s.Bvh = null;
                return s;
            }
            s.NormalToWorld = Matrix4x4.Transpose(s.ToLocal);
            var n = mesh.Vertices.Length;
            s.Normals = mesh.Normals.Length == n ? mesh.Normals : [];
            s.UV = mesh.UV.Length == n ? mesh.UV : [];
            s.Triangles = mesh.Triangles;
            return s;
        }
    }

    private Vector3 Shade(Scene scene, Vector3 origin, Vector3 dir, float ndcX, float ndcY)
    {
        if (scene.Bvh is null)
            return Backdrop(ndcX, ndcY);
        var lo = Vector3.Transform(origin, scene.ToLocal);
        var ld = Vector3.TransformNormal(dir, scene.ToLocal);
        if (!scene.Bvh.Raycast(lo, ld, float.PositiveInfinity, true, out var leaf, out _, out var u, out var v))
            return Backdrop(ndcX, ndcY);

        var tri = scene.Bvh.OriginalTriangle(leaf);
        var idx = scene.Triangles;
        int a = idx[3 * tri], b = idx[3 * tri + 1], c = idx[3 * tri + 2];
        var w = 1f - u - v;
        var local = scene.Normals.Length > 0
            ? scene.Normals[a] * w + scene.Normals[b] * u + scene.Normals[c] * v
            : scene.Bvh.FaceNormal(leaf);
        var normal = Vector3.TransformNormal(local, scene.NormalToWorld);
        normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : -dir;
        // Which side is seen is the triangle's own matter (turned to agree with the smooth normal, whatever the
        // winding): near the silhouette a front face's smooth normal already leans away from the camera, and taking
        // that for the inside drew a dark sliver along every edge.
        var face = Vector3.TransformNormal(scene.Bvh.FaceNormal(leaf), scene.NormalToWorld);
        if (Vector3.Dot(face, normal) < 0f)
            face = -face;
        var shade = 1f;
        if (Vector3.Dot(face, dir) > 0f)
        {
            // Seen from behind (into an open bottom, say): the inside of the clay, in shadow.
            normal = -normal;
            shade = 0.55f;
        }
        else if (Vector3.Dot(normal, dir) > 0f)
        {
            // A front face whose smooth normal leans past the edge: bent back to just face the camera.
            normal = Vector3.Normalize(normal - dir * (Vector3.Dot(normal, dir) + 0.05f));
        }

        var albedo = BaseColor;
        if (scene.Albedo is not null && scene.UV.Length > 0)
        {
            var uv = scene.UV[a] * w + scene.UV[b] * u + scene.UV[c] * v;
            albedo = scene.Albedo.Sample(uv.X, uv.Y) * BaseColor;
        }

        var toLight = -Vector3.Normalize(LightDirection);
        var lambert = MathF.Max(0f, Vector3.Dot(normal, toLight)) * shade;
        var sky = (normal.Y + 1f) * 0.5f;
        var ambient = Vec(GroundAmbient) + (Vec(SkyAmbient) - Vec(GroundAmbient)) * sky;
        var half = Vector3.Normalize(toLight - dir);
        var highlight = lambert > 0f ? Specular * MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), Shininess) * shade : 0f;
        var light = Vec(LightColor);
        var colour = Vec(albedo) * (ambient * shade + light * lambert) + light * highlight;
        return Vector3.Clamp(colour, Vector3.Zero, Vector3.One);
    }

    private Vector3 Backdrop(float ndcX, float ndcY)
    {
        var t = (ndcY + 1f) * 0.5f;
        var c = Vec(BackdropBottom) + (Vec(BackdropTop) - Vec(BackdropBottom)) * (t * t * (3f - 2f * t));
        // A faint vignette keeps the eye on the pot.
        var r2 = ndcX * ndcX + ndcY * ndcY;
        return c * (1f - 0.08f * r2);
    }

    private static Vector3 Vec(Color c) => new(c.R, c.G, c.B);
}
