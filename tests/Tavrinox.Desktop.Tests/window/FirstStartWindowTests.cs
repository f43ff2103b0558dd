/*
 * Takes the real program from an empty data folder through its whole set-up, then restarts it on
 * the same folder. Start launches the process and stores its window id, and keys, clicks and
 * screenshots go to that window through outside tools. Until polls the lines gathered from the
 * program's error output, which mark when a stage has been reached. Signal asks the process to end
 * and Ended collects its exit code, so a second Start can follow. The order of the key presses
 * matters, as they rely on where the focus stands in each window.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrinox.Desktop.App;
using Zento.Rendering;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real window on an empty data folder, driven with the keyboard as a new user would: the terms, the doctor
/// window, the sign-in with the default pair, name, e-mail and birth date in the settings, the device ticked, OK; a
/// measurement then starts, and SIGTERM during it keeps every log line. A restart keeps the profile and measures at
/// once; Ctrl+C ends it the same clean way. Screenshots go to artifacts/screenshots/first-start-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstStartWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-first-start-").FullName;
    /// <summary>
    /// A configuration folder of the test's own, given to both runs, so that settings of the user
    /// who runs the tests stay out.
    /// </summary>
    private readonly string _config = Directory.CreateTempSubdirectory("tavrinox-config-").FullName;
    private readonly List<string> _lines = [];
    /// <summary>
    /// The running process, or null before the first start and after Ended or Stop.
    /// </summary>
    private Process? _app;

    public void Dispose()
    {
        // The process must be gone before the folders it writes to are deleted.
        Stop();
        Directory.Delete(_data, true);
        Directory.Delete(_config, true);
    }

    [Fact]
    public async Task A_new_user_sets_up_in_the_window_measures_and_a_restart_keeps_the_profile()
    {
        var shots = Uroflow.ScreenshotFolder;
        Directory.CreateDirectory(shots);

        var window = await Start();
        await Until("the start-up stages end", "S11");
        await Task.Delay(400);
        await Shot(window, "first-start-terms.png");
        await Keys("Return");
        // The first Return leaves the terms and the second the doctor window, so the next picture
        // shows the sign-in.
        await Keys("Return");
        await Shot(window, "first-start-signin.png");
        await Keys("Tab", "Tab");
        await TypeText("p");
        await Keys("Return", "Return");
        await Shot(window, "first-start-settings.png");

        await Keys("Tab");
        await TypeText("Ann Lee");
        await Keys("Tab");
        await TypeText("ann.lee@clinic.com");
        await Keys("Tab", "Return");
        // The picker's fields are filled as day, month and year: 3, 11 and 1975 come back below as
        // "DATE1 1975.11.03".
        await TypeText("3");
        await Keys("Tab");
        await TypeText("11");
        await Keys("Tab");
        await TypeText("1975");
        await Shot(window, "first-start-date-picker.png");
        await Keys("Return", "Return");
        await Until("the picked date is taken", "DOB:");
        // Five Tabs move the focus on to the device's tick box, and the space bar ticks it.
        await Keys("Tab", "Tab", "Tab", "Tab", "Tab", "space");
        await Task.Delay(400);
        await Shot(window, "first-start-settings-filled.png");
        await Keys("Return");
        await Until("the settings are saved", "Save complete!");
        Assert.Contains(Lines(), l => l == "DATE1 1975.11.03");

        await Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(40));
        await Task.Delay(500);
        await Click(window, RunningApp.Layout.ButtonStartMeasuring.ScreenRect);
        await Until("live flow arrives", "RX measuring 77", TimeSpan.FromSeconds(20));
        await Task.Delay(1200);
        await Shot(window, "first-start-measuring.png");
        // Sent while flow lines are still arriving, so the log is tested with a measurement under
        // way.
        await Signal("TERM");
        // Exit code 0 shows that the app handled the signal and ended by itself. The wait also
        // lets the rest of its output arrive before the lines are counted.
        Assert.Equal(0, await Ended());
        var log = File.ReadAllLines(Path.Combine(_data, "log.log"));
        var echoed = Lines().Count(l => l.StartsWith("RX measuring", StringComparison.Ordinal));
        // Without this, a run with no flow lines would pass the comparison below as 0 equal to 0.
        Assert.True(echoed > 0);
        // Every flow line echoed to the error output must have its counterpart in the log file.
        // Lines lost at shutdown would make the log's count smaller.
        Assert.Equal(echoed, log.Count(l => l.Contains("[INFO] RX measuring", StringComparison.Ordinal)));

        // Until searches the whole list, so lines left from the first run, such as "S11", would
        // end the waits of the second at once.
        _lines.Clear();
        window = await Start();
        await Until("the restart runs its stages", "S11");
        // No date is typed in this run, so the line must come from the stored profile.
        Assert.Contains(Lines(), l => l == "DATE1 1975.11.03");
        await Task.Delay(400);
        await Shot(window, "first-start-restart-signin.png");
        await Keys("Tab", "Tab");
        await TypeText("p");
        await Keys("Return", "Return");
        // Neither settings nor device are touched after this sign-in. The connection has to come
        // from what the first run saved.
        await Until("the link starts by itself and the device greets the app", "connected 18", TimeSpan.FromSeconds(40));
        await Task.Delay(500);
        await Shot(window, "first-start-restart-main.png");
        await Click(window, RunningApp.Layout.ButtonStartMeasuring.ScreenRect);
        await Until("live flow arrives after the restart", "RX measuring 77", TimeSpan.FromSeconds(20));
        // SIGINT is what Ctrl+C sends in a terminal. It must end the app with code 0 too.
        await Signal("INT");
        Assert.Equal(0, await Ended());
        Assert.Contains("Ann Lee", File.ReadAllText(Path.Combine(_data, "preferences.json")));
    }

    private async Task<string> Start()
    {
        var run = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "uroflow"))
        {
            ArgumentList = { "--device", "sim:bell" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        run.Environment["DISPLAY"] = display.Name;
        run.Environment["TAVRINOX_DATA_DIR"] = _data;
        run.Environment["XDG_CONFIG_HOME"] = _config;
        _app = Process.Start(run)!;
        _app.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is left out.
            if (e.Data is { } line)
            {
                lock (_lines)
                    _lines.Add(line);
            }
        };
        _app.BeginErrorReadLine();
        // Standard output is read without a handler, so that a full pipe cannot block the app.
        _app.BeginOutputReadLine();
        // Waits until a window of this process with the main title exists, then takes the first id
        // of the list.
        var window = (await Run("xdotool", "search", "--sync", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture), "--name",
            MainScreenBuilder.Title)).Split('\n')[0].Trim();
        _window = window;
        return window;
    }

    /// <summary>
    /// Id of the current run's window, replaced at each Start because a new process opens a new
    /// window. Keys and TypeText set the focus by it.
    /// </summary>
    private string _window = "";

    private async Task<int> Ended()
    {
        // If the app is still running after 20 seconds, the wait is cancelled with an exception
        // and the test fails. Dispose then kills the process.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await _app!.WaitForExitAsync(limit.Token);
        // Read before Dispose, since the process object gives no exit code afterwards.
        var code = _app.ExitCode;
        _app.Dispose();
        _app = null;
        return code;
    }

    /// <summary>
    /// Cleans up when a test stops midway. After Ended the field is null and there is nothing to
    /// do.
    /// </summary>
    private void Stop()
    {
        if (_app is { HasExited: false })
        {
            _app.Kill();
            _app.WaitForExit(10_000);
        }
        _app?.Dispose();
        _app = null;
    }

    /// <summary>
    /// Sends a signal by its short name through the kill program, for example "TERM" as -TERM with
    /// the process id.
    /// </summary>
    private Task Signal(string name) => Run("kill", "-" + name, _app!.Id.ToString(CultureInfo.InvariantCulture));

    // Keys go to the focused window through the X test extension, as a keyboard's would; each is given a frame or two.
    private async Task Keys(params string[] keys)
    {
        await Run("xdotool", "windowfocus", "--sync", _window);
        foreach (var key in keys)
        {
            await Run("xdotool", "key", key);
            await Task.Delay(250);
        }
    }

    private async Task TypeText(string text)
    {
        await Run("xdotool", "windowfocus", "--sync", _window);
        // Types the text with 80 ms between characters into whichever field has the focus.
        await Run("xdotool", "type", "--delay", "80", text);
        await Task.Delay(250);
    }

    private List<string> Lines()
    {
        lock (_lines)
            return _lines.ToList();
    }

    private async Task Until(string step, string line, TimeSpan? limit = null)
    {
        var within = limit ?? TimeSpan.FromSeconds(15);
        var end = DateTime.UtcNow + within;
        // A line from earlier in the same run also matches. Should the app exit, the wait fails
        // without using up its limit.
        while (!Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < end && _app is { HasExited: false },
                $"{step}: \"{line}\" not seen within {within.TotalSeconds} s; the app said:\n" + string.Join("\n", Lines().TakeLast(30)));
            await Task.Delay(100);
        }
    }

    private async Task Click(string window, Rect target)
    {
        var geometry = await Run("xdotool", "getwindowgeometry", "--shell", window);
        // The --shell form prints lines such as WIDTH=540. Lines without exactly one equals sign,
        // such as the empty last one, are dropped before the numbers are parsed.
        var size = geometry.Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        // The canvas of 1080 by 1920 is fitted whole into the window and centred, so the spare
        // space is halved and added. In a window of 1000 by 960 the scale is 0.5 and the side bars
        // are 230 wide, so canvas point (200, 100) is clicked at (330, 50).
        var scale = Math.Min(size["WIDTH"] / 1080f, size["HEIGHT"] / 1920f);
        var x = (int)((size["WIDTH"] - 1080 * scale) / 2 + target.Center.X * scale);
        var y = (int)((size["HEIGHT"] - 1920 * scale) / 2 + target.Center.Y * scale);
        await Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }

    private async Task Shot(string window, string name)
    {
        var path = Path.Combine(Uroflow.ScreenshotFolder, name);
        // An old picture would otherwise satisfy the check that the file exists.
        File.Delete(path);
        await Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
        Assert.True(File.Exists(path), name);
    }

    /// <summary>
    /// Runs a tool on the test's display and returns its output. A failing tool fails the test at
    /// once, with its arguments and error text in the message.
    /// </summary>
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
}
