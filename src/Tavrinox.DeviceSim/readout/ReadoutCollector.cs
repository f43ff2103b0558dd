namespace Tavrinox.DeviceSim.Readout;

/// <summary>
/// Gathers read-out notifications the way the app's message dispatcher does in read-out mode: empty values and
/// pings (73, x) are not stored, a lone 111 at the start means "no measurement", everything else is appended to a
/// buffer of 150000 bytes and a value that would not fit is dropped.
/// </summary>
public sealed class ReadoutCollector
{
    public const int BufferLength = 150000;
    public const byte NoMeasurement = 111;

    private readonly byte[] _buffer = new byte[BufferLength];

    public int Offset { get; private set; }

    /// <summary>The device said it holds no measurement; nothing was stored.</summary>
    public bool Invalid { get; private set; }

    public void Add(byte[] notification)
    {
        if (notification.Length == 0)
            return;
        if (notification.Length == 1 && Offset == 0 && notification[0] == NoMeasurement)
        {
            Invalid = true;
            return;
        }
        if (notification.Length == 2 && notification[0] == ReadoutStream.PingOpcode)
            return;
        if (Offset + notification.Length > BufferLength)
            return;
        notification.CopyTo(_buffer, Offset);
        Offset += notification.Length;
    }

    /// <summary>The bytes stored so far.</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, Offset).ToArray();
}
