using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Desktop.App;
using Zento.Rendering;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> in a window, running until the test ends: its log lines, clicks on the controls of the
/// screen it draws, found by their names in <see cref="Layout"/>, and screenshots taken as soon as they show what a
/// step waits for.
/// </summary>
internal sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly string _display;
    private readonly List<string> _lines = [];
    private string _window = "";
    private CanvasToWindow _canvas = null!;

    /// <summary>The main screen as the app builds it, for the places of its controls; never drawn.</summary>
    public static MainScreen Layout { get; } = MainScreenBuilder.Build(new Zento.Scene.Scene(new FakeTimeProvider()));

    private RunningApp(string display, string dataFolder, string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        _display = display;
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "uroflow"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        start.Environment["TAVRINOX_DATA_DIR"] = dataFolder;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (_lines)
                    _lines.Add(line);
            }
        };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>Starts uroflow and waits for its window.</summary>
    public static Task<RunningApp> Start(string display, string dataFolder, params string[] arguments) =>
        Start(new Dictionary<string, string>(), display, dataFolder, arguments);

    /// <summary>Starts uroflow with these variables added to its environment, and waits for its window.</summary>
    public static async Task<RunningApp> Start(IReadOnlyDictionary<string, string> environment, string display, string dataFolder,
        params string[] arguments)
    {
        var app = new RunningApp(display, dataFolder, arguments, environment);
        // By process: a window of an earlier test that is still closing carries the same title.
        var pid = app._process.Id.ToString(CultureInfo.InvariantCulture);
        app._window = (await app.Run("xdotool", "search", "--sync", "--pid", pid, "--name", MainScreenBuilder.Title)).Split('\n')[0].Trim();
        var geometry = await app.Run("xdotool", "getwindowgeometry", "--shell", app._window);
        var size = geometry.Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        app._canvas = new CanvasToWindow(size["WIDTH"], size["HEIGHT"]);
        return app;
    }

    public static (byte, byte, byte) Rgb(Color c) => (c.R, c.G, c.B);

    public List<string> Lines()
    {
        lock (_lines)
            return _lines.ToList();
    }

    /// <summary>Waits until the app has logged a line starting with <paramref name="line"/>.</summary>
    public Task Until(string step, string line, TimeSpan limit) =>
        Until(step, lines => lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)), limit);

    public async Task Until(string step, Func<List<string>, bool> logShows, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!logShows(Lines()))
        {
            Assert.True(DateTime.UtcNow < end && !_process.HasExited,
                $"{step}: not seen within {limit.TotalSeconds} s; the app said:\n" + string.Join("\n", Lines().TakeLast(30)));
            await Task.Delay(50);
        }
    }

    /// <summary>A deliberate press in the middle of the control, held for a fifth of a second.</summary>
    public Task Click(Widget control)
    {
        var rect = control.ScreenRect;
        var (x, y) = _canvas.Point(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }

    /// <summary>
    /// Moves the pointer to the middle of the control, leaves the window alone until its loop has dropped to the idle
    /// rate, then presses and releases as quickly as a brisk click does.
    /// </summary>
    public Task QuickClickWhenIdle(Widget control, TimeSpan held)
    {
        var rect = control.ScreenRect;
        var (x, y) = _canvas.Point(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "1.5", "mousedown", "1", "sleep", held.TotalSeconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1");
    }

    /// <summary>A press in the middle of a rectangle given in canvas units.</summary>
    public Task Click(Rect target)
    {
        var (x, y) = _canvas.Point(target.Center.X, target.Center.Y);
        return Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }

    /// <summary>Turns the mouse wheel down by <paramref name="notches"/> over a rectangle given in canvas units.</summary>
    public async Task WheelDown(Rect over, int notches)
    {
        var (x, y) = _canvas.Point(over.Center.X, over.Center.Y);
        await Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < notches; i++)
        {
            await Run("xdotool", "click", "5");
            await Task.Delay(120);
        }
    }

    /// <summary>Keys to the focused window through the X test extension, as a keyboard's would; each is given a moment.</summary>
    public async Task Keys(params string[] keys)
    {
        await Run("xdotool", "windowfocus", "--sync", _window);
        foreach (var key in keys)
        {
            await Run("xdotool", "key", key);
            await Task.Delay(250);
        }
    }

    /// <summary>Moves the pointer to the middle of the control and holds the left button down until <see cref="Release"/>.</summary>
    public Task Hold(Widget control)
    {
        var rect = control.ScreenRect;
        var (x, y) = _canvas.Point(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1");
    }

    public Task Release() => Run("xdotool", "mouseup", "1");

    /// <summary>How the window maps the canvas, for reading a screenshot taken earlier.</summary>
    internal CanvasToWindow WindowMapping => _canvas;

    /// <summary>Takes screenshots into <paramref name="path"/> until one shows what <paramref name="shows"/> looks for.</summary>
    public async Task<PngImage> ShotWhen(string step, string path, Func<Pixels, bool> shows, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            File.Delete(path);
            await Run("import", "-window", _window, "-depth", "8", "PNG24:" + path);
            var image = PngImage.Read(path);
            if (shows(new Pixels(image, _canvas)))
                return image;
            Assert.True(DateTime.UtcNow < end && !_process.HasExited,
                $"{step}: the window did not show it within {limit.TotalSeconds} s (see {path}); the app said:\n" +
                string.Join("\n", Lines().TakeLast(30)));
            await Task.Delay(100);
        }
    }

    public async Task<int> WaitForExit(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        await _process.WaitForExitAsync(cancel.Token);
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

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

    /// <summary>The window draws the canvas from its top-left corner, scaled by one factor (the layout of
    /// <see cref="Layout"/> is the default 540 x 960 window's).</summary>
    internal sealed class CanvasToWindow(int width, int height)
    {
        private readonly float _scale = Canvas.ScaleFor(width, height);

        public (int X, int Y) Point(float x, float y) => ((int)(x * _scale), (int)(y * _scale));
    }

    /// <summary>A screenshot read in canvas units.</summary>
    public sealed class Pixels
    {
        private readonly PngImage _image;
        private readonly CanvasToWindow _canvas;

        public Pixels(PngImage image, CanvasToWindow canvas) => (_image, _canvas) = (image, canvas);

        /// <summary>The colour at a point of the canvas.</summary>
        public (byte R, byte G, byte B) At(float x, float y)
        {
            var (px, py) = _canvas.Point(x, y);
            return _image[px, py];
        }

        /// <summary>The colour at <paramref name="dx"/>, <paramref name="dy"/> inside the control's rectangle.</summary>
        public (byte R, byte G, byte B) In(Widget control, float dx, float dy)
        {
            var rect = control.ScreenRect;
            var (x, y) = _canvas.Point(rect.X + dx, rect.Y + dy);
            return _image[x, y];
        }

        /// <summary>How many pixels inside the control's rectangle are within 30 of <paramref name="colour"/> in every channel.</summary>
        public int Count(Widget control, Color colour)
        {
            var rect = control.ScreenRect;
            var (left, top) = _canvas.Point(rect.X, rect.Y);
            var (right, bottom) = _canvas.Point(rect.Right, rect.Bottom);
            var count = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    var (r, g, b) = _image[x, y];
                    if (Math.Abs(r - colour.R) <= 30 && Math.Abs(g - colour.G) <= 30 && Math.Abs(b - colour.B) <= 30)
                        count++;
                }
            }
            return count;
        }
    }
}
