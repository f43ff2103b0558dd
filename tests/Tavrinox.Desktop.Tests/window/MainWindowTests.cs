/*
 * Runs the real program as a separate process against a display and judges it by its exit code,
 * its output and the pixels of its screenshots. Expected positions come from the app's own layout
 * in canvas units, which the helpers scale to image pixels before comparing colours with the
 * theme. Two tests drive a running window with the mouse, and the last two cover starts that must
 * fail. Each test that needs stored preferences writes them to a fresh folder before the program
 * starts.
 */
using Tavrinox.Desktop.App;
using Zento.Rendering;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>The real program in a window on an X display: it draws the main screen and writes a screenshot of it.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainWindowTests(XvfbDisplay display)
{
    private const float Scale = 0.5f; // the default 540 x 960 window shows the 1080 x 1920 canvas at half size

    /// <summary>
    /// Compares channel by channel, not by overall distance: with the default tolerance an expected
    /// 200 accepts 176 to 224, and one channel outside its range rejects the pixel.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, Color expected, int tolerance = 24) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance &&
        Math.Abs(pixel.B - expected.B) <= tolerance;

    /// <summary>
    /// Offsets are in canvas units from the rectangle's top left corner, and the scaled result is
    /// truncated: a rectangle at (40, 200) with offsets 70 and 30 gives pixel (55, 115).
    /// </summary>
    private static (int X, int Y) At(Rect r, float dx, float dy) => ((int)((r.X + dx) * Scale), (int)((r.Y + dy) * Scale));

    /// <summary>
    /// Counts matching pixels to show that text was drawn without depending on glyph shapes. The
    /// right and bottom edges are excluded, and the tolerance of 40 is wider than the default, so
    /// somewhat blended glyph edges count too. The rectangle must lie inside the image, as nothing
    /// is clipped here.
    /// </summary>
    private static int CountNear(PngImage image, Rect r, Color colour)
    {
        var count = 0;
        for (var y = (int)(r.Y * Scale); y < (int)(r.Bottom * Scale); y++)
        {
            for (var x = (int)(r.X * Scale); x < (int)(r.Right * Scale); x++)
            {
                if (Near(image[x, y], colour, 40))
                    count++;
            }
        }
        return count;
    }

    [Fact]
    public void The_window_shows_the_main_screen_with_its_controls_where_the_layout_puts_them()
    {
        var data = Directory.CreateTempSubdirectory("uroflow-e2e-").FullName;
        var shot = Path.Combine(Uroflow.ScreenshotFolder, "main.png");
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        // A screenshot left by an earlier run would otherwise let the pixel checks pass on an old
        // picture.
        File.Delete(shot);

        // A user without the device: the link stays off, so Start Measuring stays hidden, Read off, and the hint in its place.
        ReturningUser.WriteTo(data, hasDevice: false);
        var (exit, output, error) = Uroflow.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["TAVRINOX_DATA_DIR"] = data },
            "--screenshot", shot, "--exit-after-frames", "5");

        Assert.True(exit == 0, $"uroflow exited with {exit}: {output}\n{error}");
        // The space after the 5 matters: without it, a count such as 50 would match as well.
        Assert.Contains("Frames drawn: 5 ", output);
        var image = PngImage.Read(shot);
        // The scale of one half holds only for this size, so it is checked before any position is
        // looked up.
        Assert.Equal((540, 960), (image.Width, image.Height));

        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling each seventh pixel both ways gives 138 rows of 78 points, enough to tell a
        // drawn screen from a nearly uniform one.
        for (var y = 0; y < image.Height; y += 7)
        {
            for (var x = 0; x < image.Width; x += 7)
                colours.Add(image[x, y]);
        }
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: an empty or black screen");

        var screen = RunningApp.Layout;
        var layout = (Start: screen.ButtonStartMeasuring.ScreenRect, Status: screen.PanelInfoImage.ScreenRect, Read: screen.ButtonRead.ScreenRect,
            Open: screen.ButtonOpen.ScreenRect, Title: screen.TitleBar.GetComponent<Widget>()!.ScreenRect,
            Hint: screen.ButtonHaveDeviceHint.ScreenRect);
        // The hint is lower and less tall than Start Measuring: the top of Start's place stays white.
        Assert.True(layout.Hint.Y - layout.Start.Y > 40, "the hint fills Start Measuring's whole place");
        // The point 30 units below the top of Start Measuring lies above the hint, which the
        // preceding check puts more than 40 units lower. It can therefore be white only if the
        // button itself is not drawn.
        Assert.True(Near(image[At(layout.Start, 70, 30).X, At(layout.Start, 70, 30).Y], Theme.Background), "Start Measuring shows without a device");
        Assert.True(Near(image[At(layout.Hint, 20, 40).X, At(layout.Hint, 20, 40).Y], Theme.Secondary), "the hint is not in Start Measuring's place");
        Assert.True(CountNear(image, layout.Hint.Inset(30), Theme.Primary) > 300, "the hint has no text");
        Assert.True(Near(image[At(layout.Status, 20, 66).X, At(layout.Status, 20, 66).Y], Theme.StatusBar), "the status bar is not teal");
        Assert.True(Near(image[At(layout.Read, 20, 20).X, At(layout.Read, 20, 20).Y], Theme.Disabled), "Read is not where the layout puts it");
        Assert.True(Near(image[At(layout.Open, 20, 20).X, At(layout.Open, 20, 20).Y], Theme.Secondary), "Open is not where the layout puts it");
        Assert.True(Near(image[5, 5], Theme.Background), "the background is not white");

        // The height is replaced by 170 so that only the top 85 pixel rows of the title bar are
        // counted.
        Assert.True(CountNear(image, layout.Title with { Height = 170 }, Theme.Primary) > 300, "the title has no text");
        Assert.True(CountNear(image, layout.Status.Inset(20), Theme.TextDark) > 100, "the status line has no text");
        Assert.True(CountNear(image, layout.Read.Inset(20), Theme.DisabledText) > 100, "Read has no caption");
    }

    [Fact]
    public async Task A_held_mouse_button_on_Exit_draws_it_pressed_in_the_window()
    {
        var data = Directory.CreateTempSubdirectory("uroflow-e2e-").FullName;
        var shot = Path.Combine(Uroflow.ScreenshotFolder, "main-pressed.png");
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        ReturningUser.WriteTo(data, hasDevice: false);
        // Exit is never hidden or gated by the device link, so it takes the press whenever it comes.
        var exit = RunningApp.Layout.ButtonExit;
        using var app = await RunningApp.Start(display.Name, data);

        await app.Hold(exit);
        try
        {
            var pressed = await app.ShotWhen("Exit drawn pressed", shot, p => Near(p.In(exit, 70, 70), Theme.SecondaryPressed, 12),
                TimeSpan.FromSeconds(20));
            // Reads the corner from the very image that met the pressed condition, so both checks
            // see the same moment. One unit inside the resting rectangle, the panel behind shows
            // through only while the button is drawn smaller.
            var corner = new RunningApp.Pixels(pressed, app.WindowMapping).In(exit, 1, 1);
            Assert.True(Near(corner, Theme.PanelBackground, 12), $"a pressed button shrinks a little, but its corner is {corner}");
        }
        finally
        {
            // Releases the button even when a check fails, so the held press doesn't outlast this
            // test on the display.
            await app.Release();
        }
    }

    [Fact]
    public async Task A_brisk_click_on_an_idle_window_is_never_lost()
    {
        var data = Directory.CreateTempSubdirectory("uroflow-e2e-").FullName;
        ReturningUser.WriteTo(data, hasDevice: false);
        var open = RunningApp.Layout.ButtonOpen;
        using var app = await RunningApp.Start(display.Name, data);

        // An idle frame lasts 66 ms; a press and release shorter than that used to fall between two reads of the mouse.
        for (var click = 1; click <= 3; click++)
        {
            await app.QuickClickWhenIdle(open, TimeSpan.FromMilliseconds(15));
            // The count is cumulative over the run, so the second click waits for exactly two
            // lines. A lost click leaves it short and a doubled one overshoots, and neither
            // satisfies the equality.
            await app.Until($"brisk click {click} on Open opens the file list",
                lines => lines.Count(l => l.StartsWith("OPEN BTN", StringComparison.Ordinal)) == click, TimeSpan.FromSeconds(10));
            // Dismisses what the click opened, so that the next round starts from the main screen
            // again.
            await app.Keys("Escape");
        }
    }

    [Fact]
    public void Without_a_display_the_program_says_how_to_run_on_a_virtual_one()
    {
        // Both variables are overridden, since either one could otherwise point the program at a
        // display of the machine running the tests.
        var (exit, _, error) = Uroflow.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, exit);
        Assert.Contains(DesktopApp.NoDisplayMessage, error);
        Assert.Contains("xvfb-run", error);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_ends_the_program_with_the_reason()
    {
        var data = Directory.CreateTempSubdirectory("uroflow-e2e-").FullName;
        ReturningUser.WriteTo(data, hasDevice: false);
        // The frame limit ends the run by itself should a window open after all, and the checks
        // below then fail instead of the test hanging.
        var (exit, output, error) = Uroflow.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = ":9999", ["TAVRINOX_DATA_DIR"] = data }, "--exit-after-frames", "5");
        Assert.True(exit == 1, $"uroflow exited with {exit}: {output}\n{error}");
        Assert.Contains("The window could not be opened", error);
        // The frame summary belongs to a run that drew, so its absence shows that the program
        // stopped before that point.
        Assert.DoesNotContain("Frames drawn", output);
    }
}
