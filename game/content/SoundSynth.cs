using Platform.Audio;

/// <summary>
/// A tiny synthesiser that makes every sound of the game from code, so no sound file lives in the repository
/// without the recipe that made it. Mono, 22,050 Hz; each voice is mixed into a float buffer.
/// </summary>
public sealed class SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    private float[] m_buffer;
    private uint m_noise;

    public SoundSynth(float seconds, uint seed = 12345)
    {
        m_buffer = new float[Math.Max(1, (int)(seconds * SAMPLE_RATE))];
        m_noise = seed;
    }

    public float Seconds => m_buffer.Length / (float)SAMPLE_RATE;

    /// <summary>Attack-decay envelope: linear rise, exponential fall.</summary>
    public static float Envelope(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / Math.Max(1e-4f, decay));

    public static float NoteHz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A plucked or struck tone: a few harmonics with their own decays, like a marimba or a bell.</summary>
    public SoundSynth Tone(float start, float hz, float length, float gain, float attack = 0.004f, float decay = 0.15f,
        float[]? partials = null, float[]? partialGains = null, float glide = 0f)
    {
        partials ??= [1f, 2f, 3f];
        partialGains ??= [1f, 0.35f, 0.12f];
        var s0 = (int)(start * SAMPLE_RATE);
        var n = Math.Min((int)(length * SAMPLE_RATE), m_buffer.Length - s0);
        var attackSamples = Math.Max(1, (int)(attack * SAMPLE_RATE));
        for (var p = 0; p < partials.Length; p++)
        {
            // Each partial decays faster than the one below it, as struck things do.
            var fall = MathF.Exp(-1f / (Math.Max(1e-4f, decay / (1f + p * 0.6f)) * SAMPLE_RATE));
            var g = gain * partialGains[p];
            var env = 1f;
            if (glide == 0f)
            {
                // A rotating phasor: one multiply per sample instead of a sine.
                var w = 2.0 * Math.PI * hz * partials[p] / SAMPLE_RATE;
                double c = Math.Cos(w), sn = Math.Sin(w), x = 1.0, y = 0.0;
                for (var i = 0; i < n; i++)
                {
                    var a0 = i < attackSamples ? i / (float)attackSamples : (env *= fall);
                    m_buffer[s0 + i] += g * a0 * (float)y;
                    var nx = x * c - y * sn;
                    y = x * sn + y * c;
                    x = nx;
                    if ((i & 1023) == 0)
                    {
                        var len = Math.Sqrt(x * x + y * y);
                        x /= len;
                        y /= len;
                    }
                }
            }
            else
            {
                var phase = 0.0;
                for (var i = 0; i < n; i++)
                {
                    var t = i / (float)SAMPLE_RATE;
                    phase += 2 * Math.PI * hz * (1f + glide * t / length) * partials[p] / SAMPLE_RATE;
                    var a0 = i < attackSamples ? i / (float)attackSamples : (env *= fall);
                    m_buffer[s0 + i] += g * a0 * MathF.Sin((float)phase);
                }
            }
        }
        return this;
    }

    /// <summary>Filtered noise: a one-pole low-pass and high-pass pair shapes it from rumble to hiss.</summary>
    public SoundSynth Noise(float start, float length, float gain, float lowPassHz, float highPassHz,
        Func<float, float> envelope)
    {
        var s0 = (int)(start * SAMPLE_RATE);
        var n = (int)(length * SAMPLE_RATE);
        var lp = OnePole(lowPassHz);
        var hp = OnePole(highPassHz);
        float low = 0f, slow = 0f;
        for (var i = 0; i < n && s0 + i < m_buffer.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            low += lp * (NextNoise() - low);
            slow += hp * (low - slow);
            m_buffer[s0 + i] += gain * (low - slow) * envelope(t);
        }
        return this;
    }

    /// <summary>Short random clicks, like embers crackling.</summary>
    public SoundSynth Crackle(float start, float length, float perSecond, float gain)
    {
        var count = (int)(length * perSecond);
        for (var c = 0; c < count; c++)
        {
            var at = start + (NextNoise() * 0.5f + 0.5f) * length;
            var g = gain * (0.4f + 0.6f * (NextNoise() * 0.5f + 0.5f));
            Noise(at, 0.02f, g, 6000f, 900f, t => Envelope(t, 0.0005f, 0.004f));
        }
        return this;
    }

    /// <summary>Cross-fades the tail into the head and drops the tail, so a loop has no click at its seam.</summary>
    public SoundSynth LoopFade(float seconds)
    {
        var n = Math.Min(m_buffer.Length / 2, (int)(seconds * SAMPLE_RATE));
        var keep = m_buffer.Length - n;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            m_buffer[i] = m_buffer[i] * k + m_buffer[keep + i] * (1f - k);
        }
        Array.Resize(ref m_buffer, keep);
        return this;
    }

    public AudioClip ToClip(string name, float peak = 0.8f)
    {
        var max = 1e-6f;
        foreach (var v in m_buffer)
            max = Math.Max(max, MathF.Abs(v));
        var k = peak / max;
        var samples = new float[m_buffer.Length];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Tanh(m_buffer[i] * k * 1.1f) / MathF.Tanh(1.1f);
        return new AudioClip(name, samples, SAMPLE_RATE);
    }

    private static float OnePole(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / SAMPLE_RATE);

    private float NextNoise()
    {
        m_noise ^= m_noise << 13;
        m_noise ^= m_noise >> 17;
        m_noise ^= m_noise << 5;
        return m_noise / (float)uint.MaxValue * 2f - 1f;
    }
}
