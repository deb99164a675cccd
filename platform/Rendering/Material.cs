using System.Numerics;

namespace Platform.Rendering;

/// <summary>A shader by name with named float, colour, vector and texture properties.</summary>
public sealed class Material(string shader = Material.LIT_SHADER)
{
    /// <summary>Lit by <see cref="Lighting"/>, with "_Gloss" (0..1 specular) and "_Emission" (colour added).</summary>
    public const string LIT_SHADER = "Lit";
    public const string UNLIT_SHADER = "Unlit";

    private readonly Dictionary<string, float> m_floats = [];
    private readonly Dictionary<string, Color> m_colors = [];
    private readonly Dictionary<string, Vector4> m_vectors = [];
    private readonly Dictionary<string, Texture2D?> m_textures = [];

    public string Shader { get; set; } = shader;

    public string Name { get; set; } = "Material";

    public Color Color
    {
        get => GetColor("_Color", Color.White);
        set => SetColor("_Color", value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Transparent materials are drawn after opaque ones, back to front, with alpha blending.</summary>
    public bool Transparent { get; set; }

    public bool DoubleSided { get; set; }

    public Material Clone()
    {
        var m = new Material(Shader) { Name = Name, Transparent = Transparent, DoubleSided = DoubleSided };
        foreach (var kv in m_floats) m.m_floats[kv.Key] = kv.Value;
        foreach (var kv in m_colors) m.m_colors[kv.Key] = kv.Value;
        foreach (var kv in m_vectors) m.m_vectors[kv.Key] = kv.Value;
        foreach (var kv in m_textures) m.m_textures[kv.Key] = kv.Value;
        return m;
    }

    public void SetFloat(string name, float v) => m_floats[name] = v;

    public float GetFloat(string name, float fallback = 0f) => m_floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color c) => m_colors[name] = c;

    public Color GetColor(string name, Color fallback = default) => m_colors.TryGetValue(name, out var v) ? v : fallback;

    public void SetVector(string name, Vector4 v) => m_vectors[name] = v;

    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture2D? t) => m_textures[name] = t;

    public Texture2D? GetTexture(string name) => m_textures.TryGetValue(name, out var v) ? v : null;

    public bool HasProperty(string name) =>
        m_floats.ContainsKey(name) || m_colors.ContainsKey(name) || m_vectors.ContainsKey(name) || m_textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => m_floats;

    public IReadOnlyDictionary<string, Color> Colors => m_colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => m_vectors;

    public IReadOnlyDictionary<string, Texture2D?> Textures => m_textures;
}

/// <summary>Shader values every material sees (the wheel's rotation, for one).</summary>
public static class ShaderGlobals
{
    // The running engine's values.
    private sealed class Values
    {
        public readonly Dictionary<string, float> floats = [];
        public readonly Dictionary<string, Vector4> vectors = [];
    }

    private static Dictionary<string, float> s_floats => Platform.Core.Engine.Ambient<Values>().floats;

    private static Dictionary<string, Vector4> s_vectors => Platform.Core.Engine.Ambient<Values>().vectors;

    public static void SetGlobalFloat(string name, float v) => s_floats[name] = v;

    public static float GetGlobalFloat(string name) => s_floats.TryGetValue(name, out var v) ? v : 0f;

    public static void SetGlobalVector(string name, Vector4 v) => s_vectors[name] = v;

    public static Vector4 GetGlobalVector(string name) => s_vectors.TryGetValue(name, out var v) ? v : default;

    public static IReadOnlyDictionary<string, float> Floats => s_floats;

    public static IReadOnlyDictionary<string, Vector4> Vectors => s_vectors;
}

/// <summary>
/// Custom shaders by name (GLSL 330 sources); the window backend compiles them once, the headless one ignores them.
/// A shader gets the attributes vertexPosition, vertexNormal, vertexTexCoord, vertexTexCoord2, vertexTangent and
/// vertexColor; the uniforms mvp, matModel, matNormal, colDiffuse (the material colour), _LightDirection,
/// _LightColor, _Ambient and _ViewPosition; every ShaderGlobals value and every material float, colour and vector
/// under its own name (one the material lacks reads zero); and every material texture as a sampler2D of the same
/// name, usable in the vertex stage too, with its size as name_TexelSize (1/width, 1/height, width, height).
/// Normals and lighting are in world space. The world is mirrored into GL, so the engine's front faces have
/// gl_FrontFacing false. A shader that fails to compile is logged and its materials are drawn with "Lit".
/// </summary>
public static class ShaderLibrary
{
    // Sources are code, the same for every host: one catalogue for the process, safe from hosts side by side.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string vertex, string fragment)> s_sources = [];

    public static void Register(string name, string vertexSource, string fragmentSource) => s_sources[name] = (vertexSource, fragmentSource);

    public static bool TryGet(string name, out (string vertex, string fragment) sources) => s_sources.TryGetValue(name, out sources);
}
