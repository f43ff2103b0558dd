using Zento.Audio;
using Zento.Scene;

namespace Tavrinox.Platform;

/// <summary>The app's two short sounds, generated as tones: <see cref="Bebeep"/> (two beeps, played when a measurement
/// ends) and <see cref="BeBebeep"/> (three beeps). Silent where the machine has no audio device.</summary>
public sealed class SFX : Behaviour
{
    public AudioSource? Bebeep { get; private set; }

    public AudioSource? BeBebeep { get; private set; }

    protected override void Awake()
    {
        Bebeep = sceneObject.AddComponent<AudioSource>();
        Bebeep.clip = AudioClip.Beeps("Bebeep", 1046.5, 2, 0.08, 0.06);
        BeBebeep = sceneObject.AddComponent<AudioSource>();
        BeBebeep.clip = AudioClip.Beeps("BeBebeep", 1318.5, 3, 0.07, 0.05);
    }

    public void Play_Bebeep() => Bebeep?.Play();

    public void Play_BeBebeep() => BeBebeep?.Play();
}
