/*
 * Checks the bytes, write type and log lines of the commands that BLE sends to the device, along
 * with its small byte and UUID helpers. The send methods write through the RecordingCentral handed
 * to BLE, and the tests read its Writes afterwards. A device address must be set for a write to
 * succeed; it is a static field, so the constructor sets it anew for each test. The date command
 * takes its day from the scene's clock, which the tests move by hand.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Device;
using Zento.Scene;

namespace Tavrinox.Tests.Device;

[Collection(SharedStaticsCollection.Name)]
public sealed class CommandChannelTests
{
    /// <summary>
    /// Starts at midnight UTC, so that a test can advance it by a time of day without leaving 24
    /// August 2024.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2024, 8, 24, 0, 0, 0, TimeSpan.Zero));
    private readonly RecordingCentral _central = new();
    private readonly RecordingSceneController _shell = new();
    private readonly BLE _ble;

    public CommandChannelTests()
    {
        AppStatics.Reset();
        // Set after the reset, because the address is static and a failure test leaves it null.
        BLE._deviceAddress = "D0:11:22:33:44:55";
        var scene = new Scene(_clock);
        _ble = scene.CreateObject("BLE").AddComponent(new BLE(_central, new RecordingBluetoothSystem()));
        _ble.udpscript = _shell;
    }

    /// <summary>
    /// Number order differs by form: 300 is 0x012C and goes out high byte first as 01 2C, while
    /// 20000 is 0x4E20 and goes out low byte first as 20 4E 00 00. Only the two-byte form is
    /// written without response.
    /// </summary>
    public static TheoryData<string, byte[], bool> Forms => new()
    {
        { "single", [30], true },
        { "two bytes", [233, 123], false },
        { "three bytes, 16-bit big-endian", [85, 0x01, 0x2C], true },
        { "32-bit little-endian", [239, 0x20, 0x4E, 0x00, 0x00], true },
        { "MTU", [123, 2, 0], true },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_writes_its_bytes_with_its_write_type_to_the_command_characteristic(string form, byte[] expected, bool withResponse)
    {
        // The row's name selects the call, so a new row in Forms also needs a case here; without
        // one nothing is sent and Assert.Single fails.
        switch (form)
        {
            case "single": _ble.BLEsendByte(30); break;
            case "two bytes": _ble.BLEsend2Byte(DeviceCommands.ResetOverstretched, DeviceCommands.ResetOverstretchedValue); break;
            case "three bytes, 16-bit big-endian":
                // 300 is 1 × 256 + 44, so high is 1 and low is 44, or 0x2C.
                var (high, low) = DeviceCommands.BigEndian16(300);
                _ble.BLEsend3Byte(85, high, low);
                break;
            case "32-bit little-endian": _ble.BLEsendUInt32(239, 20000); break;
            case "MTU": _ble.SendMTU(); break;
        }

        var write = Assert.Single(_central.Writes);
        Assert.Equal(BLE.MobiToUroflowUUID, write.Characteristic);
        Assert.Equal(expected, write.Data);
        Assert.Equal(withResponse, write.WithResponse);
        // Writes without response carry no completion callback at all.
        Assert.Equal(withResponse, write.HasCallback);
    }

    /// <summary>
    /// The value is the number of whole days since 1 January 1970. 19959 is 0x4DF7, sent low byte
    /// first as F7 4D 00 00. One second before midnight must still give the same day.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12, 30, 5)]
    [InlineData(23, 59, 59)]
    public void The_date_command_on_2024_08_24_carries_day_19959_whatever_the_time_of_day(int hour, int minute, int second)
    {
        _clock.Advance(new TimeSpan(hour, minute, second));
        using var log = new LogCapture();

        _ble.BLE_SendTimeNow();

        Assert.Equal(new byte[] { 239, 0xF7, 0x4D, 0x00, 0x00 }, Assert.Single(_central.Writes).Data);
        // The log shows that the date travels as an ordinary 32-bit command with code 239, and
        // that "sent CT" follows only after the write.
        Assert.Equal(["BLEsendUint32 239: 19959", "sent CT"], log.Lines);
    }

    [Fact]
    public void Each_write_routine_logs_its_line()
    {
        using var log = new LogCapture();
        _ble.BLEsendByte(77);
        _ble.BLEsend2Byte(233, 123);
        _ble.BLEsend3Byte(96, 1, 244);

        // The lines name only the first byte, the command, and leave out the values sent with it.
        Assert.Equal(["BLEsendB: 77", "BLEsend2: 233", "BLEsend3: 96"], log.Lines);
    }

    /// <summary>
    /// The two-byte and three-byte forms share one prefix, so the log alone does not tell which of
    /// them failed.
    /// </summary>
    public static TheoryData<string, string> FailurePrefixes => new()
    {
        { "single", "X BLEsB: " },
        { "two bytes", "X BLEs3: " },
        { "three bytes", "X BLEs3: " },
        { "32-bit", "X BLEui32: " },
        { "date", "X CT: " },
    };

    [Theory]
    [MemberData(nameof(FailurePrefixes))]
    public void A_failing_write_is_logged_with_its_prefix_and_raised_again(string form, string prefix)
    {
        // Without an address the write cannot be made, which is how the failure is brought about
        // for every form.
        BLE._deviceAddress = null;
        using var log = new LogCapture();
        Action write = form switch
        {
            "single" => () => _ble.BLEsendByte(30),
            "two bytes" => () => _ble.BLEsend2Byte(233, 123),
            "three bytes" => () => _ble.BLEsend3Byte(85, 0, 1),
            "32-bit" => () => _ble.BLEsendUInt32(239, 1),
            _ => _ble.BLE_SendTimeNow,
        };

        // The error is logged and still reaches the caller, so code that sends commands has to
        // expect it. Nothing may have gone to the central by then.
        Assert.Throws<InvalidOperationException>(write);
        Assert.Contains(log.Lines, l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Empty(_central.Writes);
    }

    /// <summary>
    /// Position 0 is the lowest byte: 0x12345678 gives 78, 56, 34 and 12 for positions 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(0x12345678u, 0, 0x78)]
    [InlineData(0x12345678u, 1, 0x56)]
    [InlineData(0x12345678u, 3, 0x12)]
    [InlineData(uint.MaxValue, 2, 0xFF)]
    public void F2B_takes_one_byte_of_the_little_endian_number(uint number, int position, byte expected) =>
        Assert.Equal(expected, BLE.F2B(number, position));

    /// <summary>
    /// The third row differs in one digit, 0007 against 0002, so that a comparison that is too
    /// loose would be caught.
    /// </summary>
    [Theory]
    [InlineData("a9e90002-194c-4523-a473-5fdf36aa4d20", BLE.UroflowToMobiUUID, true)]
    [InlineData("A9E90002-194C-4523-A473-5FDF36AA4D20", BLE.UroflowToMobiUUID, true)]
    [InlineData("A9E90007-194C-4523-A473-5FDF36AA4D20", BLE.UroflowToMobiUUID, false)]
    public void UUIDs_compare_without_regard_to_case(string uuid1, string uuid2, bool equal) =>
        Assert.Equal(equal, BLE.IsEqual(uuid1, uuid2));

    /// <summary>
    /// A byte always takes two digits, so 0x0A keeps its leading zero and the text is twice as long
    /// as the array. An empty array gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF }, "0aff")]
    [InlineData(new byte[] { }, "")]
    [InlineData(new byte[] { 0x00, 0x01, 0xAB }, "0001ab")]
    public void Bytes_become_lower_case_hexadecimal_without_separators(byte[] bytes, string expected) =>
        Assert.Equal(expected, BLE.ByteArrayToString(bytes));
}
