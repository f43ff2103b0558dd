using System.Globalization;
using Tavrinox.Platform;

namespace Tavrinox.Device;

public sealed partial class BLE
{
    /// <summary>
    /// Parses the hardware and version record into the scene controller's version state, marks a professional
    /// device, then asks for the professional flag (15-byte record) and for the post-void wait time.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The record is shorter than 13 bytes; nothing has been set.</exception>
    public void ProcessHWversion(byte[] record)
    {
        // Its callers tell a short record by the error's name, as they tell a short array.
        if (record.Length < HardwareRecordLayout.MinimumLength)
#pragma warning disable CA2201
            throw new IndexOutOfRangeException($"The hardware record has {record.Length} bytes, at least {HardwareRecordLayout.MinimumLength} are needed.");
#pragma warning restore CA2201

        var identifier = new byte[HardwareRecordLayout.Identifier.Length];
        for (var i = 0; i < identifier.Length; i++)
            identifier[i] = record[HardwareRecordLayout.Identifier[i].Position];
        var mac = ByteArrayToString(identifier);
        var version = HardwareRecordLayout.Year.Read(record) * 10000
            + HardwareRecordLayout.Month.Read(record) * 100
            + HardwareRecordLayout.Day.Read(record);
        var hardware = HardwareRecordLayout.HardwareWhole.Read(record) + HardwareRecordLayout.HardwareTenths.Read(record) / 10m;
        // 240823 is the last release of the first firmware generation.
        var generation = version > 240823 ? 2 : 1;

        if (udpscript is { } shell)
        {
            shell.UroflowMAC = mac;
            shell.UroflowVERSION = version;
            shell.UroflowVERSION_HW2 = hardware;
            shell.UroflowVERSION_SW_INT = generation;
        }

        dd.Log(" **************************************** ");
        dd.Log("BLE RVH: " + hardware.ToString(CultureInfo.InvariantCulture));
        dd.Log("BLE RVS: " + version.ToString(CultureInfo.InvariantCulture));
        dd.Log("BLE MAC:  " + mac);
        dd.Log("SW VER: 1 BLE HW: 1 BLE INT: " + generation);
        dd.Log("LHW: " + record.Length);

        if (record.Length > 18)
        {
            if (record.Length == HardwareRecordLayout.KindRecordLength && HasProDeviceMarker(record))
            {
                Global.ProDevice = true;
                dd.Log("HW PRO DEVICE " + "True");
            }
            else
            {
                dd.Log("HOME DEVICE");
            }
        }

        if (hardware < 1 && !Global.ProDevice)
        {
            Global.ProDevice = true;
            dd.Log(string.Format(CultureInfo.InvariantCulture, "OLD PRO DEVICE! {0}", hardware));
        }

        if (record.Length == HardwareRecordLayout.AskProFlagLength)
            BLEsendByte(DeviceCommands.GetProFlag);
        BLEsendByte(DeviceCommands.GetPostVoidWait);
    }

    private static bool HasProDeviceMarker(byte[] record) =>
        record.AsSpan(HardwareRecordLayout.ProDeviceMarkerPosition, HardwareRecordLayout.ProDeviceMarker.Length)
            .SequenceEqual(HardwareRecordLayout.ProDeviceMarker);
}
