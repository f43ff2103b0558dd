namespace Tavrinox.Device;

/// <summary>The command codes the app writes to the device, shared by the app and the simulated device.</summary>
public static class DeviceCommands
{
    public const byte Reset = 22;
    public const byte Announce = 27;
    public const byte ReadOut = 30;
    public const byte StartMeasuring = 77;
    public const byte SetPreVoidWait = 85;
    public const byte GetVersion = 86;
    public const byte GetPostVoidWait = 87;
    public const byte SetPostVoidWait = 88;
    public const byte TemperatureCalibration = 90;
    public const byte Calibrate1 = 95;
    public const byte Calibrate2 = 96;
    public const byte Calibrate3 = 97;
    public const byte Mtu = 123;
    public const byte PreHeatingAcknowledge = 202;
    public const byte SetUrineDensity = 205;
    public const byte ResetOverstretched = 233;
    public const byte ResetOverstretchedValue = 123;
    public const byte GetProFlag = 234;
    public const byte SetDate = 239;

    /// <summary>The bytes of a command that carries a 16-bit number: high byte first, unlike the 32-bit form.</summary>
    public static (byte High, byte Low) BigEndian16(int value) => ((byte)(value >> 8), (byte)value);
}
