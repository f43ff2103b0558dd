using Zento.Scene;

namespace Zento.UI;

/// <summary>A looping spin of the object's image, as the cog shows work in progress; <see cref="Play"/> and <see cref="Stop"/>.</summary>
public sealed class Animation : Behaviour
{
    public string clipName { get; set; } = "";

    /// <summary>Turning speed in degrees per second of scaled time.</summary>
    public float degreesPerSecond { get; set; } = 180f;

    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;

    /// <summary>Stops the spin where it is.</summary>
    public void Stop() => isPlaying = false;

    protected internal override void Update()
    {
        if (!isPlaying || sceneObject.GetComponent<Image>() is not { } image)
            return;
        image.rotation = (image.rotation + degreesPerSecond * scene.DeltaTime) % 360f;
    }
}
