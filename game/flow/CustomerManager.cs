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

    public bool handButtonPressed;

    /// <summary>Scene content: every customer; element 0 is the customer of the first level.</summary>
    public CustomerData[] CustomerDataList
    {
        get => m_customerData;
        set => m_customerData = value ?? [];
    }

    public CustomerData? activeCustomerData => m_activeCustomerData;

    public int earningsForPot => m_earningsForPot;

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

    public void CleanCustomer() => m_activeCustomerData = null;

    /// <summary>Level 0 gets customer 0; from level 1 on customers 1 to n − 1 repeat in order.</summary>
    public static int CustomerIndex(int level, int customerCount)
    {
        var r = (level - 1) % (customerCount - 1);
        return r < 0 ? 0 : r + 1;
    }
}
