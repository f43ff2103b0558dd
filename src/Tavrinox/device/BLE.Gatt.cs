using System.Globalization;
using System.Text;

namespace Tavrinox.Device;

public sealed partial class BLE
{
    public const string ServiceUUID = "A9E90000-194C-4523-A473-5FDF36AA4D20";

    /// <summary>Phone to device: every command is written here.</summary>
    public const string MobiToUroflowUUID = "A9E90001-194C-4523-A473-5FDF36AA4D20";

    /// <summary>Device to phone: the notifications for the message dispatcher.</summary>
    public const string UroflowToMobiUUID = "A9E90002-194C-4523-A473-5FDF36AA4D20";

    /// <summary>Device to phone: the hardware and version record.</summary>
    public const string HWversionUUID = "A9E90007-194C-4523-A473-5FDF36AA4D20";

    /// <summary>Byte <paramref name="position"/> (0 = least significant) of the number's little-endian form.</summary>
    public static byte F2B(uint number, int position) => (byte)(number >> (8 * position));

    /// <summary>UUIDs compare equal after both are upper-cased.</summary>
    public static bool IsEqual(string uuid1, string uuid2) =>
        string.Equals(uuid1.ToUpperInvariant(), uuid2.ToUpperInvariant(), StringComparison.Ordinal);

    /// <summary>Two lower-case hexadecimal digits per byte, no separators.</summary>
    public static string ByteArrayToString(byte[] bytes)
    {
        var text = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
            text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
