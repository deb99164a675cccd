using Platform.Scenes;
using VMCore.Utils;
using VMGameplay;

// Stand-in: chooses the customer and prices the pot; the clay, hand, turntable, character and outline come with the customer work.
public class CustomerManager : SceneSingleton<CustomerManager>
{
    public const int BASE_EARNINGS = 100;
    public const int INCREASE_EARNINGS_BY = 100;

    private CustomerData[] m_customerData = [];
    private CustomerData? m_activeCustomerData;
    private int m_earningsForPot;
    private ClayCylinder? m_activeClayCylinder;
    private GameObject? m_generatedMesh;
    private Transform? m_potteryParent;

    public bool handButtonPressed;

    /// <summary>Scene content: every customer; element 0 is the customer of the first level.</summary>
    public CustomerData[] CustomerDataList
    {
        get => m_customerData;
        set => m_customerData = value ?? [];
    }

    public CustomerData? activeCustomerData => m_activeCustomerData;

    public int earningsForPot => m_earningsForPot;

    /// <summary>Scene content: parent of the pot's objects.</summary>
    public Transform? PotteryParent
    {
        get => m_potteryParent;
        set => m_potteryParent = value;
    }

    // Stand-in until the customer work creates the clay: the clay found in the scene.
    public ClayCylinder? activeClayCylinder => m_activeClayCylinder ??= GameObject.FindObjectOfType<ClayCylinder>();

    /// <summary>The finished pot built for the kiln and the brush; null before the bake stage.</summary>
    public GameObject? generatedMesh => m_generatedMesh;

    protected override void Init()
    {
    }

    public void SetupCustomer()
    {
        var level = GameProgressManager.CurrentLevel;
        if (m_customerData.Length >= 2)
            m_activeCustomerData = m_customerData[CustomerIndex(level, m_customerData.Length)];
        m_earningsForPot = BASE_EARNINGS + INCREASE_EARNINGS_BY * level;
        GameplayEvents.SendCustomerSetup();
    }

    public void CleanCustomer()
    {
        m_activeCustomerData = null;
        if (m_generatedMesh is not null)
            GameObject.Destroy(m_generatedMesh);
        m_generatedMesh = null;
        m_activeClayCylinder = null;
    }

    /// <summary>Builds the finished pot from the clay's depth map at the clay's place, hidden until <see cref="SwapRezo"/>.</summary>
    public void GenerateMesh()
    {
        var clay = activeClayCylinder;
        if (clay is null)
            return;
        if (m_generatedMesh is not null)
            GameObject.Destroy(m_generatedMesh);
        m_generatedMesh = clay.GenerateFinishedMesh(m_potteryParent);
        // The clay's mesh hangs at its bottom, 4 below its origin; the vase mesh starts at its own origin, so it goes there.
        m_generatedMesh.Transform.Position = clay.LiveClayObject?.Transform.Position ?? clay.Transform.Position;
        FiredVase.Prepare(m_generatedMesh, clay);
        m_generatedMesh.SetActive(false);
        if (GameObject.FindObjectOfType<Rotator>() is { } rotator)
            rotator.m_finishedVase = m_generatedMesh.Transform;
    }

    /// <summary>Shows the finished pot instead of the clay.</summary>
    public void SwapRezo()
    {
        m_generatedMesh?.SetActive(true);
        activeClayCylinder?.GameObject.SetActive(false);
        if (CameraManager.Exist)
            CameraManager.Instance!.ToggleDepthCameras(false);
    }

    public void StoreGeneratedMeshPaintedTexture()
    {
    }

    /// <summary>Level 0 gets customer 0; from level 1 on customers 1 to n − 1 repeat in order.</summary>
    public static int CustomerIndex(int level, int customerCount)
    {
        var r = (level - 1) % (customerCount - 1);
        return r < 0 ? 0 : r + 1;
    }
}
