using System.Collections;
using System.Globalization;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore.SaveData;
using VMHaptics.Haptics;

/// <summary>
/// Shows the coin balance and counts towards a new balance in shrinking steps (a quarter of the way each step by
/// default), with light haptic ticks; a new target restarts the count from the previous target.
/// </summary>
public class CoinWidget : Behaviour
{
    public const string MONEY_FORMAT = "Generic.MoneyFormat";

    internal Text? m_currentMoney;
    internal string m_currencySuffix = "";
    internal string m_currencyPrefix = "";
    /// <summary>
    /// Divides the remaining distance at each step, so a larger number counts more slowly.
    /// </summary>
    internal int m_valueInterpSpeed = 4;
    internal float m_valueDelay = 0.03f;
    internal bool m_hapticsEnabled;
    internal float m_timeBetweenHaptics = 0.2f;
    internal HapticsManager.HapticType m_hapticType = HapticsManager.HapticType.LIGHT;
    internal bool m_localised;
    private float m_hapticTimer;
    private long m_value;
    private long m_followValue;
    private Routine? m_stepRoutine;

    /// <summary>The balance being counted towards.</summary>
    public long Value => m_value;

    /// <summary>The balance on screen now.</summary>
    public long FollowValue => m_followValue;

    protected override void OnEnable()
    {
        // Starts settled on the bank's balance, or on 0 with no bank, so nothing counts up on
        // opening.
        m_value = m_followValue = GameObject.FindObjectOfType<SimpleBank>()?.Money ?? 0;
        Show();
        // A divisor of 0 would throw in Step, and a negative one would count away from the target.
        m_valueInterpSpeed = Math.Max(1, m_valueInterpSpeed);
        m_stepRoutine = StartRoutine(Step());
    }

    /// <summary>
    /// Subscribed until destruction, not just while enabled; OnDestroy releases it so that the
    /// static event does not keep the widget.
    /// </summary>
    protected override void Start() => SimpleBank.MoneyValueChanged += HandleMoneyEarned;

    protected override void OnDestroy() => SimpleBank.MoneyValueChanged -= HandleMoneyEarned;

    protected override void OnDisable()
    {
        if (m_stepRoutine is not null)
            StopRoutine(m_stepRoutine);
        m_stepRoutine = null;
    }

    /// <summary>A localised, ticking widget on a coin counter's text.</summary>
    internal static CoinWidget Attach(Text amount)
    {
        var widget = amount.GameObject.AddComponent<CoinWidget>();
        widget.m_currentMoney = amount;
        widget.m_localised = true;
        widget.m_hapticsEnabled = true;
        return widget;
    }

    public void HandleMoneyEarned(long newAmmount) => SetValue(newAmmount, true);

    public void SetValue(long newValue, bool animate)
    {
        if (!animate)
        {
            m_value = m_followValue = newValue;
            Show();
            return;
        }
        // Showing 40 on the way to 100, a new target of 150 jumps the text to 100 and counts on
        // from there. The same target again leaves the count undisturbed.
        if (newValue != m_value)
            m_followValue = m_value;
        m_value = newValue;
        Show();
    }

    private IEnumerator Step()
    {
        while (true)
        {
            if (m_followValue != m_value)
            {
                // From 0 to 100 the steps are 25, 18, 14 and so on. Integer division gives 0 once
                // fewer than 4 are left, so the sign then moves it by 1 to arrive exactly, up or
                // down.
                var step = (m_value - m_followValue) / m_valueInterpSpeed;
                if (step == 0)
                    step = Math.Sign(m_value - m_followValue);
                m_followValue += step;
                HapticTick();
                Show();
            }
            yield return new WaitForSeconds(m_valueDelay);
        }
    }

    private void HapticTick()
    {
        if (!m_hapticsEnabled)
            return;
        m_hapticTimer += Time.DeltaTime;
        if (m_hapticTimer < m_timeBetweenHaptics)
            return;
        Velmor.TriggerHaptics(m_hapticType);
        m_hapticTimer -= m_timeBetweenHaptics;
    }

    private void Show()
    {
        if (m_currentMoney is not null)
            m_currentMoney.Value = Format(m_followValue);
    }

    internal string Format(long value)
    {
        if (!m_localised)
            return m_currencyPrefix + value.ToString(CultureInfo.InvariantCulture) + m_currencySuffix;
        return Localised(value);
    }

    /// <summary>A coin amount in the language's own form ("1.000" in German), or plain digits when its table has no such form.</summary>
    public static string Localised(long value)
    {
        // A missing entry reads back as its fallback text, which would format as letters round the number.
        string format = Velmor.GetLocalisedText(MONEY_FORMAT);
        if (format.IndexOfAny(['0', '#']) < 0)
            return value.ToString(CultureInfo.InvariantCulture);
        try
        {
            return value.ToString(format, Velmor.GetCulture());
        }
        catch (FormatException)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
