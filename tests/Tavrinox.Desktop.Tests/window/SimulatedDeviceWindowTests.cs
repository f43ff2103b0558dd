using System.Diagnostics;
using Tavrinox.Desktop.App;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> in a window on an X display (the one test.sh provides, or a private Xvfb), talking to the
/// simulated device until it is connected; its screenshot goes to artifacts/screenshots.
/// </summary>
public sealed class SimulatedDeviceWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-window-").FullName;
    private Process? _xvfb;

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
            _xvfb.Kill();
        _xvfb?.Dispose();
        Directory.Delete(_data, true);
    }

    [Fact]
    public async Task With_the_simulated_device_the_app_connects_by_itself_and_shows_the_marker()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } given ? given : await StartXvfb();
        var screenshot = Path.Combine(ScreenshotFolder(), "simulated-device-connected.png");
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
        var marker = DeviceLinkBuilder.MarkerRect;
        // The marker's pill, left of its text, and the status panel both carry their own colours.
        Assert.Equal((0xD9, 0xF2, 0xEF), image[(int)((marker.X + 20) * scale), (int)((marker.Y + marker.Height / 2) * scale)]);
        Assert.Equal((0x00, 0x89, 0x7B), image[(int)(60 * scale), (int)(280 * scale)]);
    }

    private static string ScreenshotFolder()
    {
        var folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "Tavrinox.slnx")))
            folder = Path.GetDirectoryName(folder);
        var screenshots = Path.Combine(folder ?? Path.GetTempPath(), "artifacts", "screenshots");
        Directory.CreateDirectory(screenshots);
        return screenshots;
    }

    private async Task<string> StartXvfb()
    {
        var number = Enumerable.Range(140, 40).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" } })!;
        for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{number}"); i++)
            await Task.Delay(50);
        return $":{number}";
    }
}
