using Platform.Rendering;
using Platform.Scenes;
using VMCore.Utils;
using VMGameplay;
using VMCore;

/// <summary>
/// Chooses the customer of the level, makes the pot's objects (clay, hand, wheel), prices the pot, places the
/// character and lights the outline of the ordered size; removes it all again at the hard reset. Everything else
/// finds the pot of the moment here.
/// </summary>
public class CustomerManager : SceneSingleton<CustomerManager>
{
    public const int BASE_EARNINGS = 100;
    public const int INCREASE_EARNINGS_BY = 100;

    private CustomerData[] m_customerData = [];
    public ObjectTemplate? m_clayCylinderTemplate;
    public ObjectTemplate? m_handTemplate;
    public ObjectTemplate? m_turntableTemplate;
    public Transform? m_potteryParent;
    public DepthBakeCamera[] m_depthBakeCameras = [];
    public Transform? m_customerPosition;

    /// <summary>Where the customer waits at the counter while the pot fires; null keeps them beside the wheel.</summary>
    public Transform? m_counterPosition;
    public MeshRenderer?[] m_outlines = [];

    public bool handButtonPressed;

    private ClayCylinder? m_activeClayCylinder;
    private Hand? m_activeHand;
    private Turntable? m_activeTurntable;
    private GameObject? m_generatedMesh;
    private CustomerData? m_activeCustomerData;
    private Customer? m_activeCustomer;
    private int m_earningsForPot;

    /// <summary>Scene content: every customer; element 0 is the customer of the first level.</summary>
    public CustomerData[] CustomerDataList
    {
        get => m_customerData;
        set => m_customerData = value ?? [];
    }

    public ClayCylinder? activeClayCylinder => m_activeClayCylinder;

    public Hand? activeHand => m_activeHand;

    public Turntable? activeTurntable => m_activeTurntable;

    public GameObject? generatedMesh => m_generatedMesh;

    public CustomerData? activeCustomerData => m_activeCustomerData;

    public Customer? activeCustomer => m_activeCustomer;

    public int earningsForPot => m_earningsForPot;

    protected override void Init()
    {
    }

    public void SetupCustomer()
    {
        var level = GameProgressManager.CurrentLevel;
        // The choice needs two records; a lone record is taken for every level rather than dividing by zero.
        SetupCustomer(ChooseCustomer(level));
    }

    /// <summary>Sets up the pot for the given order (the level's customer, or a free session's blank one).</summary>
    public void SetupCustomer(CustomerData? customer)
    {
        var level = GameProgressManager.CurrentLevel;
        m_activeCustomerData = customer;
        var clayData = m_activeCustomerData?.clayData;
        if (m_clayCylinderTemplate is not null && clayData is not null)
        {
            var clay = m_clayCylinderTemplate.Instantiate(m_potteryParent);
            m_activeClayCylinder = clay.GetComponent<ClayCylinder>();
            m_activeClayCylinder?.Config(m_depthBakeCameras, clayData);
            clay.SetActive(true);
        }
        if (m_turntableTemplate is not null)
            m_activeTurntable = m_turntableTemplate.Instantiate(m_potteryParent).GetComponent<Turntable>();
        if (m_activeClayCylinder is not null)
            m_activeClayCylinder.m_turntable = m_activeTurntable;
        if (m_handTemplate is not null)
        {
            m_activeHand = m_handTemplate.Instantiate(m_potteryParent).GetComponent<Hand>();
            if (m_activeHand is not null)
            {
                m_activeHand.m_clayCylinder = m_activeClayCylinder;
                m_activeHand.m_turntable = m_activeTurntable;
            }
        }
        m_earningsForPot = Earnings(level);
        GameplayEvents.SendCustomerSetup();
        if (m_activeCustomerData?.customerTemplate is { } template)
        {
            var character = template.Instantiate(m_customerPosition);
            m_activeCustomer = character.GetComponent<Customer>();
            PlaceCustomer(atCounter: false, character.Transform);
            m_activeCustomer?.PlayIdle();
        }
        SetupOutline();
    }

    /// <summary>
    /// Stands the customer at one of their two anchors: beside the wheel (<see cref="m_customerPosition"/>) while the
    /// pot is worked and judged, at the counter (<see cref="m_counterPosition"/>) while it fires, so they are never
    /// inside the kiln. The character's own look and animation stay its own.
    /// </summary>
    public void PlaceCustomer(bool atCounter, Transform? character = null)
    {
        character ??= m_activeCustomer?.Transform;
        var anchor = atCounter ? m_counterPosition ?? m_customerPosition : m_customerPosition;
        if (character is null || anchor is null)
            return;
        character.Position = anchor.Position;
        character.Rotation = anchor.Rotation;
    }

    public void CleanCustomer()
    {
        if (m_activeClayCylinder is not null)
        {
            m_activeClayCylinder.Clean();
            GameObject.Destroy(m_activeClayCylinder.GameObject);
        }
        if (m_activeHand is not null)
            GameObject.Destroy(m_activeHand.GameObject);
        if (m_activeTurntable is not null)
            GameObject.Destroy(m_activeTurntable.GameObject);
        if (m_generatedMesh is not null)
            GameObject.Destroy(m_generatedMesh);
        if (m_activeCustomer is not null)
            GameObject.Destroy(m_activeCustomer.GameObject);
        m_activeCustomerData?.ReleaseOrder();
        m_activeClayCylinder = null;
        m_activeHand = null;
        m_activeTurntable = null;
        m_generatedMesh = null;
        m_activeCustomer = null;
        m_activeCustomerData = null;
    }

    /// <summary>Builds the finished vase from the clay's map, at the clay's place, hidden until <see cref="SwapRezo"/>.</summary>
    public void GenerateMesh()
    {
        if (m_activeClayCylinder is null)
            return;
        if (m_generatedMesh is not null)
            GameObject.Destroy(m_generatedMesh);
        var clay = m_activeClayCylinder;
        m_generatedMesh = clay.GenerateFinishedMesh(m_potteryParent);
        // The clay's mesh hangs at its bottom, 4 below its origin; the vase mesh starts at its own origin, so it goes there.
        m_generatedMesh.Transform.Position = clay.LiveClayObject?.Transform.Position ?? clay.Transform.Position;
        FiredVase.Prepare(m_generatedMesh, clay);
        m_generatedMesh.SetActive(false);
    }

    /// <summary>Shows the finished vase instead of the clay.</summary>
    public void SwapRezo()
    {
        m_generatedMesh?.SetActive(true);
        m_activeClayCylinder?.GameObject.SetActive(false);
        if (CameraManager.Exist)
            CameraManager.Instance!.ToggleDepthCameras(false);
    }

    public void SetupOutline()
    {
        var size = m_activeCustomerData is { } data ? (int)data.clayData.claySize : -1;
        for (var i = 0; i < m_outlines.Length; i++)
        {
            var outline = m_outlines[i];
            if (outline is null)
                continue;
            var shown = i == size;
            outline.GameObject.SetActive(shown);
            if (shown && m_activeCustomerData!.clayData.outlineMat is { } mat)
                outline.Material = mat;
        }
    }

    public void StoreGeneratedMeshPaintedTexture()
    {
    }

    /// <summary>Coins offered for the pot of a level: 100 for the first, 100 more for each level after.</summary>
    public static int Earnings(int level) => BASE_EARNINGS + INCREASE_EARNINGS_BY * level;

    /// <summary>
    /// The level's customer by the rule below; once every customer has come once, a generated order takes the place
    /// of a repeat, unless the scene or the settings ask for plain repetition. The generated order is built here, at
    /// the level's start, and only the current one is kept.
    /// </summary>
    private CustomerData? ChooseCustomer(int level)
    {
        var n = m_customerData.Length;
        // The choice needs two records; a lone record is taken for every level rather than dividing by zero.
        if (n < 2)
            return n == 0 ? null : m_customerData[0];
        if (!GeneratesOrders || level < n)
            return m_customerData[CustomerIndex(level, n)];
        var order = level - n;
        if (m_generated?.order != order)
        {
            var before = order == 0 ? m_customerData[CustomerIndex(level - 1, n)].baseGlaze : default;
            m_generated = (order, GeneratedOrders.Build(order, before));
        }
        return m_generated.Value.data;
    }

    private (int order, CustomerData data)? m_generated;

    /// <summary>Scene content: whether generated orders take the place of repeats (the game sets it; bare test scenes repeat).</summary>
    public bool m_generateOrders;

    private bool GeneratesOrders => m_generateOrders && (Velmor.GetGameSettings()?.spinformGameSettings?.generatedOrders ?? true);

    /// <summary>Level 0 gets customer 0; from level 1 on customers 1 to n − 1 repeat in order.</summary>
    public static int CustomerIndex(int level, int customerCount)
    {
        var r = (level - 1) % (customerCount - 1);
        return r < 0 ? 0 : r + 1;
    }
}
