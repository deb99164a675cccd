using Platform.Scenes;
using VMCore;

/// <summary>The kiln's lights follow the heaters: in, glowing, back out, each reversal from the mirrored point.</summary>
public class HeaterLights : Behaviour
{
    public const string ANIM_LIGHTS_HEATERS_IN = "Lights_Heaters_In";
    public const string ANIM_LIGHTS_HEATERS_IDLE = "Lights_Heaters_Idle";
    public const string ANIM_LIGHTS_HEATERS_OUT = "Lights_Heaters_Out";
    public const string ANIM_LIGHTS_NORMAL_IDLE = "Lights_Normal_Idle";
    public const float MAX_ANIMATION_TIME = 1f;

    private AnimatorHelper? m_lightsAnimatorHelper;

    public AnimatorHelper? LightsAnimatorHelper => m_lightsAnimatorHelper;

    protected override void Awake()
    {
        m_lightsAnimatorHelper = GetComponent<AnimatorHelper>();
        GameplayEvents.PlayerIsBaking += GameplayEvents_PlayerIsBaking;
    }

    protected override void OnDestroy() => GameplayEvents.PlayerIsBaking -= GameplayEvents_PlayerIsBaking;

    private void GameplayEvents_PlayerIsBaking(bool heatersOn)
    {
        var lights = m_lightsAnimatorHelper;
        if (lights is null)
            return;
        if (heatersOn)
        {
            var start = lights.IsPlaying(ANIM_LIGHTS_HEATERS_OUT) ? 1f - Progress(lights) : 0f;
            lights.Play(ANIM_LIGHTS_HEATERS_IN, () => lights.Play(ANIM_LIGHTS_HEATERS_IDLE), start);
        }
        else
        {
            var start = !lights.IsPlaying(ANIM_LIGHTS_HEATERS_IDLE) ? 1f - Progress(lights) : 0f;
            lights.Play(ANIM_LIGHTS_HEATERS_OUT, null, start);
        }
    }

    // Past its end a state counts as at its end; before its start (a negative time) as at its end too.
    private static float Progress(AnimatorHelper lights)
    {
        var t = lights.GetCurrentNormalizedTime();
        return t < 0f ? MAX_ANIMATION_TIME : Math.Min(t, MAX_ANIMATION_TIME);
    }
}
