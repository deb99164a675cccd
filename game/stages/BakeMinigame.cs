using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using VMCore;

/// <summary>
/// The firing stage: while the player holds, the heaters swing in and glow, the clay loses its gloss for good and
/// glows red; letting go swings the heaters back and cools the glow. The tool group decides when the firing is done.
/// </summary>
public class BakeMinigame : Minigame, IHoldAction
{
    public const float LERP_DURATION = 1f;
    public const float COLOR_CHANGE_DURATION = 1f;
    public const string GLOSS = "_Gloss";
    public const string EMISSION = "_Emission";
    public const string ANIM_HEATERS_IN = "Heaters_In";
    public const string ANIM_HEATERS_IDLE = "Heaters_Idle";
    public const string ANIM_HEATERS_IDLE_OFF = "Heaters_Idle_Off";
    public const string ANIM_HEATERS_OUT = "Heaters_Out";
    public const string ANIM_HEATERS_START = "Heaters_Start";
    public const string DIRECTION = "Direction";

    private static readonly Color RED = new(1f, 0f, 0f, 1f);

    public AnimatorHelper? m_heatersAnimatorHelper;
    private bool m_changeEmission;
    private Material? m_clayMaterial;
    private float m_gloss;
    private Color m_emission;
    private Color m_originalEmission;
    private bool m_changeGloss;
    /// <summary>
    /// The blend fraction for the next gloss step: zero at first, then the previous frame's delta
    /// time.
    /// </summary>
    private float m_time;
    private float m_emissionTime;
    /// <summary>
    /// Holds the hold state last acted on, so a press or release is handled once and not on each
    /// frame.
    /// </summary>
    private bool m_isChangingColor;
    private bool m_minigameFinished;
    private bool m_enabledOnce;
    private Material? m_vaseMaterial;

    public bool MinigameFinished => m_minigameFinished;

    public bool IsChangingColor => m_isChangingColor;

    public Material? ClayMaterial => m_clayMaterial;

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        KilnFiring.Forget();
        GameplayEvents.BakingFinished += GameplayEvents_BakingFinished;
        GameplayEvents.SendBakingMinigameStarted();
        GameplayEvents.SendHideHandEvent();
        var customers = CustomerManager.Instance!;
        m_clayMaterial = customers.activeClayCylinder?.GetMaterial();
        if (m_clayMaterial is not null)
        {
            m_gloss = m_clayMaterial.GetFloat(GLOSS);
            m_originalEmission = m_clayMaterial.GetColor(EMISSION, Color.Black);
        }
        m_emission = m_originalEmission;
        if (CameraManager.Exist)
            CameraManager.Instance!.ChangeCamera(CameraManager.CameraType.BAKE_SMALL);
        // The customer steps out of the kiln's way and waits at the counter until the pot is fired.
        customers.PlaceCustomer(atCounter: true);
        customers.GenerateMesh();
        if (GetComponent<Rotator>() is { } rotator)
            rotator.m_finishedVase = customers.generatedMesh?.Transform;
        // The vase takes over from the clay half way through the firing, so it shows the same heat.
        m_vaseMaterial = customers.generatedMesh?.GetComponent<MeshRenderer>()?.Material;
        ApplyGloss();
        ApplyEmission();
    }

    public bool HoldAvailable => !m_minigameFinished && !Completed;

    /// <summary>A hold from the keyboard: the same firing as a finger on the screen.</summary>
    public void SetHeld(bool held) => KilnInput.SetKeyHeld(held && HoldAvailable);

    protected override void OnDestroy()
    {
        KilnInput.SetKeyHeld(false);
        // The pot leaves the kiln cooled: no glow may carry into the paint stage, where it would tint every glaze.
        if (m_enabledOnce)
        {
            m_emission = m_originalEmission;
            ApplyEmission();
        }
        if (m_enabledOnce)
            GameplayEvents.BakingFinished -= GameplayEvents_BakingFinished;
        if (m_enabledOnce && CustomerManager.Exist)
            CustomerManager.Instance!.PlaceCustomer(atCounter: false);
        base.OnDestroy();
    }

    private void GameplayEvents_BakingFinished()
    {
        m_minigameFinished = true;
        m_emissionTime = 0f;
        m_emission = CurrentEmission;
        m_changeEmission = false;
        m_heatersAnimatorHelper?.Play(ANIM_HEATERS_OUT);
        GameplayEvents.SendPlayerIsBaking(false);
        if (KilnFiring.Last is { } result && CustomerManager.Exist)
            KilnFiring.ApplyLook(CustomerManager.Instance!.generatedMesh, result);
    }

    protected override void WinActions(bool passed)
    {
        if (Completed)
            return;
        // A free piece may go on the moment it is fired, before the glow has faded: the vase goes to the brush cool.
        if (FreeSession.Running)
        {
            m_emission = m_originalEmission;
            ApplyEmission();
        }
        GameplayEvents.SendBakingMinigameFinished();
        // A stage ended without a firing (a Done sent straight away) is taken as fired well.
        var firing = KilnFiring.Last ?? FiringResult.GOOD;
        var earned = firing == FiringResult.GOOD;
        if (GameManager.Exist && !FreeSession.Running)
            GameManager.Instance!.ReportStage(new StageResult(MinigameTypes.BAKE, earned, KilnFiring.ScoreOfLast(), Firing: firing));
        base.WinActions(passed);
    }

    /// <summary>
    /// Reads back what the clay shows, so a reversal starts from the visible colour; without a clay
    /// material the field's own value serves.
    /// </summary>
    private Color CurrentEmission => m_clayMaterial?.GetColor(EMISSION, Color.Black) ?? m_emission;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (!m_minigameFinished)
        {
            var holding = KilnInput.Holding;
            if (holding && !m_isChangingColor)
            {
                GameplayEvents.SendPlayerIsBaking(true);
                // Must be read before Play restarts the animation, or the pose to carry on from
                // would be lost.
                var start = HeatersStartProgress();
                m_heatersAnimatorHelper?.SetFloat(DIRECTION, 1f);
                m_heatersAnimatorHelper?.Play(ANIM_HEATERS_START, () => m_heatersAnimatorHelper?.Play(ANIM_HEATERS_IDLE), start);
                m_emission = CurrentEmission;
                // Makes the first blend step zero, so a change of direction begins exactly at the
                // current colour.
                m_emissionTime = 0f;
                m_changeGloss = m_changeEmission = m_isChangingColor = true;
            }
            else if (!holding && m_isChangingColor)
            {
                GameplayEvents.SendPlayerIsBaking(false);
                var start = HeatersStartProgress();
                m_heatersAnimatorHelper?.SetFloat(DIRECTION, -1f);
                // No follow-up is given here, so the heaters don't go on to the idle animation as
                // they do after a press.
                m_heatersAnimatorHelper?.Play(ANIM_HEATERS_START, null, start);
                m_emission = CurrentEmission;
                m_emissionTime = 0f;
                // Stops the gloss where it is, as no branch raises it again, while the emission
                // turns back towards its original colour.
                m_changeGloss = m_changeEmission = m_isChangingColor = false;
            }
            if (m_changeGloss)
            {
                // Each step takes a share of what is left, so the fall slows down as it nears
                // zero. At 0.02 s a frame the gloss keeps 98% per step, about 36% after a second.
                m_gloss = Lerp(m_gloss, 0f, m_time);
                ApplyGloss();
                m_time = dt;
            }
        }
        // The comparison with the target ends the writes to the materials once the colour has
        // arrived.
        if (m_changeEmission && m_emission != RED)
        {
            m_emission = Lerp(m_emission, RED, m_emissionTime);
            ApplyEmission();
            m_emissionTime = dt;
        }
        else if (!m_changeEmission && m_emission != m_originalEmission)
        {
            m_emission = Lerp(m_emission, m_originalEmission, m_emissionTime);
            ApplyEmission();
            m_emissionTime = dt;
        }
    }

    // Where "Heaters_Start" stands, so a reversal carries on from the same pose; any other state starts it afresh.
    private float HeatersStartProgress()
    {
        var heaters = m_heatersAnimatorHelper;
        if (heaters is null || !heaters.IsPlaying(ANIM_HEATERS_START))
            return 0f;
        return Math.Clamp(heaters.GetCurrentNormalizedTime(), 0f, 1f);
    }

    /// <summary>
    /// Writes to both materials so that the clay and the vase match when one replaces the other; a
    /// missing one is skipped.
    /// </summary>
    private void ApplyGloss()
    {
        m_clayMaterial?.SetFloat(GLOSS, m_gloss);
        m_vaseMaterial?.SetFloat(GLOSS, m_gloss);
    }

    private void ApplyEmission()
    {
        m_clayMaterial?.SetColor(EMISSION, m_emission);
        m_vaseMaterial?.SetColor(EMISSION, m_emission);
    }

    /// <summary>
    /// The clamp makes a frame longer than a second land on the target instead of passing it.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
