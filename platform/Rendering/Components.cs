using System.Numerics;
using Platform.Core;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh's shape: what colliders, painting and pictures read, and what is drawn without a <see cref="DisplayMesh"/>.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>A lighter mesh of the same shape drawn in place of <see cref="Mesh"/>, sized to what the screen can show.</summary>
    public Mesh? DisplayMesh { get; set; }

    /// <summary>The mesh the renderer draws.</summary>
    public Mesh? DrawnMesh => DisplayMesh ?? Mesh;

    public Material? Material { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Set on parts that never move (a room's walls and furniture): they are batched apart from moving ones.</summary>
    public bool Static { get; set; }

    /// <summary>Whether it casts a shadow from the key light; walls and floors that only take shadows turn it off.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Lower draws first among transparent renderers at equal depth.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>The light of the scene: one directional light and an ambient term.</summary>
public static class Lighting
{
    // Each engine lights its own scene (the kiln and the paint stage change it).
    private sealed class Light
    {
        public Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        public Color lightColor = new(1f, 0.96f, 0.9f);
        public Color ambient = new(0.42f, 0.38f, 0.36f);
        public Color background = Color.FromRgb(0xE9D8C4);
    }

    private static Light S => Engine.Ambient<Light>();

    public static Vector3 Direction
    {
        get => S.direction;
        set => S.direction = value;
    }

    public static Color LightColor
    {
        get => S.lightColor;
        set => S.lightColor = value;
    }

    public static Color Ambient
    {
        get => S.ambient;
        set => S.ambient = value;
    }

    public static Color Background
    {
        get => S.background;
        set => S.background = value;
    }

    /// <summary>The box the key light's shadow map covers (centre, half size); nothing outside it casts or takes a shadow.</summary>
    public static (Vector3 Centre, float HalfSize) ShadowBox { get; set; } = (new Vector3(0f, -1f, 2f), 17f);

    /// <summary>How dark a shadow is: the share of the key light it takes away (0 turns shadows off).</summary>
    public static float ShadowStrength { get; set; } = 0.6f;

    /// <summary>The colour a surface with heat glow takes when fully hot, before its shading.</summary>
    public static readonly Vector3 HEAT_COLOUR = new(1f, 0.45f, 0.14f);

    /// <summary>
    /// What the lit shader draws for a surface point, worked on the CPU: ambient plus Lambert light on the albedo,
    /// a gloss highlight and the emission (or, with heat glow, the shaded orange of hot clay), clamped as the frame
    /// buffer clamps them.
    /// </summary>
    public static Color Shade(Color albedo, Vector3 normal, Vector3 toViewer, float gloss, Color emission, float heatGlow = 0f)
    {
        var n = Vector3.Normalize(normal);
        var l = Vector3.Normalize(-Direction);
        var v = Vector3.Normalize(toViewer);
        var diffuse = MathF.Max(Vector3.Dot(n, l), 0f);
        var h = Vector3.Normalize(l + v);
        var specular = gloss > 0f ? MathF.Pow(MathF.Max(Vector3.Dot(n, h), 0f), 8f + 120f * gloss) * gloss : 0f;
        var a = new Vector3(albedo.R, albedo.G, albedo.B);
        var light = new Vector3(LightColor.R, LightColor.G, LightColor.B);
        var rgb = a * (new Vector3(Ambient.R, Ambient.G, Ambient.B) + light * diffuse) + light * specular;
        heatGlow = Math.Clamp(heatGlow, 0f, 1f);
        var glow = new Vector3(emission.R, emission.G, emission.B);
        var heat = Math.Clamp(heatGlow * MathF.Max(glow.X, MathF.Max(glow.Y, glow.Z)) * 0.7f, 0f, 1f);
        rgb = Vector3.Lerp(rgb, HEAT_COLOUR * (0.4f + 0.6f * diffuse), heat) + glow * (1f - heatGlow);
        rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
        return new Color(rgb.X, rgb.Y, rgb.Z, albedo.A);
    }

    /// <summary>The Lambert share of the light a surface facing <paramref name="normal"/> takes.</summary>
    public static float Diffuse(Vector3 normal) => MathF.Max(Vector3.Dot(Vector3.Normalize(normal), Vector3.Normalize(-Direction)), 0f);
}

/// <summary>A view the camera rig can show; the active one of highest priority wins.</summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority { get; set; } = 10;

    public float FieldOfView { get; set; } = 40f;

    public static IReadOnlyList<VirtualCamera> All => Engine.Current?.Scoped<List<VirtualCamera>>() ?? [];

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<VirtualCamera>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<VirtualCamera>>().Remove(this);
}

/// <summary>
/// The real camera. Each frame it shows the virtual camera of highest priority and, when that changes,
/// blends from where it was to the new view over <see cref="BlendTime"/> seconds with an ease in and out.
/// </summary>
public sealed class CameraRig : Behaviour
{
    private VirtualCamera? m_live;
    private Vector3 m_fromPos;
    private Quaternion m_fromRot = Quaternion.Identity;
    private float m_fromFov;
    private float m_blendT = 1f;

    private sealed class MainRig
    {
        public CameraRig? rig;
    }

    public static CameraRig? Main
    {
        get => Engine.Ambient<MainRig>().rig;
        private set => Engine.Ambient<MainRig>().rig = value;
    }

    public float BlendTime { get; set; } = 1f;

    public float FieldOfView { get; set; } = 40f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 200f;

    public VirtualCamera? Live => m_live;

    public bool IsBlending => m_blendT < 1f;

    protected internal override void Awake() => Main = this;

    protected internal override void OnDestroy()
    {
        if (Main == this)
            Main = null;
    }

    protected internal override void LateUpdate() => Tick(Time.UnscaledDeltaTime);

    /// <summary>Moves the camera towards the live view; exposed so tests can step it.</summary>
    public void Tick(float dt)
    {
        VirtualCamera? best = null;
        foreach (var v in VirtualCamera.All)
            if (v.IsActiveAndEnabled && (best is null || v.Priority > best.Priority))
                best = v;
        if (best is null)
            return;
        if (best != m_live)
        {
            var first = m_live is null;
            m_live = best;
            m_fromPos = Transform.Position;
            m_fromRot = Transform.Rotation;
            m_fromFov = FieldOfView;
            m_blendT = first || BlendTime <= 0f ? 1f : 0f;
        }
        else if (m_blendT < 1f)
        {
            m_blendT = Math.Min(1f, m_blendT + dt / BlendTime);
        }
        var t = m_blendT * m_blendT * (3f - 2f * m_blendT);
        var target = best.Transform;
        Transform.Position = Vector3.Lerp(m_fromPos, target.Position, t);
        Transform.Rotation = Quaternion.Slerp(m_fromRot, target.Rotation, t);
        FieldOfView = m_fromFov + (best.FieldOfView - m_fromFov) * t;
    }

    /// <summary>Left-handed view matrix (row vectors) of the camera's transform.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var fwd = Transform.Forward;
            var up = Transform.Up;
            var z = Vector3.Normalize(fwd);
            var x = Vector3.Normalize(Vector3.Cross(up, z));
            var y = Vector3.Cross(z, x);
            return new Matrix4x4(
                x.X, y.X, z.X, 0,
                x.Y, y.Y, z.Y, 0,
                x.Z, y.Z, z.Z, 0,
                -Vector3.Dot(x, pos), -Vector3.Dot(y, pos), -Vector3.Dot(z, pos), 1);
        }
    }

    /// <summary>The game-area pixel (y up) where a world point appears, and its depth; for hit tests and UI anchoring.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var aspect = ScreenMetrics.Width / (float)Math.Max(1, ScreenMetrics.Height);
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (v.Z <= 1e-6f)
            return new Vector3(float.NaN, float.NaN, v.Z);
        var ndcX = f / aspect * v.X / v.Z;
        var ndcY = f * v.Y / v.Z;
        return new Vector3((ndcX * 0.5f + 0.5f) * ScreenMetrics.Width, (ndcY * 0.5f + 0.5f) * ScreenMetrics.Height, v.Z);
    }

    /// <summary>The world ray through a game-area pixel (y up).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var aspect = ScreenMetrics.Width / (float)Math.Max(1, ScreenMetrics.Height);
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var ndcX = screen.X / ScreenMetrics.Width * 2f - 1f;
        var ndcY = screen.Y / ScreenMetrics.Height * 2f - 1f;
        var dirView = Vector3.Normalize(new Vector3(ndcX * aspect / f, ndcY / f, 1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(dirView)));
    }
}

/// <summary>
/// Put on an opaque interface that hides the whole view (a loading screen): while one is active and enabled the
/// 3D scene is not drawn at all, since nothing of it would show.
/// </summary>
public sealed class SceneCover : Behaviour
{
    public static bool Covered => Engine.Current?.Scoped<List<SceneCover>>().Count > 0;

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<SceneCover>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<SceneCover>>().Remove(this);
}

/// <summary>
/// Put on a screen whose only motion is ambient (the wheel turning, a button's pulse): once the player has left the
/// window alone for <see cref="IDLE_AFTER"/> seconds while one is active, the host draws <see cref="IDLE_FPS"/>
/// frames a second instead of its full rate, and goes back to it at the next input.
/// </summary>
public sealed class CalmScreen : Behaviour
{
    public const float IDLE_AFTER = 5f;
    public const int IDLE_FPS = 5;

    public static bool Shown => Engine.Current?.Scoped<List<CalmScreen>>().Count > 0;

    protected internal override void OnEnable() => Engine.Current!.Scoped<List<CalmScreen>>().Add(this);

    protected internal override void OnDisable() => Engine.Current!.Scoped<List<CalmScreen>>().Remove(this);
}
