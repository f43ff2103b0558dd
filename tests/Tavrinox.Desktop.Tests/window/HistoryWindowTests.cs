using Tavrinox.Desktop.App.History;
using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window over a store folder of 1000 measurements, five of them damaged: the History button
/// opens the list, the trend chart and the superimposed curves, each in artifacts/screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HistoryWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-history-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public async Task The_history_of_1000_measurements_lists_every_file_and_draws_the_trend_and_the_curves()
    {
        ReturningUser.WriteTo(_data, hasDevice: false);
        MeasurementFolders.Write(Path.Combine(_data, "files"), 1000, 3, 250, 500, 750, 999);
        var shots = Uroflow.ScreenshotFolder;
        Directory.CreateDirectory(shots);
        var screen = Layout;
        var history = screen.PanelHistory;
        using var app = await RunningApp.Start(display.Name, _data);

        await app.Click(screen.ButtonHistory);
        await app.Until("the history is read", "HISTORY 1000 rows, 5 damaged", TimeSpan.FromSeconds(30));
        await app.ShotWhen("the list, the trend and two curves show", Path.Combine(shots, "history.png"), pixels =>
            pixels.In(history.HistoryRows.HistoryRow0, 12, 35) == Rgb(Theme.Primary)
            && pixels.In(history.HistoryRows.HistoryRow2, 12, 35) == Rgb(Theme.Secondary)
            && pixels.Count(history.HistoryTrend, TrendChart.QmaxColour) > 200
            && pixels.Count(history.HistoryCurves, Zento.Rendering.Color.FromHex(0xC62828)) > 100,
            TimeSpan.FromSeconds(10));

        // A third and a fourth pick, on the next page: four curves over one another.
        await app.Click(history.ButtonHistoryOlder);
        await app.Until("the next page shows", "HISTORY page 1", TimeSpan.FromSeconds(5));
        await app.Click(history.HistoryRows.HistoryRow0);
        await app.Until("the third pick", "HISTORY pick 6", TimeSpan.FromSeconds(5));
        await app.Click(history.HistoryRows.HistoryRow1);
        await app.Until("the fourth pick", "HISTORY pick 7", TimeSpan.FromSeconds(5));
        await app.ShotWhen("four curves lie over one another", Path.Combine(shots, "history-curves.png"), pixels =>
            pixels.Count(history.HistoryCurves, Zento.Rendering.Color.FromHex(0xE08E0B)) > 100
            && pixels.In(history.HistoryRows.HistoryRow1, 12, 35) == Rgb(Theme.Primary),
            TimeSpan.FromSeconds(10));
    }
}
