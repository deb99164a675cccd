using Platform.Core;
using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// A sound in memory: mono float samples in -1..1. The samples may still be in the making on a worker (sounds made
/// at start-up); the first read of them waits until they are done.
/// </summary>
public sealed class AudioClip
{
    private float[]? m_samples;
    private readonly Task<float[]>? m_making;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        m_samples = samples;
        SampleRate = sampleRate;
    }

    public AudioClip(string name, Task<float[]> samples, int sampleRate)
    {
        Name = name;
        m_making = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples => m_samples ??= m_making!.GetAwaiter().GetResult();

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>A group of the mixer; its effective volume is its own times its parent's.</summary>
public sealed class AudioMixerGroup(string name, AudioMixerGroup? parent = null)
{
    public string Name { get; } = name;

    public AudioMixerGroup? Parent { get; } = parent;

    public float Volume { get; internal set; } = 1f;

    public float EffectiveVolume => Volume * (Parent?.EffectiveVolume ?? 1f);
}

/// <summary>Named volumes for some of the mixer's groups.</summary>
public sealed class AudioMixerSnapshot(string name, IReadOnlyDictionary<string, float> volumes)
{
    public string Name { get; } = name;

    public IReadOnlyDictionary<string, float> Volumes { get; } = volumes;
}

/// <summary>Groups in a fixed order and snapshots that move the groups' volumes.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> m_groups = [];
    private readonly Dictionary<string, AudioMixerSnapshot> m_snapshots = [];
    private Dictionary<string, float>? m_from;
    private AudioMixerSnapshot? m_target;
    private float m_transitionTime;
    private float m_transitionElapsed;

    public IReadOnlyList<AudioMixerGroup> Groups => m_groups;

    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(name, parent);
        m_groups.Add(g);
        return g;
    }

    public AudioMixerSnapshot AddSnapshot(string name, IReadOnlyDictionary<string, float> volumes)
    {
        var s = new AudioMixerSnapshot(name, volumes);
        m_snapshots[name] = s;
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => m_snapshots.GetValueOrDefault(name);

    public AudioMixerGroup? FindGroup(string name) => m_groups.Find(g => g.Name == name);

    /// <summary>Moves every group named by the snapshot to its volume over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        CurrentSnapshot = snapshot;
        if (seconds <= 0f)
        {
            foreach (var g in m_groups)
                if (snapshot.Volumes.TryGetValue(g.Name, out var v))
                    g.Volume = v;
            m_target = null;
            return;
        }
        m_from = m_groups.ToDictionary(g => g.Name, g => g.Volume);
        m_target = snapshot;
        m_transitionTime = seconds;
        m_transitionElapsed = 0f;
    }

    public void Tick(float dt)
    {
        if (m_target is null || m_from is null)
            return;
        m_transitionElapsed += dt;
        var t = Math.Clamp(m_transitionElapsed / m_transitionTime, 0f, 1f);
        foreach (var g in m_groups)
            if (m_target.Volumes.TryGetValue(g.Name, out var v))
                g.Volume = m_from[g.Name] + (v - m_from[g.Name]) * t;
        if (t >= 1f)
            m_target = null;
    }
}

/// <summary>What makes the noise. The window uses the sound card; tests and servers use silence.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    /// <summary>Starts a voice; returns its handle, or -1 when nothing can play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Update(int voice, float volume, float pitch);

    void Stop(int voice);

    void Tick();

    void Shutdown();
}

/// <summary>No sound device: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;

    public void Update(int voice, float volume, float pitch) { }

    public void Stop(int voice) { }

    public void Tick() { }

    public void Shutdown() { }
}

/// <summary>The running game's audio: the device, and a record of what was played (for tests and the debug overlay).</summary>
public static class AudioSystem
{
    // The host's device (a window opens one before its engine exists); the frame ticked and the record, its engine's.
    private static readonly HostLocal<IAudioDevice> s_device = new(new SilentAudioDevice());
    private static readonly HostLocal<int> s_maxRecorded = new(64);

    private sealed class Heard
    {
        public readonly List<string> played = [];
        public int tickedFrame = -1;
    }

    private static Heard S => Engine.Ambient<Heard>();

    public static IAudioDevice Device
    {
        get => s_device.Value;
        set => s_device.Value = value;
    }

    public static int MaxRecorded
    {
        get => s_maxRecorded.Value;
        set => s_maxRecorded.Value = value;
    }

    /// <summary>The last sounds started, newest last.</summary>
    public static List<string> Played => S.played;

    internal static void Record(AudioClip clip)
    {
        Played.Add(clip.Name);
        if (Played.Count > MaxRecorded)
            Played.RemoveAt(0);
    }

    /// <summary>Once a frame, whichever source asks first.</summary>
    internal static void TickOnce(AudioMixer? mixer)
    {
        var s = S;
        if (s.tickedFrame == Time.FrameCount)
            return;
        s.tickedFrame = Time.FrameCount;
        mixer?.Tick(Time.UnscaledDeltaTime);
        try
        {
            Device.Tick();
        }
        catch (Exception e)
        {
            Log.Exception(e, "audio device");
            Device = new SilentAudioDevice();
        }
    }
}

/// <summary>
/// Plays clips through a mixer group. Playback position is kept on the game's real clock, so whether a source is
/// playing is the same with a sound card and without one.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int voice, float endsAt, float scale)> m_oneShots = [];
    private int m_voice = -1;
    private float m_startAt = float.NaN;
    private float m_endsAt;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private bool m_pendingStart;

    public AudioClip? Clip { get; set; }

    public AudioMixerGroup? OutputGroup { get; set; }

    public AudioMixer? Mixer { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = Math.Clamp(value, 0f, 1f);
            Push();
        }
    }

    public float Pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = Math.Clamp(value, 0.05f, 4f);
            Push();
        }
    }

    public bool IsPlaying => m_pendingStart || (!float.IsNaN(m_startAt) && (Loop || Now < m_endsAt));

    private static float Now => Time.RealtimeSinceStartup;

    private float OutputVolume => m_volume * (OutputGroup?.EffectiveVolume ?? 1f);

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float delay)
    {
        Stop();
        if (Clip is null)
            return;
        m_startAt = Now + Math.Max(0f, delay);
        m_endsAt = m_startAt + Clip.Length / m_pitch;
        m_pendingStart = true;
        if (delay <= 0f)
            StartVoice();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        AudioSystem.Record(clip);
        var voice = SafePlay(clip, OutputVolume * volumeScale, m_pitch, false);
        m_oneShots.Add((voice, Now + clip.Length / m_pitch, volumeScale));
    }

    public void Stop()
    {
        if (m_voice >= 0)
            AudioSystem.Device.Stop(m_voice);
        m_voice = -1;
        m_startAt = float.NaN;
        m_pendingStart = false;
    }

    protected internal override void Update()
    {
        AudioSystem.TickOnce(Mixer);
        if (m_pendingStart && Now >= m_startAt)
            StartVoice();
        m_oneShots.RemoveAll(o => Now >= o.endsAt);
        Push();
    }

    protected internal override void OnDisable() => Stop();

    private void StartVoice()
    {
        m_pendingStart = false;
        AudioSystem.Record(Clip!);
        m_voice = SafePlay(Clip!, OutputVolume, m_pitch, Loop);
    }

    private void Push()
    {
        if (m_voice >= 0)
            AudioSystem.Device.Update(m_voice, OutputVolume, m_pitch);
        foreach (var o in m_oneShots)
            if (o.voice >= 0)
                AudioSystem.Device.Update(o.voice, OutputVolume * o.scale, m_pitch);
    }

    private static int SafePlay(AudioClip clip, float volume, float pitch, bool loop)
    {
        try
        {
            return AudioSystem.Device.Play(clip, volume, pitch, loop);
        }
        catch (Exception e)
        {
            // A broken sound card never stops the game.
            Log.Exception(e, "audio device");
            AudioSystem.Device = new SilentAudioDevice();
            return -1;
        }
    }
}
