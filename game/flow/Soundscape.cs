using Platform.Audio;
using Platform.Core;
using Platform.Scenes;
using VMAudio;
using VMCore;
using VMUserInterface;

/// <summary>
/// The studio's living sound: the menu's music on the start screen and the gallery, the studio's everywhere else, at
/// the player's music volume; and three loops that follow the work: the wheel's hum rising and falling with its
/// speed, the clay squelching while the hand pushes into it, the kiln roaring while it is held on.
/// </summary>
public class Soundscape : Behaviour
{
    /// <summary>How fast a loop's volume follows what it follows, per second.</summary>
    private const float FOLLOW_RATE = 6f;

    private AudioClipReference? m_music;
    private float m_musicVolume = -1f;
    private AudioSource? m_wheel;
    private AudioSource? m_carving;
    private AudioSource? m_kiln;
    private bool m_baking;
    private float m_squelchClock;

    protected override void Awake() => GameplayEvents.PlayerIsBaking += OnBaking;

    protected override void OnDestroy() => GameplayEvents.PlayerIsBaking -= OnBaking;

    private void OnBaking(bool on) => m_baking = on;

    protected override void Start()
    {
        var sounds = GameAudio.Sounds;
        m_wheel = Loop("Wheel", sounds.Wheel);
        m_carving = Loop("Carving", sounds.Carving);
        m_kiln = Loop("Kiln", sounds.Kiln);
    }

    private AudioSource Loop(string name, AudioClipReference clip)
    {
        var go = new GameObject(name + " loop", Transform);
        var source = go.AddComponent<AudioSource>();
        var effects = GameObject.FindObjectOfType<AudioInterface>()?.m_audioMixer;
        source.Mixer = effects;
        source.OutputGroup = effects?.FindGroup("SFX");
        source.Clip = clip.audioClip;
        source.Loop = true;
        source.Volume = 0f;
        return source;
    }

    protected override void Update()
    {
        if (Umbrella.Audio is null)
            return;
        Music();
        var dt = Time.DeltaTime;
        var customers = CustomerManager.Exist ? CustomerManager.Instance : null;
        var working = ScreenManager.Exist && ScreenManager.Instance!.GetCurrentScreen() is GameScreen;
        var sounds = GameAudio.Sounds;

        var speed = working && customers?.activeTurntable is { IsActiveAndEnabled: true } wheel ? Math.Clamp(wheel.GetRotationSpeed(), 0f, 1.5f) : 0f;
        Follow(m_wheel, sounds.Wheel.volume * Math.Min(1f, speed), 0.6f + 0.45f * speed, dt);

        var pushing = working && customers?.activeHand is { IsActiveAndEnabled: true, PushingIntoClay: true };
        m_squelchClock += dt;
        // A squelch is never steady: the pitch wanders a little as the finger drags the wet clay.
        Follow(m_carving, pushing ? sounds.Carving.volume : 0f, 0.92f + 0.12f * MathF.Sin(m_squelchClock * 5.3f) * MathF.Sin(m_squelchClock * 1.7f), dt);

        Follow(m_kiln, working && m_baking ? sounds.Kiln.volume : 0f, 1f, dt);
    }

    /// <summary>Moves a loop's volume towards its target, starting it when it becomes audible and stopping it when silent.</summary>
    private static void Follow(AudioSource? source, float volume, float pitch, float dt)
    {
        if (source is null)
            return;
        var k = 1f - MathF.Exp(-FOLLOW_RATE * dt);
        source.Volume += (volume - source.Volume) * k;
        source.Pitch = pitch;
        if (volume > 0f && !source.IsPlaying)
            source.Play();
        else if (volume <= 0f && source.Volume < 0.005f && source.IsPlaying)
            source.Stop();
    }

    private void Music()
    {
        var list = Umbrella.Audio!.AudioSoundList;
        if (list is null)
            return;
        var screen = ScreenManager.Exist ? ScreenManager.Instance!.GetCurrentScreen() : null;
        var wanted = screen is StartScreen or GalleryScreen ? list.MusicMenu : list.MusicMain;
        var volume = PlayerSettings.MusicVolume;
        if (wanted != m_music)
        {
            m_music = wanted;
            Velmor.PlayMusic(wanted, 0f, true, true, null, AudioManager.CHANNEL_MUSIC, 1f);
            m_musicVolume = -1f;
        }
        if (volume != m_musicVolume)
        {
            m_musicVolume = volume;
            Velmor.SetChannelVolume(AudioManager.CHANNEL_MUSIC, wanted.volume * volume);
        }
    }
}
