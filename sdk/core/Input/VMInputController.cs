using Platform.Scenes;
using VMCore.Events;
using VMCore.Services;
using VMCore.UI;

namespace VMCore.Input;

/// <summary>Scene settings of the input gate: how many fingers are tracked and which pop-up kinds stop input.</summary>
public class CoreInputInterface : Component
{
    private int m_maxFingerCount = 1;
    private List<Type> m_popUpsToStopInput = [];

    public int MaxFingerCount
    {
        get => m_maxFingerCount;
        set => m_maxFingerCount = Math.Max(0, value);
    }

    /// <summary>The pop-up classes that block input; a class derived from one of them does not.</summary>
    public List<Type> PopUpsToStopInput
    {
        get => m_popUpsToStopInput;
        set => m_popUpsToStopInput = value ?? [];
    }

    public int GetMaxFingerCount() => m_maxFingerCount;

    public IReadOnlyList<Type> GetPopUpsToStopInput() => m_popUpsToStopInput;
}

/// <summary>
/// The touch gate: samples the pointer buttons of the tracked fingers once per frame and answers false while a
/// pop-up of a blocking kind is on screen.
/// </summary>
public class VMInputController : Behaviour, IInputController
{
    private bool[] m_mouseDown = new bool[1];
    private bool[] m_mouseDownThisFrame = new bool[1];
    private bool[] m_mouseUpThisFrame = new bool[1];
    private List<PopUpBase> m_showingPopUps = [];
    private int m_maxFingerCount = 1;
    private List<Type> m_popUpsToStopInput = [];
    private bool m_subscribed;

    public void Initialise(CoreInputInterface inputInterface)
    {
        m_maxFingerCount = inputInterface.GetMaxFingerCount();
        m_popUpsToStopInput = [.. inputInterface.GetPopUpsToStopInput()];
        m_showingPopUps = [];
        m_mouseDown = new bool[m_maxFingerCount];
        m_mouseDownThisFrame = new bool[m_maxFingerCount];
        m_mouseUpThisFrame = new bool[m_maxFingerCount];
        if (m_subscribed)
            return;
        CoreEvents.PopupShown += CoreEvents_PopupShown;
        CoreEvents.PopupClosed += CoreEvents_PopupClosed;
        m_subscribed = true;
    }

    protected override void Update()
    {
        for (var i = 0; i < m_maxFingerCount; i++)
        {
            m_mouseDownThisFrame[i] = Platform.Input.Input.GetMouseButtonDown(i);
            m_mouseDown[i] = Platform.Input.Input.GetMouseButton(i);
            m_mouseUpThisFrame[i] = Platform.Input.Input.GetMouseButtonUp(i);
        }
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < m_maxFingerCount; i++)
        {
            m_mouseDownThisFrame[i] = false;
            m_mouseUpThisFrame[i] = false;
        }
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed)
            return;
        CoreEvents.PopupShown -= CoreEvents_PopupShown;
        CoreEvents.PopupClosed -= CoreEvents_PopupClosed;
        m_subscribed = false;
    }

    public bool GetMouseButtonDown(int fingerIndex) => Gate(m_mouseDownThisFrame, fingerIndex);

    public bool GetMouseButton(int fingerIndex) => Gate(m_mouseDown, fingerIndex);

    public bool GetMouseButtonUp(int fingerIndex) => Gate(m_mouseUpThisFrame, fingerIndex);

    private bool Gate(bool[] state, int fingerIndex) =>
        fingerIndex >= 0 && fingerIndex < state.Length && state[fingerIndex] && m_showingPopUps.Count == 0;

    private void CoreEvents_PopupShown(PopUpBase popUp)
    {
        foreach (var kind in m_popUpsToStopInput)
        {
            if (kind != popUp.GetType())
                continue;
            m_showingPopUps.Add(popUp);
            return;
        }
    }

    private void CoreEvents_PopupClosed(PopUpBase popUp) => m_showingPopUps.Remove(popUp);
}

/// <summary>Game code's view of the gated touches; every answer is false when no input controller exists.</summary>
public static class VMInput
{
    public static bool GetMouseButtonDown(int fingerIndex) => Umbrella.Core?.GetMouseButtonDown(fingerIndex) ?? false;

    public static bool GetMouseButton(int fingerIndex) => Umbrella.Core?.GetMouseButton(fingerIndex) ?? false;

    public static bool GetMouseButtonUp(int fingerIndex) => Umbrella.Core?.GetMouseButtonUp(fingerIndex) ?? false;
}
