/*
 * Plays sounds on mixer channels and applies the player's music and effects switches.
 * AudioManager.Initialise takes a delegate such as the scene's AudioInterface, builds an
 * AudioChannel for each mixer group, reads the stored switches and moves the mixer to the matching
 * snapshot. Play and PlayOneShot then find their channel by index, and a sound whose index has no
 * channel goes to one shared free-standing source. Before Initialise there are no channels and no
 * delegate, so sounds play free and no snapshot is applied.
 */
using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Scenes;
using VMCore.Services;

namespace VMAudio
{
    /// <summary>The SDK's named sounds; the game sets the clips.</summary>
    public sealed class AudioSoundList
    {
        /// <summary>
        /// Every entry starts as a reference without a clip, which AudioManager ignores, so a sound
        /// the game leaves unset is silent and needs no null check.
        /// </summary>
        public AudioClipReference Example = new();
        public AudioClipReference ButtonPositive = new();
        public AudioClipReference ButtonNegative = new();
        public AudioClipReference AutoButton = new();
        public AudioClipReference UpgradeButton = new();
        public AudioClipReference Talk = new();
        public AudioClipReference NewRecord = new();
        public AudioClipReference PrizeBoxCoins = new();
        public AudioClipReference PrizeBoxTopReward = new();
        public AudioClipReference PrizeBoxKeyUnlocked = new();
        public AudioClipReference ProgressRewardTargetHit = new();
        public AudioClipReference MusicMain = new();
        public AudioClipReference MusicMenu = new();
    }

    /// <summary>The scene side of the audio service: the mixer, its four snapshots and the sound list.</summary>
    public class AudioInterface : Behaviour, AudioManager.IDelegate
    {
        /// <summary>
        /// Without a mixer no channels are built, and without a snapshot the mixer keeps the state
        /// it has.
        /// </summary>
        public AudioMixer? m_audioMixer;
        public AudioMixerSnapshot? m_allSnapshot;
        public AudioMixerSnapshot? m_noneSnapshot;
        public AudioMixerSnapshot? m_musicSnapshot;
        public AudioMixerSnapshot? m_sfxSnapshot;
        public AudioSoundList? m_audioSoundList;

        public AudioMixer? GetAudioMixer() => m_audioMixer;

        public AudioMixerSnapshot? GetAllSnapshot() => m_allSnapshot;

        public AudioMixerSnapshot? GetNoneSnapshot() => m_noneSnapshot;

        public AudioMixerSnapshot? GetMusicSnapshot() => m_musicSnapshot;

        public AudioMixerSnapshot? GetSFXSnapshot() => m_sfxSnapshot;

        public AudioSoundList? GetAudioSoundList() => m_audioSoundList;
    }

    /// <summary>One playback channel on one mixer group.</summary>
    public sealed class AudioChannel : Behaviour
    {
        public float m_baseVolume = 1f;
        public AudioSource? m_audioSource;
        public Action? m_callback;
        public AudioMixerGroup? m_audioMixerGroup;
        public bool m_channelPaused;
        /// <summary>
        /// The current volume fade, kept so that the next volume request can cancel it.
        /// </summary>
        public Routine? m_pauseFn;
        private Routine? m_callbackFn;

        /// <summary>
        /// Throws until Init has run; IsPlaying and Stop read the field directly and tolerate its
        /// absence.
        /// </summary>
        public AudioSource Source => m_audioSource ?? throw new InvalidOperationException("channel not initialised");

        public void Init(AudioMixerGroup group, AudioMixer mixer)
        {
            m_audioMixerGroup = group;
            m_audioSource = GameObject.AddComponent<AudioSource>();
            m_audioSource.OutputGroup = group;
            m_audioSource.Mixer = mixer;
        }

        public bool IsPlaying => m_audioSource is { IsPlaying: true };

        /// <summary>
        /// Replaces whatever the channel was playing. A callback still pending from the earlier
        /// sound is dropped without being called.
        /// </summary>
        public void Play(AudioClipReference clipRef, float delay, bool looping, Action? callback, float pitch)
        {
            var src = Source;
            src.Stop();
            src.Clip = clipRef.audioClip;
            src.Pitch = pitch;
            // A clip volume of 0.5 on a base volume of 0.8 plays at 0.4. The level is set anew on
            // each play, so one left by a finished fade does not carry over.
            src.Volume = clipRef.volume * m_baseVolume;
            src.Loop = looping;
            m_callback = callback;
            // CallbackAfter reads m_callback only when its wait ends, so an old routine left
            // running would call the new callback at the old sound's time.
            StopRoutine(m_callbackFn);
            // The wait is the delay plus the clip's length at this pitch: a 3 second clip at pitch
            // 1.5, delayed by 1 second, gives 1 + 3 / 1.5 = 3 seconds. The floor of 0.05 keeps a
            // zero or negative pitch from breaking the division. A looping clip gets its callback
            // once, after the first pass.
            if (callback is not null && clipRef.audioClip is not null)
                m_callbackFn = StartRoutine(CallbackAfter(delay + clipRef.audioClip.Length / Math.Max(0.05f, pitch)));
            src.PlayDelayed(delay);
        }

        private IEnumerator CallbackAfter(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            var cb = m_callback;
            // Cleared before the call, so a callback that starts another sound on this channel
            // does not have its new callback wiped.
            m_callback = null;
            cb?.Invoke();
        }

        /// <summary>
        /// Ends the sound without calling its callback.
        /// </summary>
        public void Stop()
        {
            StopRoutine(m_callbackFn);
            m_callback = null;
            m_audioSource?.Stop();
        }

        /// <summary>
        /// The volume given is the source's final level; the clip's volume and m_baseVolume are not
        /// multiplied in.
        /// </summary>
        public void SetVolumeInTime(float volume, float time)
        {
            // Stopped on both paths, because an older fade would go on overwriting the new level
            // frame by frame.
            StopRoutine(m_pauseFn);
            if (time <= 0f)
            {
                Source.Volume = volume;
                return;
            }
            m_pauseFn = StartRoutine(Fade(volume, time));
        }

        private IEnumerator Fade(float target, float time)
        {
            var src = Source;
            var from = src.Volume;
            var t = 0f;
            while (t < time)
            {
                t += Time.DeltaTime;
                // Going from 1 to 0.2 over 2 seconds, the level at 0.5 seconds is 1 - 0.8 * 0.25 =
                // 0.8. The cap at 1 stops a long last frame from overshooting the target.
                src.Volume = from + (target - from) * Math.Min(1f, t / time);
                yield return null;
            }
            src.Volume = target;
        }
    }

    /// <summary>The audio service: a channel per mixer group, the four snapshots, the player's switches.</summary>
    public sealed class AudioManager : VMCore.Services.IAudioManager
    {
        public interface IDelegate
        {
            AudioMixer? GetAudioMixer();

            AudioMixerSnapshot? GetAllSnapshot();

            AudioMixerSnapshot? GetNoneSnapshot();

            AudioMixerSnapshot? GetMusicSnapshot();

            AudioMixerSnapshot? GetSFXSnapshot();

            AudioSoundList? GetAudioSoundList();
        }

        /// <summary>
        /// Lies outside the range GetChannel accepts, so a sound sent here plays free-standing.
        /// </summary>
        public const int CHANNEL_ONESHOT = -1;
        /// <summary>
        /// This and the next two are positions in m_channels, which follows the mixer's group
        /// order, so the mixer must list its groups in this order.
        /// </summary>
        public const int CHANNEL_MASTER = 0;
        public const int CHANNEL_MUSIC = 1;
        public const int CHANNEL_SFX = 2;

        /// <summary>
        /// The switch keys name saved values; renaming one makes the stored choice unreadable, and
        /// the switch falls back to on.
        /// </summary>
        public const string KEY_MUSIC_ENABLED = "MUSIC_ENABLED";
        public const string KEY_SFX_ENABLED = "SFX_ENABLED";

        private IDelegate? m_delegate;
        private readonly List<AudioChannel> m_channels = [];
        private bool m_sfxEnabled = true;
        private bool m_musicEnabled = true;
        private int m_oneShotIndex;
        private GameObject? m_freeSounds;

        /// <summary>Where the switches are kept; the save data by default.</summary>
        public Func<string, bool, bool> ReadSwitch { get; set; } = (key, fallback) => Velmor.GetBool(key, fallback);

        /// <summary>
        /// Replace it together with ReadSwitch before Initialise, which is where the stored
        /// switches are read.
        /// </summary>
        public Action<string, bool> WriteSwitch { get; set; } = (key, value) => Velmor.SetBool(key, value);

        /// <summary>Told of every switch change (system name and new value), for the interaction records.</summary>
        public event Action<string, bool>? SwitchToggled;

        public IReadOnlyList<AudioChannel> Channels => m_channels;

        public AudioSoundList? AudioSoundList => m_delegate?.GetAudioSoundList();

        /// <summary>
        /// Counts only sounds played free-standing; a one-shot on an existing channel does not
        /// raise it.
        /// </summary>
        public int OneShotCount => m_oneShotIndex;

        public void Initialise(IDelegate? del)
        {
            m_delegate = del;
            // With no delegate the stored switches are not read and both stay as they were.
            if (del is null)
                return;
            var mixer = del.GetAudioMixer();
            if (mixer is not null)
            {
                for (var i = 0; i < mixer.Groups.Count; i++)
                {
                    var group = mixer.Groups[i];
                    var go = new GameObject($"{group.Name} Channel ({i})");
                    // Channels are held for the life of the manager, so their objects must outlast
                    // scene changes.
                    GameObject.DontDestroyOnLoad(go);
                    var channel = go.AddComponent<AudioChannel>();
                    channel.Init(group, mixer);
                    m_channels.Add(channel);
                }
            }
            // Assigns the fields and not the properties, so loading neither writes the values back
            // nor raises SwitchToggled.
            m_musicEnabled = ReadSwitch(KEY_MUSIC_ENABLED, true);
            m_sfxEnabled = ReadSwitch(KEY_SFX_ENABLED, true);
            UpdateChannels();
        }

        public bool MusicEnabled
        {
            get => m_musicEnabled;
            // There is no check for an unchanged value: setting the same one again still saves and
            // raises SwitchToggled.
            set
            {
                m_musicEnabled = value;
                Apply("Audio Music", value);
            }
        }

        public bool SFXEnabled
        {
            get => m_sfxEnabled;
            set
            {
                m_sfxEnabled = value;
                Apply("Audio SFX", value);
            }
        }

        /// <summary>
        /// Runs after the setter has stored its value. The event comes last, so a handler finds the
        /// snapshot applied and both switches saved. Turning both off in turn, as SoundToggleWidget
        /// does, passes through the effects-only snapshot and raises two events.
        /// </summary>
        private void Apply(string system, bool value)
        {
            UpdateChannels();
            WriteSwitch(KEY_MUSIC_ENABLED, m_musicEnabled);
            WriteSwitch(KEY_SFX_ENABLED, m_sfxEnabled);
            SwitchToggled?.Invoke(system, value);
        }

        /// <summary>The snapshot for the pair of switches, applied at once.</summary>
        public AudioMixerSnapshot? CurrentSnapshotFor(bool music, bool sfx) => m_delegate is null ? null
            : music && sfx ? m_delegate.GetAllSnapshot()
            : music ? m_delegate.GetMusicSnapshot()
            : sfx ? m_delegate.GetSFXSnapshot()
            : m_delegate.GetNoneSnapshot();

        private void UpdateChannels()
        {
            var mixer = m_delegate?.GetAudioMixer();
            var snapshot = CurrentSnapshotFor(m_musicEnabled, m_sfxEnabled);
            if (mixer is not null && snapshot is not null)
                mixer.TransitionTo(snapshot, 0f);
        }

        /// <summary>
        /// With three groups, 0 to 2 are valid; -1 and 3 give null, which callers take as "no
        /// channel".
        /// </summary>
        public AudioChannel? GetChannel(int channel) => channel >= 0 && channel < m_channels.Count ? m_channels[channel] : null;

        public AudioSource? GetAudioSourceForChannel(int channel) => GetChannel(channel)?.m_audioSource;

        /// <summary>
        /// The switches are not consulted here; they act through the mixer snapshot. A reference
        /// without a clip is ignored, and its callback is not called.
        /// </summary>
        public void Play(AudioClipReference? clipRef, int channel, float delay, bool force, bool looping, Action? callback, float pitch)
        {
            if (clipRef?.audioClip is null)
                return;
            var ch = GetChannel(channel);
            if (ch is null)
            {
                // Only clip, volume and pitch are passed on; delay, looping and callback apply to
                // channels alone.
                PlayFree(clipRef.audioClip, clipRef.volume, pitch);
                return;
            }
            // Without force a busy channel keeps its sound, and the new request is dropped, not
            // queued.
            if (ch.IsPlaying && !force)
                return;
            ch.Play(clipRef, delay, looping, callback, pitch);
        }

        /// <summary>
        /// Unlike Play, this has no busy check and does not stop the channel's current clip. The
        /// two volumes multiply: 0.5 and 0.5 give 0.25.
        /// </summary>
        public void PlayOneShot(AudioClipReference? clip, int channel, float volume, float pitch)
        {
            if (clip?.audioClip is null)
                return;
            var ch = GetChannel(channel);
            if (ch is null)
            {
                PlayFree(clip.audioClip, clip.volume * volume, pitch);
                return;
            }
            ch.Source.PlayOneShot(clip.audioClip, clip.volume * volume);
            ch.Source.Pitch = pitch;
        }

        /// <summary>A clip on no channel plays once as a free-standing sound.</summary>
        private void PlayFree(AudioClip clip, float volume, float pitch)
        {
            // One object serves all free sounds and is rebuilt if something has destroyed it.
            if (m_freeSounds is null || m_freeSounds.IsDestroyed)
            {
                m_freeSounds = new GameObject("One-shot sounds");
                GameObject.DontDestroyOnLoad(m_freeSounds);
                var source = m_freeSounds.AddComponent<AudioSource>();
                source.Mixer = m_delegate?.GetAudioMixer();
            }
            m_oneShotIndex++;
            var src = m_freeSounds.GetComponent<AudioSource>()!;
            src.Pitch = pitch;
            src.PlayOneShot(clip, volume);
        }

        /// <summary>
        /// Free-standing sounds cannot be stopped through this, since CHANNEL_ONESHOT finds no
        /// channel.
        /// </summary>
        public void Stop(int channel)
        {
            var ch = GetChannel(channel);
            if (ch is null)
                return;
            ch.Stop();
        }

        /// <summary>
        /// Lasts until the next Play on the channel, which sets looping from its own argument.
        /// </summary>
        public void SetLooping(int channel, bool looping)
        {
            if (GetChannel(channel)?.m_audioSource is { } src)
                src.Loop = looping;
        }

        public void SetChannelVolumeInTime(int channel, float volume, float time) => GetChannel(channel)?.SetVolumeInTime(volume, time);
    }
}

namespace VMCore.Services
{
    public partial interface IAudioManager
    {
        /// <summary>
        /// Declared on the interface so that AudioAccess can reach the list without casting to
        /// AudioManager.
        /// </summary>
        VMAudio.AudioSoundList? AudioSoundList { get; }
    }
}

namespace VMCore
{
    public partial class Umbrella
    {
        public partial class AudioAccess
        {
            /// <summary>The SDK's named sounds, from the audio interface; none without an audio service.</summary>
            public VMAudio.AudioSoundList? AudioSoundList => Manager?.AudioSoundList;
        }
    }
}
