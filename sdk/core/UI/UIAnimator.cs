using Platform.Animation;

namespace VMCore.UI;

/// <summary>
/// The animation player of pop-ups. Its animator runs on real time, so pop-ups animate while the game is paused
/// (time scale 0); pop-ups close through their "Outro" state when <see cref="AnimatorHelper.HasState"/> finds one.
/// </summary>
public class UIAnimator : AnimatorHelper
{
    private bool m_useUnscaledTime = true;

    public bool UseUnscaledTime
    {
        get => m_useUnscaledTime;
        set
        {
            m_useUnscaledTime = value;
            if (Animator is { } a)
                OnAnimatorBound(a);
        }
    }

    public void PlayAnimation(string name, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false,
        float crossFade = 0f, int layer = 0) =>
        Play(name, onFinished, startTime, checkIsPlayingFirst, crossFade, layer);

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? GetState(string name, int layer = 0) => Animator?.Controller?.FindState(name, layer);

    protected override void OnAnimatorBound(Animator animator) =>
        animator.UpdateMode = m_useUnscaledTime ? AnimatorUpdateMode.UNSCALED_TIME : AnimatorUpdateMode.NORMAL;
}
