/*
 * Runs the history screen over a folder of 14 measurements and checks paging, picking and the
 * report button. The constructor writes the files, opens the screen and steps frames until the
 * worker has read them, so each test starts with the first page shown and two rows picked.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Desktop.App;
using Tavrinox.Desktop.App.History;
using Tavrinox.Platform;
using Zento.Hosts;

namespace Tavrinox.Desktop.Tests.App;

/// <summary>
/// Sharing the collection keeps these tests from running in parallel with others that touch the
/// same static state.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class HistoryScreenTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so deleting one cannot disturb another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrinox-history-screen-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
    private readonly HistoryPanel _panel;
    private readonly HistoryScreen _screen;

    public HistoryScreenTests()
    {
        // With six rows to a page, 14 measurements make pages of 6, 6 and 2. The one at index 3 is
        // damaged.
        MeasurementFolders.Write(_folder, 14, 3);
        _panel = MainScreenBuilder.Build(_host.Scene).PanelHistory;
        _screen = _host.Scene.CreateObject("HistoryScreen").AddComponent(new HistoryScreen { Panel = _panel, Folder = () => _folder });
        _screen.Bind();
        _screen.Open();
        // The folder is read on a worker thread in real time; the main-thread queue hands its result over.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (_screen.IsReading && DateTime.UtcNow < end)
        {
            MainThreadDispatcher.Drain();
            _host.Step();
            Thread.Sleep(5);
        }
        Assert.False(_screen.IsReading);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Counts rows on the page shown, from 0 to 5, not in the whole list.
    /// </summary>
    private string Caption(int row) => _panel.HistoryRows.All()[row].Caption!.text;

    [Fact]
    public void The_list_pages_through_every_measurement_newest_first_with_the_damaged_one_marked()
    {
        Assert.Equal(14, _screen.Rows.Count);
        Assert.StartsWith("2026-12-20 08:30", Caption(0));
        Assert.Contains("HistoryDamaged", Caption(3));

        _host.Click(_panel.ButtonHistoryOlder);
        _host.Step();
        Assert.StartsWith("2026-12-14", Caption(0));
        _panel.ButtonHistoryOlder.Press();
        // The page before was already the last, so this press must change nothing: row 0 still
        // shows the 13th measurement and row 2 stays hidden.
        _panel.ButtonHistoryOlder.Press();
        _host.Step();
        Assert.StartsWith("2026-12-08", Caption(0));
        Assert.False(_panel.HistoryRows.HistoryRow2.sceneObject.activeSelf);
    }

    [Fact]
    public void Up_to_six_picked_measurements_lie_over_one_another_and_a_damaged_one_is_never_picked()
    {
        Assert.Equal(2, _panel.HistoryCurves.series.Count);
        // The damaged row: its press must not use up one of the six places.
        _panel.HistoryRows.HistoryRow3.Press();
        foreach (var row in new[] { _panel.HistoryRows.HistoryRow2, _panel.HistoryRows.HistoryRow4, _panel.HistoryRows.HistoryRow5 })
            row.Press();
        _panel.ButtonHistoryOlder.Press();
        _panel.HistoryRows.HistoryRow0.Press();
        // Rows 2, 4 and 5 and the older page's first bring the two to six, so this seventh press
        // must not raise the count.
        _panel.HistoryRows.HistoryRow1.Press();
        _host.Step();

        Assert.Equal(HistoryScreen.MostPicked, _screen.Picked.Count);
        Assert.DoesNotContain(_screen.Picked, p => p.IsDamaged);
        Assert.Equal(6, _panel.HistoryCurves.series.Count);
        Assert.Equal(6, _panel.HistoryCurves.series.Select(s => s.Color).Distinct().Count());
        Assert.All(_panel.HistoryCurves.series, s => Assert.InRange(s.X.Min(), -60, 0));
        Assert.Contains("HistoryClinician", _panel.HistoryClinician.text);
        Assert.NotEmpty(_panel.HistoryAcceleration.series);
    }

    [Fact]
    public void The_report_button_opens_the_report_of_the_last_picked_measurement()
    {
        var opened = new List<string>();
        // Catches the path in a list instead of opening a report.
        _screen.OpenReport = opened.Add;
        _panel.HistoryRows.HistoryRow4.Press();
        _host.Step();

        _panel.ButtonHistoryReport.Press();

        Assert.Equal([_screen.Rows[4].Path], opened);
    }
}
