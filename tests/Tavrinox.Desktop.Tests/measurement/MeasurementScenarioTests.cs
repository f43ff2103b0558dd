/*
 * Plays scenarios of the simulated device from the first click to the result, dialog or refusal
 * they should end in. Apart from the missing-characteristic case, each test starts from a harness
 * that has been through Connected(), clicks a button and waits with Until for the next event. Step
 * then asserts on the screen, the record, the log and the commands the device was sent. Log lines
 * such as "btn read" and "PD3 0" mark internal events that the screen does not show, and their
 * times are used to measure gaps. The waits must stay in order, since each one starts from the
 * state the previous one reached.
 */
using Tavrinox.Device;
using Tavrinox.DeviceSim.Curves;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>
/// One measurement from Start Measuring to its end state, for each situation of the simulated device: the real
/// controllers and screen on the headless host, the simulated device on the same fake clock.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class MeasurementScenarioTests
{
    /// <summary>
    /// Upper limit for waits that span a voiding. A wait ends when its condition holds, so the
    /// limit matters only when the event fails to come.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Turns an unknown name into an exception that quotes it, so a misspelt scenario in a test's
    /// data is not mistaken for a failed measurement.
    /// </summary>
    private static Scenario Named(string name) => ScenarioCatalog.Find(name) ?? throw new ArgumentException("no scenario " + name);

    /// <summary>
    /// The four cases cross device generations 1 and 2 with both backends. They share all checks
    /// but one: the logged analysis answer is expected for generation 2 only.
    /// </summary>
    [Theory]
    [InlineData(2, Backend.Simulator)]
    [InlineData(1, Backend.Simulator)]
    [InlineData(2, Backend.BlueZ)]
    [InlineData(1, Backend.BlueZ)]
    public void A_normal_voiding_is_measured_read_out_analysed_and_shown(int generation, Backend backend)
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName), generation, backend: backend).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // The count must be exactly 1. Had two commands gone out before the condition was first
        // checked, it would not become true and the wait would run out.
        app.Until("the device is asked to measure", () => app.CommandCount(DeviceCommands.StartMeasuring) == 1, TimeSpan.FromSeconds(1));
        app.Until("the status says Measuring", () => app.Status == "Measuring", TimeSpan.FromSeconds(2));
        // Open stays usable while the device measures and goes off only for the read-out, which
        // the next Step checks.
        app.Step("while measuring Start Measuring is hidden and Read disabled", () =>
        {
            Assert.False(app.StartMeasuringShown);
            Assert.False(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
        });
        app.Until("the read-out is asked for", () => app.CommandCount(DeviceCommands.ReadOut) == 1, Long);
        app.Until("the status says Reading", () => app.Status == "Reading", TimeSpan.FromSeconds(1));
        app.Step("Read and Open are off while reading", () =>
        {
            Assert.False(app.ReadEnabled);
            Assert.False(app.OpenEnabled);
        });
        app.Until("the result panel shows", () => app.ResultShown, TimeSpan.FromSeconds(10));
        app.Step("the record holds the voiding", () =>
        {
            var record = app.Connection.DFOR;
            // The volume bounds are 350 plus or minus 2 percent, that is 7 either way; the flow
            // bounds are 22 plus or minus 1.5.
            Assert.InRange(record.VOL, 343, 357);
            Assert.InRange(record.Fmax, 20.5, 23.5);
            Assert.False(app.DialogShown);
            // The expected cell is built from the record with one decimal in the current culture,
            // as the page must show it: a volume of 350.04 gives 350.0ml where the decimal sign is
            // a point and 350,0ml where it is a comma.
            Assert.Contains("<td>" + record.VOL.ToString("0.0", System.Globalization.CultureInfo.CurrentCulture) + "ml</td>",
                app.Connection.WebPageText, StringComparison.Ordinal);
            Assert.False(app.StartMeasuringShown);
        });
        if (generation == 2)
            app.Step("the analysis answered 0", () => Assert.True(app.Logged("PD3 0")));
        // The extra 0.1 s carries the clock past the two-second mark, so Exit is pressed only
        // after the controls are back.
        app.Advance("the controls come back two seconds after the report", TimeSpan.FromSeconds(2.1));
        app.Step("press Exit", () => app.Report.webview.Press(Tavrinox.Report.SampleWebView.OverlayButton.Exit));
        app.Host.StepFrames(2);
        app.Step("the controls follow the connection again", () =>
        {
            // The old result must be gone here, otherwise the wait for the second result below
            // would be met at once by the first.
            Assert.False(app.ResultShown);
            Assert.True(app.ReadEnabled);
            Assert.True(app.StartMeasuringShown);
            Assert.False(app.Connection.ReadRunning);
        });
        app.Click("press Start Measuring for a second voiding", s => s.ButtonStartMeasuring);
        app.Until("the second result shows", () => app.ResultShown, Long);
        app.Step("it was read out and analysed like the first", () =>
        {
            // The count runs over the whole test, so 2 means one read-out for each voiding. The
            // volume range is the same as before, so data carried over from the first run would
            // fail it: two voidings added up would give about 700.
            Assert.Equal(2, app.CommandCount(DeviceCommands.ReadOut));
            Assert.InRange(app.Connection.DFOR.VOL, 343, 357);
        });
    }

    /// <summary>
    /// Each row gives the scenario, the expected volume and the expected highest flow. The rows
    /// differ in the voiding, the signal or the device's set-up, yet all must reach a result.
    /// </summary>
    [Theory]
    [InlineData("plateau", 300, 9)]
    [InlineData("intermittent", 280, 15)]
    [InlineData("fluctuating", 450, 15)]
    [InlineData("large", 850, 32)]
    [InlineData("signal-70", 350, 22)]
    [InlineData("pro-device", 350, 22)]
    [InlineData("pro-flag", 350, 22)]
    [InlineData("ble-not-enabled", 350, 22)]
    [InlineData("permissions-not-granted", 350, 22)]
    public void Every_other_voiding_ends_in_its_result(string scenario, double volume, double qmax)
    {
        using var app = new MeasurementHarness(Named(scenario)).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the status says Measuring", () => app.Status == "Measuring", TimeSpan.FromSeconds(2));
        // One limit serves the whole table and covers voiding and read-out together, so it is
        // wider than Long.
        app.Until("the result panel shows", () => app.ResultShown, TimeSpan.FromSeconds(700));
        app.Step("the record holds the voiding", () =>
        {
            Assert.True(app.Logged("PD3 0"));
            // The tolerances scale with the row, 3 percent for the volume and 10 percent for the
            // flow. For "large" that is 824.5 to 875.5 and 28.8 to 35.2.
            Assert.InRange(app.Connection.DFOR.VOL, volume * 0.97, volume * 1.03);
            Assert.InRange(app.Connection.DFOR.Fmax, qmax * 0.9, qmax * 1.1);
            Assert.Equal(1, app.CommandCount(DeviceCommands.ReadOut));
        });
    }

    [Fact]
    public void A_voiding_below_150_ml_is_told_with_its_volume_and_gets_no_report()
    {
        using var app = new MeasurementHarness(Named("low-volume")).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // Only the start of the text is compared, because the measured volume follows it and
        // varies within the tolerance checked below.
        app.Until("the too-little-volume dialog shows", () => app.DialogText.StartsWith("TooLittleVol (", StringComparison.Ordinal), Long);
        app.Step("it names the volume and no report is made", () =>
        {
            Assert.InRange(app.Connection.DFOR.VOL, 110 * 0.97, 110 * 1.03);
            Assert.Contains("ml / ", app.DialogText, StringComparison.Ordinal);
            Assert.True(app.Logged("NOT SHOWING <150ml."));
            Assert.False(app.ResultShown);
            // An empty page shows that no report was built at all, which a hidden result panel
            // alone would not prove.
            Assert.Equal("", app.Connection.WebPageText);
        });
    }

    [Fact]
    public void A_poor_signal_shows_its_panel_and_the_measurement_still_runs()
    {
        using var app = new MeasurementHarness(Named("signal-71")).Connected();

        app.Until("the poor-signal panel shows", () => app.Screen.PanelSignalIsPoor.activeSelf, TimeSpan.FromSeconds(10));
        // The test does not dismiss the panel first, so a panel that kept the click from Start
        // Measuring would show up as a result that never comes.
        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the result panel shows", () => app.ResultShown, Long);
        app.Step("the voiding was analysed", () => Assert.True(app.Logged("PD3 0")));
    }

    [Fact]
    public void Without_the_hardware_characteristic_the_device_never_counts_as_connected()
    {
        // Connected() is not called, since this scenario must not reach that state. The 20 s that
        // follow give a late connection time to appear before the checks.
        using var app = new MeasurementHarness(Named("characteristic-missing"));

        app.Advance("run 20 s", TimeSpan.FromSeconds(20));
        app.Step("nothing can be started", () =>
        {
            Assert.False(app.Connection.ConnectionEnabled);
            Assert.False(app.StartMeasuringShown);
            Assert.False(app.ReadEnabled);
            Assert.False(app.Step1Enabled);
            Assert.Equal(0, app.CommandCount(DeviceCommands.StartMeasuring));
        });
    }

    [Theory]
    [InlineData(Backend.Simulator)]
    [InlineData(Backend.BlueZ)]
    public void When_139_is_lost_the_watchdog_reads_out_6_1_s_after_the_last_live_flow(Backend backend)
    {
        using var app = new MeasurementHarness(Named("end-lost"), backend: backend).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // The log line is used instead of the command count because its time is needed for the gap
        // below.
        app.Until("the read-out is asked for", () => app.Logged("btn read"), Long);
        app.Step("it came 6.1 s after the last live flow, through the watchdog", () =>
        {
            var gap = app.FirstLoggedAt("btn read") - app.LastLoggedAt("RX measuring");
            // The lower bound has no slack, so a watchdog that fires early fails. The upper bound
            // allows three frames, as the app acts on elapsed time only when a frame runs.
            Assert.InRange(gap.TotalMilliseconds, 6100, 6100 + 3 * MeasurementHarness.FrameTime.TotalMilliseconds);
            Assert.True(app.Logged("WD TIMEDOUT"));
            // The absence of this line shows that the end message played no part and the watchdog
            // alone ended the measurement.
            Assert.False(app.Logged("GOT FIN MEAS"));
        });
        app.Until("the result panel shows", () => app.ResultShown, TimeSpan.FromSeconds(10));
        app.Step("the voiding was analysed", () => Assert.InRange(app.Connection.DFOR.VOL, 340, 360));
    }

    [Fact]
    public void When_139_and_the_watchdog_both_end_the_measurement_it_is_read_out_once()
    {
        using var app = new MeasurementHarness(Named("end-lost")).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // IsMeasuring can still be false right after the click, so the wait also asks for a logged
        // live-flow message. Otherwise it could end before the measurement began.
        app.Until("the device stops streaming", () => !app.Device.IsMeasuring && app.Logged("RX measuring 128"), Long);
        var lastFlow = app.LastLoggedAt("RX measuring");
        // The watchdog acts 6.1 s after the last live flow, so stopping at 5.95 s leaves about
        // 0.15 s. The late 139 then lands close enough for both endings to fire.
        app.Until("5.95 s after the last live flow", () => app.Now >= lastFlow + TimeSpan.FromSeconds(5.95), TimeSpan.FromSeconds(7));
        // The one-byte message goes straight into the app's receiving method, because in this
        // scenario the simulated device's own 139 is lost.
        app.Step("the device says 139 late", () => app.Connection.ListenForMessages([139]));
        app.Until("the result panel shows", () => app.ResultShown, TimeSpan.FromSeconds(15));
        // A second read-out would need time to show itself, so the counts are taken only after
        // this pause.
        app.Advance("run 10 s more", TimeSpan.FromSeconds(10));
        app.Step("both ends fired and one read-out ran", () =>
        {
            Assert.True(app.Logged("WD TIMEDOUT"));
            Assert.True(app.Logged("GOT FIN MEAS"));
            // Both triggers are logged above, but what follows from them must happen once: one end
            // of measuring, one command to the device and one processed read-out.
            Assert.Equal(1, app.LoggedCount("FIN MEAS a"));
            Assert.Equal(1, app.CommandCount(DeviceCommands.ReadOut));
            Assert.Equal(1, app.LoggedCount("TIMEDEVENTREAD"));
        });
    }

    [Theory]
    [InlineData(Backend.Simulator)]
    [InlineData(Backend.BlueZ)]
    public void A_stalled_read_out_times_out_after_60_s_with_the_partial_read_out_discarded(Backend backend)
    {
        using var app = new MeasurementHarness(Named("readout-stall"), backend: backend).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the read-out is asked for", () => app.Logged("btn read"), Long);
        app.Until("the intra-read ping arrives", () => app.Logged("GOT INTRA PING: 73 & 0"), TimeSpan.FromSeconds(1));
        // The ping is the last sign of life before the stall, so the timeout is measured from here
        // and not from the start of the read-out.
        var ping = app.LastLoggedAt("GOT INTRA PING");
        // The limit of 65 s is wider than the expected 60 s, so a slightly late dialog is reported
        // by the range check below with its actual time.
        app.Until("the read-out timeout dialog shows", () => app.DialogText == "TimeoutTryAgain", TimeSpan.FromSeconds(65));
        app.Step("it came 60 s after the ping and left read-out mode", () =>
        {
            Assert.InRange((app.Now - ping).TotalSeconds, 60, 60.1);
            Assert.Equal("Info", app.DialogTitle);
            Assert.Equal("TimeoutTryAgain", app.Status);
            Assert.False(app.Connection.ReadRunning);
            // An offset of 0 means the next read-out fills the buffer from its beginning instead
            // of continuing after the partial data.
            Assert.Equal(0, app.Connection.ReceiveBufferOffset);
            Assert.True(app.ReadEnabled);
            // A finished read-out logs this line, as the test of the double ending shows; its
            // absence means the partial data was not processed.
            Assert.False(app.Logged("TIMEDEVENTREAD"));
        });
        app.Advance("3 s later", TimeSpan.FromSeconds(3.1));
        app.Step("the status is erased", () => Assert.Equal("", app.Status));
    }

    [Fact]
    public void A_device_without_a_measurement_answers_111_and_the_app_says_it_is_invalid()
    {
        using var app = new MeasurementHarness(Named("no-measurement")).Connected();

        // Read is pressed without a measurement before it, so the answer comes from the device
        // having nothing stored.
        app.Click("press Read", s => s.ButtonRead);
        app.Until("the invalid-measurement dialog shows", () => app.DialogText == "MeasurementIsInvalid", TimeSpan.FromSeconds(2));
        app.Step("the read-out ended and the controls are back", () =>
        {
            Assert.Equal("MEASUREMENTISINVALID", app.Status);
            Assert.False(app.Connection.ReadRunning);
            Assert.True(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
            Assert.True(app.StartMeasuringShown);
        });
        app.CloseDialog("press OK");
        app.Step("the dialog is gone", () => Assert.False(app.DialogShown));
    }

    [Fact]
    public void A_start_weight_too_high_is_shown_and_the_user_can_start_again()
    {
        using var app = new MeasurementHarness(Named("start-weight-high")).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the start-weight dialog shows", () => app.DialogShown, TimeSpan.FromSeconds(2));
        app.Step("it names the weight, beeps and gives the controls back", () =>
        {
            Assert.Equal("StartOverweight (612.5 g)", app.DialogText);
            Assert.Equal("STARTOVERWEIGHT", app.Status);
            Assert.Contains("Bebeep", app.Sounds);
            Assert.True(app.StartMeasuringShown);
            Assert.True(app.ReadEnabled);
            // The start was refused, so there is nothing to read out and the device must not be
            // asked for it.
            Assert.Equal(0, app.CommandCount(DeviceCommands.ReadOut));
        });
    }

    /// <summary>
    /// The code picks the scenario, so 2 runs "device-error-2". An empty status means that the
    /// status is not checked for that row. Code 4 is absent because it leads to the overstretched
    /// question, which has its own test.
    /// </summary>
    [Theory]
    [InlineData(1, "", "Error", "StillProcessingData", false)]
    [InlineData(2, "LOADCELLWIREERROR", "Error", "LoadCellWireError", false)]
    [InlineData(3, "NODATAERROR", "Error", "NoDataError", false)]
    [InlineData(5, "TIMETORECALIBRATE", "Warn", "TimeToRecalibrate", true)]
    public void A_device_error_while_measuring_stops_it_and_says_which(int code, string status, string title, string text,
        bool recalibrate)
    {
        using var app = new MeasurementHarness(Named("device-error-" + code)).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the error dialog shows", () => app.DialogShown, TimeSpan.FromSeconds(5));
        app.Step("the error is shown and the controls are back", () =>
        {
            Assert.Equal(title, app.DialogTitle);
            Assert.Equal(text, app.DialogText);
            if (status.Length > 0)
                Assert.Equal(status, app.Status);
            // This flag is static and outlives a single test. The class belongs to the
            // shared-statics collection, whose tests xUnit runs one after another, so no other
            // test of that collection changes it meanwhile.
            Assert.Equal(recalibrate, Global.WarnToRecalibrate);
            Assert.True(app.ReadEnabled);
            Assert.True(app.StartMeasuringShown);
            Assert.False(app.Connection.ReadRunning);
        });
        // The 8 s exceed the watchdog's time, so one left running after the error would send a
        // read-out and be caught by the count below.
        app.Advance("the flow watchdog's 6 s pass", TimeSpan.FromSeconds(8));
        app.Step("no read-out follows", () => Assert.Equal(0, app.CommandCount(DeviceCommands.ReadOut)));
    }

    [Fact]
    public void An_ageing_device_says_so_when_it_connects_and_still_measures()
    {
        using var app = new MeasurementHarness(Named("ageing")).Connected();

        // No click comes before this wait: the dialog must follow from connecting alone.
        app.Until("the ageing dialog shows", () => app.DialogText == "AgingDev", TimeSpan.FromSeconds(2));
        app.Step("the status says it too", () =>
        {
            Assert.Equal("Info", app.DialogTitle);
            Assert.Equal("AGINGDEV", app.Status);
            Assert.True(app.Connection.Starina);
        });
        app.CloseDialog("press OK");
        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the result panel shows", () => app.ResultShown, Long);
    }

    /// <summary>
    /// The rows cover both ways to the reset, the dialog's left button and the calibration panel,
    /// and show that device error 4 leads to the same question as a refused start.
    /// </summary>
    [Theory]
    [InlineData("overstretched", true)]
    [InlineData("overstretched", false)]
    [InlineData("device-error-4", true)]
    public void An_overstretched_load_cell_refuses_until_it_is_reset_from_its_dialog_or_the_calibration_panel(string scenario,
        bool fromDialog)
    {
        using var app = new MeasurementHarness(Named(scenario)).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the overstretched dialog shows", () => app.QuestionText == "Overstretched", TimeSpan.FromSeconds(5));
        app.Step("it offers the reset beside closing, the status says it and Start Measuring is back", () =>
        {
            Assert.Equal("Error", app.QuestionTitle);
            Assert.Equal(("ResetOverstretched", "Close"), app.QuestionButtons);
            Assert.Equal("OVERSTRETCHED", app.Status);
            Assert.True(app.StartMeasuringShown);
            // Nothing may be sent before the user chooses, so the single reset counted later is
            // known to come from the button pressed.
            Assert.Equal(0, app.CommandCount(DeviceCommands.ResetOverstretched));
        });
        if (fromDialog)
        {
            app.AnswerQuestion("press Reset the scale in the dialog", left: true);
        }
        else
        {
            app.AnswerQuestion("press Close", left: false);
            app.Advance("a while", TimeSpan.FromSeconds(1));
            app.Step("closing sends nothing", () => Assert.Equal(0, app.CommandCount(DeviceCommands.ResetOverstretched)));
            app.Click("open the calibration panel", s => s.ButtonCalibration);
            app.Click("press Reset overstretched", s => s.PanelCalibration.ButtonResetOverstretched);
            app.Click("close the calibration panel", s => s.PanelCalibration.ButtonCalibrationOK);
        }
        // The pattern matches only a command of exactly these two bytes. The count after it goes
        // by the command's code, so a second reset with another second byte would also fail the
        // test.
        app.Until("the device got 233, 123", () => app.Device.ReceivedCommands.Any(c => c is [233, 123]), TimeSpan.FromSeconds(1));
        app.Step("once, and nothing else of that code", () => Assert.Equal(1, app.CommandCount(DeviceCommands.ResetOverstretched)));
        app.Step("the dialog is gone", () => Assert.False(app.QuestionShown));
        // The device-error-4 row ends with the reset; the overstretched rows go on to prove that a
        // new measurement reaches its result.
        if (scenario == "device-error-4")
            return;
        app.Click("press Start Measuring again", s => s.ButtonStartMeasuring);
        app.Until("the result panel shows", () => app.ResultShown, Long);
    }

    [Theory]
    [InlineData(Backend.Simulator)]
    [InlineData(Backend.BlueZ)]
    public void A_link_lost_during_the_read_out_shows_disconnected_asks_to_try_again_and_Read_after_the_reconnect_gives_the_result(Backend backend)
    {
        using var app = new MeasurementHarness(Named("disconnect-readout"), backend: backend).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the read-out is asked for", () => app.Logged("btn read"), Long);
        // The drop is awaited on the device first and then in the app's log, so the app's own
        // delay in noticing it is held to one second.
        app.Until("the link drops", () => !app.Device.IsConnected, TimeSpan.FromSeconds(5));
        app.Until("the app notices", () => app.Logged("SSS Disconnected"), TimeSpan.FromSeconds(1));
        app.Step("the cut read-out is dropped, not analysed, and the screen shows the device gone", () =>
        {
            Assert.False(app.Connection.ReadRunning);
            Assert.Equal(0, app.Connection.ReceiveBufferOffset);
            Assert.False(app.StartMeasuringShown);
            Assert.Equal("TimeoutTryAgain", app.DialogText);
        });
        app.CloseDialog("press OK");
        // Start Measuring was hidden after the drop, so its return marks the reconnect. The count
        // of 1 also makes the wait fail if the link is lost a second time.
        app.Until("the device says connected again", () => app.LoggedCount("SSS Disconnected") == 1 && app.StartMeasuringShown, TimeSpan.FromSeconds(10));
        app.Advance("nothing is analysed from the cut read-out", TimeSpan.FromSeconds(5));
        // Any analysis answer counts here, not only 0, because the cut read-out must not reach the
        // analysis at all.
        Assert.DoesNotContain(app.Log, l => l.StartsWith("PD3", StringComparison.Ordinal));

        app.Click("press Read", s => s.ButtonRead);
        app.Until("the whole measurement is read and shown", () => app.ResultShown, Long);
        // The log held no PD3 line before Read was pressed, so this one can only belong to the
        // repeated read-out.
        Assert.Contains("PD3 0", app.Log);
    }

    [Fact]
    public void A_sample_above_10000_ml_beeps_and_its_dialog_is_replaced_by_the_invalid_measurement_one_in_the_same_frame()
    {
        // The with expression copies the default scenario and replaces only its curve, leaving the
        // catalogue's entry as it is. The 12000 ml lie above the 10000 ml limit under test.
        var heavy = Named(ScenarioCatalog.DefaultName) with { Curve = new VoidingCurve(FlowShape.Bell, 12000, 400) };
        using var app = new MeasurementHarness(heavy).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the analysis answers 4", () => app.Logged("PD3 4"), Long);
        app.Until("a dialog shows", () => app.DialogShown, TimeSpan.FromSeconds(1));
        // The first dialog is already replaced when the test looks, so the error 4 log line and
        // the sound stand as the evidence that the too-heavy case was taken.
        app.Step("only the invalid-measurement dialog is seen, the status is erased and no report is built", () =>
        {
            Assert.Equal("MeasurementIsInvalid", app.DialogText);
            Assert.Equal("", app.Status);
            Assert.True(app.Logged("Error 4: Weight to high ?!?!?!?!?!?!?"));
            Assert.Contains("Bebeep", app.Sounds);
            Assert.False(app.ResultShown);
            Assert.False(app.Logged("START MakeAndDisplayPage"));
            Assert.True(app.StartMeasuringShown);
        });
    }

    /// <summary>
    /// One name has text but no blank and the other is empty; both must be refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("")]
    public void A_user_name_without_a_blank_blocks_Start_Measuring_and_Read(string name)
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName), userName: name).Connected();
        // Start-up itself vibrates: 500 ms, and 250 ms more because the name lacks a blank.
        var atStart = app.Vibrations.Vibrations.Count;
        app.Step("the settings that start-up opened for the name are left with Escape", () =>
        {
            // Start-up opens the settings by itself for such a name. They have to be closed before
            // the main screen's buttons are tried, and the key press takes effect only with the
            // frame stepped after it.
            Assert.True(app.Screen.PanelSettings.Root.activeSelf);
            app.Host.PressKey(Zento.Events.Key.Escape);
            app.Host.Step();
            Assert.False(app.Screen.PanelSettings.Root.activeSelf);
        });

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Step("the toast asks for the name and the phone vibrates", () =>
        {
            app.Host.Step();
            Assert.Equal("ENTERUSERNAMEINSETTINGSFIRST", app.Toast);
            // Skipping the vibrations counted at the start leaves those caused by the clicks. If
            // start-up made two, the one checked here is the third in the list.
            Assert.Equal([250L], app.Vibrations.Vibrations.Skip(atStart));
        });
        app.Click("press Read", s => s.ButtonRead);
        app.Advance("2 s pass", TimeSpan.FromSeconds(2.1));
        app.Step("nothing was sent, the toast is gone and the controls are unchanged", () =>
        {
            Assert.Equal("", app.Toast);
            // The second entry comes from Read, which shows that it is refused with the same
            // vibration as Start Measuring.
            Assert.Equal([250L, 250L], app.Vibrations.Vibrations.Skip(atStart));
            Assert.Equal(0, app.CommandCount(DeviceCommands.StartMeasuring));
            Assert.Equal(0, app.CommandCount(DeviceCommands.ReadOut));
            Assert.True(app.StartMeasuringShown);
            Assert.True(app.ReadEnabled);
        });
    }
}
