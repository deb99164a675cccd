using VMCore.Utils;

namespace VMCore.SaveData;

/// <summary>The coin balance: persisted on every change, announced to listeners and reported to analytics.</summary>
public class SimpleBank : SceneSingleton<SimpleBank>
{
    public delegate void LongDelegate(long value);

    public const string EARNED_EVENT = "currency_earned";
    public const string PURCHASE_EVENT = "purchase";
    public const string OVERRIDE_EVENT = "override";

    public const string SIMPLE_BANK_MONEY = "simple_bank_money";
    // The game progress keeps these; the bank only reads them for its analytics.
    public const string PROGRESS_LEVEL_KEY = "progress_manager_level";
    public const string PROGRESS_STAGE_KEY = "progress_manager_stage";

    // The handler lists belong to the running engine, so hosts side by side do not hear each other.
    private sealed class EventLists
    {
        public LongDelegate? MoneyValueChanged;
    }

    private static EventLists Lists => Platform.Core.Engine.Ambient<EventLists>();

    public static event LongDelegate? MoneyValueChanged
    {
        add => Platform.Core.Handlers.Add(ref Lists.MoneyValueChanged, value);
        remove => Platform.Core.Handlers.Remove(ref Lists.MoneyValueChanged, value);
    }

    private long m_money;

    public long Money => m_money;

    /// <summary>Reads the saved balance and announces it.</summary>
    protected override void Init()
    {
        m_money = Velmor.GetLong(SIMPLE_BANK_MONEY, 0);
        Lists.MoneyValueChanged?.Invoke(m_money);
    }

    public void AddMoney(long money, string? context, string? rewardType)
    {
        m_money += money;
        Velmor.SetLong(SIMPLE_BANK_MONEY, m_money);
        if (money >= 1 && context is not null)
            SendBankEvent(EARNED_EVENT, money, m_money, context, rewardType);
        Lists.MoneyValueChanged?.Invoke(m_money);
    }

    public bool CanAfford(long cost) => m_money >= cost;

    /// <summary>Takes the cost when the balance covers it; false and no change otherwise.</summary>
    public bool Purchase(long cost)
    {
        if (m_money < cost)
            return false;
        m_money -= cost;
        SendBankEvent(PURCHASE_EVENT, -cost, m_money, "", "");
        Velmor.SetLong(SIMPLE_BANK_MONEY, m_money);
        Lists.MoneyValueChanged?.Invoke(m_money);
        return true;
    }

    public void OverrideMoney(long money)
    {
        m_money = money;
        SendBankEvent(OVERRIDE_EVENT, money, money, "", "");
        Velmor.SetLong(SIMPLE_BANK_MONEY, m_money);
        Lists.MoneyValueChanged?.Invoke(m_money);
    }

    /// <summary>Amount and total are 32-bit parameters of the record, so they are truncated to 32 bits.</summary>
    private static void SendBankEvent(string eventType, long amount, long total, string? context, string? rewardType)
    {
        int[] ints =
        [
            Velmor.GetInt(PROGRESS_LEVEL_KEY, 0),
            Velmor.GetInt(PROGRESS_STAGE_KEY, 0),
            unchecked((int)amount),
            unchecked((int)total),
        ];
        string?[] strings = [string.IsNullOrEmpty(context) ? null : context, string.IsNullOrEmpty(rewardType) ? null : rewardType];
        Umbrella.Analytics?.SendGenericEvent(eventType, ints, strings);
    }
}
