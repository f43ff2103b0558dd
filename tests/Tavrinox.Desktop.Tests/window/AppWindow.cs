/*
 * Runs the built uroflow program as a separate process on a given X display and lets tests act on
 * its window from outside. Start writes a returning user's data, launches the process and finds
 * its window id, which the input and screenshot methods then need. Tests give positions in canvas
 * units, and Pixel turns them into window pixels for clicks, the wheel and colour checks. Progress
 * is read from the program's error output, which a background reader gathers under a lock and
 * Until polls. Disposing ends the process and removes its data folder.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrinox.Desktop.App;
using Zento.Rendering;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window of a returning user at a given size, driven with the mouse and keyboard through
/// xdotool, with screenshots taken by ImageMagick's import into artifacts/screenshots.
/// </summary>
internal sealed class AppWindow : IAsyncDisposable
{
    private readonly string _display;
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-window-").FullName;
    /// <summary>
    /// Filled by the process's output callback and read by the test, so access goes through a lock
    /// on the list itself.
    /// </summary>
    private readonly List<string> _lines = [];
    private Process? _app;
    /// <summary>
    /// The X window id as xdotool prints it, empty until Launch has found the window.
    /// </summary>
    private string _window = "";

    private AppWindow(string display, int width, int height)
    {
        (_display, Width, Height) = (display, width, height);
        Layout = MainScreenLayout.ForWindow(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Where the main screen's controls are in this window, in canvas units.</summary>
    public MainScreenGeometry Layout { get; }

    public static async Task<AppWindow> Start(string display, int width, int height, string language)
    {
        var window = new AppWindow(display, width, height);
        // The profile must be on disk before the process starts, so that the app comes up as for a
        // returning user.
        ReturningUser.WriteTo(window._data, hasDevice: true, language);
        await window.Launch();
        return window;
    }

    private async Task Launch()
    {
        var run = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "uroflow"))
        {
            ArgumentList = { "--device", "sim:bell", "--window-size", $"{Width}x{Height}" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        run.Environment["DISPLAY"] = _display;
        run.Environment["TAVRINOX_DATA_DIR"] = _data;
        _app = Process.Start(run)!;
        _app.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is not kept.
            if (e.Data is { } line)
            {
                lock (_lines)
                    _lines.Add(line);
            }
        };
        _app.BeginErrorReadLine();
        // Standard output has no handler, so its text is dropped. It is still read, because a full
        // pipe would block the app.
        _app.BeginOutputReadLine();
        // With --sync the search waits until a matching window exists. It may print several ids,
        // one to a line, and the first is taken.
        _window = (await Run("xdotool", "search", "--sync", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture), "--name",
            MainScreenBuilder.Title)).Split('\n')[0].Trim();
    }

    /// <summary>
    /// Returns a copy, so callers can search it while new lines keep arriving.
    /// </summary>
    public List<string> Lines()
    {
        lock (_lines)
            return _lines.ToList();
    }

    /// <summary>
    /// Waits for a line that starts with the given text. Lines from the whole run count, so one
    /// that was printed before the call ends the wait at once. The wait fails early if the app has
    /// exited, and the message carries its last 30 lines.
    /// </summary>
    public async Task Until(string step, string line, TimeSpan? limit = null)
    {
        var within = limit ?? TimeSpan.FromSeconds(30);
        var end = DateTime.UtcNow + within;
        while (!Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < end && _app is { HasExited: false },
                $"{step}: \"{line}\" not seen within {within.TotalSeconds} s; the app said:\n" + string.Join("\n", Lines().TakeLast(30)));
            await Task.Delay(100);
        }
    }

    /// <summary>The window pixel of a canvas point.</summary>
    public (int X, int Y) Pixel(float x, float y)
    {
        var scale = Canvas.ScaleFor(Width, Height);
        // The fraction is cut off: at a scale of 0.5 the canvas point (101, 33) becomes pixel (50,
        // 16).
        return ((int)(x * scale), (int)(y * scale));
    }

    // A press held for a fifth of a second, so that the frame loop sees it even at its idle rate.
    public Task Click(Rect target) => Click(target.Center.X, target.Center.Y);

    public Task Click(float x, float y)
    {
        var (px, py) = Pixel(x, y);
        // One xdotool call carries the whole chain, so the pauses lie between moving, pressing and
        // releasing.
        return Run("xdotool", "mousemove", "--window", _window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }

    /// <summary>Turns the mouse wheel down by <paramref name="notches"/> over a canvas point.</summary>
    public async Task WheelDown(Rect over, int notches)
    {
        var (px, py) = Pixel(over.Center.X, over.Center.Y);
        await Run("xdotool", "mousemove", "--window", _window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < notches; i++)
        {
            // X reports a wheel step down as a click of button 5. The pause after it keeps the
            // notches apart.
            await Run("xdotool", "click", "5");
            await Task.Delay(120);
        }
    }

    public async Task Keys(params string[] keys)
    {
        // The key command names no window and goes to the one with the focus, so the focus is set
        // first.
        await Run("xdotool", "windowfocus", "--sync", _window);
        foreach (var key in keys)
        {
            await Run("xdotool", "key", key);
            await Task.Delay(250);
        }
    }

    /// <summary>Writes the window's picture to artifacts/screenshots/<paramref name="name"/> and reads it back.</summary>
    public async Task<PngImage> Shot(string name)
    {
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        var path = Path.Combine(Uroflow.ScreenshotFolder, name);
        // Removes the picture of an earlier run, so an old file cannot be read as the new one.
        File.Delete(path);
        await Run("import", "-window", _window, "-depth", "8", "PNG24:" + path);
        var image = PngImage.Read(path);
        // Pixel computes with the requested size, so a window of another size would put clicks and
        // colour checks in the wrong place.
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The colour at a canvas point of a screenshot.</summary>
    public (byte R, byte G, byte B) At(PngImage image, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        return image[px, py];
    }

    /// <summary>
    /// Compares channel by channel, limits included: with the default tolerance an expected 100
    /// accepts 76 to 124.
    /// </summary>
    public static bool Near((byte R, byte G, byte B) pixel, Color expected, int tolerance = 24) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance &&
        Math.Abs(pixel.B - expected.B) <= tolerance;

    /// <summary>
    /// Runs a tool on the window's display and returns its output. An exit code other than 0 fails
    /// the test with the command and its error text.
    /// </summary>
    private async Task<string> Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = _display;
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} failed: {error}");
        return output;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is { HasExited: false })
        {
            _app.Kill();
            // The folder is deleted after the process has ended, so the app cannot still be
            // writing into it.
            await _app.WaitForExitAsync();
        }
        _app?.Dispose();
        Directory.Delete(_data, true);
    }
}
