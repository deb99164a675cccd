/*
 * Tests SimpleBank's balance together with what it saves, announces and reports to analytics. The
 * constructor registers a save manager on a temporary file and a fake analytics sink with
 * Umbrella, then listens to the static MoneyValueChanged event. NewBank supplies the bank, and a
 * second call in one test restarts the engine so that the balance has to come from saved data.
 */
using Platform.Scenes;
using Sdk.Tests.Core;
using VMCore;
using VMCore.SaveData;

namespace Sdk.Tests.Save;

public sealed class SimpleBankTests : IDisposable
{
    private readonly SdkHost m_sdk = new();
    /// <summary>
    /// The bucket registers the balance, level and stage keys with the save manager, which the bank
    /// and the tests then read and write.
    /// </summary>
    private readonly SaveDataFixture m_save = new(new TestProject(new TestBucket("BUCKET_GAMEPLAYSUBMODULE",
        SimpleBank.SIMPLE_BANK_MONEY, SimpleBank.PROGRESS_LEVEL_KEY, SimpleBank.PROGRESS_STAGE_KEY)));
    private readonly FakeAnalytics m_analytics = new();
    private readonly List<long> m_announced = [];

    public SimpleBankTests()
    {
        Umbrella.InitialiseCoreUmbrella(m_save.Manager, null, null, null, null, null, null, null, null);
        Umbrella.InitialiseAnalyticsUmbrella(m_analytics, m_analytics);
        // Subscribing before any bank exists lets the list catch the value announced while the
        // first one initialises.
        SimpleBank.MoneyValueChanged += Announce;
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and hear
        // later tests.
        SimpleBank.MoneyValueChanged -= Announce;
        m_save.Dispose();
        m_sdk.Dispose();
    }

    private void Announce(long money) => m_announced.Add(money);

    /// <summary>The bank as a new scene would find it: the old instance gone, the next one reads the saved balance.</summary>
    private SimpleBank NewBank()
    {
        // The first call uses the engine the constructor set up. Later calls start a new one and
        // register the services again, passing the current m_save.Manager, so after Restart the
        // bank reads the reopened file.
        if (SimpleBank.Exist)
        {
            m_sdk.Start();
            // A new engine starts with no listeners, as a new process would.
            SimpleBank.MoneyValueChanged += Announce;
            Umbrella.InitialiseCoreUmbrella(m_save.Manager, null, null, null, null, null, null, null, null);
            Umbrella.InitialiseAnalyticsUmbrella(m_analytics, m_analytics);
        }
        return SimpleBank.Instance!;
    }

    [Fact]
    public void Balance_is_saved_on_every_change_and_read_back_at_init()
    {
        SimpleBank bank = NewBank();
        bank.AddMoney(300, "none", "collect");
        Assert.True(bank.Purchase(120));
        Assert.Equal(180, m_save.Restart().GetLong(SimpleBank.SIMPLE_BANK_MONEY, null, -1));
        Assert.Equal(180, NewBank().Money);
        // 0 comes from the first bank's start, 300 from the earning, 180 from the purchase (300 -
        // 120), and the last 180 from the second bank loading its balance.
        Assert.Equal([0, 300, 180, 180], m_announced);
    }

    // balance, cost, succeeds, balance after
    [Theory]
    [InlineData(0, 0, true, 0)]
    [InlineData(0, 1, false, 0)]
    [InlineData(500, 500, true, 0)]
    [InlineData(500, 501, false, 500)]
    public void Purchase_takes_the_cost_only_when_covered(long balance, long cost, bool succeeds, long after)
    {
        SimpleBank bank = NewBank();
        bank.OverrideMoney(balance);
        // Overriding the balance reports an event of its own, so the list is emptied to count only
        // what the purchase sends.
        m_analytics.Generic.Clear();
        Assert.Equal(succeeds, bank.CanAfford(cost));
        Assert.Equal(succeeds, bank.Purchase(cost));
        Assert.Equal(after, bank.Money);
        Assert.Equal(succeeds ? 1 : 0, m_analytics.Generic.Count);
    }

    /// <summary>
    /// Only a null context silences the report; an empty string still counts as a context.
    /// </summary>
    [Theory]
    [InlineData(0L, "none", false)]
    [InlineData(100L, null, false)]
    [InlineData(100L, "", true)]
    [InlineData(100L, "none", true)]
    public void Earning_is_reported_only_for_a_positive_amount_with_a_context(long amount, string? context, bool reported)
    {
        NewBank().AddMoney(amount, context, "collect");
        Assert.Equal(reported, m_analytics.Generic.Any(e => e.name == SimpleBank.EARNED_EVENT));
    }

    [Fact]
    public void A_balance_above2_to31_keeps_its_value_and_sends_truncated32_bit_parameters()
    {
        m_save.Manager.SetInt(SimpleBank.PROGRESS_LEVEL_KEY, null, 6);
        m_save.Manager.SetInt(SimpleBank.PROGRESS_STAGE_KEY, null, 2);
        SimpleBank bank = NewBank();
        bank.OverrideMoney(int.MaxValue);
        bank.AddMoney(10, "none", "collect");

        // The sum is 2147483657, which as a 32-bit value wraps to -2147483639. The balance and the
        // save keep the long, while the event carries the wrapped number after level 6, stage 2
        // and amount 10.
        long expected = int.MaxValue + 10L;
        Assert.Equal(expected, bank.Money);
        Assert.Equal(expected, m_save.Restart().GetLong(SimpleBank.SIMPLE_BANK_MONEY, null, 0));
        var earned = m_analytics.Generic.Single(e => e.name == SimpleBank.EARNED_EVENT);
        Assert.Equal([6, 2, 10, unchecked((int)expected)], earned.ints);
        Assert.Equal(new string?[] { "none", "collect" }, earned.strings);
        var purchase = m_analytics.Generic.Single(e => e.name == SimpleBank.OVERRIDE_EVENT);
        Assert.Equal(new string?[] { null, null }, purchase.strings);
    }
}
