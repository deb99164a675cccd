using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;

namespace Platform.Backends.Raylib;

/// <summary>
/// Small opaque parts (the customer's body, the hand's fingers, the wheel) cost more in the driver per draw than in
/// their vertices, so those that share a lit look are drawn as one mesh: each frame their vertices are put in world
/// space with their material's colour in the vertex colour, and the batch is uploaded again only when a part moved,
/// changed colour or shape. Parts keep their own objects and transforms, so whatever animates them still does.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Meshes of up to this many vertices are batched; larger ones are drawn on their own.</summary>
    public const int BATCHED_MESH_VERTICES = 2048;

    /// <summary>
    /// What parts must share to be drawn together: lit or unlit, double-sided, gloss and emission, and whether they
    /// stand still, so that one moving part does not make a whole room of still ones go up again every frame.
    /// </summary>
    internal readonly record struct BatchKey(bool Unlit, bool DoubleSided, float Gloss, Vector4 Emission, bool Static = false, bool CastsShadow = true);

    private sealed class Batch
    {
        public readonly List<MeshRenderer> Parts = [];
        public readonly List<(Mesh mesh, int version)> Shape = [];
        public Material? Look;
        public RMesh Gpu;
        public bool Uploaded;
        public int LastUsed;
        public int LastPose;
    }

    private readonly Dictionary<BatchKey, Batch> m_batches = [];

    /// <summary>Whether a renderer is drawn in a batch rather than on its own.</summary>
    internal static bool Batchable(MeshRenderer r, Mesh mesh)
    {
        var m = r.Material!;
        if (m.Transparent || (m.Shader != Material.LIT_SHADER && m.Shader != Material.UNLIT_SHADER))
            return false;
        if (mesh.Vertices.Length > BATCHED_MESH_VERTICES || mesh.Triangles.Length < 3)
            return false;
        foreach (var t in m.Textures.Values)
            if (t is not null)
                return false;
        return true;
    }

    internal static BatchKey KeyOf(Material m) =>
        new(m.Shader == Material.UNLIT_SHADER, m.DoubleSided, m.GetFloat("_Gloss"), m.GetColor("_Emission", Rendering.Color.Black).ToVector4());

    private void AddToBatch(MeshRenderer r)
    {
        var key = KeyOf(r.Material!) with { Static = r.Static, CastsShadow = r.CastsShadow };
        if (!m_batches.TryGetValue(key, out var batch))
            m_batches[key] = batch = new Batch();
        if (batch.Parts.Count == 0)
            batch.Look = r.Material;
        batch.Parts.Add(r);
    }

    private void DrawBatches(CameraRig rig)
    {
        // Still parts (a room behind everything) go last, so the depth test throws away what the nearer ones hide
        // before it is shaded.
        DrawBatches(rig, still: false);
        DrawBatches(rig, still: true);
        EvictBatches();
    }

    private void DrawBatches(CameraRig rig, bool still)
    {
        foreach (var (key, batch) in m_batches)
        {
            if (batch.Parts.Count == 0 || key.Static != still)
                continue;
            batch.LastUsed = m_frame;
            if (Refresh(batch) is { } problem)
            {
                WarnOnce($"batch:{problem}", $"parts not drawn: {problem}");
                batch.Parts.Clear();
                continue;
            }
            SetLitUniforms(batch.Look!, rig);
            m_material.Shader = m_lit;
            m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            m_material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            if (batch.Look!.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(batch.Gpu, m_material, Matrix4x4.Identity);
            if (batch.Look.DoubleSided)
                Rlgl.EnableBackfaceCulling();
            batch.Parts.Clear();
        }
    }

    /// <summary>Brings the batch's GPU mesh up to its parts: rebuilt when the set of meshes changed, refilled when a part moved.</summary>
    private static string? Refresh(Batch batch)
    {
        var sameShape = batch.Uploaded && batch.Shape.Count == batch.Parts.Count;
        var pose = new HashCode();
        var vertices = 0;
        for (var i = 0; i < batch.Parts.Count; i++)
        {
            var r = batch.Parts[i];
            var mesh = r.DrawnMesh!;
            vertices += mesh.Vertices.Length;
            if (sameShape && (batch.Shape[i].mesh != mesh || batch.Shape[i].version != mesh.Version))
                sameShape = false;
            pose.Add(r.Transform.LocalToWorld);
            pose.Add(r.Material!.Color);
        }
        if (vertices > MAX_VERTICES)
            return $"{vertices} vertices in one look, more than {MAX_VERTICES}";
        var poseHash = pose.ToHashCode();
        if (sameShape && poseHash == batch.LastPose)
            return null;
        batch.LastPose = poseHash;
        if (!sameShape)
        {
            if (batch.Uploaded)
                RL.UnloadMesh(batch.Gpu);
            var triangles = 0;
            batch.Shape.Clear();
            foreach (var r in batch.Parts)
            {
                triangles += r.DrawnMesh!.Triangles.Length / 3;
                batch.Shape.Add((r.DrawnMesh, r.DrawnMesh.Version));
            }
            batch.Gpu = new RMesh(vertices, triangles);
            batch.Gpu.AllocVertices();
            batch.Gpu.AllocNormals();
            batch.Gpu.AllocColors();
            batch.Gpu.AllocIndices();
            FillBatch(batch, true);
            RL.UploadMesh(ref batch.Gpu, true);
            batch.Uploaded = true;
            return null;
        }
        FillBatch(batch, false);
        RL.UpdateMeshBuffer(batch.Gpu, 0, batch.Gpu.Vertices, vertices * 12, 0);
        RL.UpdateMeshBuffer(batch.Gpu, 2, batch.Gpu.Normals, vertices * 12, 0);
        RL.UpdateMeshBuffer(batch.Gpu, 3, batch.Gpu.Colors, vertices * 4, 0);
        return null;
    }

    private static void FillBatch(Batch batch, bool indices)
    {
        var pos = (Vector3*)batch.Gpu.Vertices;
        var nrm = (Vector3*)batch.Gpu.Normals;
        var col = batch.Gpu.Colors;
        var idx = batch.Gpu.Indices;
        int v = 0, t = 0;
        foreach (var r in batch.Parts)
        {
            var mesh = r.DrawnMesh!;
            var toWorld = r.Transform.LocalToWorld;
            var normalToWorld = Matrix4x4.Invert(toWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
            var tint = r.Material!.Color;
            var n = mesh.Vertices.Length;
            bool hasN = mesh.Normals.Length == n, hasC = mesh.Colors.Length == n;
            for (var i = 0; i < n; i++)
            {
                pos[v + i] = Vector3.Transform(mesh.Vertices[i], toWorld);
                var normal = Vector3.TransformNormal(hasN ? mesh.Normals[i] : Vector3.UnitY, normalToWorld);
                var length = normal.Length();
                nrm[v + i] = length > 1e-12f ? normal / length : Vector3.UnitY;
                var c = hasC ? mesh.Colors[i] : Rendering.Color.White;
                var k = (v + i) * 4;
                // The material's colour is rounded to 8 bits first, as it is when drawn on its own.
                col[k] = (byte)((tint.R8 * c.R8 + 127) / 255);
                col[k + 1] = (byte)((tint.G8 * c.G8 + 127) / 255);
                col[k + 2] = (byte)((tint.B8 * c.B8 + 127) / 255);
                col[k + 3] = (byte)((tint.A8 * c.A8 + 127) / 255);
            }
            if (indices)
                foreach (var i in mesh.Triangles)
                    idx[t++] = (ushort)(v + i);
            v += n;
        }
    }

    private void EvictBatches()
    {
        if (m_frame % 60 != 0)
            return;
        foreach (var (key, batch) in m_batches.ToArray())
        {
            if (m_frame - batch.LastUsed <= EVICT_AFTER_FRAMES)
                continue;
            ReleaseBatch(batch);
            m_batches.Remove(key);
        }
    }

    private static void ReleaseBatch(Batch batch)
    {
        if (!batch.Uploaded)
            return;
        batch.Uploaded = false;
        RL.UnloadMesh(batch.Gpu);
    }
}
