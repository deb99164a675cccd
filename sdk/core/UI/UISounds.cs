using VMAudio;

namespace VMCore.UI;

/// <summary>The pop-ups' button sounds: no delay, forced, not looping, on the effects channel at pitch 1.</summary>
public static class UISounds
{
    public const int CHANNEL = 2;

    public static void PlayPositive() => Play(Umbrella.Audio?.AudioSoundList?.ButtonPositive);

    public static void PlayNegative() => Play(Umbrella.Audio?.AudioSoundList?.ButtonNegative);

    private static void Play(AudioClipReference? clip)
    {
        if (clip is not null)
            Velmor.PlaySFX(clip, 0f, true, false, null, CHANNEL, 1f);
    }
}
