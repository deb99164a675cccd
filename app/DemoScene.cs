/*
 * Builds a small 3D test scene from code alone, with meshes, textures and a shader made at run
 * time. Start registers Build under the scene's name and then loads that name, so Build creates
 * the camera, the overlay, the wheel and the clay. Lathe turns a short profile into each of the
 * two meshes, while Groove and Stripes paint the clay's two textures. After that the scene runs
 * through its behaviours: Spin turns the wheel and its child clay, and Overlay redraws the 2D
 * layer from the current screen size.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// The renderer's check scene (--demo): a lit wheel, clay shaped by a depth map in a custom vertex shader, and
/// 2D text over it, so the window backend can be checked apart from the game.
/// </summary>
internal static class DemoScene
{
    public const string NAME = "Demo";

    /// <summary>
    /// Needs a running engine, so the host must have been created before this is called.
    /// </summary>
    public static void Start()
    {
        var scenes = Engine.Current!.Scenes;
        scenes.Register(NAME, Build);
        scenes.LoadAdditive(NAME, s => scenes.ActiveScene = s);
    }

    private static void Build(Scene scene)
    {
        var rig = new GameObject("Camera");
        rig.AddComponent<CameraRig>();
        var view = new GameObject("View");
        var cam = view.AddComponent<VirtualCamera>();
        cam.FieldOfView = 40f;
        view.Transform.Position = new Vector3(0f, 6f, -11f);
        // Reads the position set just above, so the two lines cannot swap. The direction is (0,
        // -4.8, 11), which gives no yaw and a downward pitch of about 23.6 degrees.
        view.Transform.Rotation = LookRotation(new Vector3(0f, 1.2f, 0f) - view.Transform.Position);

        new GameObject("Overlay").AddComponent<Overlay>();

        var wheel = new GameObject("Wheel");
        wheel.AddComponent<Spin>();
        var wheelRenderer = wheel.AddComponent<MeshRenderer>();
        wheelRenderer.Mesh = Lathe([(0f, 0.25f), (2.2f, 0.25f), (2.2f, 0f), (0f, 0f)], 64);
        wheelRenderer.Material = new Material { Color = Color.FromRgb(0x8A8F98) };
        wheelRenderer.Material.SetFloat("_Gloss", 0.6f);

        var clay = new GameObject("Clay", wheel.Transform);
        // 0.25 is the height of the wheel's top face, and the clay's profile ends at height 0, so
        // the clay stands on the wheel. Change both together.
        clay.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var clayRenderer = clay.AddComponent<MeshRenderer>();
        clayRenderer.Mesh = Lathe([(0f, 2.2f), (0.8f, 2.2f), (1.0f, 2.0f), (1.15f, 1.0f), (1.2f, 0.1f), (1.1f, 0f), (0f, 0f)], 64);
        ShaderLibrary.Register(CLAY_SHADER, CLAY_VS, CLAY_FS);
        clayRenderer.Material = new Material(CLAY_SHADER) { Color = Color.FromRgb(0xB8643C) };
        clayRenderer.Material.SetFloat("_Gloss", 0.2f);
        clayRenderer.Material.MainTexture = Stripes();
        clayRenderer.Material.SetTexture("_DepthMap", Groove());
    }

    private const string CLAY_SHADER = "DemoClay";

    // The clay's radius comes from a depth map read in the vertex stage, as the game's clay does.
    private const string CLAY_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform sampler2D _DepthMap;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            float radius = texture(_DepthMap, vertexTexCoord).r;
            vec3 p = vec3(vertexPosition.x * radius, vertexPosition.y, vertexPosition.z * radius);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// The shared lighting code goes between the declarations and main because GLSL needs #version
    /// first and functions declared before use; FrontNormal, ToLight and Lit come from it.
    /// </summary>
    private const string CLAY_FS = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """ + ShaderSnippets.LIGHTING + """
        void main()
        {
            float d = max(dot(FrontNormal(fragNormal), ToLight()), 0.0);
            vec4 albedo = texture(_MainTex, fragTexCoord) * colDiffuse;
            finalColor = vec4(Lit(albedo.rgb, d, 0.0), 1.0);
        }
        """;

    /// <summary>A depth map (red = radius fraction) with a groove round the middle of the clay.</summary>
    private static Texture2D Groove()
    {
        var t = new Texture2D(8, 64, Color.White) { Name = "Groove" };
        for (var y = 0; y < 64; y++)
        {
            var v = y / 63f;
            // A bell-shaped dip: red is about 1 at both ends and 0.656 in rows 31 and 32. The map
            // is read per vertex, so only rings near v 0.5 move. In the clay's profile that is the
            // fourth of seven points (v = 3/6), whose radius drops from 1.15 to about 0.75; the
            // rings at 2/6 and 4/6 barely change.
            var r = 1f - 0.35f * MathF.Exp(-MathF.Pow((v - 0.5f) / 0.06f, 2f));
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, new Color(r, r, r));
        }
        t.Apply();
        return t;
    }

    /// <summary>A left-handed look rotation (yaw then pitch) towards a direction.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        // Asin below needs a Y within -1 to 1, which unit length gives. A zero vector has no
        // direction and would yield NaN.
        forward = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        // Negated because a positive turn about X tips +Z downward: a forward Y of -0.4 needs a
        // pitch of about +0.41 radians.
        var pitch = -MathF.Asin(forward.Y);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>
    /// Sweeps a profile of (radius, height) points, top first, round the y axis. Faces are wound clockwise seen
    /// from outside, the engine's front faces.
    /// </summary>
    private static Mesh Lathe((float r, float y)[] profile, int segments)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // Each pair of neighbouring points makes one band with its own vertices, so bands share
        // positions but no indices. Fewer than two points give an empty mesh.
        for (var p = 0; p + 1 < profile.Length; p++)
        {
            var (r0, y0) = profile[p];
            var (r1, y1) = profile[p + 1];
            var start = vertices.Count;
            // Runs one step past the last segment: the closing column repeats the first position
            // but has u = 1, so the texture does not run backwards across the seam. 64 segments
            // give 130 vertices per band.
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                vertices.Add(dir * r0 + Vector3.UnitY * y0);
                vertices.Add(dir * r1 + Vector3.UnitY * y1);
                // v counts profile points, not height, so bands of unequal height get equal shares
                // of the texture.
                uv.Add(new Vector2(s / (float)segments, p / (float)(profile.Length - 1)));
                uv.Add(new Vector2(s / (float)segments, (p + 1) / (float)(profile.Length - 1)));
            }
            for (var s = 0; s < segments; s++)
            {
                // Vertices alternate upper, lower: a and b are this column, c and d the next.
                // Where a band meets the axis, one of the two triangles has no area. A profile
                // listed bottom first would turn the faces inward.
                int a = start + s * 2, b = a + 1, c = a + 2, d = a + 3;
                tris.AddRange([a, b, c, b, d, c]);
            }
        }
        var mesh = new Mesh { Name = "Lathe", Vertices = [.. vertices], UV = [.. uv], Triangles = [.. tris] };
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Tints rows 0 to 7, 16 to 23 and so on, leaving the rows between white; the fragment shader
    /// multiplies this by the clay's colour.
    /// </summary>
    private static Texture2D Stripes()
    {
        var t = new Texture2D(64, 64, Color.White) { Name = "Stripes" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                if (y / 8 % 2 == 0)
                    t.SetPixel(x, y, new Color(0.9f, 0.85f, 0.8f));
        t.Apply();
        return t;
    }

    /// <summary>A title and a button drawn on the 2D layer, in game-area pixels with y up.</summary>
    private sealed class Overlay : Behaviour
    {
        public static readonly Color PRESSED = Color.FromRgb(0x2040D0);

        /// <summary>
        /// The point at is the lower left corner, and the edges count as inside.
        /// </summary>
        private static bool Inside(Vector2 p, Vector2 at, Vector2 size) =>
            p.X >= at.X && p.Y >= at.Y && p.X <= at.X + size.X && p.Y <= at.Y + size.Y;

        protected override void LateUpdate()
        {
            var d = DrawList2D.Current;
            float w = ScreenMetrics.Width, h = ScreenMetrics.Height;
            var title = "Spinform";
            var size = h * 0.06f;
            var box = DrawList2D.MeasureText(title, size);
            d.Text(title, new Vector2((w - box.X) / 2f, h * 0.85f), size, Color.FromRgb(0x5A3A28));
            var button = new Vector2(w * 0.5f, h * 0.08f);
            // On a 540 by 960 area the button is 270 by 76.8 with its corner at (135, 96). The hit
            // test and the fill share these values, so they must stay in step.
            var at = new Vector2((w - button.X) / 2f, h * 0.1f);
            // Finger 0 on the button turns it blue: a check that the pointer lands where it is drawn.
            var pressed = Input.TouchCount > 0 && Inside(Input.GetTouch(0).Position, at, button);
            d.FillRoundedRect(at, button, button.Y * 0.3f, pressed ? PRESSED : Color.FromRgb(0x3E8E5E));
            var label = "Tap to play · Töpfern";
            var labelSize = button.Y * 0.32f;
            var lb = DrawList2D.MeasureText(label, labelSize);
            d.Text(label, at + (button - lb) / 2f, labelSize, Color.White);
        }
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaled by frame time, so the speed does not depend on the frame rate.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 60f * Time.DeltaTime, 0f));
    }
}
