using Tavrinox.App.I18n;
using Tavrinox.Desktop.App;
using Zento.Hosts;
using Zento.Rendering;
using Zento.UI;
using static Tavrinox.Desktop.Tests.Window.RunningApp;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The window in the patient's language and at the window's shape: the main screen, the settings panel, the Exit
/// question and the calibration panel as screenshots (artifacts/screenshots/lang-*.png) in seven languages, portrait and
/// landscape; and a language chosen from the settings panel's list with the mouse, first German, then Japanese.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);
    private readonly string _data = Directory.CreateTempSubdirectory("tavrinox-language-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    public static TheoryData<string, int, int> Screens()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var code in new[] { "EN", "DE", "RU", "EL", "JA", "ZH", "KO" })
        {
            rows.Add(code, 540, 960);
            rows.Add(code, 1280, 800);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task The_main_screen_the_settings_a_dialog_and_calibration_fill_the_window_in_the_language(string code, int width, int height)
    {
        ReturningUser.WriteTo(_data, hasDevice: true, code);
        using var app = await RunningApp.Start(display.Name, _data, "--device", "sim:bell", "--window-size", $"{width}x{height}");
        var at = MainScreenLayout.ForWindow(width, height);
        var shot = Path.Combine(Uroflow.ScreenshotFolder, $"lang-{code.ToLowerInvariant()}-{width}x{height}");
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        await app.Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(30));

        // Start Measuring in deep blue where the layout puts it, the menu beside or below it, white to the window's corner.
        await app.ShotWhen("the main screen shows", shot + "-main.png", pixels =>
            pixels.At(at.StartMeasuring.X + 70, at.StartMeasuring.Y + 70) == Rgb(Theme.Primary) &&
            pixels.At(at.Menu.X + 10, at.Menu.Center.Y) == Rgb(Theme.PanelBackground) &&
            pixels.At(at.Canvas.X - 5, at.Canvas.Y - 5) == Rgb(Theme.Background), Soon);

        await app.Click(Menu(at, 0));
        await app.ShotWhen("the settings panel covers the screen to the window's edge", shot + "-settings.png", pixels =>
            pixels.At(at.StartMeasuring.X + 70, at.StartMeasuring.Y + 70) != Rgb(Theme.Primary) &&
            pixels.At(5, at.Canvas.Y / 2) == Rgb(Theme.Background), Soon);

        await app.Keys("Escape");
        await app.Click(Menu(at, 3));
        await app.Until("the Exit question opens", "Open(W2) thread id", Soon);
        await app.ShotWhen("the Exit question shows in the middle of the dimmed window", shot + "-dialog.png", pixels =>
            pixels.At(at.Canvas.X / 2, at.Canvas.Y / 2 - 200) == Rgb(Theme.Card) &&
            pixels.At(10, at.Canvas.Y - 10) != Rgb(Theme.Background), Soon);
        await app.Keys("Escape");
        await app.Until("Escape answers it", "Window 2 clicked", Soon);

        // The calibration panel: one column when tall, two when wide, its OK at the bottom left of the panel.
        var column = at.Landscape ? at.Column(2160) : at.Column();
        await app.Click(Menu(at, 1));
        await app.ShotWhen("the calibration panel shows", shot + "-calibration.png", pixels =>
            pixels.At(column.X + 100, column.Bottom - 110) == Rgb(Theme.Primary) &&
            pixels.At(at.StartMeasuring.X + 70, at.StartMeasuring.Y + 70) != Rgb(Theme.Primary), Soon);
    }

    [Fact]
    public async Task Choosing_German_and_then_Japanese_from_the_list_rewrites_the_window()
    {
        const int width = 540, height = 960;
        var list = LanguageListPlaces(width, height);
        var at = MainScreenLayout.ForWindow(width, height);
        ReturningUser.WriteTo(_data, hasDevice: true);
        using var app = await RunningApp.Start(display.Name, _data, "--device", "sim:bell");
        await app.Until("the device greets the app", "connected 18", TimeSpan.FromSeconds(30));
        await app.Click(Menu(at, 0));
        await Task.Delay(600);

        await app.Click(list.Dropdown);
        await Task.Delay(400);
        await app.Click(list.German);
        await app.Until("German is chosen", "Load Language HIL: DE", Soon);
        await Task.Delay(500);
        await app.ShotWhen("the German panel shows", Path.Combine(Uroflow.ScreenshotFolder, "choose-language-german.png"), _ => true, Soon);

        // The list opens on German; five notches down bring Japanese to the row the layout gave it.
        await app.Click(list.Dropdown);
        await Task.Delay(400);
        await app.WheelDown(list.Japanese, 5);
        await app.Click(list.Japanese);
        await app.Until("Japanese is chosen", "Load Language HIL: JA", Soon);
        await Task.Delay(500);
        await app.ShotWhen("the Japanese panel shows", Path.Combine(Uroflow.ScreenshotFolder, "choose-language-japanese.png"), _ => true, Soon);
        Assert.Equal(1, app.Lines().Count(l => l.StartsWith("Load Language HIL: DE", StringComparison.Ordinal)));
        Assert.Contains("Lang loaded: ja", app.Lines());
        await app.Keys("Escape");
        await Task.Delay(800);
        await app.ShotWhen("the Japanese main screen shows", Path.Combine(Uroflow.ScreenshotFolder, "choose-language-japanese-main.png"), _ => true, Soon);
    }

    private static Rect Menu(MainScreenGeometry at, int button) => at.MenuButtons[button].Offset(at.Menu.X, at.Menu.Y);

    // The language list of the settings panel, laid out headless for the same window: where it opens and which rows
    // German (the list's second entry) and, after scrolling, Japanese take.
    private static (Rect Dropdown, Rect German, Rect Japanese) LanguageListPlaces(int width, int height)
    {
        var host = new HeadlessHost();
        host.SetWindowSize(width, height);
        var screen = MainScreenBuilder.Build(host.Scene);
        host.Step();
        var dropdown = screen.PanelSettings.LanguageDropDown;
        dropdown.options.Clear();
        dropdown.options.AddRange(LanguageList.Captions);
        var japaneseAt = LanguageList.Entries.ToList().FindIndex(e => e.Code == "JA");
        // Opened on German (row 1 at the top) and five notches down, the list starts at its seventh entry.
        var rows = (int)(1400f / dropdown.ItemRect(0)!.Value.Height);
        Assert.InRange(japaneseAt - 6, 0, rows - 1);
        return (dropdown.ScreenRect, dropdown.ItemRect(1)!.Value, dropdown.ItemRect(japaneseAt - 6)!.Value);
    }
}
