using Platform.Audio;

/// <summary>The recipes of every sound the game plays, made once at start-up by <see cref="SoundSynth"/>.</summary>
public static class GameSounds
{
    // A major pentatonic around C5 keeps every interface sound in one friendly key.
    private static readonly int[] PENTATONIC = [0, 2, 4, 7, 9];

    private static int C(int octaveOffset, int degree) => 3 + 12 * octaveOffset + PENTATONIC[degree];

    public static AudioClip ButtonPositive() => new SoundSynth(0.3f)
        .Tone(0f, SoundSynth.NoteHz(C(0, 2)), 0.2f, 0.7f, decay: 0.08f, partials: [1f, 4f], partialGains: [1f, 0.2f])
        .Tone(0.06f, SoundSynth.NoteHz(C(0, 4)), 0.24f, 0.8f, decay: 0.1f, partials: [1f, 4f], partialGains: [1f, 0.2f])
        .ToClip("ButtonPositive", 0.6f);

    public static AudioClip ButtonNegative() => new SoundSynth(0.3f)
        .Tone(0f, SoundSynth.NoteHz(C(-1, 2)), 0.25f, 0.8f, decay: 0.09f, glide: -0.15f, partials: [1f, 2f], partialGains: [1f, 0.3f])
        .Tone(0.07f, SoundSynth.NoteHz(C(-1, 0)), 0.22f, 0.7f, decay: 0.09f, glide: -0.1f, partials: [1f, 2f], partialGains: [1f, 0.3f])
        .ToClip("ButtonNegative", 0.55f);

    public static AudioClip AutoButton() => new SoundSynth(0.08f)
        .Tone(0f, 1800f, 0.06f, 0.6f, attack: 0.001f, decay: 0.012f, partials: [1f], partialGains: [1f])
        .Noise(0f, 0.03f, 0.4f, 8000f, 2000f, t => SoundSynth.Envelope(t, 0.0005f, 0.006f))
        .ToClip("AutoButton", 0.35f);

    /// <summary>The wheel's low hum with a slow wobble; loops.</summary>
    public static AudioClip Wheel() => new SoundSynth(3.2f)
        .Tone(0f, 55f, 3.2f, 0.5f, attack: 0.3f, decay: 1000f, partials: [1f, 2f, 3f], partialGains: [1f, 0.4f, 0.15f])
        .Noise(0f, 3.2f, 0.8f, 240f, 40f, t => 0.7f + 0.3f * MathF.Sin(t * MathF.PI * 2.5f))
        .LoopFade(0.2f)
        .ToClip("Wheel", 0.35f);

    /// <summary>Wet clay under the fingers: band-passed noise with a slow squelch; loops.</summary>
    public static AudioClip Carving() => new SoundSynth(2.2f, 777)
        .Noise(0f, 2.2f, 1f, 1400f, 250f, t => 0.55f + 0.45f * MathF.Sin(t * 9.3f) * MathF.Sin(t * 3.1f))
        .Noise(0f, 2.2f, 0.3f, 4000f, 1800f, t => 0.5f + 0.5f * MathF.Sin(t * 13f))
        .LoopFade(0.15f)
        .ToClip("Carving", 0.45f);

    /// <summary>A soft thump with a squish as the stamp goes in.</summary>
    public static AudioClip StampPress() => new SoundSynth(0.45f, 99)
        .Tone(0f, 90f, 0.3f, 1f, attack: 0.003f, decay: 0.07f, glide: -0.4f, partials: [1f, 1.5f], partialGains: [1f, 0.4f])
        .Noise(0.01f, 0.35f, 0.6f, 1200f, 200f, t => SoundSynth.Envelope(t, 0.02f, 0.09f))
        .ToClip("StampPress", 0.7f);

    /// <summary>The kiln's roar with embers crackling; loops.</summary>
    public static AudioClip Kiln() => new SoundSynth(3f, 4242)
        .Noise(0f, 3f, 1f, 500f, 60f, t => 0.8f + 0.2f * MathF.Sin(t * 2.1f))
        .Noise(0f, 3f, 0.25f, 2500f, 700f, t => 0.6f + 0.4f * MathF.Sin(t * 5.7f))
        .Crackle(0f, 3f, 9f, 0.9f)
        .LoopFade(0.25f)
        .ToClip("Kiln", 0.5f);

    /// <summary>A brush stroke's soft swish.</summary>
    public static AudioClip Brush() => new SoundSynth(0.35f, 5150)
        .Noise(0f, 0.35f, 1f, 5000f, 1200f, t => SoundSynth.Envelope(t, 0.06f, 0.1f))
        .ToClip("Brush", 0.35f);

    /// <summary>A coin's bright ring: inharmonic partials like struck metal.</summary>
    public static AudioClip Coin() => new SoundSynth(0.5f)
        .Tone(0f, 1975f, 0.45f, 0.8f, attack: 0.001f, decay: 0.14f, partials: [1f, 2.76f, 5.4f], partialGains: [1f, 0.5f, 0.25f])
        .Tone(0.05f, 2637f, 0.4f, 0.7f, attack: 0.001f, decay: 0.16f, partials: [1f, 2.76f], partialGains: [1f, 0.4f])
        .ToClip("Coin", 0.45f);

    /// <summary>A star filling: a quick rising arpeggio with a shimmer.</summary>
    public static AudioClip Star() => new SoundSynth(0.9f)
        .Tone(0f, SoundSynth.NoteHz(C(0, 0)), 0.5f, 0.7f, decay: 0.2f, partials: [1f, 2f, 4f], partialGains: [1f, 0.3f, 0.15f])
        .Tone(0.07f, SoundSynth.NoteHz(C(0, 2)), 0.5f, 0.7f, decay: 0.22f, partials: [1f, 2f, 4f], partialGains: [1f, 0.3f, 0.15f])
        .Tone(0.14f, SoundSynth.NoteHz(C(0, 4)), 0.6f, 0.8f, decay: 0.25f, partials: [1f, 2f, 4f], partialGains: [1f, 0.3f, 0.15f])
        .Tone(0.21f, SoundSynth.NoteHz(C(1, 0)), 0.7f, 0.8f, decay: 0.3f, partials: [1f, 3f, 5f], partialGains: [1f, 0.2f, 0.1f])
        .ToClip("Star", 0.55f);

    /// <summary>The customer's murmur: a few soft vowel-like blips.</summary>
    public static AudioClip Talk() => new SoundSynth(0.5f, 31)
        .Tone(0f, 260f, 0.12f, 0.8f, attack: 0.01f, decay: 0.05f, glide: 0.2f, partials: [1f, 2f, 3f], partialGains: [1f, 0.6f, 0.3f])
        .Tone(0.14f, 300f, 0.12f, 0.7f, attack: 0.01f, decay: 0.05f, glide: -0.2f, partials: [1f, 2f, 3f], partialGains: [1f, 0.6f, 0.3f])
        .Tone(0.3f, 240f, 0.15f, 0.8f, attack: 0.01f, decay: 0.06f, glide: 0.1f, partials: [1f, 2f, 3f], partialGains: [1f, 0.6f, 0.3f])
        .ToClip("Talk", 0.4f);

    /// <summary>
    /// The menu's calmer loop: slow open chords on a soft pad with a music-box line that rests often, 66 beats a
    /// minute, eight bars.
    /// </summary>
    public static AudioClip MusicMenu()
    {
        const float BEAT = 60f / 66f;
        const int BARS = 8;
        var synth = new SoundSynth(BARS * 4 * BEAT + 2f, 1966);
        int[] chords = [0, 5, -3, 2, 0, 5, 7, 2];
        for (var bar = 0; bar < BARS; bar++)
        {
            var t0 = bar * 4 * BEAT;
            var root = chords[bar] - 9;
            // Open fifths and a ninth: no third, so the pad never sounds sad or bright, only warm.
            foreach (var interval in new[] { 0, 7, 14 })
                synth.Tone(t0, SoundSynth.NoteHz(root + interval - 12), 4 * BEAT + 1f, 0.16f, attack: 1.2f, decay: 3.5f,
                    partials: [1f, 2f], partialGains: [1f, 0.18f]);
            for (var step = 0; step < 4; step++)
            {
                if ((step + bar) % 4 == 3)
                    continue;
                var degree = (step * 2 + bar * 3) % 5;
                synth.Tone(t0 + step * BEAT, SoundSynth.NoteHz(chords[bar] + PENTATONIC[degree] + 12), 1.2f, 0.22f,
                    attack: 0.003f, decay: 0.4f, partials: [1f, 3f, 6.2f], partialGains: [1f, 0.2f, 0.06f]);
            }
        }
        return synth.LoopFade(2f).ToClip("MusicMenu", 0.45f);
    }

    /// <summary>
    /// A calm loop for the studio: a soft pad under a pentatonic marimba line, 84 beats a minute, eight bars.
    /// </summary>
    public static AudioClip MusicMain()
    {
        const float BEAT = 60f / 84f;
        const int BARS = 8;
        var synth = new SoundSynth(BARS * 4 * BEAT + 1.5f, 2024);
        int[] chords = [0, -3, 5, 2, 0, -3, 5, 7];
        for (var bar = 0; bar < BARS; bar++)
        {
            var t0 = bar * 4 * BEAT;
            var root = chords[bar] - 9;
            foreach (var interval in new[] { 0, 4, 7 })
                synth.Tone(t0, SoundSynth.NoteHz(root + interval - 12), 4 * BEAT + 0.6f, 0.18f, attack: 0.8f, decay: 2.5f,
                    partials: [1f, 2f, 3f], partialGains: [1f, 0.25f, 0.08f]);
            synth.Tone(t0, SoundSynth.NoteHz(root - 24), 2 * BEAT, 0.35f, attack: 0.02f, decay: 0.5f, partials: [1f, 2f], partialGains: [1f, 0.2f]);
            for (var step = 0; step < 8; step++)
            {
                // A gentle, repeating figure that moves with the chords.
                var degree = (step * 3 + bar) % 5;
                if ((step + bar) % 3 == 2)
                    continue;
                var octave = step % 4 == 3 ? 1 : 0;
                synth.Tone(t0 + step * BEAT / 2f, SoundSynth.NoteHz(chords[bar] + PENTATONIC[degree] + 12 * octave), 0.6f, 0.32f,
                    attack: 0.004f, decay: 0.18f, partials: [1f, 4f, 10f], partialGains: [1f, 0.25f, 0.05f]);
            }
        }
        return synth.LoopFade(1.5f).ToClip("MusicMain", 0.5f);
    }
}
