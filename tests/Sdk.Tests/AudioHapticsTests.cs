/*
 * Plays clips and haptic pulses against a headless host and checks what reached the mixer, the
 * audio sources and the shake counter. The audio tests build a Fixture, which wires a mixer, an
 * interface and in-memory switches into an initialised manager; the haptics tests build a host and
 * call Haptics(). Time moves when a test runs frames or seconds on its host, so clip ends, fades
 * and pauses are reached by stepping. The played list, shake count, memory size and selected
 * element are static, so tests clear them, compare with a count taken beforehand, or restore them
 * in a finally block.
 */
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Device;
using VMAudio;
using VMHaptics.Haptics;

public class AudioHapticsTests
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the constructor body
    /// creates the game object that carries the interface.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly Dictionary<string, bool> Saved = [];
        public readonly AudioMixer Mixer = new();
        public readonly AudioInterface Interface;
        public readonly AudioManager Manager;

        public Fixture(bool music = true, bool sfx = true)
        {
            // Both switches must be stored before Initialise, because tests check the chosen
            // snapshot straight after construction.
            Saved["MUSIC_ENABLED"] = music;
            Saved["SFX_ENABLED"] = sfx;
            var master = Mixer.AddGroup("Master");
            Mixer.AddGroup("Music", master);
            Mixer.AddGroup("SFX", master);
            var go = new Platform.Scenes.GameObject("audio");
            Interface = go.AddComponent<AudioInterface>();
            Interface.m_audioMixer = Mixer;
            // The weight keys repeat the group names added above, and each snapshot name is what
            // the switch test compares, including the upper-case "SFX".
            Interface.m_allSnapshot = Mixer.AddSnapshot("all", new Dictionary<string, float> { ["Music"] = 1, ["SFX"] = 1 });
            Interface.m_musicSnapshot = Mixer.AddSnapshot("music", new Dictionary<string, float> { ["Music"] = 1, ["SFX"] = 0 });
            Interface.m_sfxSnapshot = Mixer.AddSnapshot("SFX", new Dictionary<string, float> { ["Music"] = 0, ["SFX"] = 1 });
            Interface.m_noneSnapshot = Mixer.AddSnapshot("none", new Dictionary<string, float> { ["Music"] = 0, ["SFX"] = 0 });
            Interface.m_audioSoundList = new AudioSoundList();
            // The delegates replace real storage: a read falls back to the caller's default when
            // the key is missing, and a write lands in Saved, where a test can look at it.
            Manager = new AudioManager
            {
                ReadSwitch = (k, d) => Saved.GetValueOrDefault(k, d),
                WriteSwitch = (k, v) => Saved[k] = v,
            };
            Manager.Initialise(Interface);
        }
    }

    /// <summary>
    /// Makes a silent clip at 1000 samples a second, so its length follows from the array size: 0.5
    /// seconds gives 500 samples.
    /// </summary>
    private static AudioClipReference Clip(string name, float seconds) =>
        new() { audioClip = new AudioClip(name, new float[(int)(seconds * 1000)], 1000) };

    [Theory]
    [InlineData(true, true, "all")]
    [InlineData(true, false, "music")]
    [InlineData(false, true, "SFX")]
    [InlineData(false, false, "none")]
    public void The_switches_pick_the_snapshot(bool music, bool sfx, string snapshot)
    {
        var f = new Fixture(music, sfx);
        Assert.Equal(snapshot, f.Mixer.CurrentSnapshot!.Name);
        Assert.Equal(3, f.Manager.Channels.Count);
        Assert.Equal("Music Channel (1)", f.Manager.Channels[1].Name);

        // Flipping just the music switch must both save the value and move the mixer. Starting
        // from true and true, the snapshot goes from "all" to "SFX".
        f.Manager.MusicEnabled = !music;
        Assert.Equal(!music, f.Saved["MUSIC_ENABLED"]);
        Assert.Equal(f.Manager.CurrentSnapshotFor(!music, sfx), f.Mixer.CurrentSnapshot);
    }

    /// <summary>
    /// The first clip lasts 2 seconds, so it is still sounding after two frames when the second
    /// arrives. Unforced, the second is dropped; forced, it takes over the channel's source.
    /// </summary>
    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "second")]
    public void A_busy_channel_is_replaced_only_when_forced(bool force, string playing)
    {
        var f = new Fixture();
        f.Manager.Play(Clip("first", 2f), AudioManager.CHANNEL_SFX, 0f, false, false, null, 1f);
        f.Host.RunFrames(2);
        f.Manager.Play(Clip("second", 2f), AudioManager.CHANNEL_SFX, 0f, force, false, null, 1f);
        Assert.Equal(playing, f.Manager.GetAudioSourceForChannel(AudioManager.CHANNEL_SFX)!.Clip!.Name);
    }

    [Fact]
    public void The_callback_runs_when_the_clip_ends_and_a_clip_with_no_sound_does_nothing()
    {
        var f = new Fixture();
        var done = 0;
        // The 0.5 second clip must still be running at 0.4 and over by 0.7. The empty reference
        // adds 10 instead of 1, so a wrongly run callback would show up as a different total.
        f.Manager.Play(Clip("short", 0.5f), AudioManager.CHANNEL_SFX, 0f, true, false, () => done++, 1f);
        f.Manager.Play(new AudioClipReference(), AudioManager.CHANNEL_MUSIC, 0f, true, false, () => done += 10, 1f);
        f.Host.RunSeconds(0.4f);
        Assert.Equal(0, done);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1, done);
        Assert.False(f.Manager.GetChannel(AudioManager.CHANNEL_SFX)!.IsPlaying);
    }

    [Fact]
    public void A_channel_outside_the_list_plays_a_free_sound()
    {
        var f = new Fixture();
        AudioSystem.Played.Clear();
        // Index 9 lies beyond the three channels, 0 to 2, yet the clip must still be played, and
        // exactly once.
        f.Manager.PlayOneShot(Clip("pop", 0.2f), 9, 1f, 1f);
        Assert.Equal(["pop"], AudioSystem.Played);
    }

    [Fact]
    public void Volume_fades_over_time()
    {
        var f = new Fixture();
        // A linear one-second fade from 1 to 0 stands near 0.5 at half time, hence the band of 0.1
        // on each side. At 1.1 seconds it has to rest on exactly 0.
        f.Manager.SetChannelVolumeInTime(AudioManager.CHANNEL_MUSIC, 0f, 1f);
        f.Host.RunSeconds(0.5f);
        Assert.InRange(f.Manager.GetAudioSourceForChannel(AudioManager.CHANNEL_MUSIC)!.Volume, 0.4f, 0.6f);
        f.Host.RunSeconds(0.6f);
        Assert.Equal(0f, f.Manager.GetAudioSourceForChannel(AudioManager.CHANNEL_MUSIC)!.Volume);
    }

    private static HapticsManager Haptics(bool enabled = true)
    {
        // Both delegates are set before Initialise, so the manager takes its switch from the
        // argument and its writes go nowhere.
        var h = new HapticsManager { ReadEnabled = () => enabled, WriteEnabled = _ => { } };
        h.Initialise();
        return h;
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(1023, false)]
    public void Haptics_need_more_than1023_megabytes(int megabytes, bool supported)
    {
        _ = new HeadlessHost();
        // The two cases sit on either side of the limit. The size is set before the manager is
        // built and put back in finally, since it is shared by the whole process.
        DeviceInfo.SystemMemoryMB = megabytes;
        try
        {
            var h = Haptics();
            Assert.Equal(supported, h.Supported);
            var before = ShakeFeedback.Count;
            h.Trigger(HapticsManager.HapticType.HEAVY);
            Assert.Equal(supported ? before + 1 : before, ShakeFeedback.Count);
        }
        finally
        {
            DeviceInfo.SystemMemoryMB = 4096;
        }
    }

    [Fact]
    public void A_burst_gives_every_pulse_with_short_pauses()
    {
        var host = new HeadlessHost(frameStep: 0.01f);
        DeviceInfo.SystemMemoryMB = 4096;
        var h = Haptics();
        var before = ShakeFeedback.Count;
        var times = new List<float>();
        var last = before;
        h.TriggerBurst(5, 0.2f, HapticsManager.HapticType.LIGHT, false);
        // Notes the game time whenever the count has moved since the last look, then steps 0.01
        // seconds. The loop stops once the fifth pulse is counted, so that pulse's time is not
        // recorded; 200 frames, or 2 seconds, cap the wait if pulses go missing.
        for (var i = 0; i < 200 && ShakeFeedback.Count < before + 5; i++)
        {
            if (ShakeFeedback.Count != last)
            {
                times.Add(Platform.Core.Time.GameTime);
                last = ShakeFeedback.Count;
            }
            host.Frame();
        }
        Assert.Equal(before + 5, ShakeFeedback.Count);
        // A gap may exceed 0.2 by one 0.01 frame, because pulses are seen at frame boundaries,
        // plus 0.001 for float rounding.
        for (var i = 1; i < times.Count; i++)
            Assert.True(times[i] - times[i - 1] <= 0.2f + 0.011f);
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(true, HapticsManager.TAG_DONT_TRIGGER, false)]
    [InlineData(false, "", false)]
    public void Touching_a_selectable_element_gives_feedback_unless_tagged(bool selectable, string tag, bool expected)
    {
        var host = new HeadlessHost();
        DeviceInfo.SystemMemoryMB = 4096;
        var h = Haptics();
        // This static hook tells the manager what was touched. Feedback needs a selectable element
        // without the opt-out tag, and finally restores a hook that reports nothing selected.
        HapticsManager.SelectedElement = () => (selectable, tag);
        try
        {
            var before = ShakeFeedback.Count;
            host.Press(new System.Numerics.Vector2(10, 10));
            Assert.Equal(expected ? before + 1 : before, ShakeFeedback.Count);
        }
        finally
        {
            HapticsManager.SelectedElement = () => null;
        }
    }

    [Theory]
    [InlineData("", true, true)]
    [InlineData(AudioAutoButton.TAG_DONT_TRIGGER, true, false)]
    [InlineData("", false, false)]
    public void Pressing_a_button_ticks_unless_tagged_or_sound_is_off(string tag, bool sfx, bool expected)
    {
        var f = new Fixture(sfx: sfx);
        f.Interface.m_audioSoundList!.AutoButton = Clip("tick", 0.05f);
        // The manager is registered with the umbrella before the auto-button component is added,
        // so it is in place when that component starts.
        VMCore.Umbrella.InitialiseAudioUmbrella(f.Manager);
        f.Interface.GameObject.AddComponent<AudioAutoButton>();
        Platform.UI.EventSystem.Ensure();
        var canvas = Platform.UI.Canvas.Create("ui", 0);
        var button = new Platform.Scenes.GameObject("b", canvas.Transform) { Tag = tag };
        button.AddComponent<Platform.UI.RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(300, 300));
        button.AddComponent<Platform.UI.Image>();
        button.AddComponent<Platform.UI.Button>();
        // One frame runs with the button in place before the list is cleared, so sounds from the
        // set-up cannot be taken for the tick.
        f.Host.RunFrames(1);
        AudioSystem.Played.Clear();
        // This point is the middle of a 1080 by 1920 screen, where the 300 by 300 button is
        // centred.
        f.Host.Tap(new System.Numerics.Vector2(540, 960));
        Assert.Equal(expected, AudioSystem.Played.Contains("tick"));
    }
}
