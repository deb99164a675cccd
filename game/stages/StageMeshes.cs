using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>The plain shapes the stage props are made of.</summary>
public static class StageMeshes
{
    /// <summary>An axis-aligned box centred on the origin, one set of vertices per face so its edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * MathF.Abs(Vector3.Dot(n, h));
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            var s = verts.Count;
            verts.AddRange([c - du - dv, c - du + dv, c + du + dv, c + du - dv]);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { Name = "Box", Vertices = [.. verts], Triangles = [.. tris] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A child object drawing <paramref name="mesh"/> with a material of one colour.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 position, Color colour, float gloss = 0.1f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var material = new Material { Name = name, Color = colour, DoubleSided = true };
        material.SetFloat("_Gloss", gloss);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        go.GetComponent<MeshRenderer>()!.Material = material;
        return go;
    }
}
