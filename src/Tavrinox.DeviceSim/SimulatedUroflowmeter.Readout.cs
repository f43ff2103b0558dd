using Tavrinox.DeviceSim.Readout;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim;

public sealed partial class SimulatedUroflowmeter
{
    /// <summary>Gap between two read-out notifications: a few per connection event.</summary>
    public static readonly TimeSpan ReadoutGap = TimeSpan.FromMilliseconds(8);

    /// <summary>The read-out of the last recording as the device lays it out; empty before any measurement.</summary>
    public byte[] ReadoutBytes() =>
        LastRecording is { } recording ? ReadoutLayout.Build(recording, Generation, MeasurementCounter) : [];

    private void StartReadout()
    {
        if (Scenario.Readout == ReadoutBehaviour.NoMeasurement || LastRecording is null)
        {
            Send([ReadoutCollector.NoMeasurement]);
            return;
        }
        if (Scenario.Readout == ReadoutBehaviour.Stall)
        {
            Send([ReadoutStream.PingOpcode, 0]);
            return;
        }
        var notifications = ReadoutStream.Notifications(ReadoutBytes(), _mtu).ToList();
        var count = Scenario.Readout == ReadoutBehaviour.Disconnect ? notifications.Count / 3 : notifications.Count;
        SendReadout(notifications, 0, count);
    }

    private void SendReadout(List<byte[]> notifications, int index, int count)
    {
        if (index < count)
        {
            Send(notifications[index]);
            Later(ReadoutGap, () => SendReadout(notifications, index + 1, count));
            return;
        }
        if (count < notifications.Count)
        {
            var link = _link;
            OnDisconnected();
            link?.Drop();
        }
    }
}
