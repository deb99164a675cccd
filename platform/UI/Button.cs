using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A pressable element: its graphic darkens when pressed, lightens when hovered and greys out when disabled,
/// and it squashes a little while held. Enter presses the default button that is visible on top.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    private float m_pressScale = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>Pressed by Enter (and by the game's own keys) when it is the topmost visible default button.</summary>
    public bool IsDefault { get; set; }

    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public event Action? OnClick;

    /// <summary>True when the button can be pressed now: interactable, visible and not under a non-interactable group.</summary>
    public bool CanPress => Interactable && IsActiveAndEnabled && UILayout.IsInteractable(GameObject);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (CanPress)
            Press();
    }

    /// <summary>Runs the button's action, as a click would.</summary>
    public void Press()
    {
        if (!CanPress)
            return;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"button {Name}");
        }
    }

    protected internal override void LateUpdate()
    {
        var es = EventSystem.Current;
        var pressed = es is not null && es.IsPressing(GameObject) && CanPress;
        var target = pressed ? 0.94f : 1f;
        m_pressScale += (target - m_pressScale) * Math.Min(1f, Time.UnscaledDeltaTime * 25f);
        if (TargetGraphic is null)
            return;
        var hovered = es?.Hovered is { } h && (h == GameObject || h.Transform.Parent?.GameObject == GameObject);
        var tint = !Interactable ? new Color(0.62f, 0.6f, 0.58f, 0.75f)
            : pressed ? new Color(0.86f, 0.84f, 0.82f)
            : hovered ? new Color(1.06f, 1.05f, 1.04f)
            : Color.White;
        TargetGraphic.Color = NormalColor * tint;
        UILayout.SetPressScale(GameObject, m_pressScale);
    }

    /// <summary>Presses the topmost visible, pressable default button, if there is one.</summary>
    public static bool PressDefault()
    {
        Button? best = null;
        var bestOrder = int.MinValue;
        foreach (var (button, order) in UILayout.VisibleButtons())
            if (button.IsDefault && button.CanPress && order >= bestOrder)
            {
                best = button;
                bestOrder = order;
            }
        best?.Press();
        return best is not null;
    }
}
