using System.Collections;
using Platform.Core;
using Platform.Device;
using Platform.Scenes;

namespace VMHaptics.Haptics;

/// <summary>A device's way of giving touch feedback.</summary>
public abstract class HapticsBase
{
    public virtual bool IsSupported() => false;

    public virtual void Trigger(int type) { }
}

/// <summary>
/// The desktop has no vibration motor, so feedback is a small shake of the view, stronger for heavier kinds.
/// Supported, as on a phone, when the machine has more than 1023 MB of memory.
/// </summary>
public sealed class HapticsDesktop : HapticsBase
{
    public const int MIN_MEMORY_MB = 1024;

    private static readonly float[] STRENGTH = [0.01f, 0.015f, 0.025f, 0.04f, 0.02f, 0.03f, 0.03f, 0.045f];

    public override bool IsSupported() => DeviceInfo.SystemMemoryMB >= MIN_MEMORY_MB;

    public override void Trigger(int type) =>
        ShakeFeedback.Trigger(STRENGTH[Math.Clamp(type, 0, STRENGTH.Length - 1)], 0.12f + 0.02f * Math.Clamp(type, 0, 7));
}

/// <summary>
/// The haptics service: short feedback on request, in bursts, and on touching a selectable element. It lives on
/// a persistent "Haptics" object whose runner gives it frames and routines.
/// </summary>
public sealed partial class HapticsManager : VMCore.Services.IHapticsManager
{
    public const string KEY_HAPTIC_ENABLED = "haptic_enabled";
    public const string TAG_DONT_TRIGGER = "DontTriggerHaptic";

    public HapticsBase? m_haptics;
    public bool m_supported;

    /// <summary>Where the switch is kept; the save data by default.</summary>
    public Func<bool> ReadEnabled { get; set; } = () => Velmor.GetBool(KEY_HAPTIC_ENABLED, true);

    public Action<bool> WriteEnabled { get; set; } = value => Velmor.SetBool(KEY_HAPTIC_ENABLED, value);

    /// <summary>The interface element under the pointer when it went down, if any (the UI layer sets it).</summary>
    public static Func<(bool selectable, string tag)?> SelectedElement { get; set; } = () => null;

    /// <summary>Told of every switch change, for the interaction records.</summary>
    public event Action<bool>? Toggled;

    public bool Supported => m_supported;

    private HapticsRunner? m_runner;

    public void Initialise()
    {
        m_haptics = new HapticsDesktop();
        m_supported = m_haptics.IsSupported();
        if (Engine.Current is null)
            return;
        var go = new GameObject("Haptics");
        GameObject.DontDestroyOnLoad(go);
        m_runner = go.AddComponent<HapticsRunner>();
        m_runner.Manager = this;
    }

    public bool Enabled
    {
        get => ReadEnabled();
        set
        {
            WriteEnabled(value);
            Toggled?.Invoke(value);
        }
    }

    public void Trigger(HapticType type)
    {
        if (m_haptics is null || !m_supported || !Enabled)
            return;
        m_haptics.Trigger((int)type);
    }

    public void TriggerBurst(int count, float timeBetween, HapticType type, bool useRealTime)
    {
        if (m_runner is { IsActiveAndEnabled: true })
            m_runner.StartRoutine(Burst(count, timeBetween, type, useRealTime));
    }

    private IEnumerator Burst(int count, float timeBetween, HapticType type, bool useRealTime)
    {
        var random = new Random();
        for (var i = 0; i < count; i++)
        {
            Trigger(type);
            var wait = (float)random.NextDouble() * timeBetween;
            yield return useRealTime ? new WaitForSecondsRealtime(wait) : new WaitForSeconds(wait);
        }
    }

    /// <summary>Once a frame: a press on a selectable element gives selection feedback.</summary>
    internal void Tick()
    {
        if (!Enabled || !Platform.Input.Input.GetMouseButtonDown(0))
            return;
        if (SelectedElement() is { selectable: true } e && e.tag != TAG_DONT_TRIGGER)
            Trigger(HapticType.SELECTION);
    }
}

/// <summary>Gives the haptics service its frames and routines.</summary>
public sealed class HapticsRunner : Behaviour
{
    public HapticsManager? Manager { get; set; }

    // After every update, so the UI has already seen this frame's press.
    protected override void LateUpdate() => Manager?.Tick();
}
