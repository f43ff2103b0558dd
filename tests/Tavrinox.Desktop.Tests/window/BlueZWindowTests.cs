/*
 * Starts the app for a returning user with the BlueZ device and a system bus address that leads
 * nowhere. The test waits for the error line, checks the status and a button by their pixels, then
 * leaves through the Exit question and expects exit code 0.
 */
using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>The real window on BlueZ when there is no system bus to reach: it says so and stays usable.</summary>
[Collection(WindowCollection.Name)]
public sealed class BlueZWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-bluez-window-").FullName;

    /// <summary>
    /// Runs after the test method, whose using has disposed the app by then.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public async Task Without_a_system_bus_the_status_says_so_and_the_app_runs_on_until_Exit()
    {
        ReturningUser.WriteTo(_data, hasDevice: true);
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        // Nothing creates "no-bus" in the fresh folder, so the connection has no socket to find,
        // whether or not the machine has a system bus.
        var nowhere = new Dictionary<string, string> { ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_data, "no-bus") };
        using var app = await RunningApp.Start(nowhere, display.Name, _data, "--device", "bluez");

        await app.Until("the link gives up on initialising", "BLE ERR ", TimeSpan.FromSeconds(20));
        var screen = Layout;
        // The status bar keeps the error; Open stays pressable for stored measurements.
        await app.ShotWhen("the error status and the screen show", Path.Combine(Uroflow.ScreenshotFolder, "bluez-no-bus.png"), pixels =>
            pixels.In(screen.ButtonOpen, 70, 70) == Rgb(Theme.Secondary) && pixels.In(screen.PanelInfoImage, 30, 20) != Rgb(Theme.Background),
            TimeSpan.FromSeconds(10));
        // Either wording is accepted as the reason in the app's output.
        Assert.Contains(app.Lines(), l => l.StartsWith("X BlueZ", StringComparison.Ordinal) || l.Contains("no system D-Bus", StringComparison.Ordinal));

        await app.Click(screen.ButtonExit);
        // Exit asks first. The Yes button is clicked after the line for the opened question has
        // appeared.
        await app.Until("the Exit question opens", "Open(W2) thread id", TimeSpan.FromSeconds(5));
        await app.Click(screen.Window2.ButtonYes);
        Assert.Equal(0, await app.WaitForExit(TimeSpan.FromSeconds(15)));
    }
}
