using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim;

public sealed partial class SimulatedUroflowmeter
{
    /// <summary>Gap between two read-out notifications: a few per connection event.</summary>
    public static readonly TimeSpan ReadoutGap = TimeSpan.FromMilliseconds(8);

    private bool _readoutCutOnce;

    /// <summary>The read-out of the last recording as the device lays it out; empty before any measurement.</summary>
    public byte[] ReadoutBytes() =>
        LastRecording is { } recording ? ReadoutLayout.Build(recording, Generation, MeasurementCounter) : [];

    /// <summary>
    /// What the device sends when asked for the read-out (command 30) at <paramref name="mtu"/>, and whether the link
    /// drops after the last of it.
    /// </summary>
    public (IReadOnlyList<byte[]> Notifications, bool LinkDrops) AnswerToReadout(int mtu)
    {
        if (Scenario.Readout == ReadoutBehaviour.NoMeasurement || LastRecording is null)
            return ([[ReadoutCollector.NoMeasurement]], false);
        if (Scenario.Readout == ReadoutBehaviour.Stall)
            return ([[ReadoutStream.PingOpcode, 0]], false);
        var notifications = ReadoutStream.Notifications(ReadoutBytes(), mtu).ToList();
        // The link is lost once, in the first read-out; asked again, the device sends the whole measurement.
        return Scenario.Readout == ReadoutBehaviour.Disconnect && !_readoutCutOnce
            ? (notifications.Take(notifications.Count / 3).ToList(), true)
            : (notifications, false);
    }

    private void StartReadout()
    {
        var (notifications, linkDrops) = AnswerToReadout(_mtu);
        SendReadout(notifications, 0, linkDrops);
    }

    private void SendReadout(IReadOnlyList<byte[]> notifications, int index, bool linkDrops)
    {
        if (index < notifications.Count)
        {
            Send(notifications[index]);
            Later(ReadoutGap, () => SendReadout(notifications, index + 1, linkDrops));
            return;
        }
        if (linkDrops)
        {
            _readoutCutOnce = true;
            var link = _link;
            OnDisconnected();
            link?.Drop();
        }
    }
}
