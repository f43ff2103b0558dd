/*
 * Tests the finished report where it is really drawn, in Chromium and in PDF files. For the page
 * tests, WritePage fills a page from a stored record and Open loads it with the bridge functions
 * in place, collecting requests, dialogs and messages for the test to wait on and check. For the
 * report verb, the tests run ReportCommand in this process and examine the PDFs with command-line
 * tools and counts of coloured pixels. A second class repeats the verb a hundred times and looks
 * for browser processes and work folders left over.
 */
using System.Diagnostics;
using System.Globalization;
using PuppeteerSharp;
using Tavrinox.App.I18n;
using Tavrinox.Desktop.Cli;
using Tavrinox.Desktop.Tests.Web;
using Tavrinox.Desktop.Tests.Window;
using Tavrinox.Records;
using Tavrinox.Report;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Tests.Report;

/// <summary>The filled report page in the real Chromium: charts, pictures, printing, and record texts that must stay text.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ReportBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Gives one number per canvas: how many of its pixels are not fully transparent. The data is
    /// four bytes per pixel in the order red, green, blue, alpha, so alpha sits at 3, 7, 11 and so
    /// on. A canvas nothing was drawn on gives 0.
    /// </summary>
    private const string CanvasPixels = """
        Array.from(document.querySelectorAll('canvas')).map(c => {
          const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
          let n = 0;
          for (let i = 3; i < d.length; i += 4) if (d[i] > 0) n++;
          return n;
        })
        """;

    /// <summary>
    /// Reads the file anew on each call, so a test may change the record it gets without affecting
    /// another. Load takes the folder and the record by reference, hence the locals.
    /// </summary>
    private static DataFormat Fixture(string name)
    {
        var path = ReportFiles.Fixture(name);
        var folder = Path.GetDirectoryName(path)!;
        DataFormat? record = null;
        StorageHandler.Load(ref folder, ref record, Path.GetFileName(path), "avif");
        return record!;
    }

    private string WritePage(DataFormat record, string name)
    {
        // English is loaded before the page is filled, because the tests look for English text
        // such as ", Age: " in it.
        Translations.LoadFromEmbeddedJson("en");
        var path = Path.Combine(browser.Folder, name);
        ReportPage.WritePage(PageFilling.PageFromRecord(record, TimeProvider.System), path);
        return path;
    }

    /// <summary>Opens the page with the page bridge as the app's web view has it; what it asked for and said is recorded.</summary>
    private async Task<(IPage Page, List<string> Requests, List<string> Dialogs, List<string> Messages)> Open(string path, string pictures)
    {
        var b = await browser.Session.Browser;
        var page = await b.NewPageAsync();
        List<string> requests = [], dialogs = [], messages = [];
        // Browser events arrive while the test is waiting, so each handler takes its list's lock
        // before adding.
        page.Request += (_, e) => { lock (requests) requests.Add(e.Request.Url); };
        // An open dialog holds up the page's script until it is answered, so it is dismissed at
        // once; its message is kept so that the test can tell it appeared.
        page.Dialog += async (_, e) => { lock (dialogs) dialogs.Add(e.Dialog.Message); await e.Dialog.Dismiss(); };
        // Both functions must exist before the page is loaded, since its script calls them while
        // it starts up; exposed later, they would miss the first messages.
        await page.ExposeFunctionAsync<string, bool>(WebViewBridge.MessageFunction, m => { lock (messages) messages.Add(m); return true; });
        await page.ExposeFunctionAsync<string, string, bool>(WebViewBridge.SaveDataUrlFunction, (f, d) => WebViewBridge.SaveDataUrl(pictures, f, d));
        await page.SetViewportAsync(new ViewPortOptions { Width = 360, Height = 880 });
        // The Uri turns the path into a valid file address; the space in "bell report.html"
        // becomes %20.
        await page.GoToAsync(new Uri(path).AbsoluteUri, WaitUntilNavigation.Load);
        return (page, requests, dialogs, messages);
    }

    /// <summary>
    /// Polls every 20 ms in real time and fails with the given text after 20 s. A condition that
    /// already holds returns without a delay.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, what + ": not within 20 s");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task The_page_draws_its_four_charts_and_hands_over_its_three_pictures_asking_for_nothing_beyond_the_file()
    {
        var path = WritePage(Fixture("bell-en-1_20261224.avif"), "bell report.html");
        var pictures = Path.Combine(browser.Folder, "pictures");
        var (page, requests, dialogs, messages) = await Open(path, pictures);
        // The picture files are read below, so the page must first have said that all three are
        // saved. The charts message must have come by then, which is why it gets no wait of its
        // own.
        await Until(() => messages.Contains("pictures=3"), "the pictures are saved");

        Assert.Contains("charts=4", messages);
        var pixels = await page.EvaluateExpressionAsync<int[]>(CanvasPixels);
        Assert.Equal(4, pixels.Length);
        // Checked for each canvas, so one blank chart fails even when the others are full.
        Assert.All(pixels, n => Assert.True(n > 2000, $"a chart drew only {n} pixels"));
        Assert.All(requests, url => Assert.StartsWith("file://", url, StringComparison.Ordinal));
        Assert.Empty(dialogs);
        // The file names are the record's name, Ann Lee, in lower case with an underscore for the
        // space.
        foreach (var name in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png" })
        {
            var png = Path.Combine(pictures, name);
            Assert.True(File.Exists(png), name);
            var picture = PngImage.Read(png);
            // More than twice the 360-wide viewport, so the pictures must be made at a higher
            // resolution than the page is shown at.
            Assert.True(picture.Width > 900, $"{name} is {picture.Width} wide");
            Assert.True(Coloured(picture, 0, 0, picture.Width, picture.Height) > 1000, name + " is blank");
        }
        await page.CloseAsync();
    }

    /// <summary>
    /// Each row is a name and a curve. The first three names try an element, the end of a quoted
    /// string and the end of a script block; the fourth keeps a plain name and puts the code into
    /// the curve data, after text that closes the array.
    /// </summary>
    public static TheoryData<string, string> Attacks => new()
    {
        { "<img src=x onerror=alert(1)>", "" },
        { "';alert(1)//", "" },
        { "</script><script>alert(1)</script>", "" },
        { "Ann Lee", "0.00,1.00]});alert(1);(function(){//," },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task A_name_or_curve_written_to_run_script_shows_as_text_and_runs_nothing(string name, string curve)
    {
        var record = Fixture("bell-en-1_20261224.avif");
        record.Name = name;
        // An empty curve in the row keeps the one from the fixture.
        if (curve.Length > 0)
            record.LCrt2 = curve;
        var path = WritePage(record, "attack-" + Guid.NewGuid().ToString("N") + ".html");
        var (page, requests, dialogs, messages) = await Open(path, Path.Combine(browser.Folder, "attack-pictures"));
        // Waits for any chart count, so that a wrong number fails at the comparison below and not
        // after 20 s. Once it has come, the script has run and an empty dialog list means
        // something.
        await Until(() => messages.Any(m => m.StartsWith("charts=", StringComparison.Ordinal)), "the charts are drawn");

        Assert.Empty(dialogs);
        Assert.Contains("charts=4", messages);
        // A name taken as markup would have added an img element here.
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('img').length"));
        // The chart library and the report's own script, and nothing a record brought.
        Assert.Equal(2, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('script').length"));
        // innerText is the text as displayed, so a correctly escaped name compares equal character
        // for character, angle brackets included.
        var patient = await page.EvaluateExpressionAsync<string>("document.querySelector('.patient').innerText");
        Assert.Contains(name + ", Age: ", patient, StringComparison.Ordinal);
        Assert.All(requests, url => Assert.StartsWith("file://", url, StringComparison.Ordinal));
        await page.CloseAsync();
    }

    [Theory]
    [InlineData("bell-en-1_20261224.avif", "en", "Ann Lee", "Voided volume", "254.7ml", "20.0ml/s")]
    [InlineData("plateau-de-1_20261224.avif", "de", "Jürgen Groß", "Miktionsvolumen", "320,0ml", "10,0ml/s")]
    public async Task The_report_verb_prints_the_page_and_composes_the_picture_pdf(string file, string language, string name, string volumeLabel,
        string volume, string qmax)
    {
        // Deleted in the last line of the test only, so the files of a failed run stay for
        // inspection.
        var folder = Directory.CreateTempSubdirectory("tavrinox-report-verb-").FullName;
        var printed = new FileInfo(Path.Combine(folder, "printed.pdf"));
        var composed = new FileInfo(Path.Combine(folder, "composed.pdf"));
        var html = new FileInfo(Path.Combine(folder, "page.html"));
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ReportCommand.RunAsync(new ReportRequest(new FileInfo(ReportFiles.Fixture(file)), html, printed, composed, language),
            output, error, CancellationToken.None);
        Assert.True(code == 0, error.ToString());
        // The verb must name its three results in this order and print nothing else.
        Assert.Equal(["Report: " + html.FullName, "PDF: " + printed.FullName, "Pictures PDF: " + composed.FullName],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var text = Tool("pdftotext", printed.FullName, "-");
        foreach (var shown in new[] { name, volumeLabel, volume, qmax })
            Assert.Contains(shown, text, StringComparison.Ordinal);
        // A4 is 595.28 x 841.89 points; the pattern allows a width rounded down to 594.
        Assert.Matches(@"Page size:\s+59[45]\.\d+ x 841\.\d+ pts \(A4\)", Tool("pdfinfo", printed.FullName));
        Tool("pdftoppm", "-png", "-r", "60", "-f", "1", "-l", "1", "-singlefile", printed.FullName, Path.Combine(folder, "printed"));
        var page = PngImage.Read(Path.Combine(folder, "printed.png"));
        // Skips the top third, so that colour in the page's head cannot pass for charts. At 60 dpi
        // an A4 page is about 702 pixels high and the count starts at row 234.
        var drawn = Coloured(page, 0, page.Height / 3, page.Width, page.Height);
        Assert.True(drawn > 1000, $"the printed charts are blank: {drawn} coloured pixels");

        // The composed page: texts at 50 and 200 units, 80 units down for the name; units are 792 to the A4 width.
        const double unit = 595.28 / 792;
        // With -bbox the tool gives each word with its box in points, measured from the top left.
        // The numbers use a dot whatever the language, hence the invariant culture, and the words
        // are HTML-escaped, hence the decoding.
        var words = System.Text.RegularExpressions.Regex.Matches(Tool("pdftotext", "-bbox", composed.FullName, "-"),
            """<word xMin="([\d.]+)" yMin="([\d.]+)" xMax="[\d.]+" yMax="[\d.]+">([^<]*)</word>""")
            .Select(m => (X: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Y: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                Word: System.Net.WebUtility.HtmlDecode(m.Groups[3].Value))).ToList();
        // The tool splits text at spaces, so only the first part of the name can be looked up;
        // Single also requires it to occur just once.
        var first = name.Split(' ')[0];
        var nameWord = words.Single(w => w.Word == first);
        // One unit is about 0.7516 points, so 200 units are 150.3 points and the 80 units down are
        // 60.1.
        Assert.Equal(200 * unit, nameWord.X, 1.0);
        Assert.InRange(nameWord.Y, 80 * unit - 1, 80 * unit + 4);
        Assert.Equal(50 * unit, words.First(w => w.Word.StartsWith("Name", StringComparison.Ordinal)).X, 1.0);
        // The list begins with two heading lines. Its third column is the type, so transparency
        // masks, listed as smask, are not counted.
        var images = Tool("pdfimages", "-list", composed.FullName).Split('\n').Skip(2)
            .Count(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, _, "image", ..]);
        Assert.Equal(3, images);
        // At 72 dpi one pixel is one point, so positions in units become pixels by the same
        // factor.
        Tool("pdftoppm", "-png", "-r", "72", "-singlefile", composed.FullName, Path.Combine(folder, "composed"));
        var picture = PngImage.Read(Path.Combine(folder, "composed.png"));
        // Both fixture records are of women, so the pictures start under the nomograms' note, at 280.
        var y = (int)(280 * unit);
        Assert.True(Coloured(picture, (int)(50 * unit), y, (int)(392 * unit), y + (int)(234 * unit)) > 500, "the average-flow picture is missing");
        Assert.True(Coloured(picture, (int)(400 * unit), y, (int)(742 * unit), y + (int)(234 * unit)) > 500, "the maximum-flow picture is missing");
        Assert.True(Coloured(picture, (int)(50 * unit), y + (int)(250 * unit), (int)(741 * unit), y + (int)(699 * unit)) > 300,
            "the flow picture is missing");
        // The strip from 710 units below the pictures' top, row 743, must hold no colour: a
        // picture that is too tall or placed too low would reach into it.
        Assert.Equal(0, Coloured(picture, (int)(50 * unit), y + (int)(710 * unit), (int)(741 * unit), picture.Height - 2));
        Directory.Delete(folder, true);
    }

    /// <summary>Pixels in the box that are clearly coloured (not white, grey or black).</summary>
    private static int Coloured(PngImage image, int left, int top, int right, int bottom)
    {
        // The box is cut to the image, and its right and bottom edges are not included.
        var n = 0;
        for (var x = Math.Max(0, left); x < Math.Min(image.Width, right); x++)
            for (var y = Math.Max(0, top); y < Math.Min(image.Height, bottom); y++)
            {
                var (r, g, b) = image[x, y];
                // The gap between the strongest and the weakest channel measures colour: (200,
                // 150, 150) gives 50 and counts, while any grey gives 0.
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40)
                    n++;
            }
        return n;
    }

    /// <summary>
    /// Returns what the program printed and fails the test with its error text on a non-zero exit
    /// code. The program must be installed and on the search path.
    /// </summary>
    private static string Tool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {process.StandardError.ReadToEnd()}");
        return text;
    }
}

/// <summary>
/// Finds a stored test record by climbing from the test's output folder towards the root until a
/// folder holds tests/fixtures/reports with that file, so it works from any build folder inside the
/// source tree.
/// </summary>
internal static class ReportFiles
{
    public static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "reports", name);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException(name);
    }
}

/// <summary>The report verb, run again and again, leaves no browser behind.</summary>
[Collection(BrowserProcessCollection.Name)]
public sealed class ReportVerbProcessTests
{
    [Fact]
    public async Task A_hundred_reports_in_a_row_leave_no_browser_process()
    {
        var folder = Directory.CreateTempSubdirectory("tavrinox-report-100-").FullName;
        // The two nulls leave out the HTML page and the picture PDF, so each run makes only the
        // printed PDF and overwrites the previous one.
        var request = new ReportRequest(new FileInfo(ReportFiles.Fixture("bell-en-1_20261224.avif")), null,
            new FileInfo(Path.Combine(folder, "report.pdf")), null, "en");
        for (var i = 0; i < 100; i++)
        {
            var error = new StringWriter();
            Assert.True(await ReportCommand.RunAsync(request, TextWriter.Null, error, CancellationToken.None) == 0, $"run {i + 1}: {error}");
            // Checked after every run, so a process left behind fails the test at the run that
            // left it.
            Assert.Empty(BrowserProcesses.Ours());
        }
        Assert.True(new FileInfo(Path.Combine(folder, "report.pdf")).Length > 10_000);
        // The work folders carry the process id in their names, so folders of other processes do
        // not disturb the check.
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"tavrinox-report-work-{Environment.ProcessId}-*"));
        Directory.Delete(folder, true);
    }
}
