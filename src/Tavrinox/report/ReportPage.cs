using System.Globalization;
using System.Text;
using Tavrinox.Analysis;
using Tavrinox.App;
using Tavrinox.Diary;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Tavrinox.Records;
using Zento.Scene;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

/// <summary>
/// The report of the measurement controller's record: assembled from the template, written to a file and shown
/// in the web view a second later; saved, printed and exported from there; and made again for a stored file.
/// </summary>
public sealed partial class ReportPage : Behaviour, IReportPage
{
    public const float ShowDelaySeconds = 1f;
    public const float EnableButtonsDelaySeconds = 2f;
    private const double MinimumVolumeMl = 150;

    private static readonly UTF8Encoding _utf8NoBom = new(false);

    public ReportPage(SampleWebView webview, FileSaver saver)
    {
        this.webview = webview;
        Saver = saver;
    }

    public UdpConnection? connection { get; set; }

    /// <summary>The scene controller: the user's name and the device's versions.</summary>
    public Udp? udp { get; set; }

    public SampleWebView webview { get; }

    /// <summary>The store's saver; a save holds its lock.</summary>
    public FileSaver Saver { get; }

    /// <summary>Measurements come from the simulated device; their reports and files say so.</summary>
    public bool SimulatedDevice { get; set; }

    /// <summary>The user's interface language, copied into every new record.</summary>
    public Func<string> Language { get; set; } = static () => "";

    /// <summary>The user's birth date, copied into every new record.</summary>
    public Func<DateTime> DateOfBirth { get; set; } = static () => DateTime.MinValue;

    private DataFormat Record => connection?.DFOR ?? throw new InvalidOperationException("The report has no measurement controller.");

    private string UserName => udp?.UserName ?? connection?.udp?.UserName ?? "";

    /// <summary>The report of a fresh read-out. A first-generation read-out is analysed here first, so it gets its report too.</summary>
    public void MakeAndDisplayPage(UdpConnection connection)
    {
        this.connection = connection;
        dd.Log("START MakeAndDisplayPage");
        var DFOR = connection.DFOR;
        // The volume check needs the version-1 analysis's own VOL; before it, the record still holds the last one.
        if ((udp?.UroflowVERSION_SW_INT ?? connection.udp?.UroflowVERSION_SW_INT) == 1)
            TavrinoxUroflow.MakeAndDisplayPageVersion1(connection.ArrayIN, connection.ArrayStamp, connection.ArrayDif,
                connection.ArrayOLD, ref connection.RecFlowMAX, ref connection.FmaxIndex, ref connection.TimeAtMaxFlow, DFOR,
                ref connection.RecAverageFlow, ref UdpConnection.WholeFlowTime, ref UdpConnection.Time_start);

        if (DFOR.VOL < MinimumVolumeMl)
        {
            dd.Log("NOT SHOWING <150ml.");
            connection.OpenDialog(T("Error"), T("TooLittleVol") + " (" + TooLittleVolumeText(DFOR) + ")", T("OK"), null);
            connection.ErrorClearAll_ProcessData(false);
            return;
        }

        try
        {
            var page = Pejdz.SitePejdz;
            PageFilling.StripComments(ref page);
            CurveText.MakeStringFromArray(connection.ArrayIN, out var volume, connection.ArrayOLD);

            DFOR.VersionHW = (udp?.UroflowVERSION_HW2 ?? 0).ToString(CultureInfo.InvariantCulture);
            dd.d("HW VER " + DFOR.VersionHW);
            DFOR.VersionSW = (udp?.UroflowVERSION ?? 0).ToString(CultureInfo.InvariantCulture);
            dd.d("SW VER " + DFOR.VersionSW);
            DFOR.FileName = "";
            DFOR.Version = 5;
            DFOR.MaleGender = connection.MaleGender;
            DFOR.LCrt1 = volume;

            DFOR.TimeRec = Clock.GetLocalNow().DateTime;
            DFOR.Language = Language();
            DFOR.Name = UserName;
            DFOR.DateOfBirth = DateOfBirth();
            if (SimulatedDevice)
                DFOR.DeviceModel = PageFilling.SimulatedDeviceModel;

            TavrinoxUroflow.DisplayCurveCriteria(DFOR);
            CurveText.MakeStringFromArray(connection.ArrayDif, out var flow, connection.ArrayOLD);
            DFOR.LCrt2 = flow;
            CurveText.MakeStringFromArrayTime(connection.ArrayStamp, out var time, connection.ArrayOLD);
            DFOR.LCrtTime = time;

            PageFilling.MakeStringReplacements_Mobile(DFOR, ref page, Clock);
            // The curves go in last: they hold no placeholder and no line break, so the page is the same as with them
            // in first, and the page's rewriting runs over the short template instead of 6000-sample curves.
            page = PageFilling.InsertCurves(page, volume, flow, time);
            connection.WebPageText = page;
            WritePage(page, Global.CompiledFileToShow);

            dd.Log("BTN DISPLAY");
            connection.SetControlEnabled_BTN_read(false);
            connection.SetControlEnabled_BTN_open(false);
            connection.ShowStartMeasuring(false);
            Invoke(nameof(ShowPageFlowDelayed), ShowDelaySeconds);
        }
        catch (Exception e)
        {
            dd.LogError("X MAD", e.ToString());
            throw;
        }
    }

    /// <summary>The report of the record in the controller, opened from a file.</summary>
    public void MakeAndDisplayPageFromDFOR()
    {
        try
        {
            dd.Log("MADLD");
            var page = PageFilling.PageFromRecord(Record, Clock);
            connection!.WebPageText = page;
            WritePage(page, Global.CompiledFileToShow);
            dd.Log("MADLD2");
            Invoke(nameof(ShowPageFlowDelayed), ShowDelaySeconds);
            dd.Log("MADLD3");
        }
        catch (Exception e)
        {
            dd.LogError("X MADLD", e.ToString());
            throw;
        }
    }

    public void ShowPageFlowDelayed()
    {
        GC.Collect();
        dd.Log("SPFD");
        connection?.StatusTextErase(false);
        webview.ShowPageFlow();
        Invoke(nameof(EnableButtonsAfterDisplay), EnableButtonsDelaySeconds);
    }

    public void EnableButtonsAfterDisplay() => connection?.EnableButtonsAfterDisplay();

    /// <summary>Where the values go when the page cannot be shown.</summary>
    public ValuesPanel? Fallback { get; set; }

    /// <summary>The page could not be shown: the values panel with the reason takes its place.</summary>
    public void ShowValuesInstead(string reason)
    {
        if (connection is null)
            return;
        dd.LogWarning("X SPF the report page cannot be shown: " + reason);
        Fallback?.Show(connection, "The report page cannot be shown: " + reason);
    }

    /// <summary>
    /// Writes the finished page with the chart library in it, so the file draws its charts with no network and
    /// nothing beside it.
    /// </summary>
    public static void WritePage(string page, string path)
    {
        using var writer = new StreamWriter(path, false, _utf8NoBom, 1 << 16);
        var tag = page.IndexOf(ChartLibrary.ScriptTag, StringComparison.Ordinal);
        if (tag < 0)
        {
            writer.Write(page);
            return;
        }
        writer.Write(page.AsSpan(0, tag));
        writer.Write("<script>");
        writer.Write(ChartLibrary.Script);
        writer.Write("</script>");
        writer.Write(page.AsSpan(tag + ChartLibrary.ScriptTag.Length));
    }

    private static string TooLittleVolumeText(DataFormat record)
    {
        var c = CultureInfo.CurrentCulture;
        var v = record.VOL.ToString("0.0", c) + "ml";
        if (record.Vtime >= 1 && record.Vtime <= 600)
            v += " / " + record.Vtime.ToString("0.0", c) + "s";
        return v;
    }
}
