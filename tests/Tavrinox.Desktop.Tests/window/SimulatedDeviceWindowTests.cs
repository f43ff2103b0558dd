using Tavrinox.Desktop.App;
using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> in a window on an X display (the one test.sh provides, or a private Xvfb), talking to the
/// simulated device until it is connected; its screenshot goes to artifacts/screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SimulatedDeviceWindowTests(XvfbDisplay xvfb) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-window-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Theory]
    [InlineData("2", "simulated-device-connected.png")]
    [InlineData("1", "simulated-device-connected-generation-1.png")]
    public async Task With_the_simulated_device_the_app_connects_by_itself_and_shows_the_marker(string generation, string shot)
    {
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        var screenshot = Path.Combine(Uroflow.ScreenshotFolder, shot);
        ReturningUser.WriteTo(_data, hasDevice: true);
        using var app = await RunningApp.Start(xvfb.Name, _data, "--device", "sim", "--sw", generation);

        await app.Until("the device answers the link's announcement", lines =>
        {
            var sent27 = lines.FindIndex(l => l.StartsWith("BLEsendB: 27", StringComparison.Ordinal));
            return sent27 >= 0 && lines.Skip(sent27 + 1).Contains("B");
        }, TimeSpan.FromSeconds(30));
        // The generation asked for is the one the app learns from the device's hardware record.
        Assert.Contains($"Device backend: sim:bell (generation {generation})", app.Lines());
        Assert.Contains("SW VER: 1 BLE HW: 1 BLE INT: " + generation, app.Lines());

        // The marker's pill, left of its text, carries its own colour; Start Measuring shows in deep blue once the
        // device has greeted the app and the link's status texts have faded.
        var marker = Layout.TitleBar.GetComponent<Widget>()!;
        var markerRect = SimulatedDeviceMarker.MarkerRect;
        await app.ShotWhen("the marker and Start Measuring show", screenshot, pixels =>
            pixels.In(marker, markerRect.X + 20, markerRect.Y + markerRect.Height / 2) == Rgb(Theme.AccentSoft) &&
            pixels.In(Layout.ButtonStartMeasuring, 40, Layout.ButtonStartMeasuring.ScreenRect.Height / 2) == Rgb(Theme.Primary),
            TimeSpan.FromSeconds(20));
    }
}
