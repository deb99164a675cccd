/*
 * Keeps one GPU copy per mesh in a dictionary that eviction and disposal also walk. Upload is the
 * way in: it returns the cached copy, rewrites its buffers in place, or checks, allocates, fills
 * and uploads a new one. A new mesh must pass Check before Fill, because Fill narrows indices to
 * 16 bits. Release frees the copy but leaves its dictionary entry for the caller to drop.
 */
using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using Mesh = Platform.Rendering.Mesh;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform.Backends.Raylib;

/// <summary>
/// The GPU copies of meshes: uploaded once, their buffers updated when the mesh's version changes, released when
/// no longer drawn.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Indices are stored as ushort: 65535 vertices make 65534 the highest index, which still fits.
    /// </summary>
    public const int MAX_VERTICES = ushort.MaxValue;

    private sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public int LastUsed;
        /// <summary>
        /// True only between upload and release. A rejected mesh keeps an entry with false here, so
        /// it is not checked again until its version changes.
        /// </summary>
        public bool Valid;
    }

    private readonly Dictionary<Mesh, GpuMesh> m_meshes = [];

    private GpuMesh? Upload(Mesh mesh)
    {
        if (m_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsed = m_frame;
            if (gpu.Version == mesh.Version)
                return gpu.Valid ? gpu : null;
            // The buffers were sized at upload, so they can be rewritten only for the same vertex
            // count. This path neither checks nor resends triangles and relies on
            // VerticesOnlyChanged for that.
            var sameShape = gpu.Valid && mesh.VerticesOnlyChanged && gpu.Mesh.VertexCount == mesh.Vertices.Length;
            if (sameShape)
            {
                Fill(ref gpu.Mesh, mesh, false);
                UpdateBuffers(gpu.Mesh);
                gpu.Version = mesh.Version;
                return gpu;
            }
            Release(gpu);
            m_meshes.Remove(mesh);
        }
        gpu = new GpuMesh { Version = mesh.Version, LastUsed = m_frame };
        // Stored before the check so that a rejected mesh is remembered too.
        m_meshes[mesh] = gpu;
        var problem = Check(mesh);
        if (problem is not null)
        {
            // The version is in the key, so a mesh that changes and still fails warns again.
            WarnOnce($"mesh:{mesh.Name}:{mesh.Version}", $"mesh {mesh.Name} not drawn: {problem}");
            return null;
        }
        gpu.Mesh = new RMesh(mesh.Vertices.Length, mesh.Triangles.Length / 3);
        // Every attribute gets an array even if the mesh lacks it; Fill writes defaults there and
        // UpdateBuffers sends them all.
        gpu.Mesh.AllocVertices();
        gpu.Mesh.AllocTexCoords();
        gpu.Mesh.AllocTexCoords2();
        gpu.Mesh.AllocNormals();
        gpu.Mesh.AllocTangents();
        gpu.Mesh.AllocColors();
        gpu.Mesh.AllocIndices();
        Fill(ref gpu.Mesh, mesh, true);
        RL.UploadMesh(ref gpu.Mesh, true);
        gpu.Valid = true;
        return gpu;
    }

    /// <summary>Why a mesh cannot be drawn, or null. Bad indices would make the GPU read past the buffers.</summary>
    internal static string? Check(Mesh mesh)
    {
        var count = mesh.Vertices.Length;
        if (count == 0 || mesh.Triangles.Length < 3)
            return "empty";
        if (count > MAX_VERTICES)
            return $"{count} vertices, more than {MAX_VERTICES}";
        if (mesh.Triangles.Length % 3 != 0)
            return "triangle list length is not a multiple of 3";
        // The unsigned cast catches negatives in the same test: -1 becomes 4294967295.
        foreach (var i in mesh.Triangles)
            if ((uint)i >= (uint)count)
                return $"index {i} out of range";
        return null;
    }

    private static void Fill(ref RMesh rm, Mesh mesh, bool indices)
    {
        var n = mesh.Vertices.Length;
        var pos = (Vector3*)rm.Vertices;
        var nrm = (Vector3*)rm.Normals;
        var uv = (Vector2*)rm.TexCoords;
        var uv2 = (Vector2*)rm.TexCoords2;
        var tan = (Vector4*)rm.Tangents;
        var col = rm.Colors;
        // An attribute counts only when it has one entry per vertex; otherwise the whole mesh gets
        // the default.
        bool hasN = mesh.Normals.Length == n, hasUv = mesh.UV.Length == n, hasUv2 = mesh.UV2.Length == n;
        bool hasT = mesh.Tangents.Length == n, hasC = mesh.Colors.Length == n;
        for (var i = 0; i < n; i++)
        {
            pos[i] = mesh.Vertices[i];
            nrm[i] = hasN ? mesh.Normals[i] : Vector3.UnitY;
            uv[i] = hasUv ? mesh.UV[i] : Vector2.Zero;
            uv2[i] = hasUv2 ? mesh.UV2[i] : Vector2.Zero;
            tan[i] = hasT ? mesh.Tangents[i] : new Vector4(1f, 0f, 0f, 1f);
            var c = hasC ? mesh.Colors[i] : Rendering.Color.White;
            // Four bytes per vertex, so vertex 2 starts at byte 8.
            col[i * 4] = c.R8;
            col[i * 4 + 1] = c.G8;
            col[i * 4 + 2] = c.B8;
            col[i * 4 + 3] = c.A8;
        }
        if (!indices)
            return;
        for (var i = 0; i < mesh.Triangles.Length; i++)
            rm.Indices[i] = (ushort)mesh.Triangles[i];
    }

    private static void UpdateBuffers(RMesh rm)
    {
        // Sizes are in bytes: 100 vertices send 1200 for positions (three floats each) and 400 for
        // colours.
        var n = rm.VertexCount;
        // Buffer order of raylib's meshes: position, texcoord, normal, colour, tangent, texcoord2.
        RL.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
        RL.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
        RL.UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
        RL.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
        RL.UpdateMeshBuffer(rm, 4, rm.Tangents, n * 16, 0);
        RL.UpdateMeshBuffer(rm, 5, rm.TexCoords2, n * 8, 0);
    }

    private static void Release(GpuMesh gpu)
    {
        // Makes a second release, or one of a rejected mesh, do nothing.
        if (!gpu.Valid)
            return;
        gpu.Valid = false;
        RL.UnloadMesh(gpu.Mesh);
    }
}
