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
    public const int MAX_VERTICES = ushort.MaxValue;

    /// <summary>Frames a GPU copy may go unused before it is released (the CPU object may be gone).</summary>
    private const int EVICT_AFTER_FRAMES = 180;

    /// <summary>Material textures go on slots from here; slot 0 is the material map raylib binds itself.</summary>
    private const int FIRST_TEXTURE_SLOT = 1;

    private const int MAX_TEXTURE_SLOTS = 14;

    // rlgl / GL constants.
    private const int RL_CULL_FACE_FRONT = 0;
    private const int RL_CULL_FACE_BACK = 1;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800;
    private const int GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_TEXTURE_WRAP_S = 0x2802;
    private const int GL_TEXTURE_WRAP_T = 0x2803;
    private const int GL_NEAREST = 0x2600;
    private const int GL_LINEAR = 0x2601;
    private const int GL_REPEAT = 0x2901;
    private const int GL_CLAMP_TO_EDGE = 0x812F;

    /// <summary>Window pixels the 3D scene is drawn at, at most, on a software renderer: a 540 × 960 portrait window.</summary>
    public const double SOFTWARE_PIXEL_BUDGET = 540.0 * 960.0;

    /// <summary>Target pixels on a GPU: 1920 × 1080 drawn at twice the size each way.</summary>
    public const double GPU_PIXEL_BUDGET = 3840.0 * 2160.0;

    private const string BLIT_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A cheap edge filter for renderers without multisampling: where the four diagonal neighbours show an edge, blend
    // along it over a short span; flat regions read one texel.
    private const string EDGE_FILTER_FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _Texel;
        out vec4 finalColor;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        const float SPAN_MAX = 4.0;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float REDUCE_MIN = 1.0 / 128.0;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 px = _Texel.xy;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * px).rgb, LUMA);
            float lNE = dot(texture(texture0, uv + vec2(1.0, -1.0) * px).rgb, LUMA);
            float lSW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * px).rgb, LUMA);
            float lSE = dot(texture(texture0, uv + vec2(1.0, 1.0) * px).rgb, LUMA);
            float lM = dot(m, LUMA);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < 0.04)
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * REDUCE_MUL, REDUCE_MIN);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * px;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, LUMA);
            finalColor = vec4(lB < lMin || lB > lMax ? a : b, 1.0);
        }
        """;

    private const string LIT_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LIT_FS = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _ViewPosition;
        uniform float _Gloss;
        uniform float _Unlit;
        uniform sampler2D _ShadowMap;
        uniform mat4 _ShadowMatrix;
        uniform vec4 _ShadowTexel;
        uniform float _ShadowStrength;
        out vec4 finalColor;

        """ + ShaderSnippets.LIGHTING + """
        // The share of the key light that reaches this point: five taps of the shadow map for a soft edge.
        float KeyLight(vec3 n, vec3 l)
        {
            if (_ShadowStrength <= 0.0) return 1.0;
            vec4 p = _ShadowMatrix * vec4(fragPosition, 1.0);
            vec2 uv = p.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - (0.002 + 0.004 * (1.0 - max(dot(n, l), 0.0)));
            float seen = 0.0;
            vec2 o = _ShadowTexel.xy * 1.5;
            vec2 taps[5] = vec2[](vec2(0.0), vec2(o.x, o.y), vec2(-o.x, o.y), vec2(o.x, -o.y), vec2(-o.x, -o.y));
            for (int i = 0; i < 5; i++)
            {
                vec4 t = texture(_ShadowMap, uv + taps[i]);
                seen += z <= (t.r * 255.0 + t.g) / 255.0 ? 1.0 : 0.0;
            }
            return 1.0 - _ShadowStrength * (1.0 - seen / 5.0);
        }
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = FrontNormal(fragNormal);
            vec3 l = ToLight();
            vec3 v = normalize(_ViewPosition - fragPosition);
            float key = _Unlit > 0.5 ? 1.0 : KeyLight(n, l);
            float diffuse = max(dot(n, l), 0.0) * key;
            vec3 h = normalize(l + v);
            float specular = _Gloss > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + 120.0 * _Gloss) * _Gloss * key : 0.0;
            vec3 rgb = HeatGlow(mix(Lit(albedo.rgb, diffuse, specular), albedo.rgb, _Unlit), diffuse);
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    private sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public int LastUsed;
        public bool Valid;
    }

    private sealed class GpuTexture
    {
        public readonly RTexture[] Buffers = new RTexture[2];
        public readonly int[] Synced = new int[2];
        public readonly (WrapMode u, WrapMode v, bool bilinear)[] Sampling = new (WrapMode, WrapMode, bool)[2];
        public int Front;
        public int LastUsed;

        public void Unload()
        {
            foreach (var t in Buffers)
                if (t.Id != 0)
                    RL.UnloadTexture(t);
        }
    }

    private readonly Dictionary<Mesh, GpuMesh> m_meshes = [];
    private readonly Dictionary<Texture2D, GpuTexture> m_textures = [];
    private readonly Dictionary<string, Shader> m_shaders = [];
    private readonly Dictionary<(uint shader, string name), int> m_locations = [];
    private readonly HashSet<string> m_warned = [];
    private readonly Shader m_lit;
    private Raylib_cs.Material m_material;
    private int m_frame;
    private readonly List<(MeshRenderer renderer, float depth)> m_transparent = [];
    private readonly List<(int location, uint texture)> m_bindings = [];
    private readonly Dictionary<uint, Dictionary<string, bool>> m_lastSet = [];
    private byte[] m_upload = [];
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

    /// <summary>Textures for the 2D pass share the 3D cache.</summary>
    public RTexture? Texture(Texture2D texture) => Upload(texture);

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
            RL.BeginShaderMode(m_filter);
            SetVec4(m_filter, "_Texel", new Vector4(1f / t.Width, 1f / t.Height, 0f, 0f));
        }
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

        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(viewGl);
        // Left-handed front faces are clockwise on screen, which GL calls back faces.
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        try
        {
            m_transparent.Clear();
            foreach (var r in renderers)
            {
                if (!r.Visible || r.DrawnMesh is null || r.Material is null)
                    continue;
                if (r.Material.Transparent)
                {
                    m_transparent.Add((r, Vector3.Transform(r.Transform.Position, view).Z));
                    continue;
                }
                if (Batchable(r, r.DrawnMesh))
                    AddToBatch(r);
                else
                    DrawRenderer(r, rig);
            }
            DrawBatches(rig);
            if (m_transparent.Count > 0)
            {
                m_transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
                Rlgl.DisableDepthMask();
                foreach (var (r, _) in m_transparent)
                    DrawRenderer(r, rig);
                Rlgl.EnableDepthMask();
            }
        }
        finally
        {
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
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    private void DrawRenderer(MeshRenderer r, CameraRig rig)
    {
        var gpu = Upload(r.DrawnMesh!);
        if (gpu is null)
            return;
        var mat = r.Material!;
        var shader = ShaderFor(mat.Shader);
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
            var loc = Location(shader, name);
            if (loc >= 0)
                m_bindings.Add((loc, (texture is null ? null : Upload(texture))?.Id ?? Rlgl.GetTextureIdDefault()));
            if (custom && texture is not null)
                SetVec4(shader, name + "_TexelSize", new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height));
        }
        var slot = FIRST_TEXTURE_SLOT;
        foreach (var (loc, id) in m_bindings)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            RL.SetShaderValue(shader, loc, slot, ShaderUniformDataType.Sampler2D);
            slot++;
        }
        m_material.Shader = shader;
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = main ?? new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        m_material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(mat.Color);

        if (mat.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu.Mesh, m_material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        if (mat.DoubleSided)
            Rlgl.EnableBackfaceCulling();

        for (var s = FIRST_TEXTURE_SLOT; s < slot; s++)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void SetLitUniforms(Material mat, CameraRig rig)
    {
        var s = m_lit;
        SetVec3(s, "_LightDirection", Vector3.Normalize(Lighting.Direction));
        SetVec3(s, "_LightColor", ToVec3(Lighting.LightColor));
        SetVec3(s, "_Ambient", ToVec3(Lighting.Ambient));
        SetVec3(s, "_ViewPosition", rig.Transform.Position);
        SetFloat(s, "_Gloss", mat.GetFloat("_Gloss"));
        SetFloat(s, "_Unlit", mat.Shader == Material.UNLIT_SHADER ? 1f : 0f);
        SetVec4(s, "_Emission", mat.GetColor("_Emission", Rendering.Color.Black).ToVector4());
        SetFloat(s, "_HeatGlow", Math.Clamp(mat.GetFloat("_HeatGlow"), 0f, 1f));
        SetShadowUniforms(s);
    }

    private void SetCustomUniforms(Shader s, Material mat)
    {
        SetVec3(s, "_LightDirection", Vector3.Normalize(Lighting.Direction));
        SetVec3(s, "_LightColor", ToVec3(Lighting.LightColor));
        SetVec3(s, "_Ambient", ToVec3(Lighting.Ambient));
        if (CameraRig.Main is { } rig)
            SetVec3(s, "_ViewPosition", rig.Transform.Position);
        foreach (var (name, v) in ShaderGlobals.Floats)
            SetFloat(s, name, v);
        foreach (var (name, v) in ShaderGlobals.Vectors)
            SetVec4(s, name, v);
        // A program keeps uniform values between draws: what the last material of this shader set and this one
        // does not have goes back to zero, so materials sharing a shader do not see each other's values.
        if (!m_lastSet.TryGetValue(s.Id, out var last))
            m_lastSet[s.Id] = last = [];
        foreach (var (name, isFloat) in last)
        {
            if (mat.HasProperty(name) || ShaderGlobals.Floats.ContainsKey(name) || ShaderGlobals.Vectors.ContainsKey(name))
                continue;
            if (isFloat)
                SetFloat(s, name, 0f);
            else
                SetVec4(s, name, Vector4.Zero);
        }
        last.Clear();
        foreach (var (name, v) in mat.Floats)
        {
            SetFloat(s, name, v);
            last[name] = true;
        }
        foreach (var (name, v) in mat.Colors)
        {
            SetVec4(s, name, v.ToVector4());
            last[name] = false;
        }
        foreach (var (name, v) in mat.Vectors)
        {
            SetVec4(s, name, v);
            last[name] = false;
        }
    }

    private Shader ShaderFor(string name)
    {
        if (name == Material.LIT_SHADER || name == Material.UNLIT_SHADER)
            return m_lit;
        if (m_shaders.TryGetValue(name, out var cached))
            return cached;
        var shader = m_lit;
        if (ShaderLibrary.TryGet(name, out var src))
        {
            var compiled = RL.LoadShaderFromMemory(src.vertex, src.fragment);
            // A failed compile or link gives raylib's default shader back rather than an error.
            if (compiled.Id == Rlgl.GetShaderIdDefault() || compiled.Id == 0)
                Log.Error($"shader {name} did not compile or link; its materials are drawn lit");
            else
                shader = compiled;
        }
        else
        {
            Log.Warning($"shader {name} is not registered; its materials are drawn lit");
        }
        m_shaders[name] = shader;
        return shader;
    }

    private int Location(Shader s, string name)
    {
        if (!m_locations.TryGetValue((s.Id, name), out var loc))
            m_locations[(s.Id, name)] = loc = RL.GetShaderLocation(s, name);
        return loc;
    }

    private void SetFloat(Shader s, string name, float v)
    {
        var loc = Location(s, name);
        if (loc >= 0)
            RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    private void SetVec3(Shader s, string name, Vector3 v)
    {
        var loc = Location(s, name);
        if (loc >= 0)
            RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetVec4(Shader s, string name, Vector4 v)
    {
        var loc = Location(s, name);
        if (loc >= 0)
            RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }

    private GpuMesh? Upload(Mesh mesh)
    {
        if (m_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsed = m_frame;
            if (gpu.Version == mesh.Version)
                return gpu.Valid ? gpu : null;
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
        m_meshes[mesh] = gpu;
        var problem = Check(mesh);
        if (problem is not null)
        {
            WarnOnce($"mesh:{mesh.Name}:{mesh.Version}", $"mesh {mesh.Name} not drawn: {problem}");
            return null;
        }
        gpu.Mesh = new RMesh(mesh.Vertices.Length, mesh.Triangles.Length / 3);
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
        var n = rm.VertexCount;
        // Buffer order of raylib's meshes: position, texcoord, normal, colour, tangent, texcoord2.
        RL.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
        RL.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
        RL.UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
        RL.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
        RL.UpdateMeshBuffer(rm, 4, rm.Tangents, n * 16, 0);
        RL.UpdateMeshBuffer(rm, 5, rm.TexCoords2, n * 8, 0);
    }

    /// <summary>
    /// The texture's GPU copy, brought up to date. A changed texture is written into the copy not drawn last time
    /// (made on its first change), so the upload never waits for the frame in flight; each copy catches up with
    /// only the tiles changed since it was last written.
    /// </summary>
    private RTexture? Upload(Texture2D texture)
    {
        if (!m_textures.TryGetValue(texture, out var gpu))
        {
            var first = Create(texture);
            if (first is null)
                return null;
            gpu = new GpuTexture { LastUsed = m_frame };
            gpu.Buffers[0] = first.Value;
            gpu.Synced[0] = texture.Version;
            gpu.Sampling[0] = SetSampling(first.Value.Id, texture);
            m_textures[texture] = gpu;
            return first;
        }
        gpu.LastUsed = m_frame;
        if (gpu.Synced[gpu.Front] != texture.Version)
        {
            var back = 1 - gpu.Front;
            if (gpu.Buffers[back].Id == 0)
            {
                if (Create(texture) is { } made)
                {
                    gpu.Buffers[back] = made;
                    gpu.Sampling[back] = SetSampling(made.Id, texture);
                    gpu.Synced[back] = texture.Version;
                    gpu.Front = back;
                }
                else
                {
                    // No second copy: keep writing the one there is.
                    back = gpu.Front;
                    CatchUp(gpu, back, texture);
                }
            }
            else
            {
                CatchUp(gpu, back, texture);
                gpu.Front = back;
            }
        }
        var front = gpu.Front;
        if (gpu.Sampling[front] != (texture.WrapU, texture.WrapV, texture.Bilinear))
            gpu.Sampling[front] = SetSampling(gpu.Buffers[front].Id, texture);
        return gpu.Buffers[front];
    }

    private RTexture? Create(Texture2D texture)
    {
        var format = GlFormat(texture.Format);
        var data = Convert(texture, 0, 0, texture.Width, texture.Height);
        uint id;
        fixed (byte* p = data)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
        if (id == 0)
        {
            WarnOnce($"tex:{texture.Name}", $"texture {texture.Name} could not be uploaded");
            return null;
        }
        return new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
    }

    private void CatchUp(GpuTexture gpu, int buffer, Texture2D texture)
    {
        var id = gpu.Buffers[buffer].Id;
        var since = gpu.Synced[buffer];
        var format = GlFormat(texture.Format);
        if (texture.ChangedWholeSince(since))
        {
            Write(id, texture, format, 0, 0, texture.Width, texture.Height);
        }
        else
        {
            var tiles = texture.TilesX * texture.TilesY;
            for (var k = 0; k < tiles; k++)
            {
                if (!texture.TileChangedSince(k, since))
                    continue;
                var (x, y, w, h) = texture.TileRect(k);
                Write(id, texture, format, x, y, w, h);
            }
        }
        gpu.Synced[buffer] = texture.Version;
    }

    private void Write(uint id, Texture2D texture, PixelFormat format, int x, int y, int w, int h)
    {
        var data = Convert(texture, x, y, w, h);
        fixed (byte* p = data)
            Rlgl.UpdateTexture(id, x, y, w, h, format, p);
    }

    private static PixelFormat GlFormat(GpuFormat format) =>
        format == GpuFormat.RED_FLOAT ? PixelFormat.UncompressedR32 : PixelFormat.UncompressedR8G8B8A8;

    /// <summary>A rectangle of texels in the texture's GPU format, in a buffer reused from call to call.</summary>
    private byte[] Convert(Texture2D texture, int x0, int y0, int w, int h)
    {
        var size = w * h * 4;
        if (m_upload.Length < size)
            m_upload = new byte[Math.Max(size, m_upload.Length * 2)];
        texture.CopyTexels(x0, y0, w, h, m_upload);
        return m_upload;
    }

    private static (WrapMode, WrapMode, bool) SetSampling(uint id, Texture2D texture)
    {
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_S, texture.WrapU == WrapMode.REPEAT ? GL_REPEAT : GL_CLAMP_TO_EDGE);
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_T, texture.WrapV == WrapMode.REPEAT ? GL_REPEAT : GL_CLAMP_TO_EDGE);
        var filter = texture.Bilinear ? GL_LINEAR : GL_NEAREST;
        Rlgl.TextureParameters(id, GL_TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, GL_TEXTURE_MAG_FILTER, filter);
        return (texture.WrapU, texture.WrapV, texture.Bilinear);
    }

    private void Evict()
    {
        if (m_frame % 60 != 0)
            return;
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

    private static void Release(GpuMesh gpu)
    {
        if (!gpu.Valid)
            return;
        gpu.Valid = false;
        RL.UnloadMesh(gpu.Mesh);
    }

    private void WarnOnce(string key, string message)
    {
        if (m_warned.Add(key))
            Log.Warning(message);
    }

    internal static Raylib_cs.Color ToRaylib(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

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
