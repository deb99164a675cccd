using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Painting;
using Platform.Rendering;
using Platform.Scenes;
using VMCore;
using VMCore.Input;

/// <summary>
/// A headless pot for the kiln and the brush: the touch gate, a wheel, a medium clay (uncarved unless a map is given)
/// and the customer manager that builds the finished vase from it.
/// </summary>
internal sealed class StageFixture : IDisposable
{
    public const float RADIUS = 4f;
    public const float HEIGHT = 8f;

    public StageFixture(float wheelSpeed = 0f)
    {
        Host = new HeadlessHost();
        var inputObject = new GameObject("Input");
        var inputSettings = inputObject.AddComponent<CoreInputInterface>();
        var input = inputObject.AddComponent<VMInputController>();
        input.Initialise(inputSettings);
        Umbrella.InitialiseCoreUmbrella(null, null, null, null, null, null, null, input, null);
        Turntable = new GameObject("Turntable").AddComponent<Turntable>();
        // The rotator drives the wheel and turns the finished vase with it.
        Rotator = new GameObject("Rotator").AddComponent<Rotator>();
        Rotator.m_turntable = Turntable;
        Host.RunFrames(1);
        Rotator.m_paintRotationSpeed = wheelSpeed;
        Turntable.SetRotationSpeed(wheelSpeed);
        var parent = new GameObject("ClayMeshParent");
        parent.Transform.Position = new Vector3(0f, -ClayCylinder.DEPTH_BAKE_CAMERA_SIZE, 0f);
        var clayObject = new GameObject("Clay");
        clayObject.SetActive(false);
        Clay = clayObject.AddComponent<ClayCylinder>();
        Clay.m_cylinderRadius = RADIUS;
        Clay.m_height = [HEIGHT, HEIGHT, HEIGHT];
        Clay.m_depthMapSize = (256, 256);
        Clay.m_cylinderParent = parent.Transform;
        Clay.m_turntable = Turntable;
        Clay.Config([], new ClayData { claySize = ClayCylinder.ClaySize.MEDIUM });
        clayObject.SetActive(true);
        Customers = new GameObject("CustomerManager").AddComponent<CustomerManager>();
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public Turntable Turntable { get; }

    public ClayCylinder Clay { get; }

    public Rotator Rotator { get; }

    public CustomerManager Customers { get; }

    public GameObject? Vase => Customers.generatedMesh;

    public Paintable? Paintable => FiredVase.PaintableOf(Vase);

    /// <summary>Builds the vase and shows it, as the kiln does.</summary>
    public void FireVase()
    {
        Customers.GenerateMesh();
        Customers.SwapRezo();
        Host.RunFrames(1);
    }

    /// <summary>The brush as the paint stage builds it, already enabled.</summary>
    public PaintingControls AddBrush()
    {
        var root = new GameObject("PaintStage");
        PaintScene.Build(root.Transform);
        Host.RunFrames(1);
        return root.GetComponentInChildren<PaintingControls>()!;
    }

    /// <summary>Quits the engine: every object is destroyed, so listeners unsubscribe and the kiln gives back the scene light.</summary>
    public void Dispose() => Host.Quit();

    public static Color Texel(Texture2D tex, float u, float v)
    {
        var x = (int)(((u % 1f) + 1f) % 1f * tex.Width) % tex.Width;
        var y = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
        return tex.Pixels[y * tex.Width + x];
    }
}
