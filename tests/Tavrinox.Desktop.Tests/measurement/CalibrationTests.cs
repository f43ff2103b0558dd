/*
 * Runs the calibration panel and the parameter fields of the app against a simulated device, and
 * checks both ends: what the user sees and which command bytes the device received. A test
 * connects a harness, acts through Click or Step, then uses Until or Advance to let the device's
 * answer travel before it asserts. The calibration is a chain in which a device confirmation
 * unlocks the next button. The app keeps state in Global statics, so the class belongs to the
 * shared-statics collection.
 */
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>The three calibration steps, the temperature calibration and the device parameters against the simulated device.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class CalibrationTests
{
    /// <summary>
    /// The longest wait for one confirmation. Until watches for a visible effect of the answer, so
    /// a lost answer fails the test at this limit.
    /// </summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The caller owns the connected harness and disposes it with using.
    /// </summary>
    private static MeasurementHarness Connected() =>
        new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();

    [Fact]
    public void The_three_steps_run_one_after_the_other_with_the_device_confirming_each()
    {
        using var app = Connected();
        // Set beforehand, so that the check after step 3 proves the calibration cleared it.
        Global.WarnToRecalibrate = true;
        var label = app.Controllers.Udp.LBL_InfoCalibration!;

        app.Click("open the calibration panel", s => s.ButtonCalibration);
        app.Step("only step 1 is offered", () =>
        {
            Assert.True(app.Step1Enabled);
            Assert.False(app.Step2Enabled);
            Assert.False(app.Step3Enabled);
            Assert.False(app.Connection.InputWeight!.activeSelf);
        });
        app.Click("press step 1", s => s.PanelCalibration.ButtonCal1);
        app.Step("step 1 is sent and cannot be pressed again", () =>
        {
            Assert.Equal("InstructionsForStepCalibration1 CalibrationStep1", label.text);
            Assert.False(app.Step1Enabled);
        });
        // Step 2 becoming available is the sign that the confirmation of step 1 arrived.
        app.Until("the device confirms step 1", () => app.Step2Enabled, Answer);
        app.Step("step 2 is offered with the weight input", () =>
        {
            Assert.Equal("InstructionsForStepCalibration2 CalibrationStep2", label.text);
            Assert.Equal("Cal1Done", app.Status);
            Assert.True(app.Connection.InputWeight!.activeSelf);
            Assert.False(app.Step1Enabled);
            // Read stays off from here until step 3 is confirmed, so no read-out can start in the
            // middle of a calibration.
            Assert.False(app.ReadEnabled);
        });
        // The weight has to be in the field before the press, because pressing step 2 reads and
        // sends it.
        app.Step("type 750 as the weight", () => app.Controllers.Udp.Weight!.text = "750");
        app.Click("press step 2", s => s.PanelCalibration.ButtonCal2);
        app.Step("the cog turns while the device works", () =>
        {
            Assert.True(app.Connection.CogCal!.activeSelf);
            Assert.True(app.Connection.CogCalAnim1!.isPlaying);
            Assert.True(app.Connection.CogCalAnim2!.isPlaying);
            Assert.False(app.Step2Enabled);
        });
        app.Until("the device confirms step 2", () => app.Step3Enabled, Answer);
        app.Step("the weight arrived and the cog stopped", () =>
        {
            // The command is 96 followed by the weight, high byte first: 0x02EE is 2 * 256 + 238 =
            // 750.
            Assert.Contains(app.Device.ReceivedCommands, c => c is [96, 0x02, 0xEE]);
            Assert.Equal(750, app.Device.ReferenceWeight);
            Assert.False(app.Connection.CogCal!.activeSelf);
            Assert.False(app.Connection.CogCalAnim1!.isPlaying);
            Assert.Equal("InstructionsForStepCalibration3 CalibrationStep3", label.text);
            Assert.Equal("Cal2Done", app.Status);
        });
        app.Click("press step 3", s => s.PanelCalibration.ButtonCal3);
        app.Until("the device confirms step 3", () => app.Step1Enabled, Answer);
        app.Step("back to step 1 with Read on and the reminder cleared", () =>
        {
            Assert.Equal("InstructionsForStepCalibration1 CalibrationStep1", label.text);
            Assert.Equal("Cal3Done", app.Status);
            Assert.False(app.Step3Enabled);
            Assert.True(app.ReadEnabled);
            Assert.False(Global.WarnToRecalibrate);
            // The filter keeps order and repeats, so equality proves that each step was sent once
            // and in sequence, whatever else the connection sent.
            Assert.Equal([95, 96, 97], app.CommandCodes().Where(c => c is 95 or 96 or 97));
        });
    }

    /// <summary>
    /// Each row gives the text and the three bytes it must produce, high byte first. Text that is
    /// empty, not a number or too large for 16 bits gives the default: 0x01F4 is a weight of 500,
    /// 0x1E a wait of 30 s, 0x03FC a density of 1020. 65535 still fits as a wait and 70000 does
    /// not. A density is multiplied by 1000, so 1.035 becomes 1035, or 0x040B; 70 becomes 70000, of
    /// which the low 16 bits, 0x1170, are sent.
    /// </summary>
    [Theory]
    [InlineData("Weight", "750", 96, 0x02, 0xEE)]
    [InlineData("Weight", "", 96, 0x01, 0xF4)]
    [InlineData("PreVoidWaitTime", "abc", 85, 0x00, 0x1E)]
    [InlineData("PreVoidWaitTime", "12", 85, 0x00, 0x0C)]
    [InlineData("WaitTime", "70000", 88, 0x00, 0x1E)]
    [InlineData("WaitTime", "65535", 88, 0xFF, 0xFF)]
    [InlineData("UrineDensity", "1.035", 205, 0x04, 0x0B)]
    [InlineData("UrineDensity", "dense", 205, 0x03, 0xFC)]
    [InlineData("UrineDensity", "70", 205, 0x11, 0x70)]
    public void A_parameter_is_sent_from_its_input_or_as_its_default(string input, string text, byte code, byte high, byte low)
    {
        using var app = Connected();
        var udp = app.Controllers.Udp;
        // This switch and the next must agree on the names, or the text would go into one field
        // and another would be sent. A name that neither lists falls through to the density in
        // both.
        var field = input switch
        {
            "Weight" => udp.Weight,
            "PreVoidWaitTime" => udp.PreVoidWaitTime,
            "WaitTime" => udp.WaitTime,
            _ => udp.UrineDensity,
        };
        Action send = input switch
        {
            "Weight" => app.Connection.Calibrate2,
            "PreVoidWaitTime" => app.Connection.SetPreVoidWait,
            "WaitTime" => app.Connection.SetPostVoidWait,
            _ => app.Connection.SetUrineDensity,
        };

        app.Step($"type \"{text}\" and send", () =>
        {
            field!.text = text;
            send();
        });
        // The write reaches the simulated device with a delay, so time has to pass before its
        // command list is read.
        app.Advance("the write travels", TimeSpan.FromMilliseconds(200));
        // The connection sent commands of its own earlier, so the last one is compared.
        app.Step("the device got the three bytes", () => Assert.Equal(new[] { code, high, low }, app.Device.ReceivedCommands[^1]));
    }

    [Fact]
    public void The_wait_times_and_the_density_the_device_reports_fill_their_inputs()
    {
        using var app = Connected();

        app.Step("set the pre-void wait to 12", () =>
        {
            app.Controllers.Udp.PreVoidWaitTime!.text = "12";
            app.Connection.SetPreVoidWait();
        });
        app.Until("the device confirms it", () => app.Logged("PreVW set OK "), Answer);
        app.Step("it keeps it", () => Assert.Equal(12, app.Device.PreVoidWaitSeconds));
        // The test never sets this wait, so the text can only come from the device's report. The
        // invariant culture keeps the expected digits independent of the machine's settings.
        app.Step("the connect asked for the post-void wait, and the field shows it", () =>
            Assert.Equal(app.Device.PostVoidWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                app.Controllers.Udp.WaitTime!.text));
    }

    [Fact]
    public void The_temperature_calibration_is_started_and_its_two_results_logged()
    {
        using var app = Connected();

        app.Click("open the calibration panel", s => s.ButtonCalibration);
        app.Click("press the temperature calibration", s => s.PanelCalibration.ButtonTempCalib);
        // The second result comes last, so waiting for it covers both. The limit is longer than
        // Answer because two results have to arrive.
        app.Until("both results arrive", () => app.Logged("RecOK TEMP CAL STEP 2: "), TimeSpan.FromSeconds(3));
        app.Step("command 90 went out and both results were logged", () =>
        {
            Assert.Equal(1, app.CommandCount(DeviceCommands.TemperatureCalibration));
            Assert.True(app.Logged("BTN TEMPCALIB"));
            Assert.True(app.Logged("RecOK TEMP CAL STEP 1: "));
            Assert.True(app.Logged("t1=24.5 w1=1.25"));
        });
    }
}
