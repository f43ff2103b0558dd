using Tavrinox.Platform;
using Tavrinox.Records;
using Tavrinox.Report;
using Tavrinox.Report.Fakes;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Tests.Report;

/// <summary>Save, Make PDF, the picture PDF and the document-picker export over a report on screen.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ReportExportTests
{
    private const string Png = "data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    private static ReportRig ShownReport()
    {
        var rig = new ReportRig(withLink: false);
        var c = rig.App.Connection;
        c.DFOR = new DataFormat
        {
            Version = 5, Name = "Ann Lee", MaleGender = true, VOL = 350.2, Vtime = 24.6m, Ftime = 23.9m, Fmax = 21.93, Favrg = 14.65,
            TaMaxFlow = 7.2m, TimeRec = new DateTime(2024, 3, 5, 14, 7, 9), DateOfBirth = new DateTime(1970, 6, 1),
            LCrtTime = "'0:00.00','0:00.10',", LCrt1 = "0.00,1.00,", LCrt2 = "0.00,10.00,",
        };
        rig.Report.MakeAndDisplayPageFromDFOR();
        rig.App.Host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.True(rig.ReportShown);
        return rig;
    }

    [Fact]
    public void Save_writes_the_record_into_the_store_and_without_a_report_says_it_cannot()
    {
        using var rig = ShownReport();
        var before = Directory.GetFiles(Global.DeviceStoreFolder, "*.avif").Length;
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.Save);
        rig.App.Host.StepFrames(2);
        Assert.False(rig.ReportShown);
        Assert.Equal(before + 1, Directory.GetFiles(Global.DeviceStoreFolder, "*.avif").Length);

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
        rig.App.Connection.DFOR.FileName = "12_20240305";
        var before = rig.App.Vibrations.Vibrations.Count;
        rig.Report.Press_BTN_save();
        rig.App.Host.StepFrames(2);
        Assert.Equal("FileAlreadySaved", rig.App.Status);
        Assert.Equal([250L], rig.App.Vibrations.Vibrations.Skip(before));
    }

    [Fact]
    public void Make_PDF_prints_the_displayed_page_under_the_users_name_composes_the_picture_PDF_and_the_answer_is_shown()
    {
        using var rig = ShownReport();
        foreach (var picture in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png" })
            Assert.True(rig.WebView.PageSavesDataUrl(picture, Png));
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.MakePdf);
        rig.App.Host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Uroflow_ann_lee_2024_03_05_14_07_09.pdf", rig.Composer.Written?.FileName);
        var request = Assert.Single(rig.PrintBridge.Requests);
        Assert.Equal("Ann_Lee_" + Tavrinox.Analysis.Conversions.DateToDatenameString(rig.App.Host.Clock.GetLocalNow().DateTime) + ".pdf",
            request.SuggestedFileName);
        Assert.Equal(Tavrinox.Report.SampleWebView.DisplayedFile, request.HtmlPath);
        Assert.Equal(("PRINT", 300), (request.Mode, request.Dpi));
        Assert.False(rig.ReportShown);
        rig.PrintBridge.Answer("OK /tmp/Ann_Lee.pdf");
        rig.App.Host.StepFrames(2);
        Assert.Equal("PDF: /tmp/Ann_Lee.pdf", rig.App.Status);
    }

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
        Assert.Empty(rig.Composer.Calls);
        foreach (var picture in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png" })
            Assert.True(rig.WebView.PageSavesDataUrl(picture, Png));
        rig.App.Host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(("Uroflow_ann_lee_2024_03_05_14_07_09.pdf"), rig.Composer.Written?.FileName);
        Assert.Equal(Global.DeviceStoreFolderWithSlash, rig.Composer.Written?.Folder);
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
        rig.App.Host.Advance(ReportPage.PictureWaitLimit);
        Assert.Contains(rig.App.Log, l => l.Contains("X GI6", StringComparison.Ordinal));
        Assert.Equal("PDF: Error", rig.App.Status);
        Assert.True(rig.WebView.PageSavesDataUrl("ann_lee_avg.png", Png));
        rig.App.Host.Advance(TimeSpan.FromSeconds(1));
        Assert.True(File.Exists(Path.Combine(rig.DownloadFolder, "ann_lee_avg.png")));
        Assert.Empty(rig.Composer.Calls);
    }

    [Fact]
    public void Exit_deletes_the_pages_pictures_from_the_download_folder()
    {
        using var rig = ShownReport();
        foreach (var picture in new[] { "ann_lee_avg.png", "ann_lee_max.png", "ann_lee_flow.png", "someone_else_avg.png" })
            Assert.True(rig.WebView.PageSavesDataUrl(picture, Png));
        rig.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.Exit);
        Assert.Equal(["someone_else_avg.png"], Directory.GetFiles(rig.DownloadFolder).Select(Path.GetFileName));
    }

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
        var folder = Path.Combine(TestEnvironment.DataFolder, "dl-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(saved, WebViewBridge.SaveDataUrl(folder, name, dataUrl));
        Assert.Equal(saved ? ["ann_lee_avg.png"] : [], Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName) : []);
        Assert.False(File.Exists(Path.Combine(TestEnvironment.DataFolder, "escape.png")));
        if (saved)
            Assert.Equal(Convert.FromBase64String(Png[(Png.IndexOf(',') + 1)..]), File.ReadAllBytes(Path.Combine(folder, name)));
    }

    [Fact]
    public void Export_PDF_copies_to_the_picked_document_and_a_cancel_copies_nothing()
    {
        var composer = new RecordingPdfComposer(Path.GetTempPath());
        var picker = new RecordingDocumentPicker();
        var export = new PdfDocumentExport(composer, picker);
        export.ExportPDF();
        Assert.Equal(["StartDocument", "AddPage", "Text 50 100 Hello", "EndPage", "Write report.pdf"], composer.Calls);
        Assert.Equal("report.pdf", picker.SuggestedFileName);
        picker.UserPicks("");
        Assert.Empty(picker.Copies);

        export.ExportPDF();
        picker.UserPicks("file:///home/ann/report.pdf");
        Assert.Equal([(Path.Combine(Global.DeviceStoreFolder, "report.pdf"), "file:///home/ann/report.pdf")], picker.Copies);
    }
}
