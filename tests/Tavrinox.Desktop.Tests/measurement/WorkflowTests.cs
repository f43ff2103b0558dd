/*
 * Drives a connected app through the cases its measurement workflow must withstand. Most read-out
 * tests play the device by passing bytes to ListenForMessages: a lone 33 opens read-out mode and
 * the calls after it fill the receive buffer. The analysis then runs either because the test calls
 * its timer handler or because harness time passes until the quiet timer fires. Outcomes are read
 * from the log, the dialog, the device's command counts and the connection's state.
 */
using Tavrinox.Device;
using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>The workflow's guards: the read-out once it is handed to the analysis, failing timer handlers, Reset.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class WorkflowTests
{
    private static MeasurementHarness Connected() =>
        new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();

    [Fact]
    public void A_notification_after_the_read_out_went_to_the_analysis_is_dropped_and_starts_no_second_analysis()
    {
        using var app = Connected();
        app.Step("read-out mode with a little data", () =>
        {
            // The 33 switches the mode and is not stored: the five bytes that follow leave the
            // buffer offset at 5.
            app.Connection.ListenForMessages([33]);
            app.Connection.ListenForMessages([0, 5, 1, 2, 3]);
        });
        // Called directly instead of waiting for the quiet timer. The result is handled only in
        // the later advance, which leaves a gap for the late notification to fall into.
        app.Step("the analysis runs on the timer thread and hands its result over", () => app.Connection.TimedEventRead());
        app.Step("a late notification arrives before the result is handled", () => app.Connection.ListenForMessages([9, 9, 9, 9]));
        app.Step("it was dropped", () =>
        {
            Assert.True(app.Logged("RX after the read-out ended, dropped: 4"));
            // Had the four late bytes been stored, the offset would be 9.
            Assert.Equal(5, app.Connection.ReceiveBufferOffset);
        });
        // The 4 s also give a wrongly started second analysis time to log another PD1.
        app.Advance("the result is handled and 4 s pass", TimeSpan.FromSeconds(4));
        app.Step("one analysis ran and read-out mode ended", () =>
        {
            Assert.Equal(1, app.LoggedCount("PD1"));
            Assert.False(app.Connection.ReadRunning);
        });
        app.Step("the next read-out is taken again", () =>
        {
            // The offset must come out as 3 and not 8, so the new read-out starts from an empty
            // buffer.
            app.Connection.ListenForMessages([33]);
            app.Connection.ListenForMessages([1, 2, 3]);
            Assert.Equal(3, app.Connection.ReceiveBufferOffset);
        });
    }

    [Fact]
    public void A_timer_handler_that_raises_is_logged_and_the_app_runs_on()
    {
        using var app = Connected();
        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the read-out is asked for", () => app.Logged("btn read"), TimeSpan.FromSeconds(120));
        // Removed only after the read-out has been asked for, so the measurement before it runs
        // undisturbed and the failure falls into the analysis.
        app.Step("a record that makes the analysis and its own error handling fail", () => app.Connection.DFOR = null!);
        // On the fake clock an error that left the handler would come out of the clock's advance in this step.
        app.Until("the quiet timer has fired", () => app.Logged("TIMEDEVENTREAD"), TimeSpan.FromSeconds(10));
        app.Step("the handler failed inside and the error stopped at the timer's fence", () =>
        {
            // FindIndex gives -1 when the line is missing, hence the check below. The second
            // search starts one entry later, so it needs another logged NullReferenceException:
            // with the first at entry 40, only entries from 41 on count.
            var failed = app.Log.ToList().FindIndex(l => l.StartsWith("X ProcessDataG: System.NullReferenceException", StringComparison.Ordinal));
            Assert.True(failed >= 0);
            Assert.Contains(app.Log.Skip(failed + 1), l => l.Contains("NullReferenceException", StringComparison.Ordinal));
        });
        app.Advance("the app runs on", TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// One press has to do three things: send a single Reset command, show the dialog that says to
    /// wait, and switch off connecting, starting, reading and the first step.
    /// </summary>
    [Fact]
    public void Reset_tells_the_device_disconnects_the_controls_and_says_to_wait()
    {
        using var app = Connected();

        app.Click("press Reset", s => s.ButtonReset);
        app.Host.StepFrames(3);
        app.Step("the device was reset and the controls are off", () =>
        {
            Assert.Equal(1, app.CommandCount(DeviceCommands.Reset));
            Assert.Equal("Reset", app.DialogTitle);
            Assert.Equal("ReconnectIn1Min", app.DialogText);
            Assert.False(app.Connection.ConnectionEnabled);
            Assert.False(app.StartMeasuringShown);
            Assert.False(app.ReadEnabled);
            Assert.False(app.Step1Enabled);
        });
    }

    [Fact]
    public void The_device_greeting_does_not_send_the_date()
    {
        using var app = Connected();

        // That something was not sent can be judged only after time has passed in which it could
        // have been.
        app.Advance("run a while", TimeSpan.FromSeconds(5));
        app.Step("no date command and no \"Connected\" status from the controller", () =>
        {
            Assert.Equal(0, app.CommandCount(DeviceCommands.SetDate));
            Assert.False(app.Logged("SSS Connected"));
        });
    }

    /// <summary>
    /// The codes go straight into HandleResult without an analysis having run, so the record is
    /// still unmeasured and the volume in the dialog is 0.0ml.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void A_failed_analysis_still_goes_to_the_report_step_with_what_it_left(int result)
    {
        using var app = Connected();

        app.Step($"the analysis answers {result}", () => app.Connection.HandleResult(result));
        app.Host.StepFrames(2);
        app.Step("the report step ran; with nothing measured it says the volume is too little", () =>
        {
            Assert.True(app.Logged("START MakeAndDisplayPage"));
            Assert.StartsWith("TooLittleVol (0.0ml", app.DialogText, StringComparison.Ordinal);
            Assert.False(app.ResultShown);
            // The failing path must also empty the buffer and leave read-out mode, or the state of
            // this read-out would reach into the next.
            Assert.Equal(0, app.Connection.ReceiveBufferOffset);
            Assert.False(app.Connection.ReadRunning);
        });
    }

    /// <summary>
    /// The cases turn on the counter plus one: 49 + 1 = 50 and 99 + 1 = 100 are multiples of fifty
    /// and remind, while 50 + 1 = 51 does not.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(99, true)]
    [InlineData(50, false)]
    public void A_first_generation_read_out_reminds_to_recalibrate_every_fiftieth_measurement(ushort counter, bool reminded)
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!, generation: 1).Connected();
        var readOut = ReadoutLayout.Build(app.Device.NextRecording(), 1, counter);

        app.Step($"a first-generation read-out with the counter at {counter}", () =>
        {
            app.Connection.ListenForMessages([33]);
            // Delivers the read-out in order, in pieces of at most 244 bytes; 500 bytes would
            // arrive as 244, 244 and 12.
            foreach (var part in readOut.Chunk(244))
                app.Connection.ListenForMessages(part);
        });
        // No handler is called here: the analysis has to start by itself once the data stops, and
        // the report has to follow within 6 s of harness time.
        app.Until("the report shows", () => app.ResultShown, TimeSpan.FromSeconds(6));
        app.Step("the reminder came with it, or not", () =>
        {
            Assert.Equal((ulong)counter, app.Connection.MeasurementsCount);
            Assert.Equal(reminded, app.Logged("Warning reCalib"));
            Assert.Equal(reminded, app.DialogText == "TimeToRecalibrate");
            Assert.InRange(app.Connection.DFOR.VOL, 340, 360);
        });
    }

    [Fact]
    public void With_the_generation_never_learned_the_second_generation_analysis_runs()
    {
        using var app = Connected();
        var readOut = ReadoutLayout.Build(app.Device.NextRecording(), 2, 44);

        app.Step("the generation is unknown and a read-out arrives", () =>
        {
            // Set after connecting, so it replaces whatever generation the connection had learned
            // before the read-out arrives.
            app.Controllers.Udp.UroflowVERSION_SW_INT = 99;
            app.Connection.ListenForMessages([33]);
            foreach (var part in readOut.Chunk(244))
                app.Connection.ListenForMessages(part);
        });
        app.Until("the report shows", () => app.ResultShown, TimeSpan.FromSeconds(6));
        app.Step("the device's own values were taken", () =>
        {
            // The PD2 entry shows that the unknown value 99 took the second-generation path, and
            // the volume range shows that the data was read in the matching layout.
            Assert.True(app.Logged("PD2"));
            Assert.True(app.Logged("PD3 0"));
            Assert.InRange(app.Connection.DFOR.VOL, 340, 360);
        });
    }
}
