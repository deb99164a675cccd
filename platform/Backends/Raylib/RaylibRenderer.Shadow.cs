using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = Platform.Rendering.Material;

namespace Platform.Backends.Raylib;

/// <summary>
/// The key light's shadow map: before the scene is drawn, every opaque caster inside the light's box is drawn from
/// the light with an orthographic view into a small target that keeps depth in two 8-bit channels; the lit shader
/// then compares each point's depth from the light with the map over a few taps, for a soft edge. The map is small
/// (fill on a software renderer is the frame's cost), skips renderers that only take shadows and draws small parts
/// through their batches.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Texels a side: enough for soft shadows under the pot, hand and customer at the working views.</summary>
    public const int SHADOW_MAP_SIZE = 512;

    /// <summary>The texture slot the map stays bound on; material textures use the slots below it.</summary>
    private const int SHADOW_SLOT = 15;

    private const string DEPTH_VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out float depth;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            depth = gl_Position.z;
        }
        """;

    // Depth split over red (high byte) and green (low byte): the target has no float channels to spare.
    private const string DEPTH_FS = """
        #version 330
        in float depth;
        out vec4 finalColor;
        void main()
        {
            float d = clamp(depth, 0.0, 1.0) * 255.0;
            float hi = floor(d);
            finalColor = vec4(hi / 255.0, fract(d), 0.0, 1.0);
        }
        """;

    private Shader m_depth;
    private bool m_depthLoaded;
    private RenderTexture2D m_shadow;
    private Matrix4x4 m_shadowMatrix;
    private bool m_shadowReady;
    private Raylib_cs.Material m_depthMaterial;

    /// <summary>The light's view and orthographic projection (row vectors) for the shadow box.</summary>
    internal static Matrix4x4 ShadowViewProjection(Vector3 lightDirection, Vector3 centre, float halfSize)
    {
        var l = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(l.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - l * (halfSize * 2f);
        var view = Matrix4x4.CreateLookAt(eye, centre, up);
        var projection = Matrix4x4.CreateOrthographic(halfSize * 2f, halfSize * 2f, 0.1f, halfSize * 4f);
        // Numerics' projection gives clip z 0..1; the depth pass and the lookup both read it as written.
        return view * projection;
    }

    /// <summary>Draws the shadow map for this frame's opaque casters; leaves it bound for the lit shader.</summary>
    private void RenderShadowMap(List<MeshRenderer> renderers)
    {
        m_shadowReady = false;
        if (Lighting.ShadowStrength <= 0f)
            return;
        if (!m_depthLoaded)
        {
            m_depthLoaded = true;
            m_depth = RL.LoadShaderFromMemory(DEPTH_VS, DEPTH_FS);
            if (m_depth.Id == Rlgl.GetShaderIdDefault())
                Log.Warning("shadow depth shader did not compile; the scene is drawn without shadows");
            m_depthMaterial = RL.LoadMaterialDefault();
            m_depthMaterial.Shader = m_depth;
        }
        if (m_depth.Id == Rlgl.GetShaderIdDefault())
            return;
        var made = m_shadow.Id == 0;
        Fit(ref m_shadow, SHADOW_MAP_SIZE, SHADOW_MAP_SIZE);
        if (m_shadow.Id == 0)
            return;
        // Packed depth must not be blended between texels.
        if (made)
            RL.SetTextureFilter(m_shadow.Texture, TextureFilter.Point);
        var (centre, half) = Lighting.ShadowBox;
        var viewProjection = ShadowViewProjection(Lighting.Direction, centre, half);
        RL.BeginTextureMode(m_shadow);
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Orthographic));
        Rlgl.Viewport(0, 0, SHADOW_MAP_SIZE, SHADOW_MAP_SIZE);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var r in renderers)
            {
                if (!r.Visible || !r.CastsShadow || r.DrawnMesh is not { } mesh || r.Material is not { Transparent: false })
                    continue;
                // Small parts cast through their batch below.
                if (Batchable(r, mesh) || !InBox(r, mesh, centre, half))
                    continue;
                if (Upload(mesh) is not { } gpu)
                    continue;
                RL.DrawMesh(gpu.Mesh, m_depthMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
            }
            // A batch is one draw in world space, as it stood last frame: a frame behind for a moving hand, which
            // does not show, for a few draws instead of one per part.
            foreach (var (key, batch) in m_batches)
                if (key.CastsShadow && batch.Uploaded && m_frame - batch.LastUsed <= 1)
                    RL.DrawMesh(batch.Gpu, m_depthMaterial, Matrix4x4.Identity);
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
            RL.EndTextureMode();
        }
        m_shadowMatrix = Matrix4x4.Transpose(viewProjection);
        m_shadowReady = true;
    }

    // A renderer whose bounds, put in the world, reach into the shadow box.
    private static bool InBox(MeshRenderer r, Rendering.Mesh mesh, Vector3 centre, float half)
    {
        var world = r.Transform.LocalToWorld;
        var mid = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        var extent = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var scale = r.Transform.LossyScale;
        var reach = (extent * Vector3.Abs(scale)).Length();
        var d = Vector3.Abs(mid - centre);
        return d.X <= half + reach && d.Y <= half + reach && d.Z <= half + reach;
    }

    /// <summary>Binds the shadow map and its matrix for a draw with the lit shader.</summary>
    private void SetShadowUniforms(Shader s)
    {
        var on = m_shadowReady ? Lighting.ShadowStrength : 0f;
        SetFloat(s, "_ShadowStrength", on);
        if (!m_shadowReady)
            return;
        var loc = Location(s, "_ShadowMatrix");
        if (loc >= 0)
            RL.SetShaderValueMatrix(s, loc, m_shadowMatrix);
        SetVec4(s, "_ShadowTexel", new Vector4(1f / SHADOW_MAP_SIZE, 1f / SHADOW_MAP_SIZE, 0f, 0f));
        var sampler = Location(s, "_ShadowMap");
        if (sampler < 0)
            return;
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.EnableTexture(m_shadow.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        RL.SetShaderValue(s, sampler, SHADOW_SLOT, ShaderUniformDataType.Sampler2D);
    }

    private void DisposeShadow()
    {
        if (m_shadow.Id != 0)
            RL.UnloadRenderTexture(m_shadow);
        if (m_depthLoaded && m_depth.Id != Rlgl.GetShaderIdDefault())
            RL.UnloadShader(m_depth);
        if (m_depthLoaded)
            RL.MemFree(m_depthMaterial.Maps);
    }
}
