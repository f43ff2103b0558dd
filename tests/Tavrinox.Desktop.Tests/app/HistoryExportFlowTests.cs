/*
 * Exports measurements from the history screen to CSV and FHIR files and compares them with what
 * the command-line verbs write. The constructor fills a store folder, builds the screen and the
 * save dialog on a headless host, and waits until the rows are read. Each test then presses an
 * export button, settles the dialog and pumps frames until the worker is done. Files go to a
 * second folder, so whatever appears there comes from the export or from the verb run beside it.
 */
using Hl7.Fhir.Model;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Desktop.App;
using Tavrinox.Desktop.App.History;
using Tavrinox.Desktop.Dialogs;
using Tavrinox.Desktop.Export;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.UI;
using static Tavrinox.Desktop.Tests.Cli.Uroflow;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>
/// The history screen's exports through the app's own save dialog, headless: the file the verbs would write, for the
/// picked rows or all of them; a cancel, a folder gone before the write and a bundle the validator refuses write
/// nothing and say why; the screen takes the next export afterwards.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class HistoryExportFlowTests : IDisposable
{
    private readonly string _store = Directory.CreateTempSubdirectory("tavrinox-export-store-").FullName;
    private readonly string _out = Directory.CreateTempSubdirectory("tavrinox-export-out-").FullName;
    private readonly HeadlessHost _host = new(new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
    private readonly IReadOnlyList<string> _files;
    private readonly HistoryPanel _panel;
    private readonly HistoryScreen _screen;
    private readonly FileDialog _dialog;

    public HistoryExportFlowTests()
    {
        // Eight measurements, with the one at index 3 damaged. The returned paths run in the order
        // of the rows on screen, so `_files[4]` is the file behind HistoryRow4.
        _files = MeasurementFolders.Write(_store, 8, 3);
        _panel = MainScreenBuilder.Build(_host.Scene).PanelHistory;
        _dialog = FileDialog.Create(_host.Scene);
        // T is not set here, so the notices show lookup keys such as HistoryExportSaved, and the
        // tests compare against those.
        _screen = _host.Scene.CreateObject("HistoryScreen").AddComponent(new HistoryScreen { Panel = _panel, Folder = () => _store });
        _screen.Bind();
        _screen.Exports.Dialog = _dialog;
        // Given as a function, so a test can point later exports at another folder without
        // building the screen again.
        _screen.Exports.Folder = () => _out;
        _host.Step();
        _screen.Open();
        // Rows can be pressed only once the folder is read, so no test starts before that.
        Until(() => !_screen.IsReading);
    }

    public void Dispose()
    {
        Directory.Delete(_store, recursive: true);
        // The check keeps the clean-up from throwing when the output folder is already gone.
        if (Directory.Exists(_out))
            Directory.Delete(_out, recursive: true);
    }

    private string Notice => _panel.HistoryExportNotice.text;

    /// <summary>
    /// Both buttons must be usable, since an export in either format locks the two together.
    /// </summary>
    private bool CanExport => _panel.ButtonHistoryCsv.interactable && _panel.ButtonHistoryFhir.interactable;

    // The export is written on a worker thread in real time; the main-thread queue hands its outcome over.
    private void Until(Func<bool> done)
    {
        // The deadline uses the system clock because the worker runs in real time, whatever the
        // host's fake clock says.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < end)
        {
            // The outcome reaches the screen only when the queue is drained on this thread;
            // without this call IsWriting would stay true until the time limit.
            MainThreadDispatcher.Drain();
            _host.Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "not done within 60 s; the notice says: " + Notice);
    }

    /// <summary>
    /// The screen opens with the two newest rows picked, and a press on a picked row takes it out
    /// again.
    /// </summary>
    private void UnpickBoth()
    {
        _panel.HistoryRows.HistoryRow0.Press();
        _panel.HistoryRows.HistoryRow1.Press();
        Assert.Empty(_screen.Picked);
    }

    /// <summary>Presses the export button and saves in the dialog's folder, under the suggested name or one typed without its extension.</summary>
    private string ExportAndSave(Button export, string? typed = null)
    {
        Assert.True(export.Press());
        Assert.True(_dialog.IsOpen);
        Assert.Equal(_out, _dialog.Folder);
        if (typed is not null)
            _dialog.NameField!.text = typed;
        _dialog.Confirm();
        Assert.False(_dialog.IsOpen);
        // Confirm closes the dialog at once, but the file is complete only when the worker has
        // finished.
        Until(() => !_screen.Exports.IsWriting);
        // Earlier exports and the verb's file stay in the folder, so the latest write time tells
        // which file this export made.
        return Directory.EnumerateFiles(_out).OrderByDescending(File.GetLastWriteTimeUtc).First();
    }

    [Fact]
    public void With_none_picked_the_CSV_of_every_row_is_the_one_the_history_verb_writes()
    {
        // An empty pick means every row, hence the 8 in the notice.
        UnpickBoth();
        Assert.Equal("HistoryExportAll (8)", Notice);

        string target = ExportAndSave(_panel.ButtonHistoryCsv);

        Assert.Equal("uroflow-history-2026-12-24.csv", Path.GetFileName(target));
        // Written only after the export, so it cannot be taken for the newest file in
        // ExportAndSave.
        string byVerb = Path.Combine(_out, "verb.csv");
        Assert.Equal(0, Run("history", _store, "--csv", byVerb).Exit);
        // Comparing bytes also catches a difference in encoding or line endings, which a text
        // comparison could miss.
        Assert.Equal(File.ReadAllBytes(byVerb), File.ReadAllBytes(target));
        Assert.Equal("HistoryExportSaved " + target, Notice);
        Assert.Equal(Theme.AccentText, _panel.HistoryExportNotice.color);
        Assert.True(CanExport);
    }

    [Fact]
    public void The_picked_rows_go_into_the_FHIR_bundle_the_export_verb_writes_and_the_damaged_one_is_left_out()
    {
        // Picked newest first on screen: the fourth row is the damaged file and is never picked; the fifth joins the two.
        _panel.HistoryRows.HistoryRow3.Press();
        _panel.HistoryRows.HistoryRow4.Press();
        // Rows 0 and 1 were picked on opening and row 4 joins them; the press on damaged row 3
        // adds nothing, which leaves 3.
        Assert.Equal("HistoryExportPicked (3)", Notice);

        string target = ExportAndSave(_panel.ButtonHistoryFhir);

        Assert.Equal("uroflow-history-2026-12-24.fhir.json", Path.GetFileName(target));
        string byVerb = Path.Combine(_out, "verb.json");
        // The verb gets the same three files in screen order, because the texts are compared whole
        // and the order of entries counts.
        Assert.Equal(0, Run("export", _files[0], _files[1], _files[4], "--fhir", byVerb).Exit);
        Assert.Equal(File.ReadAllText(byVerb), File.ReadAllText(target));
        var bundle = FhirBundle.FromJson(File.ReadAllText(target));
        Assert.Equal(3, bundle.Entry.Count(e => e.Resource is Observation));
        Assert.Equal("HistoryExportSaved " + target, Notice);

        // None picked: all eight rows asked for, seven written, the damaged one counted as left out.
        _panel.HistoryRows.HistoryRow0.Press();
        _panel.HistoryRows.HistoryRow1.Press();
        _panel.HistoryRows.HistoryRow4.Press();
        string all = ExportAndSave(_panel.ButtonHistoryFhir, "all");
        // A name typed without an extension gets plain .json, while the suggested name ends in
        // .fhir.json.
        Assert.Equal("all.json", Path.GetFileName(all));
        Assert.Equal(7, FhirBundle.FromJson(File.ReadAllText(all)).Entry.Count);
        Assert.Equal("HistoryExportSaved " + all + " · 1 HistoryExportLeftOut", Notice);
    }

    [Fact]
    public void Cancelling_the_save_dialog_writes_nothing_and_leaves_the_screen_as_it_was()
    {
        // Kept for comparison, because a cancel must leave the notice about the picked rows in
        // place.
        string before = Notice;
        Assert.True(_panel.ButtonHistoryCsv.Press());
        Assert.True(_dialog.IsOpen);

        _dialog.Cancel();
        _host.Step();

        Assert.False(_dialog.IsOpen);
        // Looks for folders as well as files, so a leftover of either kind fails the test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_out));
        Assert.Equal(before, Notice);
        Assert.False(_screen.Exports.IsWriting);
        Assert.True(CanExport);
    }

    [Fact]
    public void A_folder_gone_before_the_write_is_reported_and_the_next_export_succeeds()
    {
        string gone = Path.Combine(_out, "stick");
        Directory.CreateDirectory(gone);
        _screen.Exports.Folder = () => gone;
        Assert.True(_panel.ButtonHistoryCsv.Press());
        // The folder goes only after the dialog has opened on it, so the failure comes from the
        // write and not from opening the dialog.
        Directory.Delete(gone);
        // Read before Confirm, while the dialog still holds the folder and name of this export.
        string target = Path.Combine(_dialog.Folder, _dialog.NameField!.text);
        _dialog.Confirm();
        Until(() => !_screen.Exports.IsWriting);

        Assert.False(File.Exists(target));
        Assert.StartsWith("HistoryExportFailed ", Notice);
        Assert.Contains(gone, Notice);
        Assert.Equal(Theme.Error, _panel.HistoryExportNotice.color);
        Assert.True(CanExport);

        // Back to a folder that exists: a failed write must not block the next export.
        _screen.Exports.Folder = () => _out;
        Assert.True(File.Exists(ExportAndSave(_panel.ButtonHistoryCsv)));
        Assert.StartsWith("HistoryExportSaved ", Notice);
    }

    [Fact]
    public void While_the_bundle_is_checked_the_screen_says_so_and_a_refused_bundle_is_not_written()
    {
        using var check = new HeldRefusal();
        // Replaces the validator for this test only, since each test has its own screen.
        _screen.Exports.Check = () => check;
        Assert.True(_panel.ButtonHistoryFhir.Press());
        string target = Path.Combine(_dialog.Folder, _dialog.NameField!.text);
        _dialog.Confirm();

        // From here the worker stands inside the check until Release is set, so the assertions on
        // the running export do not depend on timing.
        Assert.True(check.Reached.Wait(TimeSpan.FromSeconds(30)));
        _host.Step();
        Assert.Equal("HistoryExporting " + Path.GetFileName(target), Notice);
        Assert.True(_panel.HistoryExportProgress.sceneObject.activeSelf);
        Assert.False(_panel.ButtonHistoryCsv.interactable || _panel.ButtonHistoryFhir.interactable);
        // Press reports false on a locked button, so no second export can start.
        Assert.False(_panel.ButtonHistoryFhir.Press());
        // The list stays usable while the worker writes, and a new pick leaves the notice on the export under way.
        Assert.True(_panel.ButtonHistoryOlder.Press());
        Assert.True(_panel.HistoryRows.HistoryRow0.Press());
        // Two picked on opening and one from the older page make 3.
        Assert.Equal(3, _screen.Picked.Count);
        Assert.Equal("HistoryExporting " + Path.GetFileName(target), Notice);

        check.Release.Set();
        Until(() => !_screen.Exports.IsWriting);

        Assert.False(File.Exists(target));
        // The notice names the first finding and counts the others: two findings give "(+1)".
        Assert.Equal("HistoryExportInvalid Observation.status is missing (+1)", Notice);
        Assert.False(_panel.HistoryExportProgress.sceneObject.activeSelf);
        Assert.Equal(Theme.Error, _panel.HistoryExportNotice.color);
        Assert.True(CanExport);
    }

    /// <summary>A validator that holds the worker until the test lets it go, then refuses with two findings.</summary>
    private sealed class HeldRefusal : IFhirCheck, IDisposable
    {
        /// <summary>
        /// Set by the worker when it enters the check; the test waits on it.
        /// </summary>
        public ManualResetEventSlim Reached { get; } = new();

        /// <summary>
        /// Set by the test to let the worker go on.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new();

        /// <summary>
        /// Runs on the worker thread, so blocking here leaves the test free to step frames. The
        /// wait ends after 30 seconds at the latest, and the bundle is refused either way.
        /// </summary>
        public IReadOnlyList<string> Errors(Resource resource)
        {
            Reached.Set();
            Release.Wait(TimeSpan.FromSeconds(30));
            return ["Observation.status is missing", "Observation.code is missing"];
        }

        public void Dispose()
        {
            Reached.Dispose();
            Release.Dispose();
        }
    }
}
