/*
 * Covers the ways a report leaves the app: the record store, the printed PDF, the PDF composed
 * from the page's pictures, and the copy to a place the user picks. ShownReport puts a fixed
 * record on screen, and the test then presses buttons or calls the report directly. It also plays
 * the outside world: PageSavesDataUrl delivers a picture, PrintBridge.Answer ends a print job and
 * Picker.UserPicks chooses the target. Time moves only as the host is stepped or advanced, after
 * which status, requests, composer calls and files are compared.
 */
using Tavrinox.Platform;
using Tavrinox.Records;
using Tavrinox.Report;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Tests.Report;

/// <summary>Save, Make PDF, the picture PDF and the document-picker export over a report on screen.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ReportExportTests
{
    /// <summary>
    /// A complete data URL: type, base64 mark, comma, data. The bridge test decodes the part after
    /// the comma and compares it with the saved file.
    /// </summary>
    private const string Png = "data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    private static ReportRig ShownReport()
    {
        var rig = new ReportRig(withLink: false);
        var c = rig.App.Connection;
        // The picture PDF test depends on these values, rounding included: 21.93 is shown as 21.9
        // and 14.65 as 14.7. The name and TimeRec also form its file name.
        c.DFOR = new DataFormat
        {
            Version = 5, Name = "Ann Lee", MaleGender = true, VOL = 350.2, Vtime = 24.6m, Ftime = 23.9m, Fmax = 21.93, Favrg = 14.65,
            TaMaxFlow = 7.2m, TimeRec = new DateTime(2024, 3, 5, 14, 7, 9), DateOfBirth = new DateTime(1970, 6, 1),
            LCrtTime = "'0:00.00','0:00.10',", LCrt1 = "0.00,1.00,", LCrt2 = "0.00,10.00,",
        };
        rig.Report.MakeAndDisplayPageFromDFOR();
        // The report is not on screen at once after the call; the assertion makes sure that each
        // test using this starts with it showing.
        rig.App.Host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.True(rig.ReportShown);
        return rig;
    }

    [Fact]
    public void Save_writes_the_record_into_the_store_and_without_a_report_says_it_cannot()
    {
        using var rig = ShownReport();
        // The store may already hold records, so the tests compare the difference and not a fixed
        // number.
        var before = Directory.GetFiles(Global.DeviceStoreFolder, "*.avif").Length;
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.Save);
        rig.App.Host.StepFrames(2);
        Assert.False(rig.ReportShown);
        Assert.Equal(before + 1, Directory.GetFiles(Global.DeviceStoreFolder, "*.avif").Length);

        // Save has closed the report, so the second press calls the method directly, with the page
        // text cleared to stand for no report.
        rig.App.Connection.WebPageText = "";
        rig.Report.Press_BTN_save();
        rig.App.Host.StepFrames(2);
        Assert.Equal("CantSave", rig.App.Status);
        Assert.Equal(before + 1, Directory.GetFiles(Global.DeviceStoreFolder, "*.avif").Length);
    }

    [Fact]
    public void A_record_that_was_saved_already_is_not_saved_again_and_the_user_is_told()
    {
        using var rig = ShownReport();
        // A file name in the record is what marks it as saved.
        rig.App.Connection.DFOR.FileName = "12_20240305";
        // Earlier vibrations are skipped by this count, so the comparison demands exactly one new
        // one of 250.
        var before = rig.App.Vibrations.Vibrations.Count;
        rig.Report.Press_BTN_save();
        rig.App.Host.StepFrames(2);
        Assert.Equal("FileAlreadySaved", rig.App.Status);
        Assert.Equal([250L], rig.App.Vibrations.Vibrations.Skip(before));
    }

    [Fact]
    public void Make_PDF_prints_the_displayed_page_under_the_users_name_and_the_answer_is_shown()
    {
        using var rig = ShownReport();
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.MakePdf);
        var request = Assert.Single(rig.PrintBridge.Requests);
        // The space in the name becomes an underscore, and the date comes from the host's clock
        // and not from the system's.
        Assert.Equal("Ann_Lee_" + Tavrinox.Analysis.Conversions.DateToDatenameString(rig.App.Host.Clock.GetLocalNow().DateTime) + ".pdf",
            request.SuggestedFileName);
        Assert.Equal(Tavrinox.Report.SampleWebView.DisplayedFile, request.HtmlPath);
        Assert.Equal(("PRINT", 300), (request.Mode, request.Dpi));
        // The report closes as soon as printing is asked for, before any answer has come.
        Assert.False(rig.ReportShown);
        // An answer starts with OK or ERROR; after OK comes the path, which goes into the status.
        rig.PrintBridge.Answer("OK /tmp/Ann_Lee.pdf");
        rig.App.Host.StepFrames(2);
        Assert.Equal("PDF: /tmp/Ann_Lee.pdf", rig.App.Status);
    }

    /// <summary>
    /// y is the top of the two upper pictures. The female record has one more line of text, at 240,
    /// which moves them from 260 to 280.
    /// </summary>
    [Theory]
    [InlineData(true, 260)]
    [InlineData(false, 280)]
    public void The_picture_PDF_waits_for_the_three_pictures_and_lays_them_out_under_the_values(bool male, int y)
    {
        using var rig = ShownReport();
        rig.App.Connection.DFOR.MaleGender = male;
        // The female record is also one from the simulated device, which the PDF must say.
        if (!male)
            rig.App.Connection.DFOR.DeviceModel = PageFilling.SimulatedDeviceModel;
        rig.Report.Press_BTN_makePDF_From_View();
        rig.App.Host.Advance(TimeSpan.FromSeconds(1));
        // A second has passed without pictures, and nothing at all may have been composed, not
        // even an empty document.
        Assert.Empty(rig.Composer.Calls);
        foreach (var picture in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png" })
            Assert.True(rig.WebView.PageSavesDataUrl(picture, Png));
        rig.App.Host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(("Uroflow_ann_lee_2024_03_05_14_07_09.pdf"), rig.Composer.Written?.FileName);
        Assert.Equal(Global.DeviceStoreFolderWithSlash, rig.Composer.Written?.Folder);
        // The whole list is compared, order included. The conditional spreads add nothing for the
        // male record and one line each for the female one. The flow picture sits 250 below y, at
        // 510 or 530.
        string[] expected =
        [
            "StartDocument", "AddPage", .. male ? Array.Empty<string>() : ["Text 50 25 " + PageFilling.SimulatedDeviceNotice],
            "Text 50 50 UroflowmetryReport",
            "Text 50 80 Name:", "Text 200 80 Ann Lee",
            "Text 50 100 Recorded:", "Text 200 100 " + new DateTime(2024, 3, 5, 14, 7, 9).ToString(System.Globalization.CultureInfo.CurrentCulture),
            "Text 50 120 Volume:", "Text 200 120 350.2ml",
            "Text 50 140 FlowTime:", "Text 200 140 23.9s",
            "Text 50 160 VoidingTime:", "Text 200 160 24.6s",
            "Text 50 180 TimeAtMaxFlow:", "Text 200 180 7.2s",
            "Text 50 200 MaxFlow:", "Text 200 200 21.9ml/s",
            "Text 50 220 AverageFlow:", "Text 200 220 14.7ml/s",
            .. male ? Array.Empty<string>() : ["Text 50 240 SirokyForMalesOnly"],
            $"Image 50 {y} 342 234 ann_lee_avg.png", $"Image 400 {y} 342 234 ann_lee_max.png", $"Image 50 {y + 250} 691 449 ann_lee_flow.png",
            "EndPage", "Write Uroflow_ann_lee_2024_03_05_14_07_09.pdf",
        ];
        Assert.Equal(expected, rig.Composer.Calls);
        // The pictures must have left the download folder for the store.
        Assert.Empty(Directory.GetFiles(rig.DownloadFolder, "*.png"));
        Assert.True(File.Exists(Global.DeviceStoreFolderWithSlash + "ann_lee_flow.png"));
    }

    [Fact]
    public void With_only_the_maximum_flow_picture_nothing_is_composed_and_after_the_limit_the_export_gives_up()
    {
        using var rig = ShownReport();
        rig.Report.MakePDF_android_From_View();
        Assert.True(rig.WebView.PageSavesDataUrl("ann_lee_max.png", Png));
        rig.App.Host.Advance(TimeSpan.FromSeconds(5));
        Assert.Empty(rig.Composer.Calls);
        Assert.False(rig.App.Logged("PDF DONE"));
        // Together with the 5 s already passed this goes beyond the limit, so the export must have
        // given up.
        rig.App.Host.Advance(ReportPage.PictureWaitLimit);
        Assert.Contains(rig.App.Log, l => l.Contains("X GI6", StringComparison.Ordinal));
        Assert.Equal("PDF: Error", rig.App.Status);
        // The missing picture arrives too late: it stays in the download folder, and the abandoned
        // export must not wake up and compose.
        Assert.True(rig.WebView.PageSavesDataUrl("ann_lee_avg.png", Png));
        rig.App.Host.Advance(TimeSpan.FromSeconds(1));
        Assert.True(File.Exists(Path.Combine(rig.DownloadFolder, "ann_lee_avg.png")));
        Assert.Empty(rig.Composer.Calls);
    }

    [Fact]
    public void Exit_deletes_the_pages_pictures_from_the_download_folder()
    {
        using var rig = ShownReport();
        // The fourth file belongs to another name and must survive, so the deletion has to go by
        // the record's own picture names and not empty the folder.
        foreach (var picture in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png", "someone_else_avg.png" })
            Assert.True(rig.WebView.PageSavesDataUrl(picture, Png));
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.Exit);
        Assert.Equal(["someone_else_avg.png"], Directory.GetFiles(rig.DownloadFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first three rows have names that are not plain: a parent path, a subfolder and a leading
    /// dot. The next three have data that is not a base64 picture. Only the last row has both
    /// right.
    /// </summary>
    [Theory]
    [InlineData("../escape.png", Png, false)]
    [InlineData("sub/dir.png", Png, false)]
    [InlineData(".hidden.png", Png, false)]
    [InlineData("ann_lee_avg.png", "data:image/png,notbase64", false)]
    [InlineData("ann_lee_avg.png", "data:image/png;base64,@@@", false)]
    [InlineData("ann_lee_avg.png", "javascript:alert(1)", false)]
    [InlineData("ann_lee_avg.png", Png, true)]
    public void A_page_saves_only_whole_pictures_under_plain_names_into_the_download_folder(string name, string dataUrl, bool saved)
    {
        // A new folder name for each case, not created here; when a save is refused it may never
        // exist, which the listing below allows for.
        var folder = Path.Combine(TestEnvironment.DataFolder, "dl-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(saved, WebViewBridge.SaveDataUrl(folder, name, dataUrl));
        Assert.Equal(saved ? ["ann_lee_avg.png"] : [], Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName) : []);
        // "../escape.png" taken literally would land here, one level above the download folder.
        Assert.False(File.Exists(Path.Combine(TestEnvironment.DataFolder, "escape.png")));
        if (saved)
            Assert.Equal(Convert.FromBase64String(Png[(Png.IndexOf(',') + 1)..]), File.ReadAllBytes(Path.Combine(folder, name)));
    }

    [Fact]
    public void The_charts_PDF_button_shows_over_the_users_own_report_and_composes_the_PDF_from_the_pages_pictures()
    {
        using var rig = ShownReport();
        var app = rig.App;
        Assert.NotNull(OverlayButton(app, "MakePDF"));
        // Clicks where the button was really drawn; if it was not, reading Value throws and the
        // test fails here.
        app.Host.Click(OverlayButton(app, "ChartsPDF")!.Value.Center);
        app.Host.StepFrames(2);
        Assert.False(rig.ReportShown);
        Assert.Equal("CreatingPDFTakesAWhile", app.Toast);
        foreach (var picture in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png" })
            Assert.True(rig.WebView.PageSavesDataUrl(picture, Png));
        app.Host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Uroflow_ann_lee_2024_03_05_14_07_09.pdf", rig.Composer.Written?.FileName);
        Assert.Contains("Text 200 80 Ann Lee", rig.Composer.Calls);
        Assert.Equal("PDF: " + Path.Combine(Global.DeviceStoreFolderWithSlash, "Uroflow_ann_lee_2024_03_05_14_07_09.pdf"), app.Status);
    }

    [Fact]
    public void Over_someone_elses_opened_report_or_without_Make_PDF_the_charts_PDF_button_is_not_offered()
    {
        using var rig = ShownReport();
        var app = rig.App;
        // With another name the record no longer counts as the user's own. The page is made again,
        // and Make PDF has to stay on offer while the charts button goes.
        app.Connection.DFOR.Name = "Bob Roe";
        rig.Report.MakeAndDisplayPageFromDFOR();
        app.Host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.True(rig.ReportShown);
        Assert.NotNull(OverlayButton(app, "MakePDF"));
        Assert.Null(OverlayButton(app, "ChartsPDF"));

        // The user's name is put back, so the charts button missing below is due to MakePNGandPDF
        // alone.
        app.Connection.DFOR.Name = "Ann Lee";
        app.Connection.MakePNGandPDF = false;
        app.Host.StepFrames(1);
        Assert.Null(OverlayButton(app, "MakePDF"));
        Assert.Null(OverlayButton(app, "ChartsPDF"));
        // Save still being drawn proves that the overlay is up and that the two nulls above are
        // not just a closed report.
        Assert.NotNull(OverlayButton(app, "Save"));
    }

    [Fact]
    public void Export_PDF_without_a_report_says_so_and_opens_no_picker()
    {
        // Built without ShownReport, so no page has been displayed that could be printed.
        using var rig = new ReportRig(withLink: false);
        var app = rig.App;
        app.Click("open the settings", s => s.ButtonSettings);
        app.Click("press Export PDF", s => s.PanelSettings.ButtonExportPDF);
        app.Host.StepFrames(2);
        Assert.Equal("PressRead", app.Status);
        Assert.Empty(rig.PrintBridge.Requests);
        Assert.Null(rig.Picker.SuggestedFileName);
        Assert.False(File.Exists(PdfDocumentExport.ExportFile));
    }

    [Fact]
    public void Export_PDF_prints_the_last_report_into_the_store_then_copies_it_where_the_user_picks()
    {
        using var rig = ShownReport();
        var app = rig.App;
        // The report is closed first: the export works from the last displayed file and does not
        // need it on screen.
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.Exit);
        app.Click("open the settings", s => s.ButtonSettings);
        app.Click("press Export PDF", s => s.PanelSettings.ButtonExportPDF);
        var request = Assert.Single(rig.PrintBridge.Requests);
        Assert.Equal((Tavrinox.Report.SampleWebView.DisplayedFile, PdfDocumentExport.ExportFile, 300), (request.HtmlPath, request.PdfPath, request.Dpi));
        Assert.Equal(Path.Combine(Global.DeviceStoreFolder, "report.pdf"), request.PdfPath);
        // A press during printing is ignored and adds no request. The picker also stays closed
        // until the print has succeeded.
        app.Click("press Export PDF again while it prints", s => s.PanelSettings.ButtonExportPDF);
        Assert.Single(rig.PrintBridge.Requests);
        Assert.Null(rig.Picker.SuggestedFileName);

        // A failed print must show the error, open no picker and free the export for the next
        // press.
        rig.PrintBridge.Answer("ERROR the browser ended");
        app.Host.StepFrames(2);
        Assert.Equal("PDF: Error", app.Status);
        Assert.Null(rig.Picker.SuggestedFileName);

        app.Click("press Export PDF after the failure", s => s.PanelSettings.ButtonExportPDF);
        rig.PrintBridge.Answer("OK " + PdfDocumentExport.ExportFile);
        Assert.Equal("report.pdf", rig.Picker.SuggestedFileName);
        // The cancelled pick copies nothing and must likewise leave the export usable.
        rig.Picker.UserPicks("");
        Assert.Empty(rig.Picker.Copies);
        Assert.True(app.Logged("User cancelled SAF"));

        app.Click("press Export PDF once more", s => s.PanelSettings.ButtonExportPDF);
        rig.PrintBridge.Answer("OK " + PdfDocumentExport.ExportFile);
        rig.Picker.UserPicks("file:///home/ann/report.pdf");
        Assert.Equal([(PdfDocumentExport.ExportFile, "file:///home/ann/report.pdf")], rig.Picker.Copies);
        Assert.True(app.Logged("Copy to SAF ok=True uri=file:///home/ann/report.pdf"));
        app.Host.StepFrames(2);
        Assert.Equal("PDF: /home/ann/report.pdf", app.Status);
        // Four presses made three requests: one failed, one was cancelled and one was copied; the
        // press during printing made none.
        Assert.Equal(3, rig.PrintBridge.Requests.Count);
    }

    /// <summary>Where the overlay button captioned <paramref name="key"/> was drawn in the last frame, if it was.</summary>
    private static Zento.Rendering.Rect? OverlayButton(MeasurementHarness app, string key)
    {
        // Draws a fresh frame, so the commands searched show the state after the test's last
        // change.
        app.Host.StepFrames(1);
        var commands = app.Host.Renderer.Commands;
        var caption = Tavrinox.App.I18n.Translations.T(key);
        // Searches from the end, so the text drawn last wins if the caption occurs twice. Index 0
        // is left out because nothing could have been drawn before it.
        for (var i = commands.Count - 1; i > 0; i--)
        {
            if (commands[i] is not { Kind: Zento.Rendering.DrawCommandKind.DrawText } text || text.Text != caption)
                continue;
            // A button's background is drawn before its caption, so the nearest earlier fill is
            // taken, provided it lies at 1800 or lower on the screen; fills higher up are passed
            // over. With a fill at command 40 and the caption at 41, the result is the rectangle
            // of 40.
            for (var j = i - 1; j >= 0; j--)
            {
                if (commands[j].Kind == Zento.Rendering.DrawCommandKind.FillRect && commands[j].Rect.Y >= 1800)
                    return commands[j].Rect;
            }
        }
        return null;
    }
}
