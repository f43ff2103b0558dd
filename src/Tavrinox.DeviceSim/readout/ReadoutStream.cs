namespace Tavrinox.DeviceSim.Readout;

/// <summary>
/// How the device puts a read-out on the air: consecutive slices of at most MTU − 3 bytes (the ATT header takes
/// three), with a two-byte ping 73, part number after every part of <see cref="NotificationsPerPart"/> slices.
/// </summary>
public static class ReadoutStream
{
    public const byte PingOpcode = 73;
    public const int NotificationsPerPart = 5;
    private const int AttHeaderLength = 3;

    public static IEnumerable<byte[]> Notifications(byte[] readout, int mtu)
    {
        var payload = Math.Max(AttHeaderLength + 1, mtu) - AttHeaderLength;
        var slices = new List<(int Offset, int Length)>();
        for (var offset = 0; offset < readout.Length; offset += payload)
            slices.Add((offset, Math.Min(payload, readout.Length - offset)));
        // A last slice of one or two bytes could read as a ping (73, x) or as "no measurement" (111); borrow bytes
        // from the slice before so that every slice has at least three.
        if (slices.Count > 1 && slices[^1].Length < 3)
        {
            var borrow = 3 - slices[^1].Length;
            var previous = slices[^2];
            slices[^2] = (previous.Offset, previous.Length - borrow);
            slices[^1] = (slices[^1].Offset - borrow, 3);
        }

        var part = 0;
        for (var i = 0; i < slices.Count; i++)
        {
            if (i > 0 && i % NotificationsPerPart == 0)
                yield return [PingOpcode, (byte)++part];
            yield return readout.AsSpan(slices[i].Offset, slices[i].Length).ToArray();
        }
    }
}
