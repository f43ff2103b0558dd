using Tavrinox.BlueZ;
using Tavrinox.Device;
using Tavrinox.Online;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>The app as composed in one scene: its screen, services, controllers and the device backend it talks to.</summary>
public sealed class ComposedApp(MainScreen screen, AppServices services, MainScreenControllers controllers, IDeviceBackend device,
    OnlineServices online) : IDisposable
{
    public MainScreen Screen { get; } = screen;

    public AppServices Services { get; } = services;

    public MainScreenControllers Controllers { get; } = controllers;

    public IDeviceBackend Device { get; } = device;

    public OnlineServices Online { get; } = online;

    public Scene Scene => Screen.Scene;

    /// <summary>Releases the device backend and the server connections; the scene's objects stay with their host.</summary>
    public void Dispose()
    {
        Device.Dispose();
        Online.Dispose();
    }
}

/// <summary>
/// The one place the app is put together, for the window, the scenario tests and the benchmarks alike: the main-thread
/// hand-off, the main screen, the services beside it, the three controllers wired to the screen's controls, and the
/// device backend under the link controller. A new screen or panel adds its part to <see cref="MainScreen"/> and its
/// wiring to <see cref="ControllersBuilder"/>; a new backend is one more <see cref="IDeviceBackend"/>.
/// </summary>
public static class AppComposition
{
    /// <summary>
    /// Composes the app in <paramref name="scene"/>; the result owns <paramref name="device"/>. The report runs on
    /// <paramref name="report"/>, or, without it, shows the values in a panel. The maker's server is trusted by the
    /// system's roots, plus those of <paramref name="serverTrust"/> when given.
    /// </summary>
    public static ComposedApp Compose(Scene scene, IDeviceBackend device, ReportPlatform? report = null, ServerTrust? serverTrust = null)
    {
        ZentoThread.Init();
        MainThreadDispatcher.Bootstrap(scene);
        var screen = MainScreenBuilder.Build(scene);
        var services = AppServices.Build(scene, screen);
        var online = OnlineServices.Build(AppSettings.Current, serverTrust ?? ServerTrust.System);
        var controllers = ControllersBuilder.Attach(scene, screen, services, device, report ?? ReportPlatform.WithoutBrowser(), online);
        if (device.IsSimulated)
            SimulatedDeviceMarker.Build(scene, screen);
        return new ComposedApp(screen, services, controllers, device, online);
    }

    /// <summary>How long start-up waits for the system bus to say whether it offers a powered adapter.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The backend the command line or the setting chose; "auto" is BlueZ when the bus at <paramref name="systemBus"/>
    /// offers a powered adapter, else the simulator. The choice is logged.
    /// </summary>
    public static async Task<IDeviceBackend> ChooseBackendAsync(DesktopOptions options, string systemBus, TimeProvider clock)
    {
        var choice = options.Device;
        if (choice.Kind == DeviceKind.Automatic)
        {
            var radio = await BlueZProbe.HasPoweredAdapterAsync(systemBus, ProbeTimeout, clock);
            choice = choice with { Kind = radio ? DeviceKind.BlueZ : DeviceKind.Simulator };
            dd.Log("Device backend: auto, " + (radio ? "the system bus offers a powered adapter" : "no powered adapter on the system bus"));
        }
        dd.Log("Device backend: " + choice.Describe(options.DeviceGeneration));
        if (choice.Kind != DeviceKind.BlueZ)
            return new SimulatedDeviceBackend(choice.Scenario, options.DeviceGeneration, clock);
        // A device named on the command line is the one connected to in this run, as if remembered; nothing is stored.
        if (choice.Address is not null)
            BLE.LOCK_deviceAddress = choice.Address;
        return new BlueZDeviceBackend(systemBus);
    }
}
