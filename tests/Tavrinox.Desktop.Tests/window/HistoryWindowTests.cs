using Tavrinox.Desktop.App;
using Tavrinox.Desktop.App.History;
using Tavrinox.Desktop.Dialogs;
using Zento.Hosts;
using Zento.Rendering;
using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window over a store folder of 1000 measurements, five of them damaged: the History button
/// opens the list, the trend chart and the superimposed curves, each in artifacts/screenshots; and a small store in a
/// tall and a wide window, the panel in the window's shape, exported through the save dialog.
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

    public static TheoryData<int, int, string> Exports => new() { { 540, 960, "csv" }, { 1280, 720, "fhir" } };

    [Theory]
    [MemberData(nameof(Exports))]
    public async Task The_panel_takes_the_window_shape_and_exports_through_the_save_dialog(int width, int height, string format)
    {
        ReturningUser.WriteTo(_data, hasDevice: false);
        MeasurementFolders.Write(Path.Combine(_data, "files"), 14, 3);
        string downloads = Path.Combine(_data, "downloads");
        Directory.CreateDirectory(downloads);
        string shot = Path.Combine(Uroflow.ScreenshotFolder, $"history-{width}x{height}");
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        var screen = LaidOut(width, height);
        var history = screen.PanelHistory;
        var export = format == "csv" ? history.ButtonHistoryCsv : history.ButtonHistoryFhir;
        using var app = await RunningApp.Start(new Dictionary<string, string> { ["XDG_DOWNLOAD_DIR"] = downloads }, display.Name, _data,
            "--window-size", $"{width}x{height}");

        await app.Click(screen.ButtonHistory);
        await app.Until("the history is read", "HISTORY 14 rows, 1 damaged", TimeSpan.FromSeconds(30));
        // The list's first row picked, the trend's Qmax line and the second curve in red, the export button drawn.
        await app.ShotWhen("the panel fills the window", shot + ".png", pixels =>
            pixels.In(history.HistoryRows.HistoryRow0, 12, 35) == Rgb(Theme.Primary)
            && pixels.Count(history.HistoryTrend, TrendChart.QmaxColour) > 200
            && pixels.Count(history.HistoryCurves, Color.FromHex(0xC62828)) > 100
            && pixels.Count(history.HistoryAcceleration, Color.FromHex(0x0B3D91)) > 50
            && pixels.In(export, 20, 40) == Rgb(Theme.Secondary),
            TimeSpan.FromSeconds(10));

        // The save dialog in the middle of the window, the panel dimmed around it to the window's edges.
        var card = FileDialog.Layout.CardOn(Canvas.SizeFor(width, height));
        var save = FileDialog.Layout.Confirm.Offset(card.X, card.Y);
        await app.Click(export);
        await app.ShotWhen("the save dialog opens over the panel", shot + "-save.png", pixels =>
            pixels.At(save.X + 30, save.Center.Y) == Rgb(Theme.Primary)
            && pixels.In(history.ButtonHistoryClose, 20, 20) != Rgb(Theme.Primary),
            TimeSpan.FromSeconds(10));
        await app.Click(save);
        await app.Until("the export is written", "HISTORY export written", TimeSpan.FromSeconds(60));
        await app.ShotWhen("the notice names the file in teal", shot + "-saved.png", pixels => Teal(pixels, history.HistoryExportNotice) > 20,
            TimeSpan.FromSeconds(10));

        string written = Assert.Single(Directory.GetFiles(downloads));
        Assert.Equal(format == "csv" ? ".csv" : ".json", Path.GetExtension(written));
        Assert.Contains(app.Lines(), l => l.StartsWith("HISTORY export " + format + " of 2 to " + written, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Clicks_in_quick_succession_each_reach_their_button()
    {
        ReturningUser.WriteTo(_data, hasDevice: false);
        MeasurementFolders.Write(Path.Combine(_data, "files"), 14, 3);
        var history = Layout.PanelHistory;
        using var app = await RunningApp.Start(display.Name, _data);
        await app.Click(Layout.ButtonHistory);
        await app.Until("the history is read", "HISTORY 14 rows, 1 damaged", TimeSpan.FromSeconds(30));

        // Each click moves on at once: the release and the next move often reach the app in one frame.
        Widget[] clicks = [history.ButtonHistoryOlder, history.HistoryRows.HistoryRow1, history.HistoryRows.HistoryRow2, history.ButtonHistoryNewer,
            history.HistoryRows.HistoryRow4];
        foreach (var control in clicks.Concat(clicks))
            await app.Click(control);

        string[] expected = ["page 1", "pick 7", "pick 8", "page 0", "pick 4"];
        await app.Until("every click is answered", lines => lines.Count(IsPageOrPick) >= 10, TimeSpan.FromSeconds(5));
        Assert.Equal(expected.Concat(expected).Select(e => "HISTORY " + e), app.Lines().Where(IsPageOrPick));
    }

    private static bool IsPageOrPick(string line) =>
        line.StartsWith("HISTORY page", StringComparison.Ordinal) || line.StartsWith("HISTORY pick", StringComparison.Ordinal);

    // Points of the control in the success notice's teal: neither the grey of the scope nor the red of a failure.
    private static int Teal(Pixels pixels, Widget control)
    {
        var r = control.ScreenRect;
        int count = 0;
        for (float y = r.Y; y < r.Bottom; y += 2)
        {
            for (float x = r.X; x < r.Right; x += 2)
            {
                var (red, green, blue) = pixels.At(x, y);
                if (green - red > 40 && blue - red > 30)
                    count++;
            }
        }
        return count;
    }

    // The screen as the app lays it out for a window of this size, for the places of its controls.
    private static MainScreen LaidOut(int width, int height)
    {
        var host = new HeadlessHost();
        host.SetWindowSize(width, height);
        var screen = MainScreenBuilder.Build(host.Scene);
        host.Step();
        return screen;
    }
}
