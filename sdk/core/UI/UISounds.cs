using VMAudio;

namespace VMCore.Services
{
    public partial interface IAudioManager
    {
        /// <summary>The SDK's sound list (button sounds and the like); null when the interface gives none.</summary>
        AudioSoundList? AudioSoundList { get; }
    }
}

namespace VMCore.UI
{
    /// <summary>The pop-ups' button sounds: no delay, forced, not looping, on the effects channel at pitch 1.</summary>
    public static class UISounds
    {
        public const int CHANNEL = 2;

        public static void PlayPositive() => Play(Umbrella.Audio?.Manager?.AudioSoundList?.ButtonPositive);

        public static void PlayNegative() => Play(Umbrella.Audio?.Manager?.AudioSoundList?.ButtonNegative);

        private static void Play(AudioClipReference? clip)
        {
            if (clip is not null)
                Velmor.PlaySFX(clip, 0f, true, false, null, CHANNEL, 1f);
        }
    }
}
