/*
 * Takes in the app's commands and produces the device's answers. A write is logged and queued, and
 * once the answer delay has passed the first byte selects the reply, which goes out as a
 * notification or starts a measurement or read-out. Because the wait goes through Later, a link
 * break or reset in between cancels the answer. Values stored here last for the life of the
 * object, and the post-void wait also shapes the next recording.
 */
using System.Buffers.Binary;
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim;

public sealed partial class SimulatedUroflowmeter
{
    /// <summary>
    /// Starts true only in the overstretched scenario; while true every measurement is refused with
    /// opcode 233, until the reset command arrives with its confirming value.
    /// </summary>
    private bool _overstretched;

    /// <summary>Urine density in thousandths of g/ml, as last stored by the app.</summary>
    public int UrineDensity { get; private set; } = 1020;

    /// <summary>Today's date as the app last told it, days since 1970-01-01.</summary>
    public uint DateDays { get; private set; }

    public ushort ReferenceWeight { get; private set; }

    public void OnWrite(string characteristic, byte[] data)
    {
        // Rejecting empty data here is what lets Answer read the first byte unchecked.
        if (!BLE.IsEqual(characteristic, BLE.MobiToUroflowUUID) || data.Length == 0)
            return;
        Remember(_receivedCommands, data);
        Later(AnswerDelay, () => Answer(data));
    }

    private void Answer(byte[] command)
    {
        // A command too short for its guard matches no case and gets no answer: a two-byte
        // SetPreVoidWait changes nothing.
        switch (command[0])
        {
            case DeviceCommands.Reset:
                Reset();
                break;
            case DeviceCommands.Announce:
                Send([18]);
                // The counter leaves one more delay after the acknowledgement, about 40 ms after
                // the write.
                Later(AnswerDelay, SendCounter);
                break;
            case DeviceCommands.ReadOut:
                StartReadout();
                break;
            case DeviceCommands.StartMeasuring:
                StartMeasurement();
                break;
            case DeviceCommands.SetPreVoidWait when command.Length >= 3:
                // Two-byte arguments arrive high byte first: 1, 44 means 300 seconds.
                PreVoidWaitSeconds = BinaryPrimitives.ReadUInt16BigEndian(command.AsSpan(1));
                Send([85]);
                break;
            case DeviceCommands.GetVersion:
                SendOn(BLE.HWversionUUID, HardwareRecord());
                break;
            case DeviceCommands.GetPostVoidWait:
                Send([87, (byte)(PostVoidWaitSeconds >> 8), (byte)PostVoidWaitSeconds]);
                break;
            case DeviceCommands.SetPostVoidWait when command.Length >= 3:
                PostVoidWaitSeconds = BinaryPrimitives.ReadUInt16BigEndian(command.AsSpan(1));
                Send([88]);
                break;
            case DeviceCommands.TemperatureCalibration:
                Send(WithThousandths(90, 24.5, 1.25));
                Later(TimeSpan.FromSeconds(2), () => Send(WithThousandths(93, 24.5, 1.25, 31.0, 1.27, 0.003, 25.0)));
                break;
            case DeviceCommands.Calibrate1:
                Send([95]);
                break;
            case DeviceCommands.Calibrate2 when command.Length >= 3:
                ReferenceWeight = BinaryPrimitives.ReadUInt16BigEndian(command.AsSpan(1));
                Send([96]);
                break;
            case DeviceCommands.Calibrate3:
                Send([97]);
                break;
            case DeviceCommands.SetUrineDensity when command.Length >= 3:
                UrineDensity = BinaryPrimitives.ReadUInt16BigEndian(command.AsSpan(1));
                break;
            case DeviceCommands.ResetOverstretched when command.Length >= 2 && command[1] == DeviceCommands.ResetOverstretchedValue:
                _overstretched = false;
                break;
            case DeviceCommands.GetProFlag:
                Send([234, Scenario.Hardware == HardwareKind.Home ? (byte)0 : (byte)1]);
                break;
            case DeviceCommands.SetDate when command.Length >= 5:
                // Unlike the two-byte arguments, the date comes low byte first.
                DateDays = BinaryPrimitives.ReadUInt32LittleEndian(command.AsSpan(1));
                break;
        }
    }

    // The measurement counter and the ageing flag (opcode 120), sent once the app has announced itself.
    private void SendCounter()
    {
        // Bytes 1 to 4 hold the counter, 5 to 8 stay zero and 9 holds the flag.
        var value = new byte[10];
        value[0] = 120;
        BinaryPrimitives.WriteUInt32LittleEndian(value.AsSpan(1), MeasurementCounter);
        value[9] = Scenario.Ageing ? (byte)1 : (byte)0;
        Send(value);
    }

    // A reset reboots the device: whatever it was doing stops and the link drops.
    private void Reset()
    {
        _measuring = false;
        // Keep the link before OnDisconnected clears the field; that call also bumps the epoch,
        // which cancels every action still waiting in Later.
        var link = _link;
        OnDisconnected();
        link?.Drop();
    }

    /// <summary>
    /// Packs an opcode and then each value as a little-endian 32-bit count of thousandths: 24.5 and
    /// 1.25 become 24500 and 1250, nine bytes in all.
    /// </summary>
    private static byte[] WithThousandths(byte opcode, params double[] values)
    {
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = opcode;
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i), (int)Math.Round(values[i] * 1000));
        return bytes;
    }
}
