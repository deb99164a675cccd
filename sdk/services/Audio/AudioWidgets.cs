using Platform.Scenes;
using Platform.UI;

namespace VMAudio;

/// <summary>
/// Plays the auto-button sound when the pointer goes down on a pressable element, unless the element is tagged
/// "DontTriggerAutoButtonSound". Runs after every update, so the UI has already seen this frame's press.
/// </summary>
public sealed class AudioAutoButton : Behaviour
{
    public const string TAG_DONT_TRIGGER = "DontTriggerAutoButtonSound";

    protected override void LateUpdate()
    {
        if (VMCore.Umbrella.Audio is not { } audio || !audio.SFXEnabled || audio.AudioSoundList?.AutoButton is not { audioClip: not null } clip)
            return;
        if (!Platform.Input.Input.GetMouseButtonDown(0))
            return;
        if (EventSystem.Current?.CurrentSelected is not { } selected || selected.Tag == TAG_DONT_TRIGGER)
            return;
        if (selected.GetComponent<Button>() is { CanPress: true })
            audio.PlayOneShotSFX(clip, 1f, AudioManager.CHANNEL_SFX, 1f);
    }
}

/// <summary>One button for all sound: shows its "on" or "off" object, and flips music and effects together.</summary>
public sealed class SoundToggleWidget : Behaviour
{
    public GameObject? m_onObject;
    public GameObject? m_offObject;

    protected override void Start() => Refresh();

    public void OnPressed()
    {
        if (VMCore.Umbrella.Audio is not { } audio)
            return;
        var on = !audio.MusicEnabled;
        audio.MusicEnabled = on;
        audio.SFXEnabled = on;
        Refresh();
    }

    private void Refresh()
    {
        var on = VMCore.Umbrella.Audio?.MusicEnabled ?? false;
        m_onObject?.SetActive(on);
        m_offObject?.SetActive(!on);
    }
}
