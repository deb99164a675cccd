/*
 * Runs the kiln's gauge: holding drives a pointer clip forward, letting go drives it back, and
 * where it stands at the end becomes the firing's result. BakeUIGroup polls KilnInput.Holding in
 * Update and turns its changes into clip speed, haptics and panel and hint routines. A firing ends
 * in MinigameFinished, reached either from a release after enough holding or from the clip's
 * completion callback, and the flag set there stops Update. BakeGuage repeats the sweep, pulse and
 * hint with its own state and only sets a flag at the end.
 */
using System.Collections;
using Platform.Animation;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;
using VMCore;
using VMHaptics.Haptics;

/// <summary>
/// The kiln's tool group: the gauge whose pointer sweeps forward while the player holds, the red panel that pulses
/// with the heat, and the hold hint that comes back when the player waits. It decides when the firing is over.
/// </summary>
public class BakeUIGroup : UIGroup
{
    public const float DELAY_TIME = 2f;
    public const float MAX_ALPHA = 0.65f;
    public const float OTHER_ALPHA = 0.5f;
    public const float MIN_ALPHA = 0f;
    public const float ALPHA_LERP_TIME = 1f;
    public const float HAPTIC_MULTIPLIER = 0.1f;
    public const float TIME_HOLDING_TO_COMPLETE = 2.2f;
    public const float SWAP_TIME = 2f;
    public const string ANIM_POINTER_ROTATION = "Pointer-Rotation";
    public const string ANIM_TAP_HOLD_INTRO = "FtueText-Intro";
    public const string ANIM_TAP_HOLD_OUTRO = "FtueText-Outro";

    public GameObject? m_tapAndHold;
    public AnimatorHelper? m_animatorHelper;
    public Animator? m_animator;
    public Image? m_redPanel;
    public AnimatorHelper? m_tapHoldFTUE;
    public GameObject? m_doneButton;
    /// <summary>The target zone's arc on the gauge, set from the zone when the group first shows.</summary>
    public Image? m_zoneImage;
    /// <summary>
    /// Read once at the first enable and kept, so the arc drawn on the gauge and the judgement at
    /// the end use the same edges.
    /// </summary>
    private KilnZone m_zone;
    private Routine? m_instructionRoutine;
    /// <summary>
    /// Holds the pulse or the fade, whichever was started last; FadePanelOut stops it before
    /// starting a new fade.
    /// </summary>
    private Routine? m_panelRoutine;
    private bool m_isLerpingAlpha;
    private bool m_minigameFinished;
    private bool m_buttonDown;
    private float m_hapticTimer;
    /// <summary>
    /// Seconds summed over all holds and not reset on release, so short holds add up: 1.5 s and
    /// then 0.8 s make 2.3 s, enough to finish at the second release.
    /// </summary>
    private float m_timeHolding;
    private bool m_hasSwappedRezo;
    /// <summary>
    /// Starts true because the hint counts as on screen from the beginning; the first press then
    /// plays its outro, and a wait before that press leaves it alone.
    /// </summary>
    private bool m_isShowingFTUE = true;
    private bool m_enabledOnce;

    public float TimeHolding => m_timeHolding;

    public bool HasSwappedRezo => m_hasSwappedRezo;

    public bool IsFinished => m_minigameFinished;

    public bool IsPulsing => m_isLerpingAlpha;

    public KilnZone Zone => m_zone;

    /// <summary>Where the pointer stands in its sweep, 0 at rest to 1 at its end.</summary>
    public float PointerPosition => Math.Clamp(m_animator?.GetCurrentStateInfo().NormalizedTime ?? 1f, 0f, 1f);

    protected override void OnEnable()
    {
        // A second enable must not play the clip again or read a new zone in the middle of a
        // firing.
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        m_zone = KilnFiring.Zone();
        if (m_zoneImage is not null)
        {
            // The sweep's 0 to 1 maps to -100 to 100 degrees, so a zone from 0.72 to 0.88 starts
            // at 44 degrees and spans 32.
            m_zoneImage.FillStartDegrees = KilnScene.GaugeDegrees(m_zone.Start);
            m_zoneImage.FillArcDegrees = KilnScene.GaugeDegrees(m_zone.End) - KilnScene.GaugeDegrees(m_zone.Start);
        }
        // The callback ends the firing when the sweep is held to its end, with no release needed.
        // The speed goes negative right after, so the pointer rests until a press sets it to 1.
        m_animatorHelper?.Play(ANIM_POINTER_ROTATION, MinigameFinished);
        if (m_animatorHelper is not null)
            m_animatorHelper.Speed = -1f;
    }

    protected override void Update()
    {
        if (m_minigameFinished)
            return;
        var dt = Time.DeltaTime;
        var holding = KilnInput.Holding;
        if (holding && !m_buttonDown)
        {
            if (m_isShowingFTUE)
            {
                m_tapHoldFTUE?.Play(ANIM_TAP_HOLD_OUTRO);
                m_isShowingFTUE = false;
            }
            Velmor.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
            m_buttonDown = true;
            if (m_animatorHelper is not null)
                m_animatorHelper.Speed = 1f;
            if (!m_isLerpingAlpha)
                StartPanelPulse();
        }
        if (m_buttonDown)
        {
            var p = m_animator?.GetCurrentStateInfo().NormalizedTime ?? 0f;
            // Keeps a pointer at or before its start out of the division below.
            if (p > 0f)
            {
                m_hapticTimer += dt;
                // The gap between ticks shrinks as the pointer advances: 0.4 s at a quarter of the
                // sweep, 0.2 s at half, 0.1 s at the end.
                if (m_hapticTimer > HAPTIC_MULTIPLIER / p)
                {
                    Velmor.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
                    m_hapticTimer = 0f;
                }
            }
        }
        if (!holding && m_buttonDown)
        {
            m_buttonDown = false;
            if (m_isLerpingAlpha)
                FadePanelOut();
            if (m_animatorHelper is not null)
                m_animatorHelper.Speed = -1f;
            // Tested only on release, so holding past 2.2 s does not end the firing by itself.
            // Enough time does not mean a good pot: one hold of 2.2 s in a 3.5 s sweep leaves the
            // pointer near 0.63, which is UNDER for a zone starting at 0.72.
            if (m_timeHolding >= TIME_HOLDING_TO_COMPLETE)
            {
                MinigameFinished();
                return;
            }
        }
        if (holding)
        {
            m_timeHolding += dt;
            // The swap happens once, and its 2 s lie below the 2.2 s needed to finish, so a firing
            // ended by a release has already swapped.
            if (!m_hasSwappedRezo && m_timeHolding > SWAP_TIME)
            {
                m_hasSwappedRezo = true;
                CustomerManager.Instance!.SwapRezo();
            }
            if (m_instructionRoutine is not null)
            {
                // Cancels a wait still running, and clearing the field lets the next release begin
                // a fresh one.
                StopRoutine(m_instructionRoutine);
                m_instructionRoutine = null;
            }
        }
        else if (m_instructionRoutine is null)
        {
            m_instructionRoutine = StartRoutine(TweenRoutines.Delay(DELAY_TIME, ShowHint));
        }
    }

    // The finished routine stays as the pending one, so a wait shows the hint once, until the next hold.
    private void ShowHint()
    {
        if (m_isShowingFTUE)
            return;
        m_isShowingFTUE = true;
        m_tapAndHold?.SetActive(true);
        m_tapHoldFTUE?.Play(ANIM_TAP_HOLD_INTRO);
    }

    public void MinigameFinished()
    {
        // A release and the clip's callback can both lead here; the first one wins, so the result
        // is recorded and the event sent once.
        if (m_minigameFinished)
            return;
        m_minigameFinished = true;
        FadePanelOut();
        // Where the pointer stood when the firing ended is the firing: a sweep run to its end is over-fired.
        var position = PointerPosition;
        // Recorded before the event goes out, so its handlers already find this firing in
        // KilnFiring.Last.
        KilnFiring.Record(KilnFiring.Judge(position, m_zone), position);
        GameplayEvents.SendBakingFinishedEvent();
        // In a free session the player says when to go on to the paint; a level goes on by itself.
        if (FreeSession.Running)
        {
            m_tapAndHold?.SetActive(false);
            m_doneButton?.SetActive(true);
        }
        else
            StartRoutine(TweenRoutines.Delay(2f, GameplayEvents.SendDonePressed));
    }

    private void StartPanelPulse()
    {
        // Without a panel the pulsing flag stays false, so IsPulsing reports only a pulse that was
        // started.
        if (m_redPanel is null)
            return;
        m_isLerpingAlpha = true;
        m_panelRoutine = StartRoutine(PanelPulse(m_redPanel));
    }

    private static IEnumerator PanelPulse(Image panel)
    {
        // Rises from whatever alpha the panel has now, so a press during a fade does not jump. The
        // loop after it swings between 0.65 and 0.5 and has no end of its own; FadePanelOut has to
        // stop it.
        yield return TweenRoutines.LerpAlpha(panel, panel.Color.A, MAX_ALPHA, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE);
        while (true)
        {
            yield return TweenRoutines.LerpAlpha(panel, panel.Color.A, OTHER_ALPHA, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE);
            yield return TweenRoutines.LerpAlpha(panel, panel.Color.A, MAX_ALPHA, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE);
        }
    }

    private void FadePanelOut()
    {
        if (m_panelRoutine is not null)
            StopRoutine(m_panelRoutine);
        // Cleared even when there is no panel, and before the fade ends, so a new press may start
        // a pulse at once.
        m_isLerpingAlpha = false;
        if (m_redPanel is null)
            return;
        m_panelRoutine = StartRoutine(TweenRoutines.LerpAlpha(m_redPanel, m_redPanel.Color.A, MIN_ALPHA, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE));
    }
}

/// <summary>The gauge alone, without the stage's timing: it sweeps while held and sends nothing.</summary>
public class BakeGuage : Behaviour
{
    public const float DELAY_TIME = 2f;
    public const float MAX_ALPHA = 0.65f;
    public const float OTHER_ALPHA = 0.5f;
    public const float ALPHA_LERP_TIME = 1f;
    public const string ANIM_POINTER_ROTATION = "Pointer-Rotation";

    public GameObject? m_tapAndHold;
    public AnimatorHelper? m_animatorHelper;
    public Image? m_redPanel;
    private Routine? m_instructionRoutine;
    private Routine? m_panelRoutine;
    private bool m_isLerpingAlpha;
    private bool m_minigameFinished;
    private bool m_enabledOnce;
    private bool m_wasHolding;

    public bool IsFinished => m_minigameFinished;

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        // Reaching the end only sets the flag; nothing is judged or recorded, and a release never
        // finishes this gauge.
        m_animatorHelper?.Play(ANIM_POINTER_ROTATION, () => m_minigameFinished = true);
        if (m_animatorHelper is not null)
            m_animatorHelper.Speed = -1f;
    }

    protected override void Update()
    {
        var holding = KilnInput.Holding;
        var pressed = holding && !m_wasHolding;
        var released = !holding && m_wasHolding;
        // Stored on each frame, after both edges are worked out from the old value, so a press or
        // release is seen for one frame only.
        m_wasHolding = holding;
        if (pressed && !m_minigameFinished)
        {
            Velmor.TriggerHaptics(HapticsManager.HapticType.MEDIUM);
            if (m_animatorHelper is not null)
                m_animatorHelper.Speed = 1f;
            if (m_redPanel is not null && !m_isLerpingAlpha)
            {
                m_isLerpingAlpha = true;
                m_panelRoutine = StartRoutine(Pulse(m_redPanel));
            }
        }
        // Not tied to the finished flag, unlike the press: letting go after the end still fades
        // the panel and runs the pointer back, while a new press no longer drives it forward.
        if (released)
        {
            if (m_panelRoutine is not null)
                StopRoutine(m_panelRoutine);
            m_isLerpingAlpha = false;
            if (m_redPanel is not null)
                m_panelRoutine = StartRoutine(TweenRoutines.LerpAlpha(m_redPanel, m_redPanel.Color.A, 0f, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE));
            if (m_animatorHelper is not null)
                m_animatorHelper.Speed = -1f;
        }
        if (holding)
        {
            m_tapAndHold?.SetActive(false);
            if (m_instructionRoutine is not null)
            {
                StopRoutine(m_instructionRoutine);
                m_instructionRoutine = null;
            }
        }
        else if (m_instructionRoutine is null)
        {
            // The field keeps the routine after it has run, so the hint is switched on once per
            // wait; the next hold hides it and clears the field.
            m_instructionRoutine = StartRoutine(TweenRoutines.Delay(DELAY_TIME, () => m_tapAndHold?.SetActive(true)));
        }
    }

    private static IEnumerator Pulse(Image panel)
    {
        while (true)
        {
            // Needs no separate first rise, since the first pass already climbs from the current
            // alpha to 0.65.
            yield return TweenRoutines.LerpAlpha(panel, panel.Color.A, MAX_ALPHA, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE);
            yield return TweenRoutines.LerpAlpha(panel, panel.Color.A, OTHER_ALPHA, ALPHA_LERP_TIME, VMEase.Type.IN_OUT_SINE);
        }
    }
}
