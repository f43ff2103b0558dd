using Tavrinox.BlueZ.StandIn;
using Tavrinox.Desktop.App;
using Tavrinox.Device;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;
using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window with the simulated device and a user name from the stored preferences: a mouse click
/// on Start Measuring, then the measuring status, the result panel and the Exit question, each as a screenshot in
/// artifacts/screenshots. Its Chromium is missing, so the app says so and shows the values in their panel. Once with
/// the simulator in the app, once with the app on BlueZ, where the stand-in BlueZ on a private bus (given to the app
/// as its system bus) serves the same simulated device from this process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeasurementWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) White = Rgb(Theme.Background);
    private static readonly (byte, byte, byte) Primary = Rgb(Theme.Primary);
    private static readonly (byte, byte, byte) Accent = Rgb(Theme.Accent);

    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-measure-").FullName;
    private readonly List<IDisposable> _standIn = [];

    public void Dispose()
    {
        foreach (var part in Enumerable.Reverse(_standIn))
            part.Dispose();
        Directory.Delete(_data, true);
    }

    [Theory]
    [InlineData("sim:brief", "measurement")]
    [InlineData("bluez", "measurement-bluez")]
    public async Task A_click_on_Start_Measuring_measures_reads_out_and_shows_the_result(string device, string shotName)
    {
        ReturningUser.WriteTo(_data, hasDevice: true);
        var shots = Uroflow.ScreenshotFolder;
        Directory.CreateDirectory(shots);
        var screen = Layout;
        var settings = Path.Combine(_data, "settings.json");
        File.WriteAllText(settings, """{ "ChromiumPath": "/nonexistent/chromium" }""");
        var environment = new Dictionary<string, string>();
        var bluez = device == "bluez" ? await ServeStandIn(environment) : null;
        using var app = await RunningApp.Start(environment, display.Name, _data, "--device", device, "--settings", settings);

        await app.Until("the backend is logged", "Device backend: " + device, TimeSpan.FromSeconds(10));
        await app.Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(30));
        await app.Click(screen.ButtonStartMeasuring);
        await app.Until("live flow arrives", "RX measuring 77", TimeSpan.FromSeconds(20));
        // Measuring: the status bar in the accent colour, and Start Measuring gone until the result is in.
        await app.ShotWhen("the measuring status shows", Path.Combine(shots, shotName + "-measuring.png"), pixels =>
            pixels.In(screen.PanelInfoImage, 30, 20) == Accent && pixels.In(screen.ButtonStartMeasuring, 40, 280) == White,
            TimeSpan.FromSeconds(10));

        await app.Until("the result is shown", "SPFD", TimeSpan.FromSeconds(90));
        var close = screen.PanelResult.ButtonResultClose;
        await app.ShotWhen("the result panel shows", Path.Combine(shots, shotName + "-result.png"), pixels =>
            pixels.In(close, 40, 70) == Primary, TimeSpan.FromSeconds(5));
        Assert.Contains("PD3 0", app.Lines());
        Assert.Contains(app.Lines(), l => l.Contains("Chromium was not found at /nonexistent/chromium", StringComparison.Ordinal));
        if (bluez is not null)
            Assert.Contains(bluez.Calls, c => c is { Member: "WriteValue", WriteType: "request", Data: [DeviceCommands.ReadOut] });

        await app.Click(close);
        await app.ShotWhen("the result panel closes", Path.Combine(_data, "closed.png"), pixels =>
            pixels.In(screen.ButtonExit, 70, 70) == Rgb(Theme.Secondary), TimeSpan.FromSeconds(5));
        await app.Click(screen.ButtonExit);
        await app.Until("the Exit question opens", "Open(W2) thread id", TimeSpan.FromSeconds(5));
        // Yes in deep blue on the white card (the point right of Yes and below the buttons), the screen behind dimmed.
        var question = screen.Window2;
        await app.ShotWhen("the Exit question shows over the dimmed screen", Path.Combine(shots, shotName + "-exit-question.png"), pixels =>
            pixels.In(question.ButtonYes, 20, 65) == Primary && pixels.In(question.ButtonYes, 410, 145) == White &&
            pixels.In(screen.PanelInfoImage, 0, 86) != White, TimeSpan.FromSeconds(5));

        await app.Click(question.ButtonYes);
        Assert.Equal(0, await app.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Contains("KLK e1", app.Lines());
    }

    // BlueZ as the app will find it: a private bus with the stand-in serving the brief voiding on the system clock.
    private async Task<StandInBlueZ> ServeStandIn(Dictionary<string, string> environment)
    {
        var bus = new PrivateBus();
        _standIn.Add(bus);
        var scheduler = new SimScheduler(TimeProvider.System);
        _standIn.Add(scheduler);
        var bluez = new StandInBlueZ(bus.Address, scheduler);
        _standIn.Add(bluez);
        bluez.Add(new SimulatedUroflowmeter(ScenarioCatalog.Find("brief")!, 2, SimulatedDeviceBackend.SimulatedSeed, scheduler));
        await bluez.StartAsync();
        environment["DBUS_SYSTEM_BUS_ADDRESS"] = bus.Address;
        return bluez;
    }
}
