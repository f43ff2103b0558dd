using Tavrinox.Measurement;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>
/// Shows the have-the-device hint in Start Measuring's place while measuring is off because the user has not confirmed
/// the device in the settings, so a user without the box ticked is told why nothing can be measured and, with a press,
/// taken to the settings. It gives way to Start Measuring, the measuring screen and the open settings panel.
/// </summary>
internal sealed class HaveDeviceHintView(MainScreen screen, UdpConnection connection) : Behaviour
{
    protected override void Update()
    {
        var hint = screen.ButtonHaveDeviceHint;
        var shown = !connection.HaveDevice && !connection.ConnectionEnabled
            && !screen.ButtonStartMeasuring.sceneObject.activeSelf
            && !screen.PanelLiveFlow.Root.activeSelf
            && !screen.PanelSettings.Root.activeSelf;
        if (hint.sceneObject.activeSelf != shown)
            hint.sceneObject.SetActive(shown);
        // The hint is a way into the settings: it is usable exactly when Settings is.
        hint.interactable = screen.ButtonSettings.interactable;
    }
}
