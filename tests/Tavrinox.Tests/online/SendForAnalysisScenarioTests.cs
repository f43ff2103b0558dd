/*
 * Drives the send-for-analysis flow on a host without a window, against a local HTTPS server whose
 * received requests the tests inspect. Each test starts the server, builds the harness on its host
 * and certificate, sets the user's address and then clicks through the screen. Waits that depend
 * on the network go through FramesUntil, which alternates frames and short sleeps until a
 * condition holds. The second test also gates the server's answer, so it can check the state
 * during the wait before it releases the answer.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Tavrinox.Analysis;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Tests.Online;

/// <summary>Send for analysis from the main screen against a loopback HTTPS server, on the headless host.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class SendForAnalysisScenarioTests
{
    /// <summary>
    /// Bounds each FramesUntil call separately, so the upload test with its three waits can take
    /// nearly 60 s before the last one fails.
    /// </summary>
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    // The HTTPS exchange runs on real threads while the frames run on the fake clock; wait in real time.
    private static void FramesUntil(MeasurementHarness app, string step, Func<bool> condition) => app.Step(step, () =>
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first frame, so a state already reached costs no
        // step. On a timeout the failure text carries the bold status, which tells how far the
        // send got.
        while (!condition())
        {
            Assert.True(watch.Elapsed < RealLimit, "not reached; bold status \"" + BoldStatus(app) + "\"");
            app.Host.Step();
            Thread.Sleep(1);
        }
    });

    private static IEnumerable<ReceivedRequest> Uploads(LoopbackHttpsServer server) =>
        server.Requests.Where(request => request.Path == "/uroflow/upload_analysis.php");

    /// <summary>
    /// A missing or hidden panel gives an empty string, so text left over in a hidden panel is not
    /// taken for the current status.
    /// </summary>
    private static string BoldStatus(MeasurementHarness app) =>
        app.Connection.PanelInfoBold?.activeSelf == true ? app.Connection.StatusTextBold?.text ?? "" : "";

    [Fact]
    public async Task Without_an_address_the_button_asks_for_one_and_opens_no_picker()
    {
        await using var server = await LoopbackHttpsServer.StartAsync();
        using var app = MeasurementHarness.Offline(new TestServer(server.Host, server.Certificate));
        app.Controllers.Udp.UserEmail = "";

        app.Click("press Send for analysis", s => s.ButtonSendForAnalysis);
        // The extra frames give a picker or an upload started by the click time to appear before
        // the test checks for their absence.
        app.Host.StepFrames(3);

        app.Step("the dialog and the toast ask for the address", () =>
        {
            Assert.Equal("CheckEmail", app.DialogText);
            Assert.Equal("CheckEmail", app.Toast);
            Assert.False(app.Screen.PanelDatePicker.Root.activeSelf);
        });
        Assert.Empty(Uploads(server));
    }

    [Fact]
    public async Task The_window_keeps_drawing_and_shows_progress_while_the_server_waits_then_says_finished()
    {
        // Completed by the test itself, so the answer is held exactly as long as the checks need.
        var gate = new TaskCompletionSource();
        await using var server = await LoopbackHttpsServer.StartAsync();
        server.Respond = async context =>
        {
            if (context.Request.Path != "/uroflow/upload_analysis.php")
                return;
            await gate.Task;
            await context.Response.WriteAsync("OK1");
        };
        using var app = MeasurementHarness.Offline(new TestServer(server.Host, server.Certificate));
        // The store's files carry the machine's creation times, so the app's clock must stand at the machine's today.
        app.Host.Clock.SetUtcNow(DateTimeOffset.UtcNow);
        app.Controllers.Udp.UserEmail = "ann.lee@example.org";
        Directory.CreateDirectory(Global.DeviceStoreFolder);
        string file = Path.Combine(Global.DeviceStoreFolder, "1_" + Conversions.DateToDatenameString(DateTime.Now) + ".avif");
        File.WriteAllBytes(file, new byte[3000]);

        try
        {
            app.Click("press Send for analysis", s => s.ButtonSendForAnalysis);
            app.Step("the date picker opens on today", () => Assert.True(app.Screen.PanelDatePicker.Root.activeSelf));
            app.Click("choose today", s => s.PanelDatePicker.ButtonDateOK);
            FramesUntil(app, "the server holds the upload", () => Uploads(server).Any());
            // The gate is still closed here, so 100 % means that the body was sent, not that it
            // was answered.
            FramesUntil(app, "the status line shows the whole body sent", () => BoldStatus(app) == "EncryptAndSend 100 %");

            var counter = app.Host.Scene.CreateObject("FrameCounter").AddComponent(new FrameCounter());
            app.Host.StepFrames(50);
            app.Step("the frames run on while the server has not answered", () =>
            {
                Assert.Equal(50, counter.Frames);
                Assert.Equal("EncryptAndSend 100 %", BoldStatus(app));
                Assert.Contains(app.Log, line => line.StartsWith("ds2: ", StringComparison.Ordinal));
            });

            gate.SetResult();
            FramesUntil(app, "the status line says finished", () => BoldStatus(app) == "Finished");
            var part = Assert.Single(Assert.Single(Uploads(server)).Files);
            // The part of the address before the @ becomes the prefix: ann.lee gives Ann_Lee_,
            // then come the date name and .zip.enc.
            Assert.Equal("Ann_Lee_" + Conversions.DateToDatenameString(DateTime.Now) + ".zip.enc", part.FileName);
            Assert.True(app.Connection.AnalysisRun!.IsCompletedSuccessfully);
            Assert.True(await app.Connection.AnalysisRun);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames { get; private set; }

        protected override void Update() => Frames++;
    }
}
