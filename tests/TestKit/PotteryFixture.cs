using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.UI;
using VMCore;
using VMCore.Input;
using VMCore.Services;
using VMHaptics.Haptics;

/// <summary>Counts the haptic pulses asked for.</summary>
public sealed class RecordingHaptics : IHapticsManager
{
    public readonly List<(HapticsManager.HapticType Type, float Time)> Pulses = [];

    public bool Enabled { get; set; } = true;

    public bool Supported => true;

    public void Trigger(HapticsManager.HapticType type) => Pulses.Add((type, Time.GameTime));

    public void TriggerBurst(int count, float timeBetween, HapticsManager.HapticType type, bool useRealTime)
    {
    }

    public int Count(HapticsManager.HapticType type) => Pulses.Count(p => p.Type == type);
}

/// <summary>
/// A headless pot on the wheel as the game sets it up: the customer manager's clay, hand and wheel for one design,
/// the carving camera, the input gate, and a canvas with a tool group's play area taking the drags.
/// </summary>
public sealed class PotteryFixture : IDisposable
{
    public const int WIDTH = 1080;
    public const int HEIGHT = 1920;

    public readonly HeadlessHost Host;
    public readonly RecordingHaptics Haptics = new();
    public readonly CustomerManager Customers;
    public readonly CustomerData Customer;
    public readonly PotDesigns.Design Design;

    public PotteryFixture(PotDesigns.Design? design = null, bool stillWheel = false, bool reference = true)
    {
        Host = new HeadlessHost(WIDTH, HEIGHT);
        Time.FixedDeltaTime = 1f / GameManager.DEFAULT_FIXED_UPDATE_RATE;
        var input = new Platform.Scenes.GameObject("Input").AddComponent<VMInputController>();
        input.Initialise(new Platform.Scenes.GameObject("InputInterface").AddComponent<CoreInputInterface>());
        Umbrella.InitialiseCoreUmbrella(null, null, null, null, null, null, null, input, null);
        Umbrella.InitialiseHapticsUmbrella(Haptics);
        EventSystem.Ensure();
        Design = design ?? PotDesigns.ALL[0];
        Customer = new CustomerData { name = "Test", clayData = PotDesigns.Build(Design) };
        if (!reference)
            Customer.clayData.mouldComparisonImage = null;
        Customers = CustomerManager.Instance!;
        Customers.CustomerDataList = [Customer, Customer];
        PotteryScene.Configure(Customers, new Platform.Scenes.GameObject("DepthCameras"), new Platform.Scenes.GameObject("Outlines"));
        Customers.SetupCustomer();
        AddWorkingView(Customer.clayData.claySize);
        Canvas = Platform.UI.Canvas.Create("Canvas", 0);
        Host.RunFrames(2);
        if (stillWheel)
            StopWheel();
    }

    public Canvas Canvas { get; }

    /// <summary>The game's working view of a pot of this size: the tools aim at the point under the pointer through it.</summary>
    public static void AddWorkingView(ClayCylinder.ClaySize size)
    {
        new Platform.Scenes.GameObject("CameraRig").AddComponent<Platform.Rendering.CameraRig>();
        var view = PotteryScene.GAMEPLAY_VIEWS[(int)size];
        var camera = new Platform.Scenes.GameObject("WorkingView");
        camera.Transform.Position = view.Position;
        camera.Transform.Rotation = VMGameplay.SceneRoot.LookRotation(view.Target - view.Position);
        camera.AddComponent<Platform.Rendering.VirtualCamera>().Priority = CameraManager.PRIORITY_ENABLED;
    }

    public Hand Hand => Customers.activeHand!;

    public ClayCylinder Clay => Customers.activeClayCylinder!;

    public Turntable Wheel => Customers.activeTurntable!;

    /// <summary>A play area over the whole screen.</summary>
    public TouchArea AddPlayArea() => ToolBar.PlayArea(Canvas.Transform);

    public void StopWheel() => Hand.m_sculptRotationSpeed = 0f;

    /// <summary>Another hand beside this clay, starting at <paramref name="start"/>.</summary>
    public Hand NewHand(Vector3 start)
    {
        var hand = HandModel.Template(start).Instantiate(Customers.m_potteryParent).GetComponent<Hand>()!;
        hand.m_clayCylinder = Clay;
        hand.m_turntable = Wheel;
        return hand;
    }

    /// <summary>The pixel over a point of the hand's working plane: a tip's radius from the axis and height above the clay's origin.</summary>
    public Vector2 Pixel(float radius, float height) =>
        Platform.Rendering.CameraRig.Main!.WorldToScreenPoint(RadialSteering.World(Clay.Transform.Position,
            new Hand.RadialVec { yawAngle = Hand.m_carveModeYawAngle, radius = radius, height = height })) is var p ? new Vector2(p.X, p.Y) : default;

    /// <summary>Presses, moves the pointer in a straight line to <paramref name="to"/> over some frames, holds, and lets go.</summary>
    public void DragBetween(Vector2 from, Vector2 to, int frames, int holdFrames = 30)
    {
        Host.Press(from);
        Host.DragTo(to, frames);
        Host.RunFrames(holdFrames);
        Host.Release();
    }

    /// <summary>A drag on the play area from <paramref name="from"/> by <paramref name="by"/> pixels over some frames, then a hold and a release.</summary>
    public void Drag(Vector2 from, Vector2 by, int frames, int holdFrames = 3)
    {
        Host.Press(from);
        for (var i = 1; i <= frames; i++)
            Host.DragTo(from + by * i / frames);
        Host.RunFrames(holdFrames);
        Host.Release();
    }

    /// <summary>Quits the engine, which destroys the pot and unsubscribes its listeners from the hub.</summary>
    public void Dispose() => Host.Quit();

    /// <summary>Reads the clay back into its CPU copy now, rather than waiting for the tenth frame.</summary>
    public void RefreshClay() => Clay.WorkingDepthMap!.ReadInto(Clay.LocalDepthMap!);
}
