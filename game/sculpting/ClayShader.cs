/*
 * Supplies the GLSL program that draws the clay while it is being shaped, and a material preset
 * for it. The vertex stage keeps only the height of each incoming vertex: it recomputes the radius
 * from _DepthMap at the first texture coordinate, less the wall thickness carried in the second
 * set. Carving therefore shows by changing the map, with no mesh rebuild. NewMaterial sets only
 * the look, so the depth map, cylinder size and rotation uniforms have to be set elsewhere before
 * drawing.
 */
using Platform.Rendering;

/// <summary>
/// The live clay's surface: the vertex stage pushes the plain cylinder in to the radius of the blurred depth map,
/// turns it with the wheel's rotation value and takes its normal from the map's slopes; the fragment stage lights
/// it as wet clay.
/// </summary>
public static class ClayShader
{
    public const string NAME = "ClaySurface";

    /// <summary>Material float: 1 makes "_Emission" read as the heat of fired clay, an orange glow that keeps the shading.</summary>
    public const string HEAT_GLOW = "_HeatGlow";

    /// <summary>Warm terracotta grey-brown of wet clay.</summary>
    public static readonly Color CLAY_COLOR = Color.FromRgb(0x9E6A52);

    /// <summary>
    /// The normal comes from central differences, one texel either side in u and two texel heights
    /// in y. Subtracting u + du from u - du makes the cross product point outward: at u = 0, across
    /// is +x and up is +y, giving +z. ClayMeshBuilder writes thickness 0 to 0.12 up to the rim and
    /// 0.32 beyond it, so the 0.3 test must stay between those two; a lip thickness of 0.06 blends
    /// halfway to vertical. The half-texel shift puts v = 1 on the centre of the last row, so the
    /// rim does not blend with the bottom row.
    /// </summary>
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform sampler2D _DepthMap;
        uniform float _Radius;
        uniform float _CylinderHeight;
        uniform float _RotationSpeed;
        uniform float _RotationT0;
        uniform float _RotationV0;
        uniform float _SceneTime;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;

        const float TWO_PI = 6.2831855;

        // A point of the clay's surface in the object's space before turning: map column u sits at azimuth -2πu.
        // The map is read where the clay's own rule (column trunc(u W), row trunc(v (H - 1))) reads it, filtered
        // between those texels.
        vec3 surface(float u, float y, float thickness)
        {
            vec2 size = vec2(textureSize(_DepthMap, 0));
            float v = clamp(y / _CylinderHeight, 0.0, 1.0);
            vec2 at = vec2(u + 0.5 / size.x, (v * (size.y - 1.0) + 0.5) / size.y);
            float depth = texture(_DepthMap, at).r;
            float phi = -TWO_PI * u;
            float r = depth * (_Radius - thickness);
            return vec3(r * sin(phi), y, r * cos(phi));
        }

        void main()
        {
            float u = vertexTexCoord.x;
            float y = vertexPosition.y;
            float t = vertexTexCoord2.x;
            vec3 p = surface(u, y, t);
            vec2 texel = 1.0 / vec2(textureSize(_DepthMap, 0));
            float du = texel.x;
            float dy = _CylinderHeight * texel.y * 2.0;
            vec3 across = surface(u - du, y, t) - surface(u + du, y, t);
            vec3 up = surface(u, y + dy, t) - surface(u, y - dy, t);
            vec3 n = normalize(cross(across, up));
            // The inside wall faces the axis; over the lip the normal turns up to vertical at the rim.
            if (t > 0.3) n = -n;
            else if (t > 0.0) n = normalize(mix(n, vec3(0.0, 1.0, 0.0), min(t / 0.12, 1.0)));

            float turns = (_SceneTime + _RotationT0) * _RotationSpeed + _RotationV0;
            float a = fract(turns) * TWO_PI;
            float c = cos(a), s = sin(a);
            mat3 turn = mat3(c, 0.0, -s, 0.0, 1.0, 0.0, s, 0.0, c);
            p = turn * p;
            n = turn * n;

            fragPosition = vec3(matModel * vec4(p, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(n, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// LIGHTING must be a constant and come before main, which calls its functions. The wrapped
    /// diffuse reaches zero at a dot product of -0.3, not 0, and is still about 0.23 at a right
    /// angle to the light. The streak is at full strength up to 1 radian of phase per pixel and
    /// gone at 3.
    /// </summary>
    private const string FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 _Color;
        uniform vec3 _ViewPosition;
        uniform float _Gloss;
        out vec4 finalColor;

        """ + ShaderSnippets.LIGHTING + """
        void main()
        {
            vec3 n = FrontNormal(fragNormal);
            vec3 l = ToLight();
            vec3 v = normalize(_ViewPosition - fragPosition);
            // Wet clay: soft wrapped diffuse, a faint streak of the wheel's turning, a broad sheen.
            float diffuse = clamp((dot(n, l) + 0.3) / 1.3, 0.0, 1.0);
            // The streak fades out where it would be finer than about two pixels, so it never beats into rings.
            float phase = fragTexCoord.y * 900.0;
            float streak = 0.96 + 0.04 * sin(phase) * clamp(1.5 - fwidth(phase) / 2.0, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float sheen = pow(max(dot(n, h), 0.0), 12.0 + 60.0 * _Gloss) * (0.15 + _Gloss);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 albedo = _Color.rgb * streak;
            finalColor = vec4(HeatGlow(Lit(albedo, diffuse, sheen + rim), diffuse), 1.0);
        }
        """;

    /// <summary>
    /// NewMaterial refers to the program only by NAME and does not register it, so that remains a
    /// separate step for the caller.
    /// </summary>
    public static void Register() => ShaderLibrary.Register(NAME, VERTEX, FRAGMENT);

    /// <summary>A fresh material of the live clay with its wet look.</summary>
    public static Material NewMaterial()
    {
        // A gloss of 0.35 gives a sheen exponent of 33 and strength 0.5. The glow flag is on from
        // the start while emission is black, so heating the clay later only needs "_Emission"
        // changed.
        var m = new Material(NAME) { Name = "Clay" };
        m.SetColor("_Color", CLAY_COLOR);
        m.SetFloat("_Gloss", 0.35f);
        m.SetColor("_Emission", Color.Black);
        m.SetFloat(HEAT_GLOW, 1f);
        return m;
    }
}
