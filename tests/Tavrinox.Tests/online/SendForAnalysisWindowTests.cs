/*
 * Plays a whole send session in a real window on a virtual display and judges it afterwards. Do,
 * Until and Shot line up the steps, app.Run plays them, and the steps leave their findings in
 * local variables that the assertions read at the end. The server handler and the script share the
 * refuse flag: the first upload is held and accepted, the second is refused at once. Finally the
 * screenshots are read back to check the colour of the status bar.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Tavrinox.Analysis;
using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Desktop.Tests.Window;
using Tavrinox.Platform;
using Tavrinox.Tests.App;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Tests.Online;

/// <summary>
/// Send for analysis in a real window against a loopback HTTPS server that holds its answer for 5 s: the status line's
/// progress while the server waits, the window drawing and taking presses meanwhile, then "Finished", and a second send
/// that the server refuses ending in "Failed". Screenshots in artifacts/screenshots.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class SendForAnalysisWindowTests
{
    /// <summary>
    /// Must be long enough for a screenshot, opening and closing the history and a second press on
    /// Send, all before the answer arrives.
    /// </summary>
    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(5);

    private static string ShotPath(string name) => Path.Combine(LookedUpKeysTests.RepositoryRoot, "artifacts", "screenshots", name);

    [Fact]
    public async Task The_window_shows_progress_and_takes_presses_while_the_server_waits_then_finished_and_a_refused_send_failed()
    {
        using var display = new XvfbDisplay();
        // The display has to be in place before WindowedApp opens its window on it.
        display.UseInThisProcess();
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
        await using var server = await LoopbackHttpsServer.StartAsync();
        var refuse = false;
        server.Respond = async context =>
        {
            // The flag is read when a request arrives, so changing it affects only later uploads.
            // A refusal skips the hold.
            if (refuse)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            await Task.Delay(Hold);
            await context.Response.WriteAsync("OK1");
        };
        using var app = new WindowedApp(new TestServer(server.Host, server.Certificate));
        var screen = app.Screen;
        var connection = app.App.Controllers.Connection;
        // Without a stored address the button asks for one instead of opening the date picker, and
        // Send would wait in vain.
        Preferences.SetString(SettingsRules.UserEmail, "ann.lee@example.org");
        Directory.CreateDirectory(Global.DeviceStoreFolder);
        var file = Path.Combine(Global.DeviceStoreFolder, "1_" + Conversions.DateToDatenameString(DateTime.Now) + ".avif");
        File.WriteAllBytes(file, new byte[3000]);
        string Bold() => screen.PanelInfoBold.activeSelf ? screen.StatusTextBold.text : "";
        var sending = Translations.T("EncryptAndSend");
        var shown = new Dictionary<string, string>();
        var (framesAtHold, held) = (0, Stopwatch.StartNew());
        // These start at values that fail the assertions (no frames, no time, already answered,
        // picker open), so a step that never ran cannot pass unnoticed.
        var (framesWhileHeld, secondsHeld, answeredWhenPressed) = (0, 0.0, true);
        var (pressedAgainAt, pickerOpenedAgain) = (0, true);

        void Send(string step)
        {
            app.Do(step, () => app.Click(screen.ButtonSendForAnalysis));
            app.Until(step + ": the date picker opens", () => screen.PanelDatePicker.Root.activeSelf);
            app.Do(step + ": today is taken", () => app.Click(screen.PanelDatePicker.ButtonDateOK));
        }

        void Shot(string name)
        {
            // The status is read inside a step, because outside one it would be read while the
            // script is still being put together.
            app.Do("note the status of " + name, () => shown[name] = Bold());
            app.Shot(name, ShotPath(name));
        }

        try
        {
            Send("send for analysis");
            app.Until("the whole body is sent and the server holds its answer",
                () => !server.Requests.IsEmpty && Bold() == sending + " 100 %", TimeSpan.FromSeconds(20));
            app.Do("the hold begins", () => (framesAtHold, held) = (app.Frames, Stopwatch.StartNew()));
            Shot("send-progress.png");
            app.Do("History is pressed", () => app.Click(screen.ButtonHistory));
            app.Until("the history opens", () => screen.PanelHistory.Root.activeSelf);
            app.Do("the history is closed", () =>
            {
                // Noted before the close button is clicked. False proves that the history opened
                // while the answer was still outstanding.
                answeredWhenPressed = connection.AnalysisRun!.IsCompleted;
                app.Click(screen.PanelHistory.ButtonHistoryClose);
            });
            app.Until("the history is closed", () => !screen.PanelHistory.Root.activeSelf);
            app.Do("Send is pressed again while sending", () =>
            {
                pressedAgainAt = app.Frames;
                app.Click(screen.ButtonSendForAnalysis);
            });
            // Waits at least six frames, so that a picker opened by the second press would be
            // visible when the next step looks.
            app.Until("a few frames later", () => app.Frames > pressedAgainAt + 5);
            app.Do("note whether a second send began", () => pickerOpenedAgain = screen.PanelDatePicker.Root.activeSelf);
            app.Until("the server answers", () => connection.AnalysisRun!.IsCompleted, Hold + TimeSpan.FromSeconds(10));
            app.Do("the hold ends", () => (framesWhileHeld, secondsHeld) = (app.Frames - framesAtHold, held.Elapsed.TotalSeconds));
            app.Until("the status line says finished", () => Bold() == Translations.T("Finished"));
            Shot("send-finished.png");

            // Set only after Finished has been seen, so the first upload is sure to have passed
            // the check of the flag.
            app.Do("the server will refuse", () => refuse = true);
            Send("send again");
            app.Until("the status line says failed", () => Bold() == Translations.T("Failed"), TimeSpan.FromSeconds(20));
            Shot("send-failed.png");
            app.Run();
        }
        finally
        {
            File.Delete(file);
        }

        Assert.False(answeredWhenPressed);
        Assert.False(pickerOpenedAgain);
        // Timing starts when the script notices full progress, a little after the server began its
        // hold, so 1.5 s of slack leaves 3.5 s as the minimum. At 15 frames a second that is about
        // 52 frames, well above the 30 required next.
        Assert.True(secondsHeld >= Hold.TotalSeconds - 1.5, $"the server held {secondsHeld} s");
        // The idle rate is 15 frames a second; a window waiting on the server would run none.
        Assert.True(framesWhileHeld >= 30, $"{framesWhileHeld} frames in {secondsHeld} s");
        Assert.Equal(sending + " 100 %", shown["send-progress.png"]);
        Assert.Equal(Translations.T("Finished"), shown["send-finished.png"]);
        Assert.Equal(Translations.T("Failed"), shown["send-failed.png"]);
        // One accepted and one refused upload; the press made during the first send must not have
        // added a third.
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/uroflow/upload_analysis.php"));
        // AnalysisRun now belongs to the second send, which must end with false. Reading Result
        // would rethrow, so a refusal that surfaces as an exception fails here too.
        Assert.True(await connection.AnalysisRun!.ContinueWith(t => !t.Result, TaskScheduler.Default));
        foreach (var name in shown.Keys)
        {
            var image = PngImage.Read(ShotPath(name));
            // Widget positions are in canvas units and the image is in pixels. With an image twice
            // as wide as the canvas, a point 12 units into the bar is sampled 24 pixels in.
            var scale = image.Width / app.Scene.Ui.CanvasSize.X;
            var bar = screen.PanelInfoBold.GetComponent<Widget>()!.ScreenRect;
            Assert.Equal((Theme.Primary.R, Theme.Primary.G, Theme.Primary.B), image[(int)((bar.X + 12) * scale), (int)(bar.Center.Y * scale)]);
        }
    }
}
