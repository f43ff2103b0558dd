using Zento.Scene;

namespace Zento.UI;

/// <summary>
/// Settings for an object and everything below it: <see cref="alpha"/> fades the drawing, <see cref="interactable"/>
/// off makes its controls refuse presses, and <see cref="blocksRaycasts"/> off lets the pointer pass through them.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}
