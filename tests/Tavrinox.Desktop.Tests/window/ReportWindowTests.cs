/*
 * Drives the app as a user would: it starts the process on the virtual display, clicks with
 * xdotool and judges the outcome by log lines, screenshots, stored files and PDF text. Start feeds
 * the app's standard error into a shared, locked list of timed lines, which Until, Eventually, At
 * and Line read. Canvas turns the layout's coordinates into window pixels for both clicks and
 * colour checks, so it has to be measured once the window exists. The single test is one long
 * sequence in which later steps rely on the files, log counts and button places of earlier ones.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrinox.Desktop.App;
using Xunit.Abstractions;
using Zento.Rendering;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window with the simulated device and the real Chromium: a measurement ends in the report
/// page inside the window, the wheel scrolls it, Save stores the measurement, Open shows it again, Make PDF prints it,
/// Exit returns to the main screen, and the browser ends with the app. Screenshots go to artifacts/screenshots; the
/// time from the page's assembly to its first picture and the browser's memory go to report-window.txt beside them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReportWindowTests(XvfbDisplay display, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Screenshots are compared with these colours exactly, without tolerance, so the sampled
    /// points must lie on flat areas, away from text and edges.
    /// </summary>
    private static readonly (byte, byte, byte) Primary = (0x0B, 0x3D, 0x91);
    private static readonly (byte, byte, byte) PageHeader = (0x1F, 0x4E, 0x8C);
    private static readonly (byte, byte, byte) Disabled = (0xC9, 0xCF, 0xD8);

    /// <summary>
    /// Holds the preferences, the store and the downloads of this run, so no test sees another's
    /// files. Dispose deletes it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-report-window-").FullName;
    /// <summary>
    /// Appended to from the process's reader thread while the test reads it, so access goes through
    /// a lock on the list itself. At is the UTC time the line arrived here, not a time the app
    /// reported.
    /// </summary>
    private readonly List<(DateTime At, string Line)> _lines = [];
    private Process? _app;

    private string Downloads => Path.Combine(_data, "Downloads");

    private string Store => Path.Combine(_data, "files");

    public void Dispose()
    {
        // The app has to be gone before its data folder is deleted, or it could still be writing
        // there. After a passed test it has already exited and only the handle is released.
        if (_app is { HasExited: false })
        {
            _app.Kill();
            _app.WaitForExit(10_000);
        }
        _app?.Dispose();
        Directory.Delete(_data, true);
    }

    [Fact]
    public async Task A_measurement_ends_in_its_report_in_the_window_which_scrolls_saves_opens_again_prints_and_exits()
    {
        // Written before the start, so that the app finds the preferences when it launches.
        ReturningUser.WriteTo(_data, hasDevice: true);
        var shots = Uroflow.ScreenshotFolder;
        Directory.CreateDirectory(shots);
        Start();
        await Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(30));
        // With --sync the search waits until a window matches. It may print several ids, one per
        // line, and the first is used.
        var window = (await Run("xdotool", "search", "--sync", "--pid", _app!.Id.ToString(CultureInfo.InvariantCulture), "--name", MainScreenBuilder.Title))
            .Split('\n')[0].Trim();
        var canvas = await MeasureCanvas(window);

        await Click(window, canvas, RunningApp.Layout.ButtonStartMeasuring.ScreenRect);
        await Until("the report's first picture", "WV first frame", TimeSpan.FromSeconds(90));
        await Task.Delay(600);
        var report = await Shot(window, Path.Combine(shots, "report-window-shown.png"));
        Assert.Equal(PageHeader, canvas.Pixel(report, 540, 30));
        Assert.Equal(Primary, canvas.Pixel(report, 40, 1850));
        Assert.Equal(Primary, canvas.Pixel(report, 1050, 1850));
        // At finds the last matching line, so both times are taken now, before the later
        // reopenings log further first frames.
        var assembled = At("BTN DISPLAY");
        var firstFrame = At("WV first frame");
        // Collected while the app is alive: once it is killed its children get another parent, and
        // the browser could no longer be traced to it for the check at the end.
        var processes = BrowserOf(_app.Id);
        var memory = Pss(processes);
        var figures = $"Page assembled (BTN DISPLAY) to its first picture in the window: {(firstFrame - assembled).TotalMilliseconds:0} ms " +
                      $"({Line("WV first frame")}); browser: {processes.Count} processes, {memory / 1024.0:0} MiB proportional set size";
        File.WriteAllText(Path.Combine(shots, "report-window.txt"), figures + "\n");
        output.WriteLine(figures);
        // The lower bound matters too: a first picture sooner than 900 ms after assembly fails the
        // test just as one later than 3000 ms does.
        Assert.InRange((firstFrame - assembled).TotalMilliseconds, 900, 3000);

        // Button 5 is the wheel turned down, here six notches over the middle of the page.
        await Run("xdotool", ["mousemove", "--window", window, .. canvas.Args(540, 1000), "click", "--repeat", "6", "--delay", "80", "5"]);
        await Task.Delay(1500);
        var scrolled = await Shot(window, Path.Combine(shots, "report-window-scrolled.png"));
        // The header has moved away from its place while the button at the bottom left has not,
        // which shows that the page scrolls beneath the overlay.
        Assert.NotEqual(PageHeader, canvas.Pixel(scrolled, 540, 30));
        Assert.Equal(Primary, canvas.Pixel(scrolled, 40, 1850));

        // A hand-made target whose middle, (40, 1870), lies on the leftmost overlay button.
        await Click(window, canvas, new Rect(20, 1845, 40, 50));
        await Until("the measurement is saved", "OOOOOOOOOOOOOOOO", TimeSpan.FromSeconds(10));
        await Eventually("a measurement file in the store", () => Directory.Exists(Store) && Directory.GetFiles(Store, "*.avif").Length == 1);
        var saved = Directory.GetFiles(Store, "*.avif").Single();
        Assert.True(new FileInfo(saved).Length > 1000, "the saved measurement holds its record and curves");

        // The last argument is the total of first frames logged since the start: one for the
        // measurement, plus one for this opening. It grows by one with each further call.
        await OpenSaved(window, canvas, shots, "report-window-open.png", 2);
        // The rectangles found here are used again after the later reopenings, which rely on the
        // overlay being drawn in the same places. From the left, index 1 prints, 2 composes the
        // charts' PDF and 3 exits.
        var overlay = OverlayButtons(canvas, await Shot(window, Path.Combine(shots, "report-window-open.png")));
        Assert.Equal(4, overlay.Count);
        await Click(window, canvas, overlay[1]);
        var pdf = Path.Combine(Downloads, "Ann_Lee_" + DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".pdf");
        await Eventually("the printed PDF", () => File.Exists(pdf), 30);
        Assert.Contains("Ann Lee", await Run("pdftotext", pdf, "-"));

        // The charts' PDF, composed from the page's three pictures into the store, and Open works after it.
        await OpenSaved(window, canvas, shots, "report-window-open-again.png", 3);
        await Click(window, canvas, overlay[2]);
        await Eventually("the charts' PDF", () => Directory.Exists(Store) && Directory.GetFiles(Store, "Uroflow_ann_lee_*.pdf").Length == 1, 45);
        var composed = Directory.GetFiles(Store, "Uroflow_ann_lee_*.pdf").Single();
        // The file can exist before its content is complete, so pdftotext must wait for this line.
        await Eventually("the charts' PDF is written whole", () => Lines().Contains("PDF DONE"), 15);
        var composedText = await Run("pdftotext", composed, "-");
        Assert.Contains("Ann Lee", composedText);
        Assert.Contains("Simulated device", composedText, StringComparison.OrdinalIgnoreCase);
        // No chart pictures may be left behind in the downloads folder.
        Assert.Empty(Directory.GetFiles(Downloads, "*.png"));
        // Rendered into the screenshots folder for people to look at; pdftoppm adds the .png
        // ending itself. Only its exit code is checked.
        await Run("pdftoppm", "-png", "-r", "40", "-singlefile", composed, Path.Combine(shots, "report-window-charts-pdf"));

        await OpenSaved(window, canvas, shots, "report-window-open-third.png", 4);
        await Click(window, canvas, overlay[3]);
        await Task.Delay(2500);
        var main = await Shot(window, Path.Combine(shots, "report-window-main-again.png"));
        // The start button's colour shows that the main screen is back; the next two checks show
        // that Read and Open are not drawn in the disabled colour.
        Assert.Equal(Primary, canvas.Pixel(main, RunningApp.Layout.ButtonStartMeasuring.ScreenRect.X + 40, RunningApp.Layout.ButtonStartMeasuring.ScreenRect.Y + 280));
        Assert.NotEqual(Disabled, canvas.Pixel(main, RunningApp.Layout.ButtonRead.ScreenRect.X + 20, RunningApp.Layout.ButtonRead.ScreenRect.Y + 20));
        Assert.NotEqual(Disabled, canvas.Pixel(main, RunningApp.Layout.ButtonOpen.ScreenRect.X + 20, RunningApp.Layout.ButtonOpen.ScreenRect.Y + 20));
        // Reopening, printing and exiting must not have stored a second measurement or replaced
        // the first.
        Assert.Equal([saved], Directory.GetFiles(Store, "*.avif"));

        // Export PDF in the settings: the last report printed, and the save dialog puts it where the user names.
        await Click(window, canvas, RunningApp.Layout.ButtonSettings.ScreenRect);
        await Task.Delay(800);
        await Shot(window, Path.Combine(shots, "report-window-settings.png"));
        await Click(window, canvas, RunningApp.Layout.PanelSettings.ButtonExportPDF.ScreenRect);
        // The log line is matched at both ends because what stands between them is not fixed here.
        await Eventually("the save dialog", () => Lines().Any(l => l.StartsWith("PDF: OK ", StringComparison.Ordinal) && l.EndsWith(PdfExportName, StringComparison.Ordinal)), 30);
        await Run("xdotool", "mousemove", "--window", window, "1", "1");
        await Task.Delay(800);
        await Shot(window, Path.Combine(shots, "report-window-export-dialog.png"));
        // Accepts the dialog with the folder and name it already proposes, which is why the PDF is
        // expected in Downloads.
        await Run("xdotool", "key", "Return");
        var exported = Path.Combine(Downloads, PdfExportName);
        await Eventually("the exported PDF", () => File.Exists(exported), 10);
        Assert.Contains("Copy to SAF ok=True uri=" + new Uri(exported).AbsoluteUri, Lines());
        Assert.Contains("Ann Lee", await Run("pdftotext", exported, "-"));

        // However the app ends, its browser ends with it: here the hardest way, killed without a word.
        _app.Kill();
        await _app.WaitForExitAsync();
        // A killed process keeps its /proc entry as a zombie until its parent collects it, so a
        // zombie counts as ended.
        await Eventually("the browser ends with the app", () => processes.All(p => !File.Exists($"/proc/{p}/stat") || IsZombie(p)), 15);
    }

    private const string PdfExportName = "report.pdf";

    /// <summary>The overlay buttons over the report, left to right, found by their colour along a line under their top edge.</summary>
    private static List<Rect> OverlayButtons(Canvas canvas, PngImage shot)
    {
        // Scans from left to right in steps of 2 units and turns each run of the button colour
        // into a rectangle. If 20 is the first point inside and 260 the first outside, the result
        // starts at 20 and is 240 wide. Edges are therefore accurate to 2 units, enough for
        // clicking the middle.
        var found = new List<Rect>();
        float? start = null;
        for (var x = 0f; x <= 1080f; x += 2f)
        {
            // The last step, 1080, is past the canvas and is never read; it counts as outside, so
            // a button reaching the right edge is still closed and added.
            var inside = x < 1080f && canvas.Pixel(shot, x, 1846) == Primary;
            if (inside && start is null)
                start = x;
            else if (!inside && start is { } from)
            {
                found.Add(new Rect(from, 1840, x - from, 60));
                start = null;
            }
        }
        return found;
    }

    /// <summary>Open, the file dialog in the store folder with the saved file chosen, Enter, and its report in the window.</summary>
    private async Task OpenSaved(string window, Canvas canvas, string shots, string name, int frames)
    {
        await Eventually("the controls are given back", () => Lines().Any(l => l.StartsWith("DONE DISPLAYING", StringComparison.Ordinal)), 10);
        // Counted before the click, so that the wait below can tell this press's line from those
        // already logged.
        var opened = Lines().Count(l => l.StartsWith("OPEN BTN", StringComparison.Ordinal));
        await Click(window, canvas, RunningApp.Layout.ButtonOpen.ScreenRect);
        // This press's own line, not an earlier Open's: the pointer must not leave the button before the app has taken
        // the release, which it reads where the pointer is at its next frame.
        await Eventually("the file dialog opens (\"OPEN BTN\")",
            () => Lines().Count(l => l.StartsWith("OPEN BTN", StringComparison.Ordinal)) > opened, 10);
        // The pointer left on Open may lie over a row of the dialog, which would draw that row in its hover colour.
        await Run("xdotool", "mousemove", "--window", window, "1", "1");
        // The dialog is awaited rather than timed: on a busy machine it may take more than a moment to draw.
        var firstRow = Tavrinox.Desktop.Dialogs.FileDialog.Layout.Card.Y + Tavrinox.Desktop.Dialogs.FileDialog.Layout.Row(0).Y + 50;
        var dialogShot = Path.Combine(shots, name.Replace(".png", "-dialog.png", StringComparison.Ordinal));
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // Takes a new screenshot on each pass, overwriting the last, so after a timeout the
        // picture named in the message shows what the dialog looked like at the end.
        while (canvas.Pixel(await Shot(window, dialogShot), 100, firstRow) != Primary)
        {
            Assert.True(DateTime.UtcNow < end, $"the file dialog with the saved file chosen: not within 15 s (see {dialogShot}); the app said:\n" + string.Join("\n", Lines().TakeLast(40)));
            await Task.Delay(200);
        }
        await Run("xdotool", "key", "Return");
        // The count must be exact: an extra first frame logged before the check sees the expected
        // number makes the wait run out.
        await Eventually("the stored measurement's report", () => Lines().Count(l => l.StartsWith("WV first frame", StringComparison.Ordinal)) == frames, 30);
        await Task.Delay(600);
        var shown = await Shot(window, Path.Combine(shots, name));
        Assert.Equal(PageHeader, canvas.Pixel(shown, 540, 30));
    }

    private void Start()
    {
        // The simulated device replaces real hardware, and the environment sends the app's data
        // and downloads to the temporary folder.
        var run = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "uroflow"))
        {
            ArgumentList = { "--device", "sim:bell" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        run.Environment["DISPLAY"] = display.Name;
        run.Environment["TAVRINOX_DATA_DIR"] = _data;
        run.Environment["XDG_DOWNLOAD_DIR"] = Downloads;
        _app = Process.Start(run)!;
        _app.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is not stored.
            if (e.Data is { } line)
            {
                lock (_lines)
                    _lines.Add((DateTime.UtcNow, line));
            }
        };
        _app.BeginErrorReadLine();
        // No handler listens to standard output; it is read only so that a full pipe cannot block
        // the app.
        _app.BeginOutputReadLine();
    }

    private List<string> Lines()
    {
        // Returns a copy, so callers can search it outside the lock while new lines keep arriving.
        lock (_lines)
            return [.. _lines.Select(l => l.Line)];
    }

    private DateTime At(string start)
    {
        // Throws when no line matches, so the line has to be awaited first. With several matches
        // the latest counts.
        lock (_lines)
            return _lines.Last(l => l.Line.StartsWith(start, StringComparison.Ordinal)).At;
    }

    private string Line(string start) => Lines().Last(l => l.StartsWith(start, StringComparison.Ordinal));

    private async Task Until(string step, string line, TimeSpan limit) =>
        await Eventually(step + $" (\"{line}\")", () => Lines().Any(l => l.StartsWith(line, StringComparison.Ordinal)), limit.TotalSeconds);

    private async Task Eventually(string step, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds passes at once.
        // Otherwise it is polled every 100 ms, and a timeout fails the test with the app's last 30
        // lines.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"{step}: not within {seconds} s; the app said:\n" + string.Join("\n", Lines().TakeLast(30)));
            await Task.Delay(100);
        }
    }

    /// <summary>The Chromium processes below the app.</summary>
    private static List<int> BrowserOf(int app)
    {
        var parents = new Dictionary<int, (int Parent, string Name)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself contain spaces or parentheses, so the fields
                // are counted from the last closing one. In "1234 (chrome) S 1200 ..." the text
                // two characters after it is "S 1200 ...", whose second field, 1200, is the
                // parent.
                var close = stat.LastIndexOf(')');
                parents[pid] = (int.Parse(stat[(close + 2)..].Split(' ')[1], CultureInfo.InvariantCulture), stat[(stat.IndexOf('(') + 1)..close]);
            }
            catch (IOException)
            {
                // Gone while we looked.
            }
        }
        // Climbs from parent to parent, since the browser's helpers are children of the browser
        // and not of the app. It stops with false at a process missing from the snapshot or at a
        // parent of 1 or less.
        bool Below(int pid) => parents.TryGetValue(pid, out var e) && (e.Parent == app || (e.Parent > 1 && Below(e.Parent)));
        return [.. parents.Where(p => p.Value.Name.StartsWith("chrom", StringComparison.Ordinal) && Below(p.Key)).Select(p => p.Key)];
    }

    /// <summary>The processes' proportional set size in KiB: shared pages counted once across them.</summary>
    private static long Pss(IEnumerable<int> pids) =>
        pids.Sum(p => File.ReadLines($"/proc/{p}/smaps_rollup").Where(l => l.StartsWith("Pss:", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)));

    private static bool IsZombie(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter follows the closing parenthesis and one space; Z is a zombie.
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            // The process can vanish between the caller's check that the entry exists and this
            // read, and then it has ended as well.
            return true;
        }
    }

    private async Task<Canvas> MeasureCanvas(string window)
    {
        var geometry = await Run("xdotool", "getwindowgeometry", "--shell", window);
        // The --shell option prints lines such as WIDTH=540; whatever does not split into a name
        // and a value, like the empty last line, is dropped.
        var size = geometry.Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return new Canvas(size["WIDTH"], size["HEIGHT"]);
    }

    /// <summary>
    /// Presses the middle of the target. The pauses let the app see the pointer arrive before the
    /// press and the button down before the release; a press and release within one frame could be
    /// missed.
    /// </summary>
    private Task Click(string window, Canvas canvas, Rect target) =>
        Run("xdotool", ["mousemove", "--window", window, .. canvas.Args(target.X + target.Width / 2, target.Y + target.Height / 2),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1"]);

    private async Task<PngImage> Shot(string window, string path)
    {
        // Removes an older picture of the same name, so that it cannot be read in place of the new
        // one.
        File.Delete(path);
        // PNG24 with a depth of 8 forces plain 8-bit RGB, one of the two formats PngImage.Read
        // accepts.
        await Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
        return PngImage.Read(path);
    }

    private async Task<string> Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed one by one, so paths and titles with spaces need no quoting.
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        var text = await process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // A failing tool fails the test here with its own error text, so callers can use the
        // returned output without checking it.
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} failed: {error}");
        return text;
    }

    /// <summary>The window draws the 1080 x 1920 canvas scaled by one factor and centred.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// The smaller ratio, so that the whole canvas fits. A 600 x 960 window gives 0.5 and
        /// leaves 30 pixels free on either side, so canvas x = 40 lands at 30 + 20 = 50.
        /// </summary>
        private readonly float _scale = Math.Min(width / 1080f, height / 1920f);

        public (int X, int Y) Point(float x, float y) =>
            ((int)((width - 1080 * _scale) / 2 + x * _scale), (int)((height - 1920 * _scale) / 2 + y * _scale));

        /// <summary>
        /// Ready to be spread into an xdotool command line, with digits that do not depend on the
        /// machine's culture.
        /// </summary>
        public string[] Args(float x, float y)
        {
            var (px, py) = Point(x, y);
            return [px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture)];
        }

        public (byte, byte, byte) Pixel(PngImage image, float x, float y)
        {
            // Valid only for a picture of the whole window at the size this canvas was measured
            // with; after a resize the points would no longer match.
            var (px, py) = Point(x, y);
            return image[px, py];
        }
    }
}
