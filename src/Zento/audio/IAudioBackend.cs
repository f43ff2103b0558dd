namespace Zento.Audio;

/// <summary>Where sounds are played: the window's audio device, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>Whether an audio device is open; without one every sound is silently dropped.</summary>
    bool IsAvailable { get; }

    void Play(AudioClip clip, float volume);
}

/// <summary>No audio device: nothing is played and nothing fails. Counts the plays so tests can see them.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<string> _played = [];

    public bool IsAvailable => false;

    /// <summary>Names of the clips asked for, oldest first.</summary>
    public IReadOnlyList<string> Played => _played;

    public void Play(AudioClip clip, float volume) => _played.Add(clip.Name);
}
