using Zento.Events;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>
/// The keyboard of the dialog cards, as on any desktop: Enter presses the default button, Escape the one that cancels
/// or closes. The two-button card lies on top of the one-button card, so it answers first. A hidden card's buttons
/// refuse presses, so a key without a shown dialog does nothing here.
/// </summary>
internal sealed class DialogKeys(OneButtonDialog window1, TwoButtonDialog window2) : Behaviour
{
    protected override void Update()
    {
        if (scene.Host?.Input is not { } input)
            return;
        if (input.GetKeyDown(Key.Enter))
            _ = window2.ButtonYes.IsInteractable() ? window2.ButtonYes.Press() : window1.ButtonOK.Press();
        else if (input.GetKeyDown(Key.Escape))
            _ = window2.ButtonNo.IsInteractable() ? window2.ButtonNo.Press() : window1.ButtonOK.Press();
    }
}
