using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// The air over the pot while the kiln is held on: a faint sheet of hot air that wavers upwards, drawn by its own
/// shader on a grid of quads (no grab of the frame, which a software renderer could not afford). It fades in while
/// the heaters are on and out when they go off.
/// </summary>
public class HeatShimmer : Behaviour
{
    public const string SHADER = "HeatShimmer";
    public const float WIDTH = 5f;
    public const float HEIGHT = 7f;
    private const float FADE_RATE = 2.5f;

    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float _ShimmerTime;
        out vec2 fragTexCoord;
        void main()
        {
            vec3 p = vertexPosition;
            // Rising waves: each height sways sideways a little later than the one below.
            p.x += sin(p.y * 2.3 - _ShimmerTime * 5.0) * 0.12 * vertexTexCoord.y;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform float _ShimmerTime;
        uniform float _Strength;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float bands = 0.5 + 0.5 * sin(uv.x * 31.0 + sin(uv.y * 9.0 - _ShimmerTime * 4.0) * 3.0);
            // Strongest low over the pot, gone at the sides and the top.
            float edge = smoothstep(0.0, 0.25, uv.x) * smoothstep(1.0, 0.75, uv.x) * smoothstep(1.0, 0.3, uv.y);
            finalColor = vec4(1.0, 0.86, 0.62, _Strength * edge * (0.05 + 0.1 * bands));
        }
        """;

    private Material? m_material;
    private MeshRenderer? m_renderer;
    private float m_strength;

    /// <summary>Whether the kiln is on: the shimmer fades towards full when it is, to nothing when not.</summary>
    public bool On { get; set; }

    public float Strength => m_strength;

    public static HeatShimmer Create(Transform parent)
    {
        ShaderLibrary.Register(SHADER, VERTEX, FRAGMENT);
        var go = new GameObject("HeatShimmer", parent);
        var shimmer = go.AddComponent<HeatShimmer>();
        shimmer.m_material = new Material(SHADER) { Name = SHADER, Transparent = true, DoubleSided = true };
        shimmer.m_renderer = go.AddComponent<MeshRenderer>();
        shimmer.m_renderer.Mesh = Sheet();
        shimmer.m_renderer.Material = shimmer.m_material;
        shimmer.m_renderer.Visible = false;
        return shimmer;
    }

    /// <summary>Puts the sheet over the pot whose foot is at <paramref name="foot"/>, just in front of it.</summary>
    public void Place(Vector3 foot) => Transform.Position = foot + new Vector3(0f, 0.5f, -2.6f);

    protected override void Update()
    {
        var target = On && !PlayerSettings.ReducedMotion ? 1f : 0f;
        m_strength += (target - m_strength) * (1f - MathF.Exp(-FADE_RATE * Time.DeltaTime));
        if (target == 0f && m_strength < 0.01f)
            m_strength = 0f;
        if (m_renderer is null || m_material is null)
            return;
        m_renderer.Visible = m_strength > 0f;
        m_material.SetFloat("_Strength", m_strength);
        m_material.SetFloat("_ShimmerTime", Time.TimeSinceLevelLoad);
    }

    /// <summary>A 6 × 12 grid of quads, u across and v up, facing the camera (−z).</summary>
    private static Mesh Sheet()
    {
        const int COLUMNS = 6, ROWS = 12;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= ROWS; r++)
            for (var c = 0; c <= COLUMNS; c++)
            {
                var u = c / (float)COLUMNS;
                var v = r / (float)ROWS;
                vertices.Add(new Vector3((u - 0.5f) * WIDTH, v * HEIGHT, 0f));
                uv.Add(new Vector2(u, v));
            }
        var triangles = new List<int>();
        for (var r = 0; r < ROWS; r++)
            for (var c = 0; c < COLUMNS; c++)
            {
                int a = r * (COLUMNS + 1) + c, b = a + 1, d = a + COLUMNS + 1, e = d + 1;
                triangles.AddRange([a, d, b, b, d, e]);
            }
        var mesh = new Mesh { Name = "HeatShimmer", Vertices = [.. vertices], UV = [.. uv], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
