using System.Diagnostics;
using System.Globalization;
using Tavrinox.Desktop.App;
using Zento.Rendering;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window with the simulated device and a user name from the stored preferences: a mouse click
/// on Start Measuring, then the measuring status, the result panel and the Exit question, each as a screenshot in
/// artifacts/screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeasurementWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) White = (0xFF, 0xFF, 0xFF);
    private static readonly (byte, byte, byte) Primary = (0x0B, 0x3D, 0x91);
    private static readonly (byte, byte, byte) StatusBar = (0xB2, 0xDF, 0xDB);
    private static readonly MainScreenGeometry At = MainScreenLayout.ForWindow(540, 960);

    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-measure-").FullName;
    private readonly List<string> _lines = [];
    private Process? _app;

    public void Dispose()
    {
        if (_app is { HasExited: false })
        {
            _app.Kill();
            _app.WaitForExit(10_000);
        }
        _app?.Dispose();
        Directory.Delete(_data, true);
    }

    [Fact]
    public async Task A_click_on_Start_Measuring_measures_reads_out_and_shows_the_result()
    {
        ReturningUser.WriteTo(_data, hasDevice: true);
        var shots = Uroflow.ScreenshotFolder;
        Directory.CreateDirectory(shots);

        var run = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "uroflow"))
        {
            ArgumentList = { "--device", "sim:bell" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        run.Environment["DISPLAY"] = display.Name;
        run.Environment["TAVRINOX_DATA_DIR"] = _data;
        _app = Process.Start(run)!;
        _app.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (_lines)
                    _lines.Add(line);
            }
        };
        _app.BeginErrorReadLine();
        _app.BeginOutputReadLine();

        await Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(30));
        var window = (await Run("xdotool", "search", "--sync", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture), "--name", MainScreenBuilder.Title)).Split('\n')[0].Trim();
        var geometry = await Run("xdotool", "getwindowgeometry", "--shell", window);
        var size = geometry.Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        var canvas = new CanvasToWindow(size["WIDTH"], size["HEIGHT"]);

        await Click(window, canvas, At.StartMeasuring);
        await Until("live flow arrives", "RX measuring 77", TimeSpan.FromSeconds(20));
        var measuring = await Shot(window, Path.Combine(shots, "measurement-measuring.png"));
        Assert.Equal(StatusBar, canvas.Pixel(measuring, At.Status.X + 30, At.Status.Y + 20));
        Assert.Equal(White, canvas.Pixel(measuring, At.StartMeasuring.X + 40, At.StartMeasuring.Y + 280));

        await Until("the flow passes 18 ml/s", "Flow: 18", TimeSpan.FromSeconds(60));
        await Task.Delay(1500);
        var curve = await Shot(window, Path.Combine(shots, "measurement-live-curve.png"));
        var drawn = 0;
        for (var y = At.StartMeasuring.Y + 270; y < At.StartMeasuring.Bottom - 110; y += 4)
        {
            for (var x = At.StartMeasuring.X + 60; x < At.StartMeasuring.Right - 40; x += 4)
                drawn += canvas.Pixel(curve, x, y) == Primary ? 1 : 0;
        }
        Assert.True(drawn > 20, $"the live curve has {drawn} deep blue points");

        await Until("the result is shown", "DONE DISPLAYING", TimeSpan.FromSeconds(90));
        await Task.Delay(500);
        var result = await Shot(window, Path.Combine(shots, "measurement-result.png"));
        Assert.Equal(Primary, canvas.Pixel(result, 100, 1810));
        Assert.Contains("PD3 0", Lines());

        await Click(window, canvas, new Rect(60, 1740, 960, 140));
        await Task.Delay(500);
        await Click(window, canvas, new Rect(550, 1660, 470, 200));
        await Until("the Exit question opens", "Open(W2) thread id", TimeSpan.FromSeconds(5));
        await Task.Delay(500);
        var question = await Shot(window, Path.Combine(shots, "measurement-exit-question.png"));
        Assert.Equal(Primary, canvas.Pixel(question, 150, 1225));
        Assert.Equal(White, canvas.Pixel(question, 540, 1305));
        Assert.NotEqual(White, canvas.Pixel(question, 40, 300));

        await Click(window, canvas, new Rect(130, 1160, 400, 130));
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        await _app.WaitForExitAsync(limit.Token);
        Assert.Equal(0, _app.ExitCode);
        Assert.Contains("KLK e1", Lines());
    }

    private List<string> Lines()
    {
        lock (_lines)
            return _lines.ToList();
    }

    private async Task Until(string step, string line, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < end && _app is { HasExited: false },
                $"{step}: \"{line}\" not seen within {limit.TotalSeconds} s; the app said:\n" + string.Join("\n", Lines().TakeLast(30)));
            await Task.Delay(100);
        }
    }

    // A press held for a fifth of a second, so that the window's frame loop sees it even at its idle rate.
    private Task Click(string window, CanvasToWindow canvas, Rect target)
    {
        var (x, y) = canvas.Point(target.X + target.Width / 2, target.Y + target.Height / 2);
        return Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }

    private async Task<PngImage> Shot(string window, string path)
    {
        File.Delete(path);
        await Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
        return PngImage.Read(path);
    }

    private async Task<string> Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} failed: {error}");
        return output;
    }

    /// <summary>The window draws the 1080 x 1920 canvas scaled by one factor and centred.</summary>
    private sealed class CanvasToWindow(int width, int height)
    {
        private readonly float _scale = Math.Min(width / 1080f, height / 1920f);

        public (int X, int Y) Point(float x, float y) =>
            ((int)((width - 1080 * _scale) / 2 + x * _scale), (int)((height - 1920 * _scale) / 2 + y * _scale));

        public (byte, byte, byte) Pixel(PngImage image, float x, float y)
        {
            var (px, py) = Point(x, y);
            return image[px, py];
        }
    }
}
