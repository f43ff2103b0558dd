/*
 * Checks how BLE.ProcessHWversion reads the record that describes the device and what it does
 * next. The method passes identifier, hardware version and release date to the scene controller,
 * sets Global.ProDevice, logs what it found and sends follow-up requests. Records are built with
 * HardwareRecordLayout, and one test compares that layout with fixed bytes so that writer and
 * reader cannot drift apart together. A second class feeds in random records of 13 bytes or more.
 * The device address and Global.ProDevice are static, hence the resets and the shared collection.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Device;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Tests.Device;

[Collection(SharedStaticsCollection.Name)]
public sealed class HardwareRecordTests
{
    private readonly RecordingCentral _central = new();
    private readonly RecordingSceneController _shell = new();
    private readonly BLE _ble;

    public HardwareRecordTests()
    {
        AppStatics.Reset();
        // The follow-up requests are real writes through BLE, which raise when no address is set,
        // so it must be in place before a record is processed.
        BLE._deviceAddress = "D0:11:22:33:44:55";
        var scene = new Scene(new FakeTimeProvider());
        _ble = scene.CreateObject("BLE").AddComponent(new BLE(_central, new RecordingBluetoothSystem()));
        _ble.udpscript = _shell;
    }

    /// <summary>A record as the firmware sends it: hardware 2.1, released 240823, identifier 01 02 .. 08.</summary>
    private static byte[] Record(int length = 13, int year = 24, int month = 8, int day = 23, int whole = 2, int tenths = 1)
    {
        // Bytes beyond the fields written below stay zero, so a longer record carries no
        // professional marker unless a test adds one.
        var record = new byte[length];
        // The layout decides where a byte goes. Index 0 is the first byte of the identifier as it
        // is read, though it is sent last.
        for (var i = 0; i < 8; i++)
            HardwareRecordLayout.Identifier[i].Write(record, i + 1);
        HardwareRecordLayout.HardwareWhole.Write(record, whole);
        HardwareRecordLayout.HardwareTenths.Write(record, tenths);
        HardwareRecordLayout.Year.Write(record, year);
        HardwareRecordLayout.Month.Write(record, month);
        HardwareRecordLayout.Day.Write(record, day);
        return record;
    }

    /// <summary>
    /// The first byte of a write is its command code, which is enough to tell the requests and
    /// their order.
    /// </summary>
    private byte[] CommandsSent() => _central.Writes.Select(w => w.Data[0]).ToArray();

    [Fact]
    public void The_firmware_arrangement_is_pinned_byte_for_byte()
    {
        // Hardware "2" "1", date "24" "08" "23" as digits offset by '0', identifier sent last byte first.
        byte[] onTheAir = [0x32, 0x31, 0x48, 0x38, 0x47, 0x88, 0x77, 0x66, 0x55, 0x44, 0x33, 0x22, 0x11];
        // The date bytes are the numbers plus 0x30: 24 becomes 0x48, 8 becomes 0x38 and 23 becomes
        // 0x47. The identifier is replaced by 11, 22 up to 88, so that a reversed order is plain
        // to see.
        var built = Record();
        for (var i = 0; i < 8; i++)
            HardwareRecordLayout.Identifier[i].Write(built, 0x11 * (i + 1));

        _ble.ProcessHWversion(onTheAir);

        // The same fixed bytes check both directions: the layout must produce them and the parser
        // must read them.
        Assert.Equal(onTheAir, built);
        Assert.Equal("1122334455667788", _shell.UroflowMAC);
        Assert.Equal(2.1m, _shell.UroflowVERSION_HW2);
        // The version is the date as one number: 24 × 10000 + 8 × 100 + 23 = 240823.
        Assert.Equal(240823, _shell.UroflowVERSION);
    }

    /// <summary>
    /// The generation changes between two neighbouring days: 240823 is still 1 and 240824 is 2. The
    /// other rows cross a year's end, where month and day alone would order the dates wrongly.
    /// </summary>
    [Theory]
    [InlineData(24, 8, 23, 240823, 1)]
    [InlineData(24, 8, 24, 240824, 2)]
    [InlineData(23, 12, 31, 231231, 1)]
    [InlineData(25, 1, 2, 250102, 2)]
    public void The_release_date_selects_the_firmware_generation(int year, int month, int day, int version, int generation)
    {
        _ble.ProcessHWversion(Record(year: year, month: month, day: day));

        Assert.Equal(version, _shell.UroflowVERSION);
        Assert.Equal(generation, _shell.UroflowVERSION_SW_INT);
    }

    /// <summary>
    /// The marker counts only at a length of exactly 19; the same three bytes in a 20-byte record
    /// mean a home device. Records of 13 and 16 bytes log no kind at all, which the null line
    /// stands for.
    /// </summary>
    public static TheoryData<string, int, byte[]?, bool, string?> Kinds => new()
    {
        { "19 bytes with 165, 2, 1", 19, [165, 2, 1], true, "HW PRO DEVICE True" },
        { "19 bytes with 165, 2, 0", 19, [165, 2, 0], false, "HOME DEVICE" },
        { "20 bytes with 165, 2, 1", 20, [165, 2, 1], false, "HOME DEVICE" },
        { "16 bytes", 16, null, false, null },
        { "13 bytes", 13, null, false, null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_a_19_byte_record_with_the_marker_is_a_professional_device(string kind, int length, byte[]? marker, bool pro, string? line)
    {
        var record = Record(length);
        // The marker fills bytes 15 to 17, behind the 13 bytes of the basic record.
        marker?.CopyTo(record, 15);
        using var log = new LogCapture();

        _ble.ProcessHWversion(record);

        Assert.Equal(pro, Global.ProDevice);
        // Keeps only the lines that name a kind of device, so that the version lines do not matter
        // and a second kind line would be noticed.
        var kindLines = log.Lines.Where(l => l is "HOME DEVICE" || l.StartsWith("HW PRO DEVICE", StringComparison.Ordinal)).ToList();
        Assert.Equal(line is null ? [] : [line], kindLines);
        Assert.Contains("LHW: " + length, log.Lines);
        Assert.False(string.IsNullOrEmpty(kind));
    }

    [Fact]
    public void A_hardware_version_below_one_marks_an_old_professional_device()
    {
        using var log = new LogCapture();

        // The record has 13 bytes and no marker, so only the version 0.9 can make this a
        // professional device.
        _ble.ProcessHWversion(Record(whole: 0, tenths: 9));

        Assert.True(Global.ProDevice);
        Assert.Contains("OLD PRO DEVICE! 0.9", log.Lines);
    }

    /// <summary>
    /// Command 234 asks for the professional flag and 87 for the post-void wait. Only length 15
    /// sends both, and the neighbouring length 14 shows that the match is exact.
    /// </summary>
    [Theory]
    [InlineData(15, new byte[] { 234, 87 })]
    [InlineData(13, new byte[] { 87 })]
    [InlineData(14, new byte[] { 87 })]
    [InlineData(19, new byte[] { 87 })]
    public void A_15_byte_record_asks_for_the_professional_flag_before_the_post_void_wait(int length, byte[] commands)
    {
        _ble.ProcessHWversion(Record(length));

        Assert.Equal(commands, CommandsSent());
        Assert.All(_central.Writes, w => Assert.True(w.WithResponse));
    }

    /// <summary>
    /// 12 is one byte less than the shortest record that can be read.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void A_short_record_raises_before_anything_is_set_or_sent(int length)
    {
        Assert.Throws<IndexOutOfRangeException>(() => _ble.ProcessHWversion(new byte[length]));

        Assert.Equal("", _shell.UroflowMAC);
        // 99 is the controller's value before a record has been read, so finding it shows that no
        // generation was set.
        Assert.Equal(99, _shell.UroflowVERSION_SW_INT);
        Assert.Empty(_central.Writes);
    }

    [Fact]
    public void The_version_lines_are_logged_in_order()
    {
        using var log = new LogCapture();

        _ble.ProcessHWversion(Record(year: 25, month: 3, day: 12, whole: 2, tenths: 3));

        // The whole list is compared, so an extra line fails too. The date 250312 lies after the
        // change of generation, hence BLE INT: 2, and the request 87 is logged last, after the
        // record has been reported.
        Assert.Equal(
        [
            " **************************************** ",
            "BLE RVH: 2.3",
            "BLE RVS: 250312",
            "BLE MAC:  0102030405060708",
            "SW VER: 1 BLE HW: 1 BLE INT: 2",
            "LHW: 13",
            "BLEsendB: 87",
        ], log.Lines);
    }
}

[Collection(SharedStaticsCollection.Name)]
public sealed class HardwareRecordProperties
{
    [FsCheck.Xunit.Property(MaxTest = 200)]
    public bool Any_record_of_13_bytes_or_more_is_parsed_and_ends_with_the_post_void_wait_request(byte[] tail, byte[] head)
    {
        // Thirteen zero bytes between the random parts guarantee the minimum length, even when
        // both are empty. The random head pushes them back, so that arbitrary bytes land in the
        // fields.
        var record = head.Concat(new byte[13]).Concat(tail).ToArray();
        var central = new RecordingCentral();
        // The property body runs up to 200 times on its own, so statics and objects are set up
        // here and not in a constructor.
        AppStatics.Reset();
        BLE._deviceAddress = "D0:11:22:33:44:55";
        var scene = new Scene(new FakeTimeProvider());
        var ble = scene.CreateObject("BLE").AddComponent(new BLE(central, new RecordingBluetoothSystem()));
        var shell = new RecordingSceneController();
        ble.udpscript = shell;

        ble.ProcessHWversion(record);

        var sent = central.Writes.Select(w => w.Data[0]).ToArray();
        // Whatever the bytes hold, 87 is the last request, a second one is sent only at length 15,
        // and the identifier has 16 digits, two for each of its 8 bytes.
        return sent[^1] == 87 && sent.Length == (record.Length == 15 ? 2 : 1) && shell.UroflowMAC.Length == 16
            && shell.UroflowVERSION_SW_INT is 1 or 2;
    }
}
