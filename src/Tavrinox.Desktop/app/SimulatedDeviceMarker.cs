using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The marker that never goes away while the app talks to a simulated device, so that nobody takes a
/// simulated curve for a real measurement.</summary>
public static class SimulatedDeviceMarker
{
    public const string MarkerName = "SimulatedDeviceMarker";
    public const string MarkerText = "Simulated device";

    /// <summary>Where the marker sits: in the title bar, right above the status panel.</summary>
    public static readonly Rect MarkerRect = new(330, 130, 420, 44);

    public static Image Build(Scene scene, MainScreen screen)
    {
        var pill = Controls.Image(scene, screen.TitleBar, MarkerName, MarkerRect, Theme.AccentSoft, MarkerRect.Height / 2);
        pill.raycastTarget = false;
        Controls.Text(scene, pill.sceneObject, "SimulatedDeviceText", new Rect(0, 0, MarkerRect.Width, MarkerRect.Height),
            MarkerText, 30f, TextAnchor.MiddleCenter, FontStyle.Bold, Theme.AccentText);
        return pill;
    }
}
