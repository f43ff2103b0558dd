/*
 * Drives the app through a MeasurementHarness into read-outs that stall, stay silent, carry
 * impossible values or are disturbed at their end, and checks what the user is left with. A test
 * either presses Start Measuring and lets a simulated scenario run, or hands notifications
 * straight to Connection.ListenForMessages; it then advances the harness until the quiet period or
 * the timeout has passed. OnceAfter ties an action to a log line, so that a test can act at an
 * exact point inside the app's own processing. The log event is static, and xUnit runs the tests
 * of one collection one after another, so hooks of different tests in it do not overlap.
 */
using System.Buffers.Binary;
using Tavrinox.DeviceSim.Curves;
using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;
using Zento.Services;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>
/// The read-out's ends as the user meets them: a device that falls silent, a read-out that stalls, notifications that
/// arrive as the quiet period ends, and read-outs whose values no voiding has.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ReadoutRobustnessTests
{
    /// <summary>
    /// Upper limit for one Until wait. It has to cover a whole measurement with its read-out and,
    /// for the stalled one, the 60 s timeout on top.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Throws on an unknown name, so a misspelt scenario fails here and not later as a null inside
    /// the harness.
    /// </summary>
    private static Scenario Named(string name) => ScenarioCatalog.Find(name) ?? throw new ArgumentException("no scenario " + name);

    /// <summary>The screen connected to a device that says nothing of its own.</summary>
    private static MeasurementHarness SilentDevice()
    {
        var app = MeasurementHarness.Offline();
        app.Step("the device is connected", () =>
        {
            // Runs the connection's connected step directly, because the offline harness has no
            // device to bring it about. The two frames after it let the app act on it before the
            // test goes on.
            app.Connection.SssConnectedCommon();
            app.Host.StepFrames(2);
        });
        return app;
    }

    [Theory]
    [InlineData("Read")]
    [InlineData("the device's 33")]
    public void A_silent_device_after_Read_gives_the_timeout_and_Start_Measuring_back(string start)
    {
        using var app = SilentDevice();
        // Both rows must reach the same read-out mode: one by the user's button, the other by
        // opcode 33 from the device. From there on the test does not tell them apart.
        if (start == "Read")
            app.Click("press Read", s => s.ButtonRead);
        else
            app.Step("the device starts a read-out and sends nothing", () => app.Connection.ListenForMessages([33]));
        app.Step("read-out mode", () => Assert.True(app.Connection.ReadRunning));

        // Just past the 60 s timeout. Since nothing was received, only the timeout can end this
        // read-out with its dialog.
        app.Advance("60 s of silence", TimeSpan.FromSeconds(60.1));
        app.Step("the timeout is shown and every control is back", () =>
        {
            Assert.Equal("TimeoutTryAgain", app.DialogText);
            Assert.False(app.Connection.ReadRunning);
            Assert.True(app.StartMeasuringShown);
            Assert.True(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
        });
        app.Step("the next live flow is a measurement again, not read-out data", () =>
        {
            // In read-out mode the bytes of a notification are collected in the receive buffer. An
            // offset still at 0 together with the status Measuring shows that this one was taken
            // as live flow, so the mode was really left.
            app.Connection.ListenForMessages([77, 0xDC, 0x05, 0, 0]);
            app.Host.StepFrames(2);
            Assert.Equal("Measuring", app.Status);
            Assert.Equal(0, app.Connection.ReceiveBufferOffset);
        });
    }

    [Fact]
    public void A_stalled_read_out_times_out_with_Start_Measuring_and_Open_back()
    {
        using var app = new MeasurementHarness(Named("readout-stall")).Connected();

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the read-out timeout dialog shows", () => app.DialogText == "TimeoutTryAgain", Long);
        app.Step("the user can measure again", () =>
        {
            Assert.True(app.StartMeasuringShown);
            Assert.True(app.ReadEnabled);
            Assert.True(app.OpenEnabled);
        });
        // The dialog is closed first, as a user has to do. The second press then shows that the
        // stalled read-out left nothing behind that keeps the device from measuring.
        app.CloseDialog("press OK");
        app.Click("press Start Measuring again", s => s.ButtonStartMeasuring);
        app.Until("the device is measuring", () => app.Status == "Measuring", TimeSpan.FromSeconds(2));
    }

    /// <summary>Runs <paramref name="action"/> once, on the logging thread, right after the first line <paramref name="line"/>.</summary>
    private static IDisposable OnceAfter(string line, Action action)
    {
        // Set to 1 by the first matching line, before the action runs. Interlocked.Exchange
        // returns the old value, so only one caller sees 0, even if lines are logged on several
        // threads or the action itself logs a matching line.
        var done = 0;
        void Handler(string message, string stackTrace, LogType type)
        {
            if (message.StartsWith(line, StringComparison.Ordinal) && Interlocked.Exchange(ref done, 1) == 0)
                action();
        }
        // Subscribing and unsubscribing both convert the same local function over the same
        // captured variables. The two delegates are therefore equal, and the removal finds the
        // handler.
        ZentoConsole.LogMessageReceived += Handler;
        return new Unsubscribe(() => ZentoConsole.LogMessageReceived -= Handler);
    }

    /// <summary>
    /// Turns the unsubscription into something a using declaration can hold, so the static event
    /// lets go of the handler even when the test fails.
    /// </summary>
    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Theory]
    [InlineData("a data notification", new byte[] { 9, 9, 9, 9 })]
    [InlineData("an intra-read ping", new byte[] { 73, 0 })]
    public void A_notification_as_the_quiet_period_ends_leaves_the_report_alone(string what, byte[] late)
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName)).Connected();
        // The handler runs inside the app's own log call, so the late notification arrives after
        // the quiet timer's handler has begun and before it carries on.
        using var hook = OnceAfter("TIMEDEVENTREAD", () => app.Connection.ListenForMessages(late));

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the result panel shows", () => app.ResultShown, Long);
        // Longer than the 60 s read-out timeout. Had the late notification armed that timer again,
        // its dialog would be up by now.
        app.Advance("a minute and more passes with the report open", TimeSpan.FromSeconds(65));
        app.Step($"{what} in the gap started no second analysis and no timeout", () =>
        {
            // The count of PD1 lines stands for the number of analyses: a second one would make it
            // 2, even if the report on screen looked the same.
            Assert.Equal(1, app.LoggedCount("PD1"));
            Assert.False(app.DialogShown, "dialog: " + app.DialogText);
            Assert.True(app.ResultShown);
            Assert.True(app.Connection.ArrayOLD > 0);
        });
    }

    [Fact]
    public void A_device_error_during_the_first_generation_analysis_is_not_run_and_the_result_shows()
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName), generation: 1).Connected();
        // Sends the error from within the analysis, at its INZERO line. Disposal runs in reverse
        // order, so the hook is gone before the app is taken down.
        using var hook = OnceAfter("INZERO", () => app.Connection.ListenForMessages([170, 2]));

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Until("the result panel shows", () => app.ResultShown, Long);
        app.Step("the error arrived while the read-out was being decoded and was dropped", () =>
        {
            Assert.True(app.Logged("RX after the read-out ended, dropped: 2"));
            Assert.False(app.Logged("ERROR !!!!!!!"));
            Assert.False(app.DialogShown, "dialog: " + app.DialogText);
            Assert.InRange(app.Connection.DFOR.VOL, 340, 360);
        });
    }

    [Fact]
    public void The_main_thread_never_waits_for_the_first_generation_analysis()
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName), generation: 1).Connected();
        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        // Three conditions together: the app has begun reading, more than 3000 bytes are in the
        // buffer, and the device has finished measuring. Read-out mode alone would be too early,
        // with little or nothing to analyse.
        app.Until("the read-out has arrived", () => app.Logged("btn read") && app.Connection.ReceiveBufferOffset > 3000
            && !app.Device.IsMeasuring, Long);
        // Lets the remaining bytes in, yet stays short of the 3.5 s that the other tests allow for
        // the quiet period, so that the analysis is started by the thread below and not by the
        // timer.
        app.Advance("the read-out's last part", TimeSpan.FromSeconds(1));

        using var analysing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the analysis at INZERO until the test releases it. The 10 s limit keeps a failed
        // test from hanging for ever.
        using var hook = OnceAfter("INZERO", () =>
        {
            analysing.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        });
        var analysis = new Thread(() => app.Connection.TimedEventRead());
        analysis.Start();
        try
        {
            app.Step("the analysis is under way on its own thread", () => Assert.True(analysing.Wait(TimeSpan.FromSeconds(5))));
            // Plays the main thread. It is given 2 s to finish while the analysis can be held for
            // 10 s, so a call that waits for the analysis makes Join return false.
            var main = new Thread(() =>
            {
                app.Connection.ListenForMessages([170, 2]);
                app.Connection.ListenForMessages([73, 0]);
            });
            main.Start();
            app.Step("the device's notifications return at once", () => Assert.True(main.Join(TimeSpan.FromSeconds(2))));
        }
        finally
        {
            // Runs after a failed assertion too. The analysis thread has to get past the hook and
            // end before the using declarations dispose the events and the app it works with.
            release.Set();
            analysis.Join(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>The bell voiding's second-generation read-out with one parameter-block field changed.</summary>
    private static byte[] BellReadoutWith(int blockOffset, int value)
    {
        var recording = Recording.Create(new VoidingCurve(FlowShape.Bell, 350, 22), 4, 6, new LoadCell(), 7);
        var bytes = ReadoutLayout.Build(recording, 2, 40);
        // The parameter block follows the header, the samples and the marker, so its start depends
        // on how many samples the recording has. The offset passed in counts from there.
        var block = ReadoutLayout.HeaderLength + ReadoutLayout.SampleLength * recording.Count + ReadoutLayout.Marker.Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(block + blockOffset), value);
        return bytes;
    }

    /// <summary>A first-generation read-out of 100 samples that all weigh the same: nothing flowed.</summary>
    private static byte[] FlatFirstGenerationReadout()
    {
        const int n = 100;
        var bytes = new byte[ReadoutLayout.HeaderLength + ReadoutLayout.SampleLength * n];
        // The sample count is written big-endian, while both fields of each sample are
        // little-endian.
        BinaryPrimitives.WriteUInt16BigEndian(bytes, n);
        for (var k = 0; k < n; k++)
        {
            var o = ReadoutLayout.HeaderLength + ReadoutLayout.SampleLength * k;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(o), 5000);
            // The weight stays at 5000 and only this second field rises, from 1000 for the first
            // sample to 10900 for the last, in steps of 100.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(o + 4), 1000 + 100u * (uint)k);
        }
        return bytes;
    }

    /// <summary>
    /// Block values are in hundredths: -100 is -1.0 ml, -500 is -5 s and 99_00 is 99 s. The number
    /// before the bytes is the firmware generation, which has to match the layout of the read-out.
    /// </summary>
    public static TheoryData<string, int, byte[]> ImplausibleReadouts => new()
    {
        { "a block with a volume of -1.0 ml", 2, BellReadoutWith(19, -100) },
        { "a block with a flow time of -5 s", 2, BellReadoutWith(47, -500) },
        { "a block whose flow time is longer than its voiding time", 2, BellReadoutWith(47, 99_00) },
        { "a first-generation curve without flow time", 1, FlatFirstGenerationReadout() },
    };

    [Theory]
    [MemberData(nameof(ImplausibleReadouts))]
    public void A_read_out_no_voiding_has_is_reported_invalid_instead_of_shown(string what, int generation, byte[] readout)
    {
        using var app = new MeasurementHarness(Named(ScenarioCatalog.DefaultName), generation).Connected();

        app.Step($"the device sends {what}", () =>
        {
            // Opcode 33 has to come first, since it puts the app in read-out mode; the parts that
            // follow carry no opcode of their own. Chunk cuts them to 200 bytes, and the last one
            // may be shorter.
            app.Connection.ListenForMessages([33]);
            foreach (var part in readout.Chunk(200))
                app.Connection.ListenForMessages(part);
        });
        app.Advance("the quiet period passes", TimeSpan.FromSeconds(3.5));
        app.Step("the measurement is invalid, nothing is shown as its result, and the user can measure again", () =>
        {
            Assert.Equal("MeasurementIsInvalid", app.DialogText);
            Assert.False(app.ResultShown, app.Connection.WebPageText);
            Assert.True(app.StartMeasuringShown);
            Assert.False(app.Connection.ReadRunning);
        });
    }
}
