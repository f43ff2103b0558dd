using System.Diagnostics;
using Tavrinox.Desktop.App;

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

    [Fact]
    public async Task With_the_simulated_device_the_app_connects_by_itself_and_shows_the_marker()
    {
        var display = xvfb.Name;
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        var screenshot = Path.Combine(Uroflow.ScreenshotFolder, "simulated-device-connected.png");
        File.Delete(screenshot);

        // The link needs a little over five seconds to connect; 360 frames last at least six, even at the full 60 a second.
        var run = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "uroflow"))
        {
            ArgumentList = { "--device", "sim", "--screenshot", screenshot, "--exit-after-frames", "360" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        run.Environment["DISPLAY"] = display;
        run.Environment["TAVRINOX_DATA_DIR"] = _data;
        ReturningUser.WriteTo(_data, hasDevice: true);
        using var app = Process.Start(run)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await app.WaitForExitAsync(limit.Token);
        var log = await errors;

        Assert.True(app.ExitCode == 0, $"uroflow ended with {app.ExitCode}: {await output}{log}");
        var sent27 = log.IndexOf("BLEsendB: 27", StringComparison.Ordinal);
        Assert.True(sent27 > 0, "the link never announced itself:\n" + log);
        Assert.Contains("\nB\n", log[sent27..], StringComparison.Ordinal);

        var image = PngImage.Read(screenshot);
        var scale = image.Width / 1080.0;
        var marker = SimulatedDeviceMarker.MarkerRect with { X = (1080 - SimulatedDeviceMarker.MarkerRect.Width) / 2 };
        // The marker's pill, left of its text, carries its own colour; Start Measuring shows in deep blue once the
        // device has greeted the app (the link's status texts have faded by then at the idle frame rate).
        Assert.Equal((0xD9, 0xF2, 0xEF), image[(int)((marker.X + 20) * scale), (int)((marker.Y + marker.Height / 2) * scale)]);
        var start = MainScreenLayout.ForWindow(540, 960).StartMeasuring;
        Assert.Equal((0x0B, 0x3D, 0x91), image[(int)((start.X + 40) * scale), (int)((start.Y + start.Height / 2) * scale)]);
    }
}
