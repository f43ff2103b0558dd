using Tavrinox.Device;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The link controller of the running app and the simulated device behind it.</summary>
public sealed record DeviceLink(BLE Ble, DeviceSimulation Simulation) : IDisposable
{
    public void Dispose() => Simulation.Dispose();
}

/// <summary>
/// Puts the link controller into the scene with the device backend the command line chose. Without a radio backend
/// the simulated uroflowmeter is used, and the screen says so with a marker that never goes away, so that nobody
/// takes a simulated curve for a real measurement.
/// </summary>
public static class DeviceLinkBuilder
{
    public const string MarkerName = "SimulatedDeviceMarker";
    public const string MarkerText = "Simulated device";

    /// <summary>
    /// The simulated device's seed, the same in every run: its address comes from it, and the app remembers the
    /// first device it ever connects to.
    /// </summary>
    public const int SimulatedSeed = 1;

    /// <summary>Where the marker sits: in the title bar, right above the status panel.</summary>
    public static readonly Rect MarkerRect = new(330, 130, 420, 44);

    public static DeviceLink Build(Scene scene, SceneObject screen, Scenario scenario, int generation,
        IMeasurementLink measurement, ISceneControllerLink shell)
    {
        var simulation = new DeviceSimulation(scenario, generation, SimulatedSeed, scene.Clock);
        var holder = scene.CreateObject("BLE");
        var ble = holder.AddComponent(new BLE(simulation.Central, new DesktopBluetoothSystem(simulation.Central)));
        ble.udpconnection = measurement;
        ble.udpscript = shell;
        ble.PanelPermission = screen.Find("PanelPermission");
        ble.PanelWaitingForBLE = screen.Find("PanelWaitingForBLE");
        ble.ButtonStartMeasuring = screen.Find("ButtonStartMeasuring");
        AddMarker(scene, screen);
        return new DeviceLink(ble, simulation);
    }

    private static void AddMarker(Scene scene, SceneObject screen)
    {
        var parent = screen.Find("TitleBar") ?? screen;
        var pill = Controls.Image(scene, parent, MarkerName, MarkerRect, Theme.AccentSoft, MarkerRect.Height / 2);
        pill.raycastTarget = false;
        Controls.Text(scene, pill.sceneObject, "SimulatedDeviceText", new Rect(0, 0, MarkerRect.Width, MarkerRect.Height),
            MarkerText, 30f, TextAnchor.MiddleCenter, FontStyle.Bold, Theme.Accent);
    }
}
