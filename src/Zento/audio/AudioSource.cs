using Zento.Scene;

namespace Zento.Audio;

/// <summary>A component that plays its clip through the host's audio; silent, without an error, where there is no audio device.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    public void Play()
    {
        if (clip is null)
            return;
        (scene.Host?.Audio ?? Silent).Play(clip, Math.Clamp(volume, 0f, 1f));
    }

    private static readonly SilentAudioBackend Silent = new();
}
