using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The real <c>uroflow</c> window with the simulated device and a user name from the stored preferences: a mouse click
/// on Start Measuring, then the measuring status, the result panel and the Exit question, each as a screenshot in
/// artifacts/screenshots. Its Chromium is missing, so the app says so and shows the values in their panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeasurementWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) White = Rgb(Theme.Background);
    private static readonly (byte, byte, byte) Primary = Rgb(Theme.Primary);
    private static readonly (byte, byte, byte) Accent = Rgb(Theme.Accent);

    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-measure-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public async Task A_click_on_Start_Measuring_measures_reads_out_and_shows_the_result()
    {
        ReturningUser.WriteTo(_data, hasDevice: true);
        var shots = Uroflow.ScreenshotFolder;
        Directory.CreateDirectory(shots);
        var screen = Layout;
        var settings = Path.Combine(_data, "settings.json");
        File.WriteAllText(settings, """{ "ChromiumPath": "/nonexistent/chromium" }""");
        using var app = await RunningApp.Start(display.Name, _data, "--device", "sim:brief", "--settings", settings);

        await app.Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(30));
        await app.Click(screen.ButtonStartMeasuring);
        await app.Until("live flow arrives", "RX measuring 77", TimeSpan.FromSeconds(20));
        // Measuring: the status bar in the accent colour, and Start Measuring gone until the result is in.
        await app.ShotWhen("the measuring status shows", Path.Combine(shots, "measurement-measuring.png"), pixels =>
            pixels.In(screen.PanelInfoImage, 30, 20) == Accent && pixels.In(screen.ButtonStartMeasuring, 40, 280) == White,
            TimeSpan.FromSeconds(10));

        await app.Until("the result is shown", "SPFD", TimeSpan.FromSeconds(90));
        var close = screen.PanelResult.ButtonResultClose;
        await app.ShotWhen("the result panel shows", Path.Combine(shots, "measurement-result.png"), pixels =>
            pixels.In(close, 40, 70) == Primary, TimeSpan.FromSeconds(5));
        Assert.Contains("PD3 0", app.Lines());
        Assert.Contains(app.Lines(), l => l.Contains("Chromium was not found at /nonexistent/chromium", StringComparison.Ordinal));

        await app.Click(close);
        await app.ShotWhen("the result panel closes", Path.Combine(_data, "closed.png"), pixels =>
            pixels.In(screen.ButtonExit, 70, 70) == Rgb(Theme.Secondary), TimeSpan.FromSeconds(5));
        await app.Click(screen.ButtonExit);
        await app.Until("the Exit question opens", "Open(W2) thread id", TimeSpan.FromSeconds(5));
        // Yes in deep blue on the white card (the point right of Yes and below the buttons), the screen behind dimmed.
        var question = screen.Window2;
        await app.ShotWhen("the Exit question shows over the dimmed screen", Path.Combine(shots, "measurement-exit-question.png"), pixels =>
            pixels.In(question.ButtonYes, 20, 65) == Primary && pixels.In(question.ButtonYes, 410, 145) == White &&
            pixels.In(screen.PanelInfoImage, 0, 86) != White, TimeSpan.FromSeconds(5));

        await app.Click(question.ButtonYes);
        Assert.Equal(0, await app.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Contains("KLK e1", app.Lines());
    }
}
