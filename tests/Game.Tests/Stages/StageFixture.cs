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
    public static float Radius => PotDesigns.CLAY_RADIUS;

    public StageFixture(float wheelSpeed = 0f, ClayData? order = null)
    {
        Host = new HeadlessHost();
        var inputObject = new GameObject("Input");
        var inputSettings = inputObject.AddComponent<CoreInputInterface>();
        var input = inputObject.AddComponent<VMInputController>();
        input.Initialise(inputSettings);
        Umbrella.InitialiseCoreUmbrella(null, null, null, null, null, null, null, input, null);
        Customers = new GameObject("CustomerManager").AddComponent<CustomerManager>();
        Customers.m_clayCylinderTemplate = PotteryScene.ClayTemplate();
        Customers.m_turntableTemplate = PotteryScene.TurntableTemplate();
        var customer = new CustomerData { clayData = order ?? new ClayData { claySize = ClayCylinder.ClaySize.MEDIUM } };
        Customers.CustomerDataList = [customer, customer];
        Customers.SetupCustomer();
        PotteryFixture.AddWorkingView(customer.clayData.claySize);
        Clay = Customers.activeClayCylinder!;
        Turntable = Customers.activeTurntable!;
        Host.RunFrames(1);
        WheelSpeed = wheelSpeed;
        Turntable.SetRotationSpeed(wheelSpeed);
        Host.RunFrames(1);
    }

    public float Height => Clay.Height;

    public HeadlessHost Host { get; }

    public Turntable Turntable { get; }

    public ClayCylinder Clay { get; }

    /// <summary>The speed the stage's rotator is to hold the wheel at.</summary>
    public float WheelSpeed { get; }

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
