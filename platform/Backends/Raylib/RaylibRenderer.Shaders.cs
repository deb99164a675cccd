/*
 * Holds GLSL sources and sets the uniforms for each draw. DrawRenderer turns a material's shader
 * name into a program through ShaderFor, then calls SetLitUniforms if that program is m_lit and
 * SetCustomUniforms if not. Both write through the small typed setters, which look locations up in
 * a shared cache and skip names the program does not use. Since programs keep their values between
 * draws, m_lastSet records by program id what the last material set, so that leftovers can be
 * cleared.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform.Backends.Raylib;

/// <summary>
/// The shaders the renderer compiles itself (the lit surface, the scale-up blit and its edge filter) and the
/// uniforms it sets on every shader it draws with: one shader per name, compiled once, each location looked up once.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Pairs with EDGE_FILTER_FS, which reads fragTexCoord by name; raylib fills in mvp when the
    /// quad is drawn.
    /// </summary>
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

    /// <summary>
    /// raylib's DrawMesh fills in mvp, matModel and matNormal by these names. The position is
    /// passed on in world space because LIT_FS needs it for the view direction and the shadow
    /// lookup. The normal goes in with w = 0, so translation does not move it.
    /// </summary>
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

    /// <summary>
    /// KeyLight undoes DEPTH_FS's packing with (r * 255 + g) / 255, so the two must change
    /// together. Its depth bias grows from 0.002 facing the light to 0.006 edge-on, to keep
    /// surfaces from shadowing themselves. Points outside the map count as fully lit. With strength
    /// 0.5 and two of five taps lit, the result is 1 - 0.5 * (1 - 0.4) = 0.7. The specular exponent
    /// rises with gloss: 0.5 gives 8 + 60 = 68. _Unlit = 1 mixes back to plain albedo, but HeatGlow
    /// still runs after it.
    /// </summary>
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

    /// <summary>
    /// Programs by material shader name. Names that failed map to m_lit, so several keys can hold
    /// the same program, and Dispose has to skip duplicates and m_lit.
    /// </summary>
    private readonly Dictionary<string, Shader> m_shaders = [];

    /// <summary>
    /// Keyed by program id as well, since the same name can sit at different locations in two
    /// programs. A result of -1 is kept too, so an absent uniform is asked for once.
    /// </summary>
    private readonly Dictionary<(uint shader, string name), int> m_locations = [];

    /// <summary>
    /// Per program id, the names the last material set: true for a float, false for a vec4. The
    /// flag picks the setter that zeroes the value later.
    /// </summary>
    private readonly Dictionary<uint, Dictionary<string, bool>> m_lastSet = [];

    /// <summary>
    /// Writes its full list on each draw, defaults included, so nothing carries over from the
    /// previous material and m_lastSet is not needed here.
    /// </summary>
    private void SetLitUniforms(Material mat, CameraRig rig)
    {
        var s = m_lit;
        SetVec3(s, "_LightDirection", Vector3.Normalize(Lighting.Direction));
        SetVec3(s, "_LightColor", ToVec3(Lighting.LightColor));
        SetVec3(s, "_Ambient", ToVec3(Lighting.Ambient));
        SetVec3(s, "_ViewPosition", rig.Transform.Position);
        SetFloat(s, "_Gloss", mat.GetFloat("_Gloss"));
        // Lit and unlit materials share one program; this switch is what tells them apart.
        SetFloat(s, "_Unlit", mat.Shader == Material.UNLIT_SHADER ? 1f : 0f);
        SetVec4(s, "_Emission", mat.GetColor("_Emission", Rendering.Color.Black).ToVector4());
        // Kept within 0 to 1, so a material value of 1.7 is sent as 1.
        SetFloat(s, "_HeatGlow", Math.Clamp(mat.GetFloat("_HeatGlow"), 0f, 1f));
        SetShadowUniforms(s);
    }

    /// <summary>
    /// The order matters: globals first, then leftovers are zeroed, then the material's own values,
    /// so a material overrides a global of the same name.
    /// </summary>
    private void SetCustomUniforms(Shader s, Material mat)
    {
        SetVec3(s, "_LightDirection", Vector3.Normalize(Lighting.Direction));
        SetVec3(s, "_LightColor", ToVec3(Lighting.LightColor));
        SetVec3(s, "_Ambient", ToVec3(Lighting.Ambient));
        // Without a main rig the program keeps the view position it was last given.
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
        // For example, if the last material set a float _Speed to 2 and neither this one nor the
        // globals have it, _Speed is sent as 0.
        foreach (var (name, isFloat) in last)
        {
            // These names are skipped because the globals above have just set them or the material
            // supplies its own value.
            if (mat.HasProperty(name) || ShaderGlobals.Floats.ContainsKey(name) || ShaderGlobals.Vectors.ContainsKey(name))
                continue;
            if (isFloat)
                SetFloat(s, name, 0f);
            else
                SetVec4(s, name, Vector4.Zero);
        }
        // Emptied only after the loop has read it, then refilled with this material's names alone
        // for the next draw to compare with.
        last.Clear();
        foreach (var (name, v) in mat.Floats)
        {
            SetFloat(s, name, v);
            last[name] = true;
        }
        // Colours and vectors both go out as vec4, hence the same false flag. If a name is in
        // both, the vector is written last and wins.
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

    /// <summary>
    /// Always gives a program to draw with, falling back to m_lit. DrawRenderer compares the
    /// returned id with m_lit to choose the uniform set, so a fallback material gets the lit
    /// uniforms.
    /// </summary>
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
        // Failures are cached as well, so each name is compiled and logged once. A source
        // registered after that is not picked up while this entry stands.
        m_shaders[name] = shader;
        return shader;
    }

    /// <summary>
    /// Returns -1 when the linked program has no such active uniform, which includes one that is
    /// declared but never used.
    /// </summary>
    private int Location(Shader s, string name)
    {
        if (!m_locations.TryGetValue((s.Id, name), out var loc))
            m_locations[(s.Id, name)] = loc = RL.GetShaderLocation(s, name);
        return loc;
    }

    /// <summary>
    /// The uniform must be declared as float in the shader; a missing one is skipped, so callers
    /// can offer values without knowing what the shader reads.
    /// </summary>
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

    /// <summary>
    /// Also carries colours, texel sizes and globals, so shaders must declare those as vec4 even
    /// when they read fewer components.
    /// </summary>
    private void SetVec4(Shader s, string name, Vector4 v)
    {
        var loc = Location(s, name);
        if (loc >= 0)
            RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }
}
