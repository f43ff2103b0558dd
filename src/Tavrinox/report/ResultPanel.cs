/*
 * Shows a measurement's analysed values as text in a panel instead of a report page.
 * MakeAndDisplayPage analyses the record if needed, writes the values, disables the read and open
 * controls and raises the panel. Bind must have been called for Close to work, since OnClose is
 * what hides the panel and enables the controls again through the remembered connection.
 */
using System.Globalization;
using Tavrinox.Analysis;
using Tavrinox.Measurement;
using Tavrinox.Records;
using Zento.Scene;
using Zento.UI;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

/// <summary>
/// The report step until the full report page exists: the analysed values of the measurement in a panel whose Close
/// button gives the controls back, so that no measurement goes unseen.
/// </summary>
public sealed class ResultPanel : IReportPage
{
    /// <summary>
    /// Set while a measurement is on display and null after closing, so a second close enables
    /// nothing again.
    /// </summary>
    private UdpConnection? _shownFor;

    public SceneObject? Panel { get; set; }

    /// <summary>The values, one per line.</summary>
    public Text? Values { get; set; }

    public Button? Close { get; set; }

    /// <summary>The values last shown, one per line.</summary>
    public string Shown => Values?.text ?? "";

    public void Bind()
    {
        // Clearing first keeps a repeated Bind from running OnClose twice per press; it also drops
        // listeners added elsewhere.
        Close?.onClick.RemoveAllListeners();
        Close?.onClick.AddListener(OnClose);
    }

    public void MakeAndDisplayPage(UdpConnection connection)
    {
        dd.Log("START MakeAndDisplayPage");
        var record = connection.DFOR;
        // Software version 1 is analysed here, before Describe reads the record; with no udp the
        // comparison is false and the record is shown as it stands.
        if (connection.udp?.UroflowVERSION_SW_INT == 1)
        {
            TavrinoxUroflow.MakeAndDisplayPageVersion1(connection.ArrayIN, connection.ArrayStamp, connection.ArrayDif,
                connection.ArrayOLD, ref connection.RecFlowMAX, ref connection.FmaxIndex, ref connection.TimeAtMaxFlow, record,
                ref connection.RecAverageFlow, ref UdpConnection.WholeFlowTime, ref UdpConnection.Time_start);
        }
        if (Values is not null)
            Values.text = Describe(record);
        connection.SetControlEnabled_BTN_read(false);
        connection.SetControlEnabled_BTN_open(false);
        connection.ShowStartMeasuring(false);
        _shownFor = connection;
        Panel?.SetActive(true);
    }

    /// <summary>The values of <paramref name="record"/> as the panel lists them.</summary>
    public static string Describe(DataFormat record)
    {
        // The current culture sets the decimal sign: a flow of 12.34 reads "12.3" or "12,3".
        var c = CultureInfo.CurrentCulture;
        return string.Join("\n",
            T("Volume") + ": " + record.VOL.ToString("0", c) + " ml",
            T("MaxFlow") + ": " + record.Fmax.ToString("0.0", c) + " ml/s",
            T("AverageFlow") + ": " + record.Favrg.ToString("0.0", c) + " ml/s",
            T("VoidingTime") + ": " + record.Vtime.ToString("0.0", c) + " s",
            T("FlowTime") + ": " + record.Ftime.ToString("0.0", c) + " s",
            T("TimeAtMaxFlow") + ": " + record.TaMaxFlow.ToString("0.0", c) + " s",
            T("CurveIs") + ": " + CurveClass(record));
    }

    private static string CurveClass(DataFormat record)
    {
        // The flags are not exclusive: Bell with Interruptions gives both words joined by a comma,
        // and none gives "-".
        var classes = new List<string>();
        if (record.Bell)
            classes.Add(T("bell"));
        if (record.Plateau)
            classes.Add(T("plateau"));
        if (record.Interruptions)
            classes.Add(T("intermittent"));
        if (record.Fluctuations)
            classes.Add(T("fluctuating"));
        return classes.Count == 0 ? "-" : string.Join(", ", classes);
    }

    private void OnClose()
    {
        Panel?.SetActive(false);
        _shownFor?.EnableButtonsAfterDisplay();
        _shownFor = null;
    }
}
