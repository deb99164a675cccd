using Platform.Animation;
using Platform.Core;
using Platform.Scenes;

namespace VMCore;

/// <summary>
/// Plays named states of its object's animator: from a normalised start time, optionally leaving a state that is
/// already playing alone, with a cross-fade and a layer, and calls back once when the state finishes (its normalised
/// time reaches 1, or 0 when its speed parameter such as "Direction" plays it backwards). A later Play on the same
/// layer drops the pending callback.
/// </summary>
public class AnimatorHelper : Behaviour
{
    private Animator? m_animator;

    /// <summary>The animator it drives: its own object's, else the first one below it.</summary>
    public Animator? Animator
    {
        get
        {
            if (!m_animator)
                Bind(GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true));
            return m_animator;
        }
        set => Bind(value);
    }

    /// <summary>The animator's playback speed; −1 runs the current state back towards its start.</summary>
    public float Speed
    {
        get => Animator?.Speed ?? 1f;
        set
        {
            if (Animator is { } a)
                a.Speed = value;
        }
    }

    protected override void Awake() => _ = Animator;

    /// <summary>
    /// Starts <paramref name="stateName"/>. When there is no animator or no such state the animation cannot play, so
    /// <paramref name="onFinished"/> is called at once rather than leaving the caller waiting for an end that never comes.
    /// </summary>
    public void Play(string stateName, Action? onFinished = null, float startTime = 0f, bool checkIsPlayingFirst = false,
        float crossFade = 0f, int layer = 0)
    {
        var animator = Animator;
        if (animator is null || !animator.HasState(stateName, layer))
        {
            Log.Warning($"AnimatorHelper on {GameObject.Name}: no state \"{stateName}\" to play");
            onFinished?.Invoke();
            return;
        }
        if (checkIsPlayingFirst && IsPlaying(stateName, layer))
            return;
        if (crossFade > 0f)
            animator.CrossFade(stateName, crossFade, layer, startTime, onFinished);
        else
            animator.Play(stateName, layer, startTime, onFinished);
    }

    public bool HasState(string stateName, int layer = 0) => Animator?.HasState(stateName, layer) ?? false;

    /// <summary>True when the layer's current state (or the one it is fading into) has this name, finished or not.</summary>
    public bool IsPlaying(string stateName, int layer = 0) => Animator?.GetCurrentStateInfo(layer).IsName(stateName) ?? false;

    public string GetCurrentStateName(int layer = 0) => Animator?.GetCurrentStateInfo(layer).Name ?? "";

    /// <summary>The current state's normalised time: cycles played, past 1 once a non-looping state has ended.</summary>
    public float GetCurrentNormalizedTime(int layer = 0) => Animator?.GetCurrentStateInfo(layer).NormalizedTime ?? 0f;

    public void SetFloat(string parameter, float value) => Animator?.SetFloat(parameter, value);

    public float GetFloat(string parameter) => Animator?.GetFloat(parameter) ?? 0f;

    /// <summary>Called whenever the helper takes an animator, so variants can configure it.</summary>
    protected virtual void OnAnimatorBound(Animator animator) { }

    private void Bind(Animator? animator)
    {
        m_animator = animator;
        if (animator)
            OnAnimatorBound(animator!);
    }
}
