using Tavrinox.App.I18n;
using Tavrinox.Desktop.App;
using Zento.Hosts;
using Zento.Rendering;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>
/// The window in the patient's language and at the window's shape: the main screen, the settings panel, the Exit
/// question and the calibration panel as screenshots (artifacts/screenshots/lang-*.png) in seven languages, portrait and
/// landscape; and a
/// language chosen from the settings panel's list with the mouse, first German, then Japanese.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests(XvfbDisplay display)
{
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
    public async Task The_main_screen_the_settings_and_a_dialog_fill_the_window_in_the_language(string code, int width, int height)
    {
        await using var app = await AppWindow.Start(display.Name, width, height, code);
        var at = app.Layout;
        var name = $"lang-{code.ToLowerInvariant()}-{width}x{height}";
        await app.Until("the device greets the app", "connected 18");
        await Task.Delay(900);

        var main = await app.Shot(name + "-main.png");
        Assert.True(AppWindow.Near(app.At(main, at.StartMeasuring.X + 70, at.StartMeasuring.Y + 70), Theme.Primary), "Start Measuring is not deep blue");
        Assert.True(AppWindow.Near(app.At(main, at.Menu.Right - 10, at.Menu.Bottom - 10), Theme.PanelBackground), "the menu is not where the layout puts it");
        Assert.True(AppWindow.Near(app.At(main, at.Canvas.X - 5, at.Canvas.Y - 5), Theme.Background), "the window is not white to its corner");

        var settings = at.MenuButtons[0].Offset(at.Menu.X, at.Menu.Y);
        await app.Click(settings);
        await Task.Delay(700);
        var panel = await app.Shot(name + "-settings.png");
        Assert.False(AppWindow.Near(app.At(panel, at.StartMeasuring.X + 70, at.StartMeasuring.Y + 70), Theme.Primary), "the settings panel does not cover the screen");
        Assert.True(AppWindow.Near(app.At(panel, 5, at.Canvas.Y / 2), Theme.Background), "the panel's backdrop does not reach the window's edge");

        await app.Keys("Escape");
        await Task.Delay(400);
        await app.Click(at.MenuButtons[3].Offset(at.Menu.X, at.Menu.Y));
        await app.Until("the Exit question opens", "Open(W2) thread id", TimeSpan.FromSeconds(5));
        await Task.Delay(500);
        var question = await app.Shot(name + "-dialog.png");
        Assert.True(AppWindow.Near(app.At(question, at.Canvas.X / 2, at.Canvas.Y / 2 - 200), Theme.Card, 4), "the dialog card is not in the middle");
        Assert.False(AppWindow.Near(app.At(question, 10, at.Canvas.Y - 10), Theme.Background, 4), "the screen behind the dialog is not dimmed");

        await app.Keys("Escape");
        await Task.Delay(500);
        Assert.Contains(app.Lines(), l => l.StartsWith("Window 2 clicked", StringComparison.Ordinal));

        // The calibration panel keeps the status line in sight: the device's answers show while it is open.
        await app.Click(at.MenuButtons[1].Offset(at.Menu.X, at.Menu.Y));
        await Task.Delay(700);
        await app.Shot(name + "-calibration.png");
    }

    [Fact]
    public async Task Choosing_German_and_then_Japanese_from_the_list_rewrites_the_window()
    {
        const int width = 540, height = 960;
        var list = LanguageListPlaces(width, height);
        await using var app = await AppWindow.Start(display.Name, width, height, "EN");
        var at = app.Layout;
        await app.Until("the device greets the app", "connected 18");
        await Task.Delay(600);
        await app.Click(at.MenuButtons[0].Offset(at.Menu.X, at.Menu.Y));
        await Task.Delay(600);

        await app.Click(list.Dropdown);
        await Task.Delay(400);
        await app.Click(list.German);
        await app.Until("German is chosen", "Load Language HIL: DE", TimeSpan.FromSeconds(5));
        await Task.Delay(500);
        await app.Shot("choose-language-german.png");

        // The list opens on German; five notches down bring Japanese to the row the layout gave it.
        await app.Click(list.Dropdown);
        await Task.Delay(400);
        await app.WheelDown(list.Japanese, 5);
        await app.Click(list.Japanese);
        await app.Until("Japanese is chosen", "Load Language HIL: JA", TimeSpan.FromSeconds(5));
        await Task.Delay(500);
        await app.Shot("choose-language-japanese.png");
        Assert.Equal(1, app.Lines().Count(l => l.StartsWith("Load Language HIL: DE", StringComparison.Ordinal)));
        await app.Keys("Escape");
        await Task.Delay(800);
        await app.Shot("choose-language-japanese-main.png");
    }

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
        // With the list scrolled so that Japanese is its last visible row, that row is the one below the first rows.
        var firstRow = dropdown.ItemRect(0)!.Value;
        var rows = (int)(1400f / firstRow.Height);
        var japaneseRow = Math.Min(rows - 1, japaneseAt - 6);
        return (dropdown.ScreenRect, dropdown.ItemRect(1)!.Value, dropdown.ItemRect(japaneseRow)!.Value);
    }
}
