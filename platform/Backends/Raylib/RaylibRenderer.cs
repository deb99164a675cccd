using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform.Backends.Raylib;

/// <summary>
/// Draws every visible mesh renderer from the main camera rig's view. The world is left-handed (z forward,
/// clockwise front faces) and OpenGL right-handed, so the view mirrors z once and the culling is turned round.
/// Meshes and textures are uploaded once and again whenever their version changes; ones not drawn for a while
/// are released.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>Frames a GPU copy may go unused before it is released (the CPU object may be gone).</summary>
    private const int EVICT_AFTER_FRAMES = 180;

    /// <summary>Material textures go on slots from here; slot 0 is the material map raylib binds itself.</summary>
    private const int FIRST_TEXTURE_SLOT = 1;

    private const int MAX_TEXTURE_SLOTS = 14;

    // rlgl constants.
    private const int RL_CULL_FACE_FRONT = 0;
    private const int RL_CULL_FACE_BACK = 1;

    /// <summary>Window pixels the 3D scene is drawn at, at most, on a software renderer: a 540 × 960 portrait window.</summary>
    public const double SOFTWARE_PIXEL_BUDGET = 540.0 * 960.0;

    /// <summary>Target pixels on a GPU: 1920 × 1080 drawn at twice the size each way.</summary>
    public const double GPU_PIXEL_BUDGET = 3840.0 * 2160.0;

    private readonly HashSet<string> m_warned = [];
    private readonly Shader m_lit;
    private Raylib_cs.Material m_material;
    private int m_frame;
    private readonly List<(MeshRenderer renderer, float depth)> m_transparent = [];
    private readonly List<(int location, uint texture)> m_bindings = [];
    private readonly Shader m_filter;
    private readonly bool m_software;
    private RenderTexture2D m_target;
    private RenderTexture2D m_filtered;

    /// <summary>The share of the fill budget the scene gets, fitted to the measured frame time.</summary>
    public FillBudget Budget { get; } = new();

    public RaylibRenderer()
    {
        m_lit = RL.LoadShaderFromMemory(LIT_VS, LIT_FS);
        if (m_lit.Id == Rlgl.GetShaderIdDefault())
            Log.Error("lit shader did not compile; meshes fall back to raylib's default shader");
        m_material = RL.LoadMaterialDefault();
        m_software = IsSoftwareRenderer(CurrentOs(), QueryRendererName(CurrentOs()));
        m_filter = RL.LoadShaderFromMemory(BLIT_VS, EDGE_FILTER_FS);
        if (m_filter.Id == Rlgl.GetShaderIdDefault())
            Log.Warning("edge filter did not compile; the scene is drawn without it");
    }

    /// <summary>
    /// Draws the 3D scene into an offscreen target sized to the fill budget and puts it on the screen over the
    /// scene's rectangle: scaled up through the edge filter on a software renderer, averaged down from twice the
    /// size on a GPU. The interface is drawn afterwards at the window's own resolution.
    /// </summary>
    public void Draw(GameArea area, int windowWidth)
    {
        m_frame++;
        var scene = area.Scene(windowWidth);
        var rig = CameraRig.Main;
        var renderers = rig is null || !rig.IsActiveAndEnabled || SceneCover.Covered ? null : GameObject.FindObjectsOfType<MeshRenderer>();
        if (rig is null || renderers is null || renderers.Count == 0)
        {
            RL.DrawRectangle(scene.X, scene.Y, scene.Width, scene.Height, ToRaylib(Lighting.Background));
            Evict();
            return;
        }
        var dpi = RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth());
        var (w, h) = TargetSize((int)(scene.Width * dpi), (int)(scene.Height * dpi), m_software, Budget.PixelShare);
        Fit(ref m_target, w, h);
        if (m_target.Id == 0)
        {
            WarnOnce("target", $"no {w}x{h} render target; the 3D scene is not drawn");
            RL.DrawRectangle(scene.X, scene.Y, scene.Width, scene.Height, ToRaylib(Lighting.Background));
            Evict();
            return;
        }
        RenderShadowMap(renderers);
        RL.BeginTextureMode(m_target);
        RL.ClearBackground(ToRaylib(Lighting.Background));
        Draw3D(rig, renderers, w, h);
        RL.EndTextureMode();

        var to = new Rectangle(scene.X, scene.Y, scene.Width, scene.Height);
        var filter = m_software && m_filter.Id != Rlgl.GetShaderIdDefault();
        // Filtering at the target's size pays only where the target is well smaller than the screen it is scaled to
        // (a quarter of the pixels at 1920 × 1080 full screen); in a portrait window the two are about the same.
        var scaledUp = (double)w * h < 0.6 * scene.Width * dpi * scene.Height * dpi;
        if (filter && Budget.FilterAtTarget && scaledUp)
        {
            Fit(ref m_filtered, w, h);
            if (m_filtered.Id != 0)
            {
                RL.BeginTextureMode(m_filtered);
                Blit(m_target, new Rectangle(0, 0, w, h), true);
                RL.EndTextureMode();
                Blit(m_filtered, to, false);
                Evict();
                return;
            }
        }
        // Otherwise one pass, filtering while it scales: on a fast renderer a second target cost the same frame
        // rate and added a wait for the GPU inside the frame.
        if (m_filtered.Id != 0)
        {
            RL.UnloadRenderTexture(m_filtered);
            m_filtered = default;
        }
        Blit(m_target, to, filter);
        Evict();
    }

    /// <summary>
    /// Reallocates only when the size changes, freeing the old target first. Bilinear filtering
    /// does the averaging: at twice the size each way, a window pixel's centre falls on the corner
    /// shared by four texels and blends them equally.
    /// </summary>
    private static void Fit(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
            return;
        if (target.Id != 0)
            RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Draws a render target over a rectangle (they come out upside down), through the edge filter if asked.</summary>
    private void Blit(RenderTexture2D source, Rectangle to, bool filtered)
    {
        var t = source.Texture;
        if (filtered)
        {
            // raylib batches 2D draws and flushes the batch when the shader changes, so the filter
            // touches this one quad and nothing drawn before or after it.
            RL.BeginShaderMode(m_filter);
            // The step from one texel to the next in texture coordinates: 1/540 across for a
            // target 540 wide.
            SetVec4(m_filter, "_Texel", new Vector4(1f / t.Width, 1f / t.Height, 0f, 0f));
        }
        // The negative source height flips the picture upright, since GL keeps the bottom row
        // first.
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), to, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (filtered)
            RL.EndShaderMode();
    }

    /// <summary>
    /// Pixels of the 3D target for a scene of <paramref name="width"/> × <paramref name="height"/> window pixels: a
    /// software renderer gets at most <see cref="SOFTWARE_PIXEL_BUDGET"/> (the whole portrait window), a GPU twice
    /// the size each way for smooth edges, up to <see cref="GPU_PIXEL_BUDGET"/>; <paramref name="share"/> of that
    /// when the frames do not fit.
    /// </summary>
    internal static (int width, int height) TargetSize(int width, int height, bool software, double share = 1.0)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var pixels = (double)width * height;
        var scale = software
            ? Math.Min(1.0, Math.Sqrt(SOFTWARE_PIXEL_BUDGET / pixels))
            : Math.Clamp(Math.Sqrt(GPU_PIXEL_BUDGET / pixels), 1.0, 2.0);
        scale *= Math.Sqrt(Math.Clamp(share, 0.01, 1.0));
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>Where this OS keeps the GL entry points; null where the game has no GL library to ask.</summary>
    internal static string? GlLibrary(OSPlatform os) =>
        os == OSPlatform.Linux || os == OSPlatform.FreeBSD ? "libGL.so.1"
        : os == OSPlatform.Windows ? "opengl32.dll"
        : os == OSPlatform.OSX ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : null;

    /// <summary>
    /// Whether GL runs on the CPU, from the driver's renderer name (null when it could not be asked). Only on Linux
    /// does a silent driver mean software: there a missing libGL is a bare X server with Mesa, while on Windows and
    /// macOS the GL library always exists and a failed look-up says nothing about the GPU.
    /// </summary>
    internal static bool IsSoftwareRenderer(OSPlatform os, string? rendererName)
    {
        if (rendererName is null)
            return os == OSPlatform.Linux || os == OSPlatform.FreeBSD;
        return rendererName.Length == 0
            || rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || rendererName.Contains("software", StringComparison.OrdinalIgnoreCase)
            || rendererName.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
    }

    private static OSPlatform CurrentOs() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
        : RuntimeInformation.IsOSPlatform(OSPlatform.FreeBSD) ? OSPlatform.FreeBSD
        : OSPlatform.Linux;

    /// <summary>The current context's GL_RENDERER text, or null when this OS's GL library cannot be reached.</summary>
    private static unsafe string? QueryRendererName(OSPlatform os)
    {
        if (GlLibrary(os) is not { } library || !NativeLibrary.TryLoad(library, out var handle))
            return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            return null;
        var glGetString = (delegate* unmanaged<uint, IntPtr>)export;
        var p = glGetString(GL_RENDERER);
        return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
    }

    private const uint GL_RENDERER = 0x1F01;

    private void Draw3D(CameraRig rig, List<MeshRenderer> renderers, int width, int height)
    {
        var aspect = width / (float)Math.Max(1, height);
        var view = rig.ViewMatrix;
        var (viewGl, projection) = GlMatrices(rig, aspect);

        // This camera only gets raylib into 3D mode with the depth test on; its matrices are
        // replaced just below, which is why those calls must come after it.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(viewGl);
        // Left-handed front faces are clockwise on screen, which GL calls back faces.
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        try
        {
            // The list is reused between frames, so last frame's entries have to go first.
            m_transparent.Clear();
            foreach (var r in renderers)
            {
                if (!r.Visible || r.DrawnMesh is null || r.Material is null)
                    continue;
                if (r.Material.Transparent)
                {
                    // Depth is z in the left-handed view, growing away from the camera. It is
                    // taken at the object's origin, so a large object is sorted by that one point.
                    m_transparent.Add((r, Vector3.Transform(r.Transform.Position, view).Z));
                    continue;
                }
                // Opaque renderers need no order among themselves, as the depth buffer decides
                // what is in front; batched ones can therefore wait for DrawBatches.
                if (Batchable(r, r.DrawnMesh))
                    AddToBatch(r);
                else
                    DrawRenderer(r, rig);
            }
            DrawBatches(rig);
            if (m_transparent.Count > 0)
            {
                // Farthest first, so nearer surfaces blend over those behind them: depths 2, 9, 5
                // are drawn as 9, 5, 2. The sort is not stable, so equal depths may come in either
                // order.
                m_transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
                // Transparent surfaces are still tested against opaque depth but do not write
                // their own, so one does not cut away another.
                Rlgl.DisableDepthMask();
                foreach (var (r, _) in m_transparent)
                    DrawRenderer(r, rig);
                Rlgl.EnableDepthMask();
            }
        }
        finally
        {
            // Culling is global GL state. It is put back in the finally block so that an exception
            // in a draw does not leave later drawing with its faces turned round.
            Rlgl.SetCullFace(RL_CULL_FACE_BACK);
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
        }
    }

    /// <summary>
    /// The rig's view and projection as rlgl wants them (column vectors): the left-handed view with z mirrored,
    /// so GL's right-handed camera looking down -z sees the same picture, then a GL perspective.
    /// </summary>
    internal static (Matrix4x4 view, Matrix4x4 projection) GlMatrices(CameraRig rig, float aspect) =>
        (Matrix4x4.Transpose(rig.ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f)),
         Perspective(rig.FieldOfView, aspect, rig.NearClip, rig.FarClip));

    /// <summary>An OpenGL perspective (clip z from -1 to 1) as a column-vector matrix.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 halves the angle and converts it to radians in one step: 90 degrees
        // gives tan 45° and f = 1. The angle is the vertical one, since the aspect ratio only
        // divides x.
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        // Check with near 1 and far 3: the third row is (-2, -3), so z = -1 gives -1 with w = 1,
        // and z = -3 gives 3 with w = 3, which is 1 after the divide. Near and far must differ.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>
    /// Expects a mesh and a material that are not null, which Draw3D has checked. On return the
    /// extra texture slots are empty and slot 0 is active.
    /// </summary>
    private void DrawRenderer(MeshRenderer r, CameraRig rig)
    {
        var gpu = Upload(r.DrawnMesh!);
        if (gpu is null)
            return;
        var mat = r.Material!;
        var shader = ShaderFor(mat.Shader);
        // Compared by program id, not by name, so a custom shader that fell back to the lit one
        // also gets the lit uniforms.
        var custom = shader.Id != m_lit.Id;
        if (custom)
            SetCustomUniforms(shader, mat);
        else
            SetLitUniforms(mat, rig);

        // Upload everything before binding: setting a texture's parameters rebinds the active slot.
        var main = mat.MainTexture is { } mt ? Upload(mt) : null;
        m_bindings.Clear();
        foreach (var (name, texture) in mat.Textures)
        {
            if (m_bindings.Count >= MAX_TEXTURE_SLOTS)
            {
                WarnOnce($"slots:{mat.Name}", $"material {mat.Name} has more textures than slots; the rest are not bound");
                break;
            }
            // A texture the shader does not use has location -1 and takes up no slot. A null
            // texture, or one that failed to upload, still takes its slot with raylib's default
            // white texture.
            var loc = Location(shader, name);
            if (loc >= 0)
                m_bindings.Add((loc, (texture is null ? null : Upload(texture))?.Id ?? Rlgl.GetTextureIdDefault()));
            // Texel size in x and y, texture size in z and w: 256 × 128 gives (1/256, 1/128, 256,
            // 128).
            if (custom && texture is not null)
                SetVec4(shader, name + "_TexelSize", new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height));
        }
        var slot = FIRST_TEXTURE_SLOT;
        foreach (var (loc, id) in m_bindings)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            // A sampler uniform holds the slot number, not the texture's id.
            RL.SetShaderValue(shader, loc, slot, ShaderUniformDataType.Sampler2D);
            slot++;
        }
        m_material.Shader = shader;
        // The fallback is raylib's single white texel, so an untextured material shows its plain
        // colour.
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = main ?? new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        m_material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(mat.Color);

        if (mat.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        // The engine's matrices are for row vectors and raylib's for column vectors, so the
        // translation has to move from the last row to the last column.
        RL.DrawMesh(gpu.Mesh, m_material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        if (mat.DoubleSided)
            Rlgl.EnableBackfaceCulling();

        // Unbinds just the slots used above, so this material's textures do not stay bound for
        // later draws.
        for (var s = FIRST_TEXTURE_SLOT; s < slot; s++)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
        // Uploads and parameter changes bind on the active slot, so slot 0 is left active for
        // whatever comes next.
        Rlgl.ActiveTextureSlot(0);
    }

    private void Evict()
    {
        // Sweeping every 60th frame means a copy goes 181 to 240 frames after its last use: one
        // last used in frame 100 is released in frame 300.
        if (m_frame % 60 != 0)
            return;
        // Loops over a snapshot, so entries can be removed on the way.
        foreach (var (mesh, gpu) in m_meshes.ToArray())
        {
            if (m_frame - gpu.LastUsed <= EVICT_AFTER_FRAMES)
                continue;
            Release(gpu);
            m_meshes.Remove(mesh);
        }
        foreach (var (tex, gpu) in m_textures.ToArray())
        {
            if (m_frame - gpu.LastUsed <= EVICT_AFTER_FRAMES)
                continue;
            gpu.Unload();
            m_textures.Remove(tex);
        }
    }

    /// <summary>
    /// Add returns false for a key already present. The callers run every frame, so without this
    /// one bad asset would flood the log.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        if (m_warned.Add(key))
            Log.Warning(message);
    }

    internal static Raylib_cs.Color ToRaylib(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Drops alpha, as the light uniforms have three components.
    /// </summary>
    private static Vector3 ToVec3(Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var gpu in m_meshes.Values)
            Release(gpu);
        m_meshes.Clear();
        foreach (var batch in m_batches.Values)
            ReleaseBatch(batch);
        m_batches.Clear();
        foreach (var gpu in m_textures.Values)
            gpu.Unload();
        m_textures.Clear();
        foreach (var s in m_shaders.Values.Distinct())
            if (s.Id != m_lit.Id)
                RL.UnloadShader(s);
        m_shaders.Clear();
        RL.UnloadShader(m_lit);
        if (m_filter.Id != Rlgl.GetShaderIdDefault())
            RL.UnloadShader(m_filter);
        if (m_target.Id != 0)
            RL.UnloadRenderTexture(m_target);
        if (m_filtered.Id != 0)
            RL.UnloadRenderTexture(m_filtered);
        DisposeShadow();
        // The material only borrowed its shader and textures; its map array is its own.
        RL.MemFree(m_material.Maps);
    }
}
