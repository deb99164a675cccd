using Platform.Audio;

namespace VMAudio;

/// <summary>A clip with the volume it is played at.</summary>
public class AudioClipReference
{
    public AudioClip? audioClip;
    public float volume = 1f;
}
