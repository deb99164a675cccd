using Platform.Scenes;
using Platform.Animation;
using VMCore;

/// <summary>The customer character in front of the counter: idles, claps, and reacts to the pot with its stars.</summary>
public class Customer : Behaviour
{
    public const string ANIM_IDLE = "Client_Idle";
    public const string ANIM_CLAPPING = "Client_Clapping";
    public const string ANIM_1_STAR = "Client_1star_Start";
    public const string ANIM_2_STARS = "Client_2star_Start";
    public const string ANIM_3_STARS = "Client_3star_Start";
    public const string ANIM_HAND_OVER = "Client_HandOver";
    public const float CROSS_FADE_TIME = 0.25f;

    public AnimatorHelper? m_animatorHelper;

    public void PlayIdle() => m_animatorHelper?.Play(ANIM_IDLE);

    /// <summary>The reaction to the stars; a pleased customer (two or three stars) goes on to clap, a disappointed one stays downcast.</summary>
    public void PlayReaction(int starsReceived) => m_animatorHelper?.Play(starsReceived switch
    {
        2 => ANIM_2_STARS,
        3 => ANIM_3_STARS,
        _ => ANIM_1_STAR,
    }, starsReceived is 2 or 3 ? PlayClapping : null);

    public void PlayClapping() => m_animatorHelper?.Play(ANIM_CLAPPING, crossFade: CROSS_FADE_TIME);

    /// <summary>Holds out the order slip, then goes back to idling.</summary>
    public void PlayHandOver() => m_animatorHelper?.Play(ANIM_HAND_OVER, PlayIdle, crossFade: CROSS_FADE_TIME);
}
