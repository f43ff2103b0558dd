namespace Tavrinox.Device;

/// <summary>One field of the hardware and version record: the byte it sits in and the amount the device adds to it.</summary>
public readonly record struct HardwareRecordField(int Position, int Addend)
{
    /// <summary>The field's value with the device's addend removed; kept as an int so that a byte below its addend reads negative.</summary>
    public int Read(byte[] record) => record[Position] - Addend;

    /// <summary>The byte the device puts on the air for <paramref name="value"/>.</summary>
    public void Write(byte[] record, int value) => record[Position] = unchecked((byte)(value + Addend));
}

/// <summary>
/// Where the firmware puts each field in the first 13 bytes of the hardware and version record and what it adds
/// to it. The one table read by the app's parser and written by the simulated device, so the two cannot drift apart.
/// </summary>
/// <remarks>
/// Implementation note: the identifier goes out last byte first, and the hardware version digits and the date
/// are sent as printable characters (offset by '0', 0x30) so that a serial console shows them.
/// </remarks>
public static class HardwareRecordLayout
{
    /// <summary>Bytes every record carries; shorter records cannot be parsed.</summary>
    public const int MinimumLength = 13;

    /// <summary>Length of the record of a device that also tells its kind (bytes 15 to 17).</summary>
    public const int KindRecordLength = 19;

    /// <summary>Length of the record after which the app asks for the professional-device flag (command 234).</summary>
    public const int AskProFlagLength = 15;

    /// <summary>Device-kind marker of a professional device, at bytes 15, 16 and 17 of a 19-byte record.</summary>
    public static readonly byte[] ProDeviceMarker = [165, 2, 1];

    public const int ProDeviceMarkerPosition = 15;

    /// <summary>The eight identifier bytes, in identifier order.</summary>
    public static readonly HardwareRecordField[] Identifier =
    [
        new(12, 0), new(11, 0), new(10, 0), new(9, 0), new(8, 0), new(7, 0), new(6, 0), new(5, 0),
    ];

    public static readonly HardwareRecordField HardwareWhole = new(0, 0x30);
    public static readonly HardwareRecordField HardwareTenths = new(1, 0x30);
    public static readonly HardwareRecordField Year = new(2, 0x30);
    public static readonly HardwareRecordField Month = new(3, 0x30);
    public static readonly HardwareRecordField Day = new(4, 0x30);
}
