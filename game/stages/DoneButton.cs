using System.Numerics;
using Platform.Animation;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMCore.Input;

/// <summary>The Done button the stages share: flashes at the first touch after it appears, and ends the stage.</summary>
public class DoneButton : Behaviour
{
    public const string ANIM_FLASH = "DoneButton-Flash";

    public static readonly Vector2 SIZE = new(300f, 130f);

    private bool m_playingFlashAnim;
    public AnimatorHelper? m_animatorHelper;

    protected override void OnEnable() => m_playingFlashAnim = false;

    protected override void Update()
    {
        if (m_playingFlashAnim || !VMInput.GetMouseButtonDown(0))
            return;
        m_playingFlashAnim = true;
        m_animatorHelper?.Play(ANIM_FLASH);
    }

    public void DonePressed() => GameplayEvents.SendDonePressed();

    /// <summary>A Done button under <paramref name="parent"/>, hidden until its stage shows it.</summary>
    public static GameObject Build(Transform parent, Vector2 anchor)
    {
        var button = ToolBar.LabelButton(parent, "DoneButton", anchor, SIZE, ToolBar.DONE,
            Velmor.GetLocalisedText("GameScreen.Done"), ToolIcons.Check());
        // Enter and Space press it, as they press every screen's main button.
        UIKit.MainButton(button);
        var done = button.GameObject.AddComponent<DoneButton>();
        TooltipSource.Attach(button.GameObject, "Tool.Done", "Tool.DoneLine");
        button.OnClick += done.DonePressed;
        var c = new AnimatorController();
        c.AddState(ANIM_FLASH, Clips.Merge((Clips.Flash("", ToolBar.DONE, ToolBar.HINT, 2, 0.6f), 0f), (Clips.Bounce("", 1.15f, 0.4f), 0f)));
        button.GameObject.AddComponent<Animator>().Controller = c;
        done.m_animatorHelper = button.GameObject.AddComponent<AnimatorHelper>();
        button.GameObject.SetActive(false);
        return button.GameObject;
    }
}

/// <summary>A button that reports going down and coming up, for tools that act while held.</summary>
public class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action? Down;

    public event Action? Up;

    private bool m_held;

    public bool Held => m_held;

    public void OnPointerDown(PointerEventData e)
    {
        m_held = true;
        Down?.Invoke();
    }

    public void OnPointerUp(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    /// <summary>Held down as a finger would (the keyboard's hold key).</summary>
    public void Hold()
    {
        if (m_held)
            return;
        m_held = true;
        Down?.Invoke();
    }

    public void Release()
    {
        if (!m_held)
            return;
        m_held = false;
        Up?.Invoke();
    }
}
