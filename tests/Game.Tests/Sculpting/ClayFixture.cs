/*
 * Builds the scene the sculpting tests share: engine, turntable, clay and, if asked for, a bake
 * camera. The constructor fills in the clay while its object is inactive, then activates it and
 * runs one frame, so tests begin with frame one already done. They work through Working and the
 * clay's own methods, and can turn the wheel or add sphere tools.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>A headless engine with a clay on a wheel that stands still at a chosen rotation value.</summary>
internal sealed class ClayFixture
{
    public const float RADIUS = 4f;
    public const float HEIGHT = 8f;

    public ClayFixture(int mapWidth = 256, int mapHeight = 256, float rotationTurns = 0f, bool withCamera = true, Texture2D? reference = null)
    {
        Host = new HeadlessHost();
        Time.FixedDeltaTime = 1f / 200f;
        var wheel = new GameObject("Turntable");
        Turntable = wheel.AddComponent<Turntable>();
        Turntable.SetRotationSpeed(0f);
        // ChangeRotationPosition takes a step, not a target, so the current value is subtracted.
        // With the speed at 0 the wheel then stays there.
        Turntable.ChangeRotationPosition(rotationTurns - Turntable.GetRotationValue());
        var parent = new GameObject("ClayParent");
        // Lowers the clay so that it is centred on y = 0 and spans -4 to HEIGHT - 4 = 4, the range
        // the depth tests use.
        parent.Transform.Position = new Vector3(0f, -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        var clayObject = new GameObject("Clay");
        // Inactive until the fields and Config are set, so the clay does not start with missing
        // settings.
        clayObject.SetActive(false);
        Clay = clayObject.AddComponent<ClayCylinder>();
        Clay.m_cylinderRadius = RADIUS;
        // The same height in each entry, so the clay size in the order makes no difference to the
        // geometry.
        Clay.m_height = [HEIGHT, HEIGHT, HEIGHT];
        Clay.m_depthMapSize = (mapWidth, mapHeight);
        Clay.m_cylinderParent = parent.Transform;
        Clay.m_turntable = Turntable;
        if (withCamera)
        {
            Camera = new GameObject("DepthBakeCamera").AddComponent<DepthBakeCamera>();
            Clay.Config([Camera], Order(reference));
        }
        else
        {
            Clay.Config([], Order(reference));
        }
        clayObject.SetActive(true);
        Host.RunFrames(1);
    }

    private static ClayData Order(Texture2D? reference) =>
        new() { claySize = ClayCylinder.ClaySize.MEDIUM, mouldComparisonImage = reference };

    public HeadlessHost Host { get; }

    public Turntable Turntable { get; }

    public ClayCylinder Clay { get; }

    public DepthBakeCamera? Camera { get; }

    /// <summary>
    /// The live map, not a copy: values written here are what the clay blurs, rates and saves.
    /// </summary>
    public DepthBakeMap Working => Clay.WorkingDepthMap!;

    /// <summary>
    /// Turns to an absolute value: from 0.25, asking for 0.75 passes a step of 0.5.
    /// </summary>
    public void SetRotation(float turns) => Turntable.ChangeRotationPosition(turns - Turntable.GetRotationValue());

    public DepthBakeSphere AddSphere(Vector3 position, float radius)
    {
        var go = new GameObject("Tool");
        go.Transform.Position = position;
        var s = go.AddComponent<DepthBakeSphere>();
        s.Radius = radius;
        return s;
    }
}
