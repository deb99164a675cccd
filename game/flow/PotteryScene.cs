using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>
/// The pottery corner of the game scene: the templates the customer manager makes each pot from (clay, hand,
/// wheel), the carving cameras, the outline guides of the three sizes and the spot where the customer stands.
/// </summary>
public static class PotteryScene
{
    public const int DEPTH_MAP_SIZE = 256;

    /// <summary>
    /// Where the customer stands while the pot is worked and judged: on the studio floor beside and behind the
    /// wheel, facing the working camera, whole inside every working view and the results view of a tall window.
    /// </summary>
    public static readonly Vector3 CUSTOMER_SPOT = new(-3.0f, StudioRoom.FLOOR_Y, 4.2f);

    /// <summary>The working camera of each size (position, target): the clay with the hand on its right.</summary>
    public static readonly (Vector3 Position, Vector3 Target)[] GAMEPLAY_VIEWS =
    [
        (new Vector3(0.9f, 1.2f, -19.5f), new Vector3(0.9f, -2.2f, 0f)),
        (new Vector3(0.9f, 1.7f, -20.8f), new Vector3(0.9f, -1.8f, 0f)),
        (new Vector3(0.9f, 2.2f, -22.5f), new Vector3(0.9f, -1.3f, 0f)),
    ];

    /// <summary>Fills in the customer manager's scene fields and adds the carving cameras to <paramref name="depthCameras"/>.</summary>
    public static void Configure(CustomerManager manager, GameObject depthCameras, GameObject outlineParent)
    {
        var pottery = new GameObject("Pottery");
        manager.m_potteryParent = pottery.Transform;
        manager.m_clayCylinderTemplate = ClayTemplate();
        manager.m_turntableTemplate = TurntableTemplate();
        manager.m_handTemplate = HandModel.Template();

        var camera = new GameObject("DepthBakeCamera", depthCameras.Transform).AddComponent<DepthBakeCamera>();
        camera.CullingMask = (1 << Hand.TOOL_LAYER) | (1 << Hand.POST_PROCESSING_LAYER);
        manager.m_depthBakeCameras = [camera];

        var spot = new GameObject("CustomerPosition");
        spot.Transform.Position = CUSTOMER_SPOT;
        spot.Transform.LocalEulerAngles = new Vector3(0f, 12f, 0f);
        manager.m_customerPosition = spot.Transform;
        var counter = new GameObject("CounterPosition");
        counter.Transform.Position = StudioRoom.COUNTER_SPOT;
        counter.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        manager.m_counterPosition = counter.Transform;

        manager.m_outlines = [.. Enum.GetValues<ClayCylinder.ClaySize>().Select(size => Outline(outlineParent.Transform, size))];
    }

    public static ObjectTemplate ClayTemplate() => new("Clay", go =>
    {
        // Built asleep: the customer manager configures it before it first wakes.
        go.SetActive(false);
        var clay = go.AddComponent<ClayCylinder>();
        clay.m_cylinderRadius = PotDesigns.CLAY_RADIUS;
        clay.m_height = [.. PotDesigns.CLAY_HEIGHTS];
        clay.m_depthMapSize = (DEPTH_MAP_SIZE, DEPTH_MAP_SIZE);
        var parent = new GameObject("ClayMeshParent", go.Transform);
        parent.Transform.LocalPosition = new Vector3(0f, -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        clay.m_cylinderParent = parent.Transform;
    });

    public static ObjectTemplate TurntableTemplate() => new("Turntable", go =>
    {
        go.AddComponent<Turntable>();
        var metal = new Material { Color = Color.FromRgb(0x8E939B), Name = "WheelHead", DoubleSided = true };
        var rim = new Material { Color = Color.FromRgb(0x5E636B), Name = "WheelRim", DoubleSided = true };
        CosmeticLookView.Attach(go, ShopItemKind.WHEEL, metal, rim);
        var top = -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE;
        ShapeMeshes.Part(go.Transform, "Head", ShapeMeshes.Disc(3.1f, 0.3f), metal, new Vector3(0f, top - 0.15f, 0f));
        ShapeMeshes.Part(go.Transform, "Rim", ShapeMeshes.Disc(3.25f, 0.2f), rim, new Vector3(0f, top - 0.32f, 0f));
        // The pot's contact shadow: a soft dark ring where the clay meets the wheel head.
        var contact = new Material(Material.UNLIT_SHADER) { Name = "ContactShadow", Transparent = true, DoubleSided = true, MainTexture = ContactShadow() };
        ShapeMeshes.Part(go.Transform, "ContactShadow", ShapeMeshes.Quad(), contact, new Vector3(0f, top + 0.005f, 0f),
            new Vector3(PotDesigns.CLAY_RADIUS * 2.7f, PotDesigns.CLAY_RADIUS * 2.7f, 1f), new Vector3(90f, 0f, 0f));
        // Marks on the wheel head show it turning.
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            ShapeMeshes.Part(go.Transform, "Mark" + i, ShapeMeshes.Sphere(), rim, new Vector3(MathF.Sin(a) * 2.75f, top, MathF.Cos(a) * 2.75f), new Vector3(0.12f, 0.03f, 0.12f));
        }
    });

    /// <summary>Side of the contact shadow's texture.</summary>
    public const int CONTACT_SHADOW_SIZE = 64;

    /// <summary>
    /// A dark ring that fades out from the clay's foot to a little beyond it: the shade where the pot stands on the
    /// wheel, clear under the clay.
    /// </summary>
    public static Texture2D ContactShadow()
    {
        const int n = CONTACT_SHADOW_SIZE;
        var texture = new Texture2D(n, n) { Name = "ContactShadow", WrapU = WrapMode.CLAMP, WrapV = WrapMode.CLAMP };
        // The quad spans 2.7 clay radii: the clay's edge is at r = 1 / 1.35 of the half side.
        const float edge = 1f / 1.35f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Clear under the clay itself (a see-through pass must never darken the pot), darkest at its foot.
                var fade = r < edge * 0.97f ? 0f : Math.Clamp((1f - r) / (1f - edge), 0f, 1f);
                texture.SetPixel(x, y, new Color(0.12f, 0.08f, 0.06f, 0.55f * fade * fade));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A see-through guide of the ordered profile just in front of the clay, shrunk towards the working camera so
    /// that it lines up with the clay's silhouette in the axis plane.
    /// </summary>
    private static MeshRenderer Outline(Transform parent, ClayCylinder.ClaySize size)
    {
        var h = PotDesigns.ClayHeight(size);
        var front = PotDesigns.CLAY_RADIUS + 0.05f;
        var camera = GAMEPLAY_VIEWS[(int)size].Position;
        var k = (-camera.Z - front) / -camera.Z;
        var centre = new Vector3(0f, h / 2f - ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        var placed = new Vector3(camera.X, camera.Y, 0f) + (centre - new Vector3(camera.X, camera.Y, 0f)) * k;
        var go = ShapeMeshes.Part(parent, "Outline_" + size, ShapeMeshes.Quad(), new Material(Material.UNLIT_SHADER) { Transparent = true },
            placed with { Z = -front },
            new Vector3(PotDesigns.CLAY_RADIUS * 2.4f * k, h * k, 1f));
        go.SetActive(false);
        return go.GetComponent<MeshRenderer>()!;
    }
}
