using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Platform;

/// <summary>A short notice drawn over the bottom of the screen for a few seconds; a newer notice replaces the shown one.</summary>
public sealed class Toast : Behaviour
{
    private DateTimeOffset _hideAt;

    /// <summary>The notice's panel; shown while a notice is up.</summary>
    public SceneObject? Panel { get; set; }

    public Text? Message { get; set; }

    /// <summary>The notice on screen now; empty when none is.</summary>
    public string Shown => Panel is { activeSelf: true } && Message is not null ? Message.text : "";

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>. Any thread.</summary>
    public void Show(string text, float seconds) => MainThreadDispatcher.Post(() =>
    {
        if (Message is not null)
            Message.text = text;
        Panel?.SetActive(true);
        _hideAt = Clock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
    });

    protected override void Update()
    {
        if (Panel is { activeSelf: true } && Clock.GetUtcNow() >= _hideAt)
            Panel.SetActive(false);
    }
}
