/*
 * Runs the history list from reading to export. Open starts a worker that reads the folder and
 * posts the rows back to Show on the main thread; meanwhile Update draws the bar from two counters
 * the worker writes. Show, Page and Pick change the list, page or picks and then call Refresh,
 * which redraws row buttons, curves and the clinician's text from those fields. The order of the
 * picks matters: the first is dropped when there are too many, the last feeds the report and the
 * clinician's section. Bind must run before Open, because Show uses the export object Bind makes.
 */
using System.Globalization;
using System.Text;
using Tavrinox.History;
using Tavrinox.Platform;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>
/// The history screen's controller: reads the store folder's summaries on a worker thread while the bar shows how
/// far it has come, pages through the list, and keeps up to six picked measurements whose curves lie one over the
/// other; the last picked one fills the clinician's section. The exports take the picked measurements, or all when
/// none is picked.
/// </summary>
public sealed class HistoryScreen : Behaviour
{
    /// <summary>
    /// PickColours has six entries to match, and Refresh takes a colour by the pick's position, so
    /// raising this limit needs another colour as well.
    /// </summary>
    public const int MostPicked = 6;
    /// <summary>
    /// Taken from the panel builder so that the page arithmetic and the number of row buttons
    /// agree; Bind and Refresh index the buttons up to it.
    /// </summary>
    private const int RowsPerPage = HistoryPanelBuilder.RowsPerPage;

    private static readonly Color[] PickColours =
        [Color.FromHex(0x0B3D91), Color.FromHex(0xC62828), Color.FromHex(0x00897B), Color.FromHex(0xE08E0B), Color.FromHex(0x8E6BBF), Color.FromHex(0x5D4037)];

    /// <summary>
    /// In the order of picking, oldest first. The position also decides a curve's colour, so taking
    /// one out shifts the colours of those after it.
    /// </summary>
    private readonly List<MeasurementSummary> _picked = [];
    /// <summary>
    /// Computed values by file path. A null is stored too, so a row without values is not computed
    /// again at the next Refresh.
    /// </summary>
    private readonly Dictionary<string, IcsValues?> _ics = [];
    private IReadOnlyList<MeasurementSummary> _rows = [];
    private int _page;
    /// <summary>
    /// Written by the worker through Counter and read by Update, hence the volatile access on both
    /// sides.
    /// </summary>
    private int _read;
    private int _total;
    private bool _reading;

    /// <summary>
    /// Has to be set before Bind, which hangs its listeners on the panel's buttons.
    /// </summary>
    public HistoryPanel Panel { get; set; } = null!;

    public Func<string, string> T { get; set; } = key => key;

    /// <summary>
    /// A function, not a fixed path: Open asks it again for each read.
    /// </summary>
    public Func<string> Folder { get; set; } = () => Global.DeviceStoreFolder;

    /// <summary>Opens the report of a picked measurement; null until the report page is wired.</summary>
    public Action<string>? OpenReport { get; set; }

    /// <summary>The CSV and FHIR exports; made by <see cref="Bind"/>.</summary>
    public HistoryExport Exports { get; private set; } = null!;

    public IReadOnlyList<MeasurementSummary> Rows => _rows;

    public IReadOnlyList<MeasurementSummary> Picked => _picked;

    public bool IsReading => _reading;

    /// <summary>
    /// Call once, after the component is on a scene, as the scene's clock goes to the exports. A
    /// second call would add the listeners again, and one click would then pick a row and put it
    /// back.
    /// </summary>
    public void Bind()
    {
        // T is wrapped in a lambda so that the exports use whatever T is set to at the time of the
        // call.
        Exports = new HistoryExport(Panel, key => T(key)) { Clock = scene.Clock };
        Panel.ButtonHistoryCsv.onClick.AddListener(() => Export(HistoryExportFormat.Csv));
        Panel.ButtonHistoryFhir.onClick.AddListener(() => Export(HistoryExportFormat.Fhir));
        for (int i = 0; i < RowsPerPage; i++)
        {
            // The loop variable is shared by all closures and ends at RowsPerPage, so each
            // listener needs its own copy. The page, by contrast, is meant to be read at the
            // click.
            int slot = i;
            Panel.HistoryRows.All()[i].onClick.AddListener(() => Pick(_page * RowsPerPage + slot));
        }
        Panel.ButtonHistoryNewer.onClick.AddListener(() => Page(_page - 1));
        Panel.ButtonHistoryOlder.onClick.AddListener(() => Page(_page + 1));
        Panel.ButtonHistoryClose.onClick.AddListener(() => Panel.Root.SetActive(false));
        Panel.ButtonHistoryReport.onClick.AddListener(() =>
        {
            if (_picked.Count > 0)
                OpenReport?.Invoke(_picked[^1].Path);
        });
    }

    /// <summary>Shows the panel and reads the folder anew.</summary>
    public void Open()
    {
        Panel.Root.SetActive(true);
        // A second Open during a read only shows the panel; the running worker delivers the rows.
        if (_reading)
            return;
        _reading = true;
        _read = 0;
        _total = 0;
        _picked.Clear();
        string folder = Folder();
        dd.Log("HISTORY reading " + folder);
        var progress = new Counter(this);
        Task.Run(() =>
        {
            try
            {
                var rows = HistoryReader.Read(folder, progress);
                // Show changes widgets and unlocked fields, so it has to run on the main thread.
                MainThreadDispatcher.Post(() => Show(rows));
            }
            catch (Exception e)
            {
                // A worker that dies silently would leave the bar running for ever.
                dd.LogError("X History: " + e.Message);
                MainThreadDispatcher.Post(() => Show([]));
            }
        });
        // With the reading flag set and the picks cleared, this disables the exports and empties
        // the curves at once.
        Refresh();
    }

    protected override void Update()
    {
        if (!_reading)
            return;
        int total = Volatile.Read(ref _total), read = Volatile.Read(ref _read);
        // Before the first report the total is 0, and dividing would give NaN as the bar's width.
        // Otherwise 30 of 120 gives 0.25 of the track.
        float fraction = total == 0 ? 0 : (float)read / total;
        Panel.HistoryProgressBar.rect = Panel.HistoryProgressBar.rect with { Width = Panel.HistoryProgressTrack.rect.Width * fraction };
        Panel.HistoryProgressText.text = T("HistoryReading") + " " + read.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }

    private void Show(IReadOnlyList<MeasurementSummary> rows)
    {
        _rows = rows;
        _reading = false;
        _page = 0;
        // Update stops drawing once the flag is down, so the full bar is set here, also when the
        // list is empty or the read failed.
        Panel.HistoryProgressBar.rect = Panel.HistoryProgressBar.rect with { Width = Panel.HistoryProgressTrack.rect.Width };
        int damaged = rows.Count(r => r.IsDamaged);
        dd.Log("HISTORY " + rows.Count.ToString(CultureInfo.InvariantCulture) + " rows, " + damaged.ToString(CultureInfo.InvariantCulture) + " damaged");
        Panel.HistoryProgressText.text = rows.Count.ToString(CultureInfo.InvariantCulture) + " · " + T("MeasurementHistory")
            + (damaged > 0 ? " · " + damaged.ToString(CultureInfo.InvariantCulture) + " " + T("HistoryDamaged") : "");
        Panel.HistoryTrend.title = T("HistoryTrend");
        Panel.HistoryTrend.legend = [T("MaximumFlowRate"), T("AverageFlowRate"), T("Volume")];
        Panel.HistoryTrend.points.Clear();
        // The list runs newest first, while the trend chart wants oldest first; damaged rows have
        // no place on it.
        Panel.HistoryTrend.points.AddRange(rows.Where(r => !r.IsDamaged).Reverse());
        // The two newest undamaged rows start out picked, so an export straight after opening
        // takes these two and not the whole list, unless they are put back first.
        foreach (var first in rows.Where(r => !r.IsDamaged).Take(2))
            _picked.Add(first);
        ShowExportScope();
        Refresh();
    }

    private void Page(int page)
    {
        // Rounds up: one row more than a full page gives two pages. An empty list still counts as
        // one page, which keeps the upper bound of the clamp at 0.
        int pages = Math.Max(1, (_rows.Count + RowsPerPage - 1) / RowsPerPage);
        _page = Math.Clamp(page, 0, pages - 1);
        dd.Log("HISTORY page " + _page.ToString(CultureInfo.InvariantCulture));
        Refresh();
    }

    /// <summary>Picks the row or puts it back; a damaged row is never picked, and a seventh pick drops the oldest.</summary>
    private void Pick(int index)
    {
        // A slot on the last, partly filled page can point past the end of the list.
        if (index < 0 || index >= _rows.Count || _rows[index].IsDamaged)
            return;
        var row = _rows[index];
        dd.Log("HISTORY pick " + index.ToString(CultureInfo.InvariantCulture));
        // Remove returns true when the row was picked, and that alone puts it back. A row picked
        // again goes to the end and so becomes the one in the clinician's section.
        if (!_picked.Remove(row))
        {
            _picked.Add(row);
            if (_picked.Count > MostPicked)
                _picked.RemoveAt(0);
        }
        ShowExportScope();
        Refresh();
    }

    /// <summary>The measurements an export takes: the picked ones in the list's order, or every row when none is picked.</summary>
    public IReadOnlyList<MeasurementSummary> ExportRows() => _picked.Count > 0 ? [.. _rows.Where(_picked.Contains)] : _rows;

    private void Export(HistoryExportFormat format)
    {
        // Refresh goes along as a callback, so the export buttons can be set again from IsWriting.
        if (!_reading)
            Exports.Start(format, ExportRows(), Refresh);
    }

    private void ShowExportScope() => Exports.ShowScope(ExportRows().Count, _picked.Count > 0);

    /// <summary>
    /// Rebuilds everything from the fields and keeps no state of its own, so any change to rows,
    /// page or picks has to be followed by a call.
    /// </summary>
    private void Refresh()
    {
        for (int i = 0; i < RowsPerPage; i++)
        {
            int index = _page * RowsPerPage + i;
            var button = Panel.HistoryRows.All()[i];
            // Buttons beyond the last row are hidden, and the loop skips them before it would
            // index the list.
            button.sceneObject.SetActive(index < _rows.Count);
            if (index >= _rows.Count)
                continue;
            var row = _rows[index];
            int pick = _picked.IndexOf(row);
            button.kind = pick >= 0 ? ButtonKind.Primary : ButtonKind.Secondary;
            if (button.Caption is { } caption)
                caption.text = RowText(row);
        }
        Panel.ButtonHistoryReport.interactable = _picked.Count > 0 && OpenReport is not null;
        bool canExport = !_reading && !Exports.IsWriting && Exports.Dialog is not null && _rows.Count > 0;
        Panel.ButtonHistoryCsv.interactable = canExport;
        Panel.ButtonHistoryFhir.interactable = canExport;

        Panel.HistoryCurves.title = T("HistoryCurves");
        Panel.HistoryCurves.unit = "ml/s";
        Panel.HistoryCurves.series.Clear();
        for (int i = 0; i < _picked.Count; i++)
        {
            // A pick without flow adds no curve but keeps its colour: if the second of three has
            // none, the first and third colours are drawn.
            if (IcsOf(_picked[i]) is { HasFlow: true } ics)
            {
                Panel.HistoryCurves.series.Add(new LineChart.Series(_picked[i].When.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                    PickColours[i], ics.SecondsFromOnset, ics.SmoothedFlow));
            }
        }
        ShowClinician(_picked.Count > 0 ? _picked[^1] : null);
    }

    /// <summary>
    /// Formats with the invariant culture, so a Qmax of 18.26 reads 18.3 whatever the system's
    /// locale. A damaged row shows its file name instead of measured values.
    /// </summary>
    private string RowText(MeasurementSummary row)
    {
        if (row.IsDamaged)
            return row.FileName + " · " + T("HistoryDamaged");
        string hint = row.VolumeValidity switch
        {
            VolumeValidity.TooSmall => " · <150 ml",
            VolumeValidity.TooLarge => " · >600 ml",
            _ => "",
        };
        return string.Create(CultureInfo.InvariantCulture,
            $"{row.When:yyyy-MM-dd HH:mm} · {row.VolumeMl:0} ml · Qmax {row.MaximumFlowMlPerS:0.0} · Qave {row.AverageFlowMlPerS:0.0} · {T(CurveClassKey(row.CurveClass))}{hint}");
    }

    /// <summary>
    /// Gives translation keys, not texts; RowText passes them through T.
    /// </summary>
    private static string CurveClassKey(CurveClass curveClass) => curveClass switch
    {
        CurveClass.Bell => "bell",
        CurveClass.Plateau => "plateau",
        CurveClass.Interrupted => "HistoryInterrupted",
        CurveClass.Fluctuating => "HistoryFluctuating",
        _ => "HistoryUnclassified",
    };

    /// <summary>
    /// Clears the acceleration curve before the early return, so none is left over from an earlier
    /// pick. A last pick without flow shows the same hint as no pick at all.
    /// </summary>
    private void ShowClinician(MeasurementSummary? row)
    {
        Panel.HistoryAcceleration.title = T("FlowAcceleration");
        Panel.HistoryAcceleration.unit = "ml/s²";
        Panel.HistoryAcceleration.series.Clear();
        if (row is null || IcsOf(row) is not { HasFlow: true } ics)
        {
            Panel.HistoryClinician.text = T("HistoryPickHint");
            return;
        }
        Panel.HistoryAcceleration.series.Add(new LineChart.Series("dQ/dt", PickColours[0], ics.SecondsFromOnset, ics.FlowAcceleration));
        var text = new StringBuilder();
        text.Append(T("HistoryClinician")).Append('\n');
        Line(text, T("Volume"), ics.VoidedVolumeMl, "0", "ml");
        Line(text, T("MaximumFlowRate") + " (2 s)", ics.MaximumFlowMlPerS, "0.0", "ml/s");
        Line(text, T("AverageFlowRate"), ics.AverageFlowMlPerS, "0.0", "ml/s");
        Line(text, T("FlowTime"), ics.FlowTimeS, "0.0", "s");
        Line(text, T("VoidingTime"), ics.VoidingTimeS, "0.0", "s");
        Line(text, T("TimeAtMaxFlow"), ics.TimeToMaximumFlowS, "0.0", "s");
        Line(text, "dQ/dt", ics.MaximumFlowAccelerationMlPerS2, "0.0", "ml/s²");
        text.Append(T("IcsNote"));
        // Judged by the volume shown in this section, not by the validity stored in the row's
        // summary.
        var validity = VolumeValidityRules.Of(ics.VoidedVolumeMl);
        if (validity != VolumeValidity.Valid)
            text.Append('\n').Append(T(validity == VolumeValidity.TooSmall ? "VolumeTooSmall" : "VolumeTooLarge"));
        Panel.HistoryClinician.text = text.ToString();
    }

    private static void Line(StringBuilder text, string name, double value, string format, string unit) =>
        text.Append(name).Append(": ").Append(value.ToString(format, CultureInfo.InvariantCulture)).Append(' ').Append(unit).Append('\n');

    /// <summary>
    /// Refresh asks for every pick each time it runs, so the values are computed once per path and
    /// then taken from the dictionary.
    /// </summary>
    private IcsValues? IcsOf(MeasurementSummary row)
    {
        if (!_ics.TryGetValue(row.Path, out var ics))
        {
            ics = HistoryRow.For(row).Ics;
            _ics[row.Path] = ics;
        }
        return ics;
    }

    /// <summary>
    /// Writes straight into the screen's fields on the worker thread; nothing is posted, and Update
    /// picks up the latest numbers.
    /// </summary>
    private sealed class Counter(HistoryScreen screen) : IProgress<HistoryProgress>
    {
        public void Report(HistoryProgress value)
        {
            Volatile.Write(ref screen._total, value.Total);
            Volatile.Write(ref screen._read, value.Read);
        }
    }
}
