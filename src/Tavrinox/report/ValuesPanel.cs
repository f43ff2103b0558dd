using System.Globalization;
using Tavrinox.Measurement;
using Tavrinox.Records;
using Zento.Scene;
using Zento.UI;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

/// <summary>
/// The measured values in a plain panel, for when the report page cannot be shown (no browser, or it failed), so that
/// no measurement goes unseen. Close gives the controls back.
/// </summary>
public sealed class ValuesPanel
{
    private UdpConnection? _shownFor;

    public SceneObject? Panel { get; set; }

    /// <summary>The reason the page is not shown, then the values, one per line.</summary>
    public Text? Values { get; set; }

    public Button? Close { get; set; }

    public bool IsShown => Panel?.activeSelf == true;

    /// <summary>The text last shown.</summary>
    public string Shown => Values?.text ?? "";

    public void Bind()
    {
        Close?.onClick.RemoveAllListeners();
        Close?.onClick.AddListener(OnClose);
    }

    public void Show(UdpConnection connection, string reason)
    {
        if (Values is not null)
            Values.text = reason + "\n\n" + Describe(connection.DFOR);
        _shownFor = connection;
        Panel?.SetActive(true);
    }

    /// <summary>The values of <paramref name="record"/> as the panel lists them.</summary>
    public static string Describe(DataFormat record)
    {
        var c = CultureInfo.CurrentCulture;
        var lines = new List<string>
        {
            T("Volume") + ": " + record.VOL.ToString("0", c) + " ml",
            T("MaxFlow") + ": " + record.Fmax.ToString("0.0", c) + " ml/s",
            T("AverageFlow") + ": " + record.Favrg.ToString("0.0", c) + " ml/s",
            T("VoidingTime") + ": " + record.Vtime.ToString("0.0", c) + " s",
            T("FlowTime") + ": " + record.Ftime.ToString("0.0", c) + " s",
            T("TimeAtMaxFlow") + ": " + record.TaMaxFlow.ToString("0.0", c) + " s",
        };
        if (PageFilling.IsSimulated(record))
            lines.Insert(0, PageFilling.SimulatedDeviceNotice);
        return string.Join("\n", lines);
    }

    private void OnClose()
    {
        Panel?.SetActive(false);
        _shownFor?.EnableButtonsAfterDisplay();
        _shownFor = null;
    }
}
