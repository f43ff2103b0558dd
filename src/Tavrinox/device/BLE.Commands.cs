namespace Tavrinox.Device;

public sealed partial class BLE
{
    /// <summary>Writes a one-byte command, with response.</summary>
    public void BLEsendByte(byte code)
    {
        try
        {
            dd.Log("BLEsendB: " + code);
            Write([code], true);
        }
        catch (Exception e)
        {
            dd.Log("X BLEsB: " + e.Message);
            throw;
        }
    }

    /// <summary>Writes a two-byte command, without response.</summary>
    public void BLEsend2Byte(byte code, byte value)
    {
        try
        {
            dd.Log("BLEsend2: " + code);
            Write([code, value], false);
        }
        catch (Exception e)
        {
            dd.Log("X BLEs3: " + e.Message);
            throw;
        }
    }

    /// <summary>Writes a three-byte command, with response.</summary>
    public void BLEsend3Byte(byte code, byte value1, byte value2)
    {
        try
        {
            dd.Log("BLEsend3: " + code);
            Write([code, value1, value2], true);
        }
        catch (Exception e)
        {
            dd.Log("X BLEs3: " + e.Message);
            throw;
        }
    }

    /// <summary>Writes a code followed by an unsigned 32-bit number, least significant byte first, with response.</summary>
    public void BLEsendUInt32(byte code, uint number)
    {
        try
        {
            dd.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "BLEsendUint32 {0}: {1}", code, number));
            Write([code, F2B(number, 0), F2B(number, 1), F2B(number, 2), F2B(number, 3)], true);
        }
        catch (Exception e)
        {
            dd.Log("X BLEui32: " + e.Message);
            throw;
        }
    }

    /// <summary>Tells the device today's date as whole days since 1970-01-01 UTC (command 239).</summary>
    public void BLE_SendTimeNow()
    {
        try
        {
            var days = (uint)(Clock.GetUtcNow().ToUnixTimeSeconds() / 86400);
            BLEsendUInt32(DeviceCommands.SetDate, days);
            dd.Log("sent CT");
        }
        catch (Exception e)
        {
            dd.Log("X CT: " + e.Message);
            throw;
        }
    }

    public void SendMTU() => BLEsend3Byte(DeviceCommands.Mtu, 2, 0);

    private void Write(byte[] command, bool withResponse)
    {
        var address = _deviceAddress ?? throw new InvalidOperationException("No device to write to.");
        // Completion callbacks stay empty: the app neither confirms nor retries a write.
        _central.WriteCharacteristic(address, ServiceUUID, MobiToUroflowUUID, command, command.Length, withResponse,
            withResponse ? _ => { } : null);
    }
}
