using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// The scene templates of the pot's sculpting objects, with their scene values: the clay (its live mesh hangs
/// under a child at the clay's bottom, 4 below its origin), the wheel and a carving camera.
/// </summary>
public static class SculptingTemplates
{
    public const float CLAY_RADIUS = 4f;
    public static readonly float[] CLAY_HEIGHTS = [6f, 8f, 10f];
    public const int DEPTH_MAP_SIZE = 256;

    public static readonly ObjectTemplate CLAY = new("ClayCylinder", go =>
    {
        var meshParent = new GameObject("ClayMeshParent", go.Transform);
        meshParent.Transform.LocalPosition = new Vector3(0f, -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        var clay = go.AddComponent<ClayCylinder>();
        clay.m_cylinderParent = meshParent.Transform;
        clay.m_cylinderRadius = CLAY_RADIUS;
        clay.m_height = [.. CLAY_HEIGHTS];
        clay.m_depthMapSize = (DEPTH_MAP_SIZE, DEPTH_MAP_SIZE);
        clay.m_cylinderSurfaceMaterial = ClayShader.NewMaterial();
    });

    public static readonly ObjectTemplate TURNTABLE = new("Turntable", go =>
    {
        go.Transform.LocalPosition = new Vector3(0f, -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = WheelMesh(CLAY_RADIUS + 1.4f, 0.45f, 64);
        var metal = new Material { Name = "Wheel", Color = Color.FromRgb(0x7D8289) };
        metal.SetFloat("_Gloss", 0.55f);
        renderer.Material = metal;
        go.AddComponent<Turntable>();
    });

    public static readonly ObjectTemplate DEPTH_BAKE_CAMERA = new("DepthBakeCamera", go => go.AddComponent<DepthBakeCamera>());

    /// <summary>A flat disc with a rounded-off edge whose top is at y = 0, wound for the engine's front faces.</summary>
    private static Mesh WheelMesh(float radius, float thickness, int segments)
    {
        (float r, float y)[] profile = [(0f, 0f), (radius - 0.1f, 0f), (radius, -0.1f), (radius, -thickness), (0f, -thickness)];
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (var p = 0; p + 1 < profile.Length; p++)
        {
            var start = verts.Count;
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                verts.Add(dir * profile[p].r + Vector3.UnitY * profile[p].y);
                verts.Add(dir * profile[p + 1].r + Vector3.UnitY * profile[p + 1].y);
            }
            for (var s = 0; s < segments; s++)
            {
                var i = start + s * 2;
                tris.AddRange([i, i + 1, i + 2, i + 1, i + 3, i + 2]);
            }
        }
        var mesh = new Mesh { Name = "Wheel", Vertices = [.. verts], Triangles = [.. tris] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
