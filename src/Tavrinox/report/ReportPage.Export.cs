using System.Collections;
using System.Globalization;
using Tavrinox.Analysis;
using Tavrinox.Platform;
using Tavrinox.Records;
using Tavrinox.Report.Platform;
using Zento.Scene;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

public sealed partial class ReportPage
{
    public const float PictureWaitSeconds = 0.1f;

    /// <summary>How long the picture export waits for the page's pictures before it gives up.</summary>
    public static readonly TimeSpan PictureWaitLimit = TimeSpan.FromSeconds(30);

    private static readonly string[] _pictures = ["avg.png", "max.png", "flow.png"];

    /// <summary>Prints the displayed report page to a PDF in the download folder.</summary>
    public IPdfPrintBridge? PrintBridge { get; set; }

    /// <summary>Composes the PDF from the report's pictures.</summary>
    public IPdfComposer? Composer { get; set; }

    /// <summary>The settings panel's export of the last report to a place the user picks.</summary>
    public PdfDocumentExport? DocumentExport { get; set; }

    public void Press_BTN_save()
    {
        try
        {
            dd.Log("BTN_save");
            if (connection is null || connection.WebPageText.Length < 2)
            {
                connection?.StatusTextAndErase(T("CantSave"), false);
                return;
            }
            lock (Saver)
            {
                dd.Log("OOOOOOOOOOOOOOOO " + Record.Name + " " + (udp?.sceneObject.Name ?? "")
                    + " OOOOOOOOOOOOOOOOOOOOOOOOOOOOOOOOO");
                var record = Record;
                if (!Saver.Save(ref record, "avif"))
                {
                    connection.StatusTextAndEraseLong(T("FileAlreadySaved"), 6, false);
                    Vibrator.Vibrate(250);
                }
            }
        }
        catch (Exception e)
        {
            dd.LogError("X BTNsave", e.ToString());
            throw;
        }
    }

    /// <summary>The suggested name of the printed PDF: the user's name, blanks as "_", and today's date.</summary>
    public string PrintedPdfName() =>
        StoreFileNames.UserPart(UserName) + "_" + Conversions.DateToDatenameString(Clock.GetLocalNow().DateTime) + ".pdf";

    public void MakePDFfromHTMLReport()
    {
        GC.Collect();
        var bridge = PrintBridge ?? throw new InvalidOperationException("No print bridge.");
        bridge.StartCreatePdfFromHtmlEx(PrintedPdfName(), SampleWebView.DisplayedFile, "PRINT", 300, OnPdfResult);
    }

    /// <summary>The print bridge's answer: logged, and where the PDF went is told on the status line.</summary>
    public void OnPdfResult(string msg)
    {
        dd.d("PDF: " + msg);
        connection?.StatusTextAndEraseLong("PDF: " + (msg.StartsWith("OK ", StringComparison.Ordinal) ? msg[3..] : msg), 6, false);
    }

    /// <summary>
    /// Whether the page's pictures carry the user's name, which is the name the picture export looks for: true for the
    /// user's own measurements, false for an opened file of someone else, whose export would wait for pictures that never
    /// come and print the user's name over another person's values.
    /// </summary>
    public bool PicturesAreTheUsers =>
        connection is { } c && PageFilling.PictureName(UserName).Length > 0 && PageFilling.PictureName(c.DFOR.Name) == PageFilling.PictureName(UserName);

    public void Press_BTN_makePDF_From_View()
    {
        MakePDF_android_From_View();
        connection?.ShowToast(T("CreatingPDFTakesAWhile"), 2);
    }

    public void MakePDF_android_From_View()
    {
        try
        {
            var composer = Composer ?? throw new InvalidOperationException("No PDF composer.");
            composer.StatusReceiver = CurrentStatus;
            Global.PDFfilePath = Global.DeviceStoreFolderWithSlash;
            dd.Log("PDF path: " + Global.PDFfilePath);
            dd.Log("v2");
            StartCoroutine(GetImages());
        }
        catch (Exception e)
        {
            dd.LogError("X MPA", e.ToString());
            throw;
        }
    }

    public static void CurrentStatus(string status) => dd.Log("PDF status: " + status);

    /// <summary>The file name of the composed PDF: the user part and the recording date and time.</summary>
    public static string ComposedPdfName(DataFormat record)
    {
        var t = record.TimeRec;
        return string.Create(CultureInfo.InvariantCulture,
            $"Uroflow_{PageFilling.PictureName(record.Name)}_{t.Year}_{t.Month:00}_{t.Day:00}_{t.Hour:00}_{t.Minute:00}_{t.Second:00}.pdf");
    }

    /// <summary>
    /// Collects the page's three pictures from the download folder and composes the one-page PDF. Gives up after
    /// <see cref="PictureWaitLimit"/>, so a page that never saves them leaves no routine behind.
    /// </summary>
    public IEnumerator GetImages()
    {
        var record = Record;
        var composer = Composer!;
        record.Name = UserName;
        var nam = PageFilling.PictureName(record.Name);
        var dst = Global.DeviceStoreFolderWithSlash + nam + "_";
        var dl = Path.Combine(DataFolders.DownloadFolder, nam + "_");
        dd.Log("dst=" + dst);
        dd.Log("dldir=" + dl);
        var giveUpAt = Clock.GetUtcNow() + PictureWaitLimit;

        if (!Step("X GI0", () => TavrinoxUroflow.CreateFolderIfNotExists(composer.DocumentDirectory + "/Documents/")))
            yield break;
        if (!Step("X GI1", () =>
            {
                foreach (var picture in _pictures)
                    if (File.Exists(dst + picture))
                        File.Delete(dst + picture);
            }))
            yield break;

        dd.Log("inn1=" + dl + _pictures[0]);
        string[] letters = ["a", "b", "c"];
        for (var i = 0; i < _pictures.Length; i++)
        {
            var source = dl + _pictures[i];
            while (!File.Exists(source))
            {
                if (Clock.GetUtcNow() >= giveUpAt)
                {
                    GaveUp(source);
                    yield break;
                }
                yield return new WaitForSeconds(PictureWaitSeconds);
                dd.d(letters[i]);
            }
            var target = dst + _pictures[i];
            if (!Step("X GI" + (i + 2).ToString(CultureInfo.InvariantCulture), () => File.Move(source, target, overwrite: true)))
                yield break;
        }

        string[] stored = ["A", "B", "C"];
        for (var i = 0; i < _pictures.Length; i++)
        {
            while (!File.Exists(dst + _pictures[i]))
            {
                if (Clock.GetUtcNow() >= giveUpAt)
                {
                    GaveUp(dst + _pictures[i]);
                    yield break;
                }
                yield return new WaitForSeconds(PictureWaitSeconds);
                dd.d(stored[i]);
            }
        }

        var fileName = ComposedPdfName(record);
        if (!Step("X GI5", () => ComposePicturePdf(composer, record, dst, Global.PDFfilePath ?? Global.DeviceStoreFolderWithSlash, fileName)))
            yield break;
        dd.Log("v8 at " + Global.PDFfilePath + fileName);
        connection?.StatusTextAndEraseLong("PDF: " + Path.Combine(Global.PDFfilePath ?? "", fileName), 6, false);
        yield return Saver.WaitForDiaryPDF(fileName);
        dd.Log("PDF DONE");
    }

    /// <summary>The one-page PDF of the values and the three pictures, at the program's positions and sizes.</summary>
    public static void ComposePicturePdf(IPdfComposer composer, DataFormat record, string picturePrefix, string folder, string fileName)
    {
        const int left = 50, values = left + 150;
        var c = CultureInfo.CurrentCulture;
        composer.StartDocument();
        composer.AddPage();
        if (PageFilling.IsSimulated(record))
            composer.DrawText(PageFilling.SimulatedDeviceNotice, left, 25);
        composer.DrawText(T("UroflowmetryReport"), left, 50);
        (string Key, string Value)[] rows =
        [
            ("Name", record.Name),
            ("Recorded", record.TimeRec.ToString(c)),
            ("Volume", record.VOL.ToString("0.#", c) + "ml"),
            ("FlowTime", record.Ftime.ToString(c) + "s"),
            ("VoidingTime", record.Vtime.ToString(c) + "s"),
            ("TimeAtMaxFlow", record.TaMaxFlow.ToString("0.#", c) + "s"),
            ("MaxFlow", record.Fmax.ToString("0.#", c) + "ml/s"),
            ("AverageFlow", record.Favrg.ToString("0.#", c) + "ml/s"),
        ];
        var top = 80;
        foreach (var (key, value) in rows)
        {
            // A long label in some languages would run into its value.
            composer.DrawText(T(key) + ":", left, top, values - left - 6);
            composer.DrawText(value, values, top);
            top += 20;
        }
        var y = 260;
        if (!record.MaleGender)
        {
            composer.DrawText(T("SirokyForMalesOnly"), left, 240);
            y = 280;
        }
        composer.DrawImage(picturePrefix + "avg.png", left, y, 342, 234);
        composer.DrawImage(picturePrefix + "max.png", 400, y, 342, 234);
        dd.Log("top=" + (y + 250).ToString(CultureInfo.InvariantCulture));
        composer.DrawImage(picturePrefix + "flow.png", left, y + 250, 691, 449);
        dd.Log("top=" + (y + 699).ToString(CultureInfo.InvariantCulture));
        composer.EndPage();
        composer.WriteDocument(folder, fileName);
    }

    /// <summary>Deletes the page's three pictures from the download folder.</summary>
    public void DeletePNGs()
    {
        var prefix = Path.Combine(DataFolders.DownloadFolder, PageFilling.PictureName(connection?.DFOR.Name) + "_");
        foreach (var picture in _pictures)
        {
            try
            {
                if (File.Exists(prefix + picture))
                    File.Delete(prefix + picture);
            }
            catch (IOException e)
            {
                dd.LogWarning("X DPNG " + e.Message);
            }
        }
    }

    private void GaveUp(string path)
    {
        dd.LogError("X GI6 the report's picture did not arrive: " + path);
        connection?.StatusTextAndEraseLong("PDF: " + T("Error"), 6, false);
    }

    private static bool Step(string tag, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            dd.LogError(tag, e.ToString());
            dd.LogException(e);
            return false;
        }
    }
}
