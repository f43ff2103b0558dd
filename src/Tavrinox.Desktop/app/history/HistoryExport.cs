using System.Globalization;
using Tavrinox.Desktop.Dialogs;
using Tavrinox.Desktop.Export;
using Tavrinox.History;
using Tavrinox.Platform;
using Zento.UI;

namespace Tavrinox.Desktop.App.History;

/// <summary>The two tables a clinic takes from the history.</summary>
public enum HistoryExportFormat
{
    /// <summary>The history table, one row per measurement, as <c>uroflow history --csv</c> writes it.</summary>
    Csv,

    /// <summary>The validated FHIR bundle, one Observation per measurement, as <c>uroflow export --fhir</c> writes it.</summary>
    Fhir,
}

/// <summary>
/// The history's exports: the file is chosen in the app's save dialog, then the table or the bundle is written on a
/// worker thread (the FHIR validator takes seconds) while the notice says so; the notice then names the file written,
/// or why nothing was.
/// </summary>
public sealed class HistoryExport(HistoryPanel panel, Func<string, string> t)
{
    // Building the validator reads the FHIR definitions archive: once per run, on the first FHIR export's worker.
    private static readonly Lazy<FhirCheck> SharedCheck = new(() => new FhirCheck());

    public FileDialog? Dialog { get; set; }

    /// <summary>The folder the save dialog opens in.</summary>
    public Func<string> Folder { get; set; } = () => DataFolders.DownloadFolder;

    public Func<IFhirCheck> Check { get; set; } = () => SharedCheck.Value;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool IsWriting { get; private set; }

    /// <summary>What the next export takes: the picked measurements, or all of them when none is picked; not while one is written.</summary>
    public void ShowScope(int count, bool picked)
    {
        if (IsWriting)
            return;
        Say(t(picked ? "HistoryExportPicked" : "HistoryExportAll") + " (" + count.ToString(CultureInfo.InvariantCulture) + ")", Theme.TextMuted);
    }

    /// <summary>Asks where to save <paramref name="rows"/>, then writes them there; cancelling writes nothing.</summary>
    public void Start(HistoryExportFormat format, IReadOnlyList<MeasurementSummary> rows, Action finished)
    {
        if (IsWriting || Dialog is null || rows.Count == 0)
            return;
        bool csv = format == HistoryExportFormat.Csv;
        string day = Clock.GetLocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Dialog.OpenForSave(Folder(), t(csv ? "HistoryExportCsv" : "HistoryExportFhir"), t("Save"),
            "uroflow-history-" + day + (csv ? ".csv" : ".fhir.json"), [csv ? ".csv" : ".json"], target =>
            {
                if (target is null)
                {
                    dd.Log("HISTORY export cancelled");
                    return;
                }
                Write(format, rows, target, finished);
            });
    }

    private void Write(HistoryExportFormat format, IReadOnlyList<MeasurementSummary> rows, string target, Action finished)
    {
        IsWriting = true;
        panel.HistoryExportProgress.sceneObject.SetActive(true);
        dd.Log("HISTORY export " + format.ToString().ToLowerInvariant() + " of " + rows.Count.ToString(CultureInfo.InvariantCulture) + " to " + target);
        Say(t("HistoryExporting") + " " + Path.GetFileName(target), Theme.TextDark);
        finished();
        Task.Run(() =>
        {
            (ExportOutcome Outcome, int LeftOut) result;
            try
            {
                result = format == HistoryExportFormat.Csv ? (HistoryCsv.Write([.. rows.Select(HistoryRow.For)], target), 0) : Fhir(rows, target);
            }
            catch (Exception e)
            {
                // A worker that dies silently would leave the notice saying "exporting" for ever.
                dd.LogError("X History export: " + e.Message);
                result = (ExportOutcome.Failed(ExportFailure.NotWritten, e.Message), 0);
            }
            MainThreadDispatcher.Post(() => Done(result.Outcome, result.LeftOut, target, finished));
        });
    }

    // Damaged files and records without a usable curve have no observation to give; they are left out and counted.
    private (ExportOutcome, int) Fhir(IReadOnlyList<MeasurementSummary> rows, string target)
    {
        var measurements = new List<FhirBundle.Measurement>(rows.Count);
        foreach (var row in rows.Where(r => !r.IsDamaged))
        {
            if (HistoryReader.LoadWhole(row.Path) is { } record && FhirExport.Measurement(row.FileName, record, out _) is { } measurement)
                measurements.Add(measurement);
        }
        int leftOut = rows.Count - measurements.Count;
        if (measurements.Count == 0)
            return (ExportOutcome.Failed(ExportFailure.Unreadable, t("HistoryExportNothing")), leftOut);
        return (FhirExport.Write(measurements, target, Check()), leftOut);
    }

    private void Done(ExportOutcome outcome, int leftOut, string target, Action finished)
    {
        IsWriting = false;
        panel.HistoryExportProgress.sceneObject.SetActive(false);
        if (outcome.Written)
        {
            dd.Log("HISTORY export written " + target + " (" + outcome.Count.ToString(CultureInfo.InvariantCulture) + ")");
            string left = leftOut > 0 ? " · " + leftOut.ToString(CultureInfo.InvariantCulture) + " " + t("HistoryExportLeftOut") : "";
            Say(t("HistoryExportSaved") + " " + target + left, Theme.AccentText);
        }
        else
        {
            dd.Log("HISTORY export failed: " + string.Join("; ", outcome.Problems));
            string more = outcome.Problems.Count > 1 ? " (+" + (outcome.Problems.Count - 1).ToString(CultureInfo.InvariantCulture) + ")" : "";
            string why = outcome.Failure == ExportFailure.Invalid ? t("HistoryExportInvalid") : t("HistoryExportFailed");
            Say(why + " " + outcome.Problems[0] + more, Theme.Error);
        }
        finished();
    }

    private void Say(string text, Zento.Rendering.Color colour)
    {
        panel.HistoryExportNotice.text = text;
        panel.HistoryExportNotice.color = colour;
    }
}
