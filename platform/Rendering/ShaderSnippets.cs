namespace Platform.Rendering;

/// <summary>
/// GLSL shared by the engine's lit shader and the game's own shaders, so the scene has one light: the key light with
/// its ambient, the front-face flip of the mirrored world, and the kiln's heat glow. A fragment shader puts
/// <see cref="LIGHTING"/> after its own inputs and before its main.
/// </summary>
public static class ShaderSnippets
{
    public const string LIGHTING = """
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform vec4 _Emission;
        uniform float _HeatGlow;
        // The world is mirrored into GL, so the engine's front faces are GL back faces.
        vec3 FrontNormal(vec3 n) { n = normalize(n); return gl_FrontFacing ? -n : n; }
        vec3 ToLight() { return normalize(-_LightDirection); }
        // Albedo under the ambient and the key light's diffuse share, plus the light's own highlight.
        vec3 Lit(vec3 albedo, float diffuse, float highlight) { return albedo * (_Ambient + _LightColor * diffuse) + _LightColor * highlight; }
        // In the kiln the emission is heat: the surface glows orange and keeps its shading; elsewhere it is plain emission.
        vec3 HeatGlow(vec3 rgb, float diffuse)
        {
            float heat = _HeatGlow * max(_Emission.r, max(_Emission.g, _Emission.b));
            return mix(rgb, vec3(1.0, 0.45, 0.14) * (0.4 + 0.6 * diffuse), clamp(heat * 0.7, 0.0, 1.0)) + _Emission.rgb * (1.0 - _HeatGlow);
        }

        """;
}
