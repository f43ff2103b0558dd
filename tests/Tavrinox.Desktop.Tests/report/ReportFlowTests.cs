/*
 * Checks the way from measurement values to a displayed report page and back to the app's
 * controls. The flow tests build a ReportRig, trigger page making or page showing through its
 * Report, step the host, then read the recorded web view calls, the dialog, the status and the
 * files on disk. Those files and the settings are reached through statics such as Global,
 * DataFolders and Translations, so the tests share one collection, and a test that redirects a
 * static puts it back in a finally block. The two overlay tests need no rig: they pass a text
 * measuring function to SampleWebView.OverlayButtons and check the rectangles it returns.
 */
using Tavrinox.App.I18n;
using Tavrinox.Platform;
using Tavrinox.Report;

namespace Tavrinox.Desktop.Tests.Report;

/// <summary>From the end of a read-out to the report on screen, and what Exit does.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ReportFlowTests
{
    /// <summary>
    /// Limit for the wait that spans a whole measurement, from the Start press to the made page.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_measurement_ends_in_its_report_in_the_web_view_a_second_after_the_page_is_made(int generation)
    {
        using var rig = new ReportRig(generation: generation);
        var app = rig.App.Connected();
        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // This log entry marks the moment the page is made, and the one-second delay below is
        // counted from it.
        app.Until("the page is made", () => app.Logged("BTN DISPLAY"), Long);
        var made = app.Now;
        app.Step("the page is written and not shown yet", () =>
        {
            Assert.True(File.Exists(Global.CompiledFileToShow));
            Assert.False(rig.ReportShown);
        });
        app.Until("the report shows", () => rig.ReportShown, TimeSpan.FromSeconds(2));
        app.Step("it showed one second later, from indexX.html with the chart library in it", () =>
        {
            // The wait ends on a frame, not at an exact instant, so the one second is checked as a
            // range.
            Assert.InRange((app.Now - made).TotalSeconds, 0.95, 1.1);
            Assert.Equal("file://" + SampleWebView.DisplayedFile, rig.WebView.Url);
            // Showing the report uses up the compiled file: its content now lives only at
            // DisplayedFile, so a later display cannot pick up this page again.
            Assert.False(File.Exists(Global.CompiledFileToShow));
            var page = File.ReadAllText(SampleWebView.DisplayedFile);
            Assert.Contains("Chart.js v4.6.1", page, StringComparison.Ordinal);
            // The script tag must be gone as well as the library present, because a page with both
            // would still refer to a separate script file.
            Assert.DoesNotContain(ChartLibrary.ScriptTag, page, StringComparison.Ordinal);
            Assert.Contains(PageFilling.SimulatedDeviceNotice, page, StringComparison.Ordinal);
            // Only the last six calls count, so whatever the view was told earlier does not
            // matter. Their order does: margins and zoom are set before the load, and the view
            // turns visible last.
            Assert.Equal(["SetMargins 0 0 0 100", "SetTextZoom 150", "Load " + rig.WebView.Url, "CleanCache", "ClearCookies", "SetVisibility True"],
                rig.WebView.Calls.TakeLast(6));
        });
        app.Step("the record is the patient's fresh measurement", () =>
        {
            var record = app.Connection.DFOR;
            Assert.Equal("Ann Lee", record.Name);
            Assert.Equal(5, record.Version);
            Assert.Equal(PageFilling.SimulatedDeviceModel, record.DeviceModel);
            // The range is 350 ml give or take 2 percent: 350 - 7 = 343 and 350 + 7 = 357.
            Assert.InRange(record.VOL, 343, 357);
            Assert.Equal(app.Host.Clock.GetLocalNow().DateTime.Date, record.TimeRec.Date);
            // The page text is formatted in the current culture, so the expected text must be too:
            // 350.2 reads "350.2ml" in one culture and "350,2ml" in another.
            Assert.Contains(record.VOL.ToString("0.0", System.Globalization.CultureInfo.CurrentCulture) + "ml", app.Connection.WebPageText,
                StringComparison.Ordinal);
        });
        app.Step("Save writes a file that opens again", () =>
        {
            // The store folder may not exist before the first save. Files already in it are noted
            // here, so that Except leaves just the one this press wrote.
            var before = Directory.Exists(Global.DeviceStoreFolder) ? Directory.GetFiles(Global.DeviceStoreFolder, "*.avif") : [];
            rig.Report.Press_BTN_save();
            var saved = Assert.Single(Directory.GetFiles(Global.DeviceStoreFolder, "*.avif").Except(before));
            // Code 1 means the file passed validation; for other codes the validator's message
            // becomes the failure text.
            Tavrinox.Records.DataFormat.ValidateDataFormatFile(saved, "avif", out var code, out var message, out _, true);
            Assert.True(code == 1, message);
            File.Delete(saved);
        });
        app.Advance("two seconds pass", TimeSpan.FromSeconds(2.1));
        app.Step("the Exit press hides the report and gives the controls back", () =>
        {
            rig.Report.webview.Press(SampleWebView.OverlayButton.Exit);
            app.Host.StepFrames(2);
            Assert.False(rig.ReportShown);
            Assert.True(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
            Assert.True(app.StartMeasuringShown);
        });
    }

    [Fact]
    public void Too_little_volume_is_told_with_the_volume_and_time_and_no_page_is_made()
    {
        // Without a device link no measurement runs; the test writes the record itself and calls
        // the report directly.
        using var rig = new ReportRig(withLink: false);
        var app = rig.App;
        var record = app.Connection.DFOR;
        record.VOL = 149.9;
        record.Vtime = 12.3m;
        rig.Report.MakeAndDisplayPage(app.Connection);
        // Two seconds is longer than the one-second delay before a report shows, so a report that
        // is merely late would be caught here.
        app.Host.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("TooLittleVol (149.9ml / 12.3s)", app.DialogText);
        Assert.False(File.Exists(Global.CompiledFileToShow));
        Assert.False(rig.ReportShown);

        // A time of zero is left out of the message altogether, with its slash, and not written as
        // 0s.
        record.Vtime = 0;
        rig.Report.MakeAndDisplayPage(app.Connection);
        app.Host.StepFrames(2);
        Assert.Equal("TooLittleVol (149.9ml)", app.DialogText);
    }

    [Fact]
    public void A_first_generation_read_out_is_checked_on_its_own_fresh_volume()
    {
        using var rig = new ReportRig(withLink: false);
        var app = rig.App;
        var c = app.Connection;
        // Feeds a stored read-out straight into the first-generation processing, which fills the
        // connection's arrays and record as a transfer would. WholeFlowTime is a static of
        // UdpConnection, so this call changes shared state.
        var r = Tavrinox.Analysis.TavrinoxUroflow.ProcessData_Version1(File.ReadAllBytes(Cli.Fixtures.ReadOut("v1_bell.bin")), c.ArrayIN,
            c.ArrayDif, c.ArrayStamp, c.DFOR, ref c.RecAverageFlow, ref c.RecFlowMAX, ref Tavrinox.Measurement.UdpConnection.WholeFlowTime,
            ref c.MeasurementsCount, ref c.TimeBetweenMeasurements, ref c.ArrayOLD);
        Assert.Equal(0, r);
        app.Controllers.Udp.UroflowVERSION_SW_INT = 1;
        // Wiping the volume proves where the checked value comes from: a result near 255 can only
        // have been worked out anew by MakeAndDisplayPage. If the check used the 0 left here, the
        // too-little-volume dialog would open and no report would show.
        c.DFOR.VOL = 0;
        rig.Report.MakeAndDisplayPage(c);
        app.Host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.False(app.DialogShown);
        Assert.InRange(c.DFOR.VOL, 254, 255.5);
        Assert.True(rig.ReportShown);
    }

    [Fact]
    public void A_browser_that_fails_leaves_the_values_in_their_panel_and_Close_gives_the_controls_back()
    {
        using var rig = new ReportRig(withLink: false);
        var app = rig.App;
        app.Connection.DFOR.VOL = 350;
        app.Connection.DFOR.Fmax = 22;
        rig.Report.MakeAndDisplayPageFromDFOR();
        app.Host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.True(rig.ReportShown);
        // The failure comes while the report is showing. It must hide the view and its Exit button
        // together, since the fallback panel then takes over with a Close button of its own.
        rig.WebView.Fail("the browser process ended");
        app.Host.StepFrames(2);
        Assert.False(rig.ReportShown);
        Assert.False(rig.Report.webview.ShowWebExitButton);
        var panel = rig.Report.Fallback!;
        Assert.True(panel.IsShown);
        Assert.StartsWith("The report page cannot be shown: the browser process ended", panel.Shown, StringComparison.Ordinal);
        // The volume in the panel is the 350 put in the record above, so the result stays readable
        // without a browser.
        Assert.Contains("Volume: 350 ml", panel.Shown, StringComparison.Ordinal);
        app.Click("press Close", s => s.PanelResult.ButtonResultClose);
        app.Host.StepFrames(2);
        Assert.False(panel.IsShown);
        Assert.True(app.OpenEnabled);
    }

    [Fact]
    public void A_missing_report_file_shows_no_earlier_patient_and_asks_for_a_read()
    {
        using var rig = new ReportRig(withLink: false);
        // Sets up a leftover page from an earlier patient while no compiled file exists, as the
        // rig deleted that one when it was built. ShowPageFlow must remove the leftover and must
        // not load it.
        File.WriteAllText(SampleWebView.DisplayedFile, "<p>the previous patient</p>");
        rig.Report.webview.ShowPageFlow();
        rig.App.Host.StepFrames(2);
        Assert.False(rig.WebView.Visible);
        Assert.DoesNotContain(rig.WebView.Calls, call => call.StartsWith("Load ", StringComparison.Ordinal));
        Assert.False(File.Exists(SampleWebView.DisplayedFile));
        Assert.Equal("PressRead", rig.App.Status);
    }

    [Fact]
    public void Blanks_in_the_data_folder_become_percent_20_in_the_page_address()
    {
        using var rig = new ReportRig(withLink: false);
        var original = DataFolders.PersistentDataPath;
        // The random suffix keeps the folder apart from those of other runs; the blanks in the
        // name are what the test is about.
        var spaced = Path.Combine(TestEnvironment.DataFolder, "with blanks " + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(spaced);
        DataFolders.PersistentDataPath = spaced;
        try
        {
            File.WriteAllText(Global.CompiledFileToShow, "<p>report</p>");
            rig.Report.webview.ShowPageFlow();
            Assert.Equal("file://" + SampleWebView.DisplayedFile.Replace(" ", "%20", StringComparison.Ordinal), rig.WebView.Url);
            // Guards the check above: if the path held no blank, Replace would change nothing and
            // that check would pass without testing the escaping.
            Assert.Contains("%20", rig.WebView.Url, StringComparison.Ordinal);
        }
        finally
        {
            // The path goes back first, so the static never points at a deleted folder.
            DataFolders.PersistentDataPath = original;
            Directory.Delete(spaced, true);
        }
    }

    [Fact]
    public void Four_back_presses_within_half_a_second_ask_to_exit_and_the_first_hides_the_report()
    {
        using var rig = new ReportRig(withLink: false);
        var app = rig.App;
        rig.Report.webview.WWWvisible(true);
        // The first Escape hides the web view only; ShowWebExitButton is still true after it.
        app.Host.PressKey(Zento.Events.Key.Escape);
        app.Host.Step();
        Assert.False(rig.WebView.Visible);
        Assert.True(rig.Report.webview.ShowWebExitButton);
        // Three more presses make four. Each gets a single frame, which keeps them close enough
        // together to count as one series.
        for (var i = 0; i < 3; i++)
        {
            app.Host.PressKey(Zento.Events.Key.Escape);
            app.Host.Step();
        }
        app.Host.StepFrames(2);
        Assert.True(app.Connection.ScriptW2?.IsShown);

        // Waiting 0.6 s passes the half-second window, after which the press count must be back at
        // zero.
        app.Host.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(0, rig.Report.webview.NrBackPress);
    }

    [Fact]
    public void The_overlay_buttons_stand_at_the_bottom_and_Make_PDF_moves_beside_Save_when_the_middle_is_taken()
    {
        // Gives every caption the same width, so the expected rectangles can be worked out by
        // hand.
        static System.Numerics.Vector2 Measure(float captionWidth) => new(captionWidth, 50);
        var wide = SampleWebView.OverlayButtons(true, false, (_, _) => Measure(100));
        var exit = wide.Single(b => b.Button == SampleWebView.OverlayButton.Exit).Rect;
        var save = wide.Single(b => b.Button == SampleWebView.OverlayButton.Save).Rect;
        var pdf = wide.Single(b => b.Button == SampleWebView.OverlayButton.MakePdf).Rect;
        // On a canvas 1080 wide, Exit runs from 870 to 1070 and Save from 10 to 210, each 10 from
        // its edge. Make PDF is 120 wide and centred, from 480 to 600, clear of both.
        Assert.Equal(new Zento.Rendering.Rect(1080 - 200 - 10, 1840, 200, 60), exit);
        Assert.Equal(new Zento.Rendering.Rect(10, 1840, 200, 60), save);
        Assert.Equal((1080 - 120) / 2f, pdf.X, 0.01f);
        Assert.Equal(120, pdf.Width, 0.01f);
        Assert.Equal(1840, pdf.Y);

        // With captions 300 wide, a centred Make PDF would start at 390 or further left, where the
        // middle is already taken, so it starts at 620 instead.
        var narrow = SampleWebView.OverlayButtons(true, false, (_, _) => Measure(300));
        var narrowPdf = narrow.Single(b => b.Button == SampleWebView.OverlayButton.MakePdf).Rect;
        Assert.Equal(600 + 20, narrowPdf.X);
        // With the first flag off neither PDF button is made, even though the second flag is on.
        Assert.DoesNotContain(SampleWebView.OverlayButtons(false, true, (_, _) => Measure(100)), b => b.Button is SampleWebView.OverlayButton.MakePdf or SampleWebView.OverlayButton.PicturePdf);
    }

    [Fact]
    public void In_every_language_the_charts_PDF_button_stands_beside_Make_PDF_clear_of_the_others_and_wide_enough()
    {
        // Cuts the language code out of each resource name, so that a name ending in
        // "Localization-xx.json" gives "xx".
        var codes = typeof(Translations).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(EmbeddedResourceReader.Prefix + "Localization-", StringComparison.Ordinal))
            .Select(n => n[(EmbeddedResourceReader.Prefix + "Localization-").Length..^".json".Length]).ToArray();
        // Keeps the loop below from passing on an empty or shortened list. The number has to
        // change when a language is added or removed.
        Assert.Equal(35, codes.Length);
        // Measured with the fonts the window draws with, padding as the overlay adds it.
        var fonts = Zento.Text.FontLibrary.LoadSystem() ?? throw new InvalidOperationException("No font found; run scripts/setup.sh.");
        System.Numerics.Vector2 Measure(string text, float size) => new(fonts.MeasureWidth(text, size, Zento.Text.FontStyle.Regular) + 24, 0);
        try
        {
            foreach (var code in codes)
            {
                Translations.LoadFromEmbeddedJson(code);
                // Both flags on gives all four buttons. The pair check below takes only pairs
                // where b ranks after a, so it visits each of the six pairs once and never
                // compares a button with itself.
                var buttons = SampleWebView.OverlayButtons(true, true, Measure);
                var charts = buttons.Single(b => b.Button == SampleWebView.OverlayButton.PicturePdf).Rect;
                var pdf = buttons.Single(b => b.Button == SampleWebView.OverlayButton.MakePdf).Rect;
                Assert.True(charts.Width >= 150, $"{code}: the charts PDF button is {charts.Width:0} wide");
                // Either order is accepted, with a gap of exactly 10: if Make PDF ends at 600, the
                // charts button starts at 610, or the other way round.
                Assert.True(Math.Abs(charts.X - pdf.Right - 10) < 0.01 || Math.Abs(pdf.X - charts.Right - 10) < 0.01, $"{code}: not beside Make PDF");
                // All four stand in one row: two touch when their spans along it come within 4 units.
                foreach (var (a, b) in buttons.SelectMany(a => buttons.Where(b => b.Button > a.Button).Select(b => (a.Rect, b.Rect))))
                    Assert.False(a.X < b.Right + 4 && b.X < a.Right + 4, $"{code}: {a} and {b} touch");
                // Limiting the left edge to the canvas width less the button's own width keeps the
                // right edge on the canvas too.
                Assert.All(buttons, b => Assert.InRange(b.Rect.X, 0, Zento.UI.Canvas.Width - b.Rect.Width));
            }
        }
        finally
        {
            // The language loaded last is static state and would otherwise carry over into later
            // tests.
            AppStatics.Reset();
        }
    }
}
