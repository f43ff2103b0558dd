using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>The app as composed in one scene: its screen, services, controllers and the device backend it talks to.</summary>
public sealed class ComposedApp(MainScreen screen, AppServices services, MainScreenControllers controllers, IDeviceBackend device)
    : IDisposable
{
    public MainScreen Screen { get; } = screen;

    public AppServices Services { get; } = services;

    public MainScreenControllers Controllers { get; } = controllers;

    public IDeviceBackend Device { get; } = device;

    public Scene Scene => Screen.Scene;

    /// <summary>Releases the device backend; the scene's objects stay with their host.</summary>
    public void Dispose() => Device.Dispose();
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
    /// <paramref name="report"/>, or, without it, shows the values in a panel.
    /// </summary>
    public static ComposedApp Compose(Scene scene, IDeviceBackend device, ReportPlatform? report = null)
    {
        ZentoThread.Init();
        MainThreadDispatcher.Bootstrap(scene);
        var screen = MainScreenBuilder.Build(scene);
        var services = AppServices.Build(scene, screen);
        var controllers = ControllersBuilder.Attach(scene, screen, services, device, report ?? ReportPlatform.WithoutBrowser());
        if (device.IsSimulated)
            SimulatedDeviceMarker.Build(scene, screen);
        return new ComposedApp(screen, services, controllers, device);
    }

    /// <summary>The backend the command line chose. Without a radio backend it is the simulated uroflowmeter.</summary>
    public static IDeviceBackend ChooseBackend(DesktopOptions options, TimeProvider clock) =>
        new SimulatedDeviceBackend(options.DeviceScenario, options.DeviceGeneration, clock);
}
