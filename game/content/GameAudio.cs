using Platform.Audio;
using Platform.Scenes;
using VMAudio;

/// <summary>
/// The game's mixer (master, music, effects, in the order the audio service expects), its four snapshots and
/// every clip, synthesised once at start-up on workers.
/// </summary>
public static class GameAudio
{
    private static Clips? s_clips;

    /// <summary>The game's own sounds beyond the SDK's list.</summary>
    public sealed class Clips
    {
        public readonly AudioClipReference Wheel = Ref(Later(GameSounds.Wheel), 0.35f);
        public readonly AudioClipReference Carving = Ref(Later(GameSounds.Carving), 0.6f);
        public readonly AudioClipReference StampPress = Ref(Later(GameSounds.StampPress));
        public readonly AudioClipReference Kiln = Ref(Later(GameSounds.Kiln), 0.7f);
        public readonly AudioClipReference Brush = Ref(Later(GameSounds.Brush), 0.6f);
        public readonly AudioClipReference Coin = Ref(Later(GameSounds.Coin), 0.7f);
        public readonly AudioClipReference Star = Ref(Later(GameSounds.Star), 0.8f);
        public readonly AudioSoundList SoundList;

        public Clips()
        {
            var positive = Ref(Later(GameSounds.ButtonPositive));

            SoundList = new AudioSoundList
            {
                ButtonPositive = positive,
                ButtonNegative = Ref(Later(GameSounds.ButtonNegative)),
                AutoButton = Ref(Later(GameSounds.AutoButton), 0.5f),
                UpgradeButton = positive,
                Talk = Ref(Later(GameSounds.Talk), 0.7f),
                NewRecord = Star,
                PrizeBoxCoins = Coin,
                ProgressRewardTargetHit = Star,
                MusicMain = Ref(Later(GameSounds.MusicMain), 0.55f),
                MusicMenu = Ref(Later(GameSounds.MusicMenu), 0.55f),
            };
        }
    }

    public static Clips Sounds => s_clips ??= new Clips();

    private static AudioClipReference Ref(AudioClip clip, float volume = 1f) => new() { audioClip = clip, volume = volume };

    // Synthesised on the thread pool behind the loading screen; a clip played before it is done waits for it.
    private static AudioClip Later(Func<AudioClip> recipe) =>
        new(recipe.Method.Name, Task.Run(() => recipe().Samples), SoundSynth.SAMPLE_RATE);

    /// <summary>Adds the audio interface to an object of the start-up scene.</summary>
    public static AudioInterface CreateInterface(GameObject host)
    {
        var mixer = new AudioMixer();
        var master = mixer.AddGroup("Master");
        mixer.AddGroup("Music", master);
        mixer.AddGroup("SFX", master);
        var audio = host.AddComponent<AudioInterface>();
        audio.m_audioMixer = mixer;
        audio.m_allSnapshot = mixer.AddSnapshot("All", new Dictionary<string, float> { ["Master"] = 1f, ["Music"] = 0.8f, ["SFX"] = 1f });
        audio.m_musicSnapshot = mixer.AddSnapshot("Music", new Dictionary<string, float> { ["Master"] = 1f, ["Music"] = 0.8f, ["SFX"] = 0f });
        audio.m_sfxSnapshot = mixer.AddSnapshot("SFX", new Dictionary<string, float> { ["Master"] = 1f, ["Music"] = 0f, ["SFX"] = 1f });
        audio.m_noneSnapshot = mixer.AddSnapshot("None", new Dictionary<string, float> { ["Master"] = 1f, ["Music"] = 0f, ["SFX"] = 0f });
        audio.m_audioSoundList = Sounds.SoundList;
        host.AddComponent<AudioAutoButton>();
        // Touch feedback and the tick sound both go by the element the pointer went down on.
        VMHaptics.Haptics.HapticsManager.SelectedElement = static () =>
            Platform.UI.EventSystem.Current?.CurrentSelected is { } selected
                ? (selected.GetComponent<Platform.UI.Button>() is { CanPress: true }, selected.Tag)
                : null;
        return audio;
    }
}
