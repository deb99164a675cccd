/*
 * Plays clips as numbered voices on raylib. Play uploads a clip on first use, then starts an alias
 * of that sound under a new id; Update and Stop find the alias by that id. Tick has to run
 * regularly, since it restarts looping voices and frees those that have ended. Shutdown releases
 * everything, after which Play returns -1.
 */
using Platform.Audio;
using Platform.Core;
using Raylib_cs;

namespace Platform.Backends.Raylib;

/// <summary>
/// The sound card through raylib. Opened once; with no sound device raylib reports not ready and every call
/// becomes silent. Each clip is uploaded once; voices are aliases of it so one clip can overlap itself.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> m_sounds = [];
    private readonly Dictionary<int, (Sound alias, bool loop)> m_voices = [];
    private int m_nextVoice;
    private bool m_closed;

    public RaylibAudioDevice()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        IsReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsReady)
            Log.Warning("no sound device: the game runs silent");
    }

    public bool IsReady { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsReady || m_closed)
            return -1;
        if (!m_sounds.TryGetValue(clip, out var sound))
            m_sounds[clip] = sound = Upload(clip);
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(alias, pitch);
        Raylib_cs.Raylib.PlaySound(alias);
        // Ids count up, so an id kept after its voice has ended matches nothing, and Update and
        // Stop ignore it.
        var id = m_nextVoice++;
        m_voices[id] = (alias, loop);
        return id;
    }

    public void Update(int voice, float volume, float pitch)
    {
        if (!m_voices.TryGetValue(voice, out var v))
            return;
        Raylib_cs.Raylib.SetSoundVolume(v.alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(v.alias, pitch);
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var v))
            return;
        Raylib_cs.Raylib.StopSound(v.alias);
        Raylib_cs.Raylib.UnloadSoundAlias(v.alias);
    }

    public void Tick()
    {
        if (!IsReady)
            return;
        // Stop removes from m_voices, so ended ids are gathered here and stopped once the walk is
        // over.
        List<int>? finished = null;
        foreach (var (id, v) in m_voices)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(v.alias))
                continue;
            // An alias plays through once, so a loop is started again by the first Tick that finds
            // it silent.
            if (v.loop)
                Raylib_cs.Raylib.PlaySound(v.alias);
            else
                (finished ??= []).Add(id);
        }
        if (finished is not null)
            foreach (var id in finished)
                Stop(id);
    }

    public void Shutdown()
    {
        if (m_closed)
            return;
        m_closed = true;
        // Aliases share the sample data of their sound, so voices go first, then sounds, then the
        // device.
        foreach (var id in m_voices.Keys.ToArray())
            Stop(id);
        foreach (var s in m_sounds.Values)
            Raylib_cs.Raylib.UnloadSound(s);
        m_sounds.Clear();
        if (IsReady)
            Raylib_cs.Raylib.CloseAudioDevice();
        IsReady = false;
    }

    private static Sound Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        // Scales -1..1 to 16 bits: 0.5 becomes 16383, while an overshoot such as 1.2 gives 39320
        // and is clamped to 32767 instead of wrapping round.
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp((int)(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // raylib copies the samples into its own buffer.
            return Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
    }
}
