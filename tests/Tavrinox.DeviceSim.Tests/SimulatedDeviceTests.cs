/*
 * Drives the app's link controller against the simulated device and checks the raw notifications
 * that come back. A test builds a LinkHarness, sends commands through h.Ble and reads the answers
 * from h.Link.Messages, where byte 0 of a message is its opcode. The fake clock moves only while
 * RunFor or RunUntil steps frames, so frames must run between a command and its assertions. Most
 * tests begin with Connected, which finishes the handshake and empties the message list. The
 * harness resets process-wide statics, so these tests share a collection and do not run in
 * parallel with each other.
 */
using System.Buffers.Binary;
using Tavrinox.Device;
using Tavrinox.DeviceSim.Readout;

namespace Tavrinox.DeviceSim.Tests;

/// <summary>The simulated device answering the app's commands over the link, on the fake clock.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class SimulatedDeviceTests
{
    /// <summary>
    /// Counted on the fake clock: 30 s is 1500 frames of 20 ms, not half a minute of real waiting.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static LinkHarness Connected(string scenario = "bell", int generation = 2)
    {
        var h = new LinkHarness(scenario, generation).Started();
        h.RunUntil(() => h.DeviceSaidConnected() && h.Shell.PoorSignal.Count > 0, Patience, "connected, signal strength answered");
        // The measurement counter follows the connected message.
        h.RunFor(TimeSpan.FromMilliseconds(200));
        // Emptied so that tests can compare the whole list, or its last entry, with the answer to
        // their own command. The log and the device's ReceivedCommands are not emptied and still
        // hold the handshake.
        h.Link.Messages.Clear();
        return h;
    }

    private static byte[] Opcodes(LinkHarness h) => h.Link.Messages.Select(m => m[0]).ToArray();

    [Fact]
    public void The_announce_is_answered_with_connected_then_the_counter()
    {
        using var h = new LinkHarness("ageing").Started();
        // Connected() is not used here because it would clear the counter message this test looks
        // for.
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected");
        h.RunFor(TimeSpan.FromMilliseconds(200));

        var counter = Assert.Single(h.Link.Messages, m => m[0] == 120);
        Assert.Equal(10, counter.Length);
        // The counter is the four bytes after the opcode, lowest byte first.
        Assert.Equal(h.Device.MeasurementCounter, BinaryPrimitives.ReadUInt32LittleEndian(counter.AsSpan(1)));
        Assert.Equal(1, counter[9]);
    }

    [Fact]
    public void A_measurement_streams_live_flow_ten_times_a_second_along_the_curve_then_ends_with_139()
    {
        using var h = Connected();
        // Taken before the start command, as the expected curve to compare the live stream with.
        var recording = h.Device.NextRecording();

        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        // The pattern [139] matches only a message of exactly one byte, so a longer message
        // starting with 139 does not end the wait.
        h.RunUntil(() => h.Link.Messages.Any(m => m is [139]), TimeSpan.FromMinutes(2), "end of measurement");

        var live = h.Link.Messages.Where(m => m[0] is 77 or 127 or 128).ToList();
        Assert.Equal(recording.Count, live.Count);
        // Longer than the silence limit, yet the streaming link is never connected again.
        Assert.True(recording.Count * 100 > BLE.SilenceLimitMs);
        // The log reaches back to the harness's construction, so the one line allowed is that of
        // the first connection.
        Assert.Equal(1, h.Log.Count("2.BTxxx"));
        // Each live message carries the flow as a 32-bit integer in thousandths after its opcode:
        // 21500 reads as 21.5. The recording is rounded to three places below to match that
        // resolution.
        var flows = live.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(1)) / 1000.0).ToArray();
        Assert.Equal(recording.DeviceFlow.Select(f => Math.Round(f, 3)), flows);
        Assert.InRange(flows.Max(), 21, 23);
        // Waiting, voiding and the post-void wait each have their opcode, in that order.
        Assert.Equal([127, 77, 128], live.Select(m => m[0]).Distinct());
        Assert.Equal(139, h.Link.Messages[^1][0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_read_out_arrives_in_slices_of_the_negotiated_MTU_and_collects_to_the_devices_layout(int generation)
    {
        using var h = Connected(generation: generation);
        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        h.RunUntil(() => h.Link.Messages.Any(m => m is [139]), TimeSpan.FromMinutes(2), "end of measurement");
        // Live-flow messages must go first, since the collector is fed everything left in the
        // list.
        h.Link.Messages.Clear();

        h.Ble.BLEsendByte(DeviceCommands.ReadOut);
        h.RunFor(TimeSpan.FromSeconds(3));

        var collector = new ReadoutCollector();
        h.Link.Messages.ForEach(collector.Add);
        Assert.Equal(h.Device.ReadoutBytes(), collector.ToArray());
        // A notification loses three bytes of the MTU to its header, so an MTU of 247 would allow
        // 244. The lower bound of 2 is the opcode and at least one byte of data.
        Assert.All(h.Link.Messages, m => Assert.InRange(m.Length, 2, h.Ble.MTU - 3));
        Assert.Contains(h.Link.Messages, m => m is [73, _]);
        // IndexOf gives -1 when the marker is absent, so the comparison is false for generation 1
        // and must be true for generation 2, where the marker also may not stand at the very
        // start.
        Assert.Equal(generation == 2, collector.ToArray().AsSpan().IndexOf(ReadoutLayout.Marker) > 0);
    }

    [Fact]
    public void Before_any_measurement_the_read_out_answers_111()
    {
        using var h = Connected();

        h.Ble.BLEsendByte(DeviceCommands.ReadOut);
        h.RunFor(TimeSpan.FromSeconds(1));

        Assert.Equal([new byte[] { 111 }], h.Link.Messages);
    }

    [Theory]
    [InlineData("no-measurement", new byte[] { 111 })]
    [InlineData("readout-stall", new byte[] { 73 })]
    public void A_failing_read_out_answers_as_its_scenario_says(string scenario, byte[] opcodes)
    {
        using var h = Connected(scenario);
        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        h.RunUntil(() => h.Link.Messages.Any(m => m is [139]), TimeSpan.FromMinutes(2), "end of measurement");
        h.Link.Messages.Clear();

        h.Ble.BLEsendByte(DeviceCommands.ReadOut);
        h.RunFor(TimeSpan.FromSeconds(70));

        // When 111 is expected, any 73 is filtered out and the first opcode left must be 111. When
        // 73 is expected, nothing is filtered and the first opcode must be 73. The count below
        // then rules out a second message of any kind.
        Assert.Equal(opcodes, Opcodes(h).Where(o => o != 73 || opcodes[0] == 73).Take(1).ToArray());
        Assert.True(h.Link.Messages.Count <= 1);
    }

    [Fact]
    public void A_read_out_that_loses_the_link_stops_a_third_of_the_way_and_the_controller_reconnects()
    {
        using var h = Connected("disconnect-readout");
        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        h.RunUntil(() => h.Link.Messages.Any(m => m is [139]), TimeSpan.FromMinutes(2), "end of measurement");
        h.Link.Messages.Clear();

        h.Ble.BLEsendByte(DeviceCommands.ReadOut);
        h.RunUntil(() => !h.Device.IsConnected, TimeSpan.FromSeconds(5), "the link drops");
        // Slices the same read-out again with the same MTU to learn how many notifications a
        // complete one takes. The division below rounds down: of 100, 33 must have arrived.
        var all = ReadoutStream.Notifications(h.Device.ReadoutBytes(), h.Ble.MTU).Count();
        Assert.Equal(all / 3, h.Link.Messages.Count);

        // The radio reports the drop, so the reconnect follows at once instead of after the silence limit.
        h.RunUntil(() => h.Device.IsConnected, TimeSpan.FromSeconds(1), "connected again");
        Assert.Equal(1, h.Link.Disconnections);
    }

    [Fact]
    public void The_end_lost_scenario_never_sends_139()
    {
        using var h = Connected("end-lost");

        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        // A fixed span, because there is no end message to wait for.
        h.RunFor(TimeSpan.FromSeconds(60));

        // Without this check the test would also pass if the measurement had never started.
        Assert.NotEmpty(h.Link.Messages);
        Assert.DoesNotContain(h.Link.Messages, m => m is [139]);
        Assert.NotNull(h.Device.LastRecording);
    }

    /// <summary>
    /// Each row is a scenario and the complete last message the device must send, not just its
    /// opcode.
    /// </summary>
    public static TheoryData<string, byte[]> Refusals => new()
    {
        { "start-weight-high", [140, 0x94, 0x58, 0x09, 0x00] },
        { "overstretched", [233, 1] },
        { "device-error-1", [170, 1] },
        { "device-error-4", [170, 4] },
        { "device-error-5", [170, 5] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_measurement_that_cannot_run_is_answered_with_its_error(string scenario, byte[] answer)
    {
        using var h = Connected(scenario);

        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        h.RunFor(TimeSpan.FromSeconds(5));

        Assert.Equal(answer, h.Link.Messages[^1]);
        Assert.DoesNotContain(h.Link.Messages, m => m is [139]);
    }

    [Fact]
    public void Clearing_the_overstretched_state_lets_the_next_measurement_run()
    {
        using var h = Connected("overstretched");
        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        h.RunFor(TimeSpan.FromSeconds(1));

        h.Ble.BLEsend2Byte(DeviceCommands.ResetOverstretched, DeviceCommands.ResetOverstretchedValue);
        h.RunFor(TimeSpan.FromSeconds(1));
        h.Ble.BLEsendByte(DeviceCommands.StartMeasuring);
        h.RunUntil(() => h.Link.Messages.Any(m => m is [139]), TimeSpan.FromMinutes(2), "end of measurement");

        // Messages are not cleared between the two starts, so the single refusal is the one from
        // before the reset.
        Assert.Single(h.Link.Messages, m => m is [233, 1]);
    }

    /// <summary>
    /// Each row is a command and the full list of notifications it causes; an empty list means the
    /// device must stay silent. The wait answered to 87 is high byte first, so 0x00, 0x06 is 6
    /// seconds.
    /// </summary>
    public static TheoryData<byte[], byte[][]> Answers => new()
    {
        { [85, 0x01, 0x2C], [[85]] },
        { [88, 0x00, 0x1E], [[88]] },
        { [87], [[87, 0x00, 0x06]] },
        { [95], [[95]] },
        { [96, 0x01, 0xF4], [[96]] },
        { [97], [[97]] },
        { [123, 2, 0], [] },
        { [202], [] },
        { [205, 0x03, 0xFC], [] },
        { [239, 0xF7, 0x4D, 0x00, 0x00], [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_command_gets_the_devices_answer(byte[] command, byte[][] answers)
    {
        using var h = Connected();

        switch (command.Length)
        {
            case 1: h.Ble.BLEsendByte(command[0]); break;
            case 3: h.Ble.BLEsend3Byte(command[0], command[1], command[2]); break;
            // Expects five bytes: the opcode and a number, lowest byte first. A row of two or four
            // bytes would throw here.
            default: h.Ble.BLEsendUInt32(command[0], BinaryPrimitives.ReadUInt32LittleEndian(command.AsSpan(1))); break;
        }
        h.RunFor(TimeSpan.FromSeconds(1));

        Assert.Equal(answers, h.Link.Messages);
        // Compares the bytes that reached the device with the row, which also proves the byte
        // order the controller used for the number.
        Assert.Equal(command, h.Device.ReceivedCommands[^1]);
    }

    [Fact]
    public void A_long_run_keeps_only_the_latest_commands_and_notifications()
    {
        using var h = Connected();
        var limit = SimulatedUroflowmeter.HistoryLength;

        // Writes straight to the device, past the controller, going 200 over the limit so that the
        // oldest entries must be dropped.
        for (var i = 0; i < limit + 200; i++)
            h.Device.OnWrite(BLE.MobiToUroflowUUID, [DeviceCommands.GetPostVoidWait, (byte)i]);
        h.RunFor(TimeSpan.FromSeconds(1));

        Assert.Equal(limit, h.Device.ReceivedCommands.Count);
        // The cast wraps at 256 just as the loop's does: a last index of 1199 would be stored as
        // 175.
        Assert.Equal((byte)(limit + 199), h.Device.ReceivedCommands[^1][1]);
        Assert.Equal(limit, h.Device.SentNotifications.Count);
    }

    [Fact]
    public void The_device_stores_what_the_commands_carry()
    {
        using var h = Connected();

        h.Ble.BLEsend3Byte(85, 0x01, 0x2C);
        h.Ble.BLEsend3Byte(88, 0x00, 0x1E);
        h.Ble.BLEsend3Byte(205, 0x03, 0xFC);
        h.Ble.BLE_SendTimeNow();
        h.Ble.BLEsendByte(87);
        h.RunFor(TimeSpan.FromSeconds(1));

        // Two-byte values travel high byte first: 0x01, 0x2C is 1 * 256 + 44 = 300.
        Assert.Equal(300, h.Device.PreVoidWaitSeconds);
        Assert.Equal(30, h.Device.PostVoidWaitSeconds);
        Assert.Equal(1020, h.Device.UrineDensity);
        // Whole days since 1 January 1970; the division drops the time of day, so 08:00 on 1 April
        // 2025 gives 20179.
        Assert.Equal((uint)(h.Now.ToUnixTimeSeconds() / 86400), h.Device.DateDays);
        Assert.Equal(new byte[] { 87, 0x00, 0x1E }, h.Link.Messages[^1]);
    }

    [Fact]
    public void The_temperature_calibration_answers_90_then_93_two_seconds_later()
    {
        using var h = Connected();

        h.Ble.BLEsendByte(DeviceCommands.TemperatureCalibration);
        h.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal([90], Opcodes(h));
        // Brings the total to 2.1 s, just past the two seconds after which 93 is due.
        h.RunFor(TimeSpan.FromSeconds(1.1));

        Assert.Equal([90, 93], Opcodes(h));
        Assert.Equal([9, 25], h.Link.Messages.Select(m => m.Length));
    }

    [Fact]
    public void Asked_for_its_version_the_device_notifies_its_hardware_record()
    {
        using var h = Connected();

        h.Ble.BLEsendByte(DeviceCommands.GetVersion);
        h.RunFor(TimeSpan.FromSeconds(1));

        // The log still holds the handshake, so the count covers more than the command sent here.
        Assert.Equal(2, h.Log.Count("HWV"));
        Assert.Equal(250312, h.Shell.UroflowVERSION);
    }

    [Theory]
    [InlineData("pro-device", 1, new byte[] { 87, 87, 27 })]
    [InlineData("pro-flag", 2, new byte[] { 234, 87, 234, 87, 27 })]
    public void A_professional_device_is_recognised_from_its_record_or_its_flag(string scenario, int generation, byte[] commands)
    {
        // Started without Connected(), which would clear the [234, 1] answers counted below.
        using var h = new LinkHarness(scenario, generation).Started();
        h.RunUntil(h.DeviceSaidConnected, Patience, "connected");
        h.RunFor(TimeSpan.FromMilliseconds(200));

        // The whole command sequence since the start must match, in order and with nothing extra.
        Assert.Equal(commands, h.CommandCodes());
        Assert.Equal(generation, h.Shell.UroflowVERSION_SW_INT);
        // The flag scenario must answer both 234 commands with [234, 1]. The other is judged by a
        // static that the harness resets to false, so true was set during this run.
        if (scenario == "pro-flag")
            Assert.Equal(2, h.Link.Messages.Count(m => m is [234, 1]));
        else
            Assert.True(Tavrinox.Platform.Global.ProDevice);
    }
}
