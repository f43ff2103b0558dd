/*
 * Feeds raw notifications straight into the connection's ListenForMessages and reads the effect
 * from the log, the status, the dialogs and the Global statics. Byte 0 is the opcode and the
 * fields follow it. A notification that cannot be handled is logged with a fixed prefix and does
 * not raise, so the tests search the log for that prefix. Opcode 33 switches to read-out mode,
 * where notifications are appended to a receive buffer and not interpreted. Effects that go
 * through the user interface need a few host frames before they show.
 */
using Tavrinox.Analysis;
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>The inbound protocol: every opcode at its shortest and one byte short, read-out mode, and the counters.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class DispatcherTests
{
    /// <summary>
    /// The start of the line logged for a notification that failed. It is compared with StartsWith,
    /// because details follow it.
    /// </summary>
    private const string DispatchError = "LFM Error rx from client: ";

    private static MeasurementHarness Connected() =>
        new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();

    /// <summary>
    /// Builds a notification of exactly the given length: the opcode, then the payload, then zeros.
    /// The payload may have at most length - 1 bytes, or CopyTo throws. Notification(41, 5, 0xE8,
    /// 3) gives 41, 0xE8, 3, 0, 0, whose four data bytes read low byte first are 1000, shown as 1
    /// after division by 1000.
    /// </summary>
    private static byte[] Notification(byte opcode, int length, params byte[] payload)
    {
        var bytes = new byte[length];
        bytes[0] = opcode;
        payload.CopyTo(bytes, 1);
        return bytes;
    }

    /// <summary>Each opcode at its minimum length, with an effect that needs the whole notification.</summary>
    public static TheoryData<string, byte[], Func<MeasurementHarness, bool>> Opcodes => new()
    {
        { "10 encryption", [10, 7], h => h.Logged("Encrypted 7 ") },
        { "41 weight", Notification(41, 5, 0xE8, 3), h => h.Logged("rWeight 1") },
        { "48 temperature correction", [48, 1], h => h.Logged("rTempCorr: True") },
        { "50 scale status", Notification(50, 17, 0xE8, 3), h => h.Log.Any(l => l.StartsWith("STATUS: SCALE: 1,", StringComparison.Ordinal)) },
        { "61 temperature", Notification(61, 5, 0xE8, 3), h => Global.TempBool && Global.TempFloat == 1f },
        { "62 scaled value", Notification(62, 5, 0xD0, 7), h => Global.TempBool && Global.TempFloat == 2f },
        { "77 live flow", Notification(77, 5, 0xDC, 5), h => h.Logged("Flow: 1.5f") },
        { "127 live flow", Notification(127, 5, 0xDC, 5), h => h.Logged("Flow: 1.5f") },
        { "128 live flow", Notification(128, 5, 0xDC, 5), h => h.Logged("Flow: 1.5f") },
        { "84 pre-void wait, big-endian", [84, 0x00, 0x14], h => h.Controllers.Udp.PreVoidWaitTime!.text == "20" },
        { "87 post-void wait", [87, 0x00, 0x14], h => h.Controllers.Udp.WaitTime!.text == "20" },
        { "90 temperature calibration 1", Notification(90, 9), h => h.Logged("t1=0 w1=0") },
        { "93 temperature calibration 2", Notification(93, 25), h => h.Logged("T1=0; W1=0; T2=0; W2=0; TK=0; Tcal=0") },
        { "120 counter, little-endian, and ageing", Notification(120, 10, 0x1E, 0, 0, 0, 0, 0, 0, 0, 1),
            h => h.Logged("MCNT:30 star:True") && h.DialogText == "AgingDev" },
        { "122 calibration factor", Notification(122, 5, 0xE8, 3), h => h.DialogText == "Calibration factor: 1" },
        { "140 start weight", Notification(140, 5, 0x4C, 0x5B, 0x09), h => h.DialogText == "StartOverweight (613.2 g)" },
        { "170 time to recalibrate", [170, 5], h => Global.WarnToRecalibrate && h.DialogTitle == "Warn" },
        { "201 pre-heating", Notification(201, 17), h => !h.Log.Any(l => l.StartsWith(DispatchError, StringComparison.Ordinal)) },
        { "207 urine density", Notification(207, 6, 0x0B, 4, 0, 0, 1),
            h => Global.UrineDensity == 1035 && Global.UseUrineDensity && h.Controllers.Udp.UrineDensity!.text == "1.035" },
        { "211 pre-heating with temperature", Notification(211, 29), h => h.Logged("T=0 AUX=0") },
        { "231 processing state", [231, 1], h => h.DialogTitle == "title" && h.DialogText == "Process data is True" },
        { "233 overstretched", [233, 1], h => h.QuestionTitle == "Error" && h.Status == "OVERSTRETCHED" },
        { "234 professional device", [234, 1], h => Global.ProDevice },
    };

    /// <summary>
    /// The rows carry delegates, which cannot be serialised, so they are enumerated when the test
    /// runs and not at discovery. Byte order differs by opcode: 84 and 87 send 0x00, 0x14 high byte
    /// first for 20, while 140 sends 0x4C, 0x5B, 0x09 low byte first for 613196, shown as 613.2 g.
    /// </summary>
    [Theory]
    [MemberData(nameof(Opcodes), DisableDiscoveryEnumeration = true)]
    public void An_opcode_at_its_minimum_length_takes_effect_and_one_byte_short_is_dropped(string name, byte[] whole,
        Func<MeasurementHarness, bool> effect)
    {
        // The whole and the shortened notification each get their own harness, so that a dialog or
        // log line from the first cannot pass for an effect of the second.
        using (var app = Connected())
        {
            // Has to come after connecting, because the connection sets some of these values, and
            // again for the second harness, because statics outlive the first.
            ClearWhatTheOpcodesSet();
            app.Step($"{name}: whole", () => app.Connection.ListenForMessages(whole));
            // Dialogs and texts appear on later frames, so the effect is judged after three of
            // them.
            app.Host.StepFrames(3);
            app.Step($"{name}: took effect without an error", () =>
            {
                Assert.True(effect(app));
                Assert.DoesNotContain(app.Log, l => l.StartsWith(DispatchError, StringComparison.Ordinal));
            });
        }

        using (var app = Connected())
        {
            ClearWhatTheOpcodesSet();
            // The range copies all but the last byte: [10, 7] becomes [10]. The opcode is still
            // recognised, but its last field is missing.
            app.Step($"{name}: one byte short does not raise", () => app.Connection.ListenForMessages(whole[..^1]));
            app.Host.StepFrames(3);
            app.Step($"{name}: short is logged and dropped", () =>
            {
                Assert.Contains(app.Log, l => l.StartsWith(DispatchError, StringComparison.Ordinal));
                // An error line alone would not do. The effect must also be absent, which is why
                // each one is chosen to depend on the last field or on the completed handling.
                Assert.False(effect(app));
            });
        }
    }

    // The connection itself sets some of these; each opcode's effect must show against a cleared value.
    private static void ClearWhatTheOpcodesSet()
    {
        Global.TempBool = false;
        Global.TempFloat = 0;
        // Any value other than the 1035 that the row for 207 sends would serve here.
        Global.UrineDensity = 1020;
        Global.UseUrineDensity = false;
        Global.ProDevice = false;
        Global.WarnToRecalibrate = false;
    }

    /// <summary>
    /// These opcodes need no field, so one byte is enough for their reaction. 89 and 96 log the
    /// same line.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1 }, "WTF #1 ?!?!?!?!?!?!?")]
    [InlineData(new byte[] { 73 }, "(~)")]
    [InlineData(new byte[] { 85 }, "PreVW set OK ")]
    [InlineData(new byte[] { 88 }, "PVW set OK ")]
    [InlineData(new byte[] { 89 }, "RecOK Cal2")]
    [InlineData(new byte[] { 96 }, "RecOK Cal2")]
    [InlineData(new byte[] { 95 }, "RecOK Cal1")]
    [InlineData(new byte[] { 97 }, "RecOK Cal3")]
    [InlineData(new byte[] { 139 }, "GOT FIN MEAS")]
    [InlineData(new byte[] { 17 }, "disconnected 17")]
    [InlineData(new byte[] { 18 }, "connected 18")]
    public void One_byte_opcodes_react_and_an_empty_notification_is_dropped(byte[] notification, string line)
    {
        using var app = Connected();

        app.Step("the opcode", () => app.Connection.ListenForMessages(notification));
        app.Step("its line is logged", () => Assert.True(app.Logged(line)));
        // Without a byte 0 there is no opcode to read, so outside read-out mode an empty
        // notification counts as an error.
        app.Step("an empty notification", () => app.Connection.ListenForMessages([]));
        app.Step("is logged as an error", () => Assert.Contains(app.Log, l => l.StartsWith(DispatchError, StringComparison.Ordinal)));
    }

    [Fact]
    public void Reactions_before_a_missing_field_stay()
    {
        using var app = Connected();

        // Handling runs from front to back, and what was done before the missing byte is not
        // undone. 77 shows Measuring before it reads its flow, and 170 runs its error handling
        // before it reads its code.
        app.Step("a one-byte 77", () => app.Connection.ListenForMessages([77]));
        app.Step("a one-byte 170", () => app.Connection.ListenForMessages([170]));
        // Nine bytes end at index 8, so the counter is complete (0x1E = 30) and the flag at index
        // 9 is missing.
        app.Step("a nine-byte 120", () => app.Connection.ListenForMessages(Notification(120, 9, 0x1E)));
        app.Host.StepFrames(2);
        app.Step("Measuring shows, the error handling ran and the count was taken", () =>
        {
            Assert.Equal("Measuring", app.Status);
            Assert.True(app.Logged("ERROR !!!!!!!"));
            Assert.Contains("Bebeep", app.Sounds);
            // A live flow turns Read off, so finding it on shows that the reset by 170 ran after
            // the 77.
            Assert.True(app.ReadEnabled);
            Assert.Equal(30UL, app.Connection.MeasurementsCount);
            Assert.False(app.Connection.Starina);
            // One error line for each of the three shortened notifications.
            Assert.Equal(3, app.Log.Count(l => l.StartsWith(DispatchError, StringComparison.Ordinal)));
        });
    }

    /// <summary>
    /// The four bytes are a signed number, low byte first, in thousandths. 0x03E8 is 1000, or
    /// exactly 1.0, which is not above the limit; 0x05DC is 1500, or 1.5, and is logged. 0xFFFFFC18
    /// is -1000; read as unsigned it would be huge and would be logged.
    /// </summary>
    [Theory]
    [InlineData(0xE8, 0x03, 0x00, 0x00, false)]
    [InlineData(0xDC, 0x05, 0x00, 0x00, true)]
    [InlineData(0x18, 0xFC, 0xFF, 0xFF, false)]
    public void Only_a_live_flow_above_1_ml_per_s_is_logged(byte b1, byte b2, byte b3, byte b4, bool logged)
    {
        using var app = Connected();

        app.Step("a live flow", () => app.Connection.ListenForMessages([77, b1, b2, b3, b4]));
        app.Step("the flow line", () => Assert.Equal(logged, app.Log.Any(l => l.StartsWith("Flow: ", StringComparison.Ordinal))));
    }

    [Fact]
    public void Opcode_120_with_flag_2_is_not_ageing()
    {
        using var app = Connected();

        // Nine payload bytes fill indexes 1 to 9, so the 2 lands on the flag. A flag of 1 opens
        // the ageing dialog; 2 must not, so being non-zero is not the test.
        app.Step("120 with byte 9 = 2", () => app.Connection.ListenForMessages(Notification(120, 10, 5, 0, 0, 0, 0, 0, 0, 0, 2)));
        app.Host.StepFrames(3);
        app.Step("no ageing", () =>
        {
            Assert.False(app.Connection.Starina);
            Assert.False(app.DialogShown);
        });
    }

    /// <summary>
    /// Code 4 logs a text with the number 5, so the number in the text is not the code that was
    /// sent. Code 6 has no text and opens no window.
    /// </summary>
    [Theory]
    [InlineData(4, "Error 5: Overstretched ?!?!?!?!?!?!?", true)]
    [InlineData(6, null, false)]
    public void Opcode_170_logs_by_code_and_an_unknown_code_only_resets(byte code, string? line, bool dialog)
    {
        using var app = Connected();

        app.Step("170", () => app.Connection.ListenForMessages([170, code]));
        app.Host.StepFrames(3);
        app.Step("by its code", () =>
        {
            if (line is not null)
                Assert.True(app.Logged(line));
            // Either window counts here, because some codes answer with the one-button dialog and
            // others may use the question window.
            Assert.Equal(dialog, app.DialogShown || app.QuestionShown);
            // These checks hold for both rows: the reset belongs to the opcode and does not depend
            // on its code.
            Assert.True(app.Logged("ERROR !!!!!!!"));
            Assert.True(app.ReadEnabled);
            Assert.Equal(0, app.Connection.ReceiveBufferOffset);
        });
    }

    [Fact]
    public void The_sixth_unrecognised_notification_clears_the_status_and_enables_Read_and_live_flow_restarts_the_count()
    {
        using var app = Connected();
        // The flow is zero, so no flow line is logged, yet the status and the Read button still
        // change.
        app.Step("a live flow shows Measuring and disables Read", () => app.Connection.ListenForMessages([77, 0, 0, 0, 0]));

        app.Step("four unknown notifications", () =>
        {
            for (var i = 0; i < 4; i++)
                app.Connection.ListenForMessages([200, 65]);
        });
        // Sets the count of unknown notifications back to zero. Without that the five below would
        // bring it to nine, past the limit of five that are merely logged.
        app.Step("a live flow in between", () => app.Connection.ListenForMessages([77, 0, 0, 0, 0]));
        app.Step("five more", () =>
        {
            for (var i = 0; i < 5; i++)
                app.Connection.ListenForMessages([200, 65]);
        });
        app.Host.StepFrames(2);
        app.Step("the first five since the flow only log", () =>
        {
            // Four before the flow and five after it are logged, nine in all, but just the last
            // five count towards the limit. The 65 appears in the line as the character A.
            Assert.Equal(9, app.LoggedCount("RPR 200 - ?A"));
            Assert.False(app.Logged("CALL FROM 9"));
            Assert.False(app.ReadEnabled);
            Assert.Equal("Measuring", app.Status);
        });
        app.Step("the sixth", () => app.Connection.ListenForMessages([200, 65]));
        app.Host.StepFrames(2);
        app.Step("starts the fade-out and enables Read", () =>
        {
            Assert.True(app.Logged("CALL FROM 9"));
            Assert.True(app.ReadEnabled);
            // The count starts again at zero once the limit has fired.
            Assert.Equal(0, app.Connection.MeasuringCnt);
        });
        // Slightly more than the three-second fade, so that its last frame is over.
        app.Advance("3 s of fading", TimeSpan.FromSeconds(3.1));
        app.Step("the status is gone", () => Assert.Equal("", app.Status));
    }

    [Fact]
    public void Opcode_18_asks_for_the_version_only_while_it_is_unknown()
    {
        using var app = Connected();
        // The connection has already sent commands. Remembering how many lets the later Skip leave
        // just the new ones.
        var before = app.Device.ReceivedCommands.Count;

        app.Step("18 with a known generation", () => app.Connection.ListenForMessages([18]));
        // Time must pass even when nothing is expected, or a command still on its way would go
        // unnoticed.
        app.Advance("the writes travel", TimeSpan.FromMilliseconds(200));
        app.Step("nothing is sent", () => Assert.Equal(before, app.Device.ReceivedCommands.Count));

        app.Step("18 with the generation unknown", () =>
        {
            // With this value the app treats the generation as unknown, so the same opcode that
            // sent nothing above now triggers the requests.
            app.Controllers.Udp.UroflowVERSION_SW_INT = 99;
            app.Connection.ListenForMessages([18]);
        });
        app.Advance("the writes travel", TimeSpan.FromMilliseconds(200));
        app.Step("86 and then 123, 2, 0 are sent", () =>
        {
            var sent = app.Device.ReceivedCommands.Skip(before).ToList();
            Assert.Equal([DeviceCommands.GetVersion], sent[0]);
            Assert.Equal([123, 2, 0], sent[1]);
            Assert.True(app.Logged("GV"));
        });
    }

    [Fact]
    public void In_read_out_mode_opcodes_are_data_and_the_intra_read_ping_is_never_stored()
    {
        using var app = Connected();
        app.Step("enter read-out mode", () => app.Connection.ListenForMessages([33]));

        // The ping is recognised by its opcode before anything is stored, so it cannot shift the
        // data even when the buffer is empty.
        app.Step("a ping first", () => app.Connection.ListenForMessages([73, 4]));
        app.Step("the ping is not stored", () => Assert.Equal(0, app.Connection.ReceiveBufferOffset));
        // Outside this mode 17 reports a disconnect, 77 shows a flow and 170 resets. Here they are
        // measurement bytes, and acting on them would spoil the read-out. 111 comes after data, so
        // it is stored as well.
        app.Step("17, 77 and 170 as data, then 111", () =>
        {
            app.Connection.ListenForMessages([17, 1, 2]);
            app.Connection.ListenForMessages([77, 0, 0, 0, 0]);
            app.Connection.ListenForMessages([170, 1]);
            app.Connection.ListenForMessages([111]);
        });
        app.Step("a ping after data", () => app.Connection.ListenForMessages([73, 9]));
        app.Host.StepFrames(2);
        app.Step("everything but the pings is in the buffer, in order", () =>
        {
            // The parts have 3, 5, 2 and 1 bytes, 11 together; the two pings add nothing.
            Assert.Equal(11, app.Connection.ReceiveBufferOffset);
            Assert.Equal(new byte[] { 17, 1, 2, 77, 0, 0, 0, 0, 170, 1, 111 }, app.Connection.receiveBytes[..11]);
            Assert.True(app.Connection.ReadRunning);
            Assert.True(app.Connection.ConnectionEnabled);
            Assert.False(app.Logged("disconnected 17"));
            Assert.True(app.Logged(" TWO BYTES: 170, 1"));
            Assert.True(app.Logged("GOT INTRA PING: 73 & 9"));
            // 4353 comes from the first two stored bytes, high byte first: 17 * 256 + 1.
            Assert.True(app.Logged("ArrayOLD: 4353"));
            Assert.False(app.DialogShown);
        });
        // In this mode an empty notification has nothing to append and is passed over without an
        // error line, unlike in normal mode.
        app.Step("an empty notification is ignored", () => app.Connection.ListenForMessages([]));
        app.Step("without an error", () => Assert.DoesNotContain(app.Log, l => l.StartsWith(DispatchError, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_read_out_of_exactly_150000_bytes_fits_and_one_more_byte_is_rejected()
    {
        using var app = Connected();
        app.Step("enter read-out mode", () => app.Connection.ListenForMessages([33]));
        // The first byte is 1, so a part is taken neither for a ping (73) nor for the end mark
        // (111).
        var part = new byte[500];
        part[0] = 1;

        app.Step("300 parts of 500 bytes", () =>
        {
            // 150000 / 500 gives 300 parts. The part length must divide the buffer length without
            // a remainder, or the buffer would not end up exactly full.
            for (var i = 0; i < TavrinoxUroflow.ReadOutBufferLength / part.Length; i++)
                app.Connection.ListenForMessages(part);
        });
        app.Step("the buffer is full without an error", () =>
        {
            Assert.Equal(TavrinoxUroflow.ReadOutBufferLength, app.Connection.ReceiveBufferOffset);
            Assert.DoesNotContain(app.Log, l => l.StartsWith(DispatchError, StringComparison.Ordinal));
        });
        // The buffer has no room left, so the byte is refused with an error line and the offset
        // stays at the full length.
        app.Step("one more byte", () => app.Connection.ListenForMessages([5]));
        app.Step("is logged and not counted", () =>
        {
            Assert.Contains(app.Log, l => l.StartsWith(DispatchError, StringComparison.Ordinal));
            Assert.Equal(TavrinoxUroflow.ReadOutBufferLength, app.Connection.ReceiveBufferOffset);
        });
        // Just over the three seconds after which a quiet read-out is ended. The refused byte must
        // not have stopped that timer.
        app.Advance("3 s after the last stored part", TimeSpan.FromSeconds(3.05));
        app.Step("the quiet timer counted from the last stored part", () => Assert.True(app.Logged("TIMEDEVENTREAD")));
    }

    [Fact]
    public void Eleven_one_at_the_start_of_a_read_out_ends_it_but_after_data_it_is_data()
    {
        using var app = Connected();
        // No data comes between the two, so the buffer is empty when 111 arrives. That is the
        // condition under which it means the end.
        app.Step("read-out mode and 111 first", () =>
        {
            app.Connection.ListenForMessages([33]);
            app.Connection.ListenForMessages([111]);
        });
        app.Host.StepFrames(3);
        app.Step("the measurement is invalid", () =>
        {
            // A read-out that ended without data is reported to the user as invalid, and the read
            // is no longer running.
            Assert.Equal("MeasurementIsInvalid", app.DialogText);
            Assert.False(app.Connection.ReadRunning);
        });
    }
}
