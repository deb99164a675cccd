using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Platform.Export;

/// <summary>
/// Writes meshes for other tools: binary glTF for viewers and engines, binary STL for slicers. Both take the
/// engine's left-handed, y-up triangles and write them right-handed (z turned round), counter-clockwise from outside.
/// </summary>
public static class ModelFiles
{
    /// <summary>
    /// A .glb holding one mesh with one material; <paramref name="texturePng"/>, when given, is its base colour, read
    /// through <paramref name="mesh"/>'s first texture coordinates. <paramref name="scale"/> takes engine units to metres.
    /// </summary>
    public static byte[] EncodeGlb(Rendering.Mesh mesh, byte[]? texturePng, float scale, string name)
    {
        var n = mesh.Vertices.Length;
        if (n == 0 || mesh.Triangles.Length < 3 || mesh.Triangles.Length % 3 != 0)
            throw new ArgumentException("the mesh has no triangles", nameof(mesh));
        var positions = new Vector3[n];
        for (var i = 0; i < n; i++)
            positions[i] = ToRightHanded(mesh.Vertices[i]) * scale;
        // glTF asks for unit normals; a zero one (a pinched column) points up rather than nowhere.
        var normals = mesh.Normals.Length == n
            ? mesh.Normals.Select(v => v.LengthSquared() > 1e-12f ? Vector3.Normalize(ToRightHanded(v)) : Vector3.UnitY).ToArray()
            : null;
        var uv = mesh.UV.Length == n ? mesh.UV.Select(t => new Vector2(t.X, 1f - t.Y)).ToArray() : null;
        var indices = ReversedWinding(mesh.Triangles);

        var model = ModelRoot.CreateModel();
        var primitive = model.CreateMesh(name).CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", VertexAccessor(model, MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), n, DimensionType.VEC3));
        if (normals is not null)
            primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, MemoryMarshal.AsBytes(normals.AsSpan()).ToArray(), n, DimensionType.VEC3));
        if (uv is not null)
            primitive.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, MemoryMarshal.AsBytes(uv.AsSpan()).ToArray(), n, DimensionType.VEC2));
        var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor("indices");
        indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);

        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        material.DoubleSided = true;
        if (material.FindChannel("MetallicRoughness") is { } metal)
        {
            metal.SetFactor("MetallicFactor", 0f);
            metal.SetFactor("RoughnessFactor", 0.45f);
        }
        if (texturePng is not null && uv is not null && material.FindChannel("BaseColor") is { } baseColor)
        {
            var image = model.CreateImage(name);
            image.Content = new SharpGLTF.Memory.MemoryImage(texturePng);
            baseColor.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        primitive.Material = material;
        model.UseScene(name).CreateNode(name).Mesh = primitive.LogicalParent;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A binary STL of the triangles, in <paramref name="scale"/> times engine units (slicers read millimetres),
    /// Z-up as printers and slicers expect, so a pot stands on its foot when imported.
    /// </summary>
    public static byte[] EncodeStl(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, float scale, string name)
    {
        if (triangles.Count % 3 != 0)
            throw new ArgumentException("triangles come in threes", nameof(triangles));
        var count = triangles.Count / 3;
        var bytes = new byte[84 + count * 50];
        var header = System.Text.Encoding.ASCII.GetBytes(name.Length > 79 ? name[..79] : name);
        header.CopyTo(bytes, 0);
        BitConverter.TryWriteBytes(bytes.AsSpan(80), (uint)count);
        var o = 84;
        for (var t = 0; t < count; t++)
        {
            // Right-handed Z-up and counter-clockwise from outside: swap y and z and swap two corners.
            var a = ToRightHandedZUp(vertices[triangles[t * 3]]) * scale;
            var b = ToRightHandedZUp(vertices[triangles[t * 3 + 2]]) * scale;
            var c = ToRightHandedZUp(vertices[triangles[t * 3 + 1]]) * scale;
            var normal = Vector3.Cross(b - a, c - a);
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.Zero;
            foreach (var v in (ReadOnlySpan<Vector3>)[normal, a, b, c])
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(o), v.X);
                BitConverter.TryWriteBytes(bytes.AsSpan(o + 4), v.Y);
                BitConverter.TryWriteBytes(bytes.AsSpan(o + 8), v.Z);
                o += 12;
            }
            o += 2;
        }
        return bytes;
    }

    private static Vector3 ToRightHanded(Vector3 v) => new(v.X, v.Y, -v.Z);

    // Engine up (y) becomes z, engine forward (z) becomes y: the player's view of the pot is the slicer's front view.
    private static Vector3 ToRightHandedZUp(Vector3 v) => new(v.X, v.Z, v.Y);

    private static uint[] ReversedWinding(int[] triangles)
    {
        var indices = new uint[triangles.Length];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            indices[t] = (uint)triangles[t];
            indices[t + 1] = (uint)triangles[t + 2];
            indices[t + 2] = (uint)triangles[t + 1];
        }
        return indices;
    }

    private static Accessor VertexAccessor(ModelRoot model, byte[] data, int count, DimensionType dimensions)
    {
        var view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
