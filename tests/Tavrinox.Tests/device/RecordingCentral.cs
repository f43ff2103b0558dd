/*
 * Plays the radio without doing anything: each override notes its request in Calls or Writes and
 * returns without invoking the callbacks it was handed. A test answers later through members
 * inherited from BleCentralBase, such as Ready or DeviceFound, or sends a value in with Arrive,
 * which takes the base class's own delivery path.
 */
using Tavrinox.Device.Ble;

namespace Tavrinox.Tests.Device;

/// <summary>A BLE backend that records every request and lets the test answer it, through the shared value delivery.</summary>
public sealed class RecordingCentral : BleCentralBase
{
    /// <summary>
    /// Writes are kept apart from Calls, so their order relative to other requests is not recorded.
    /// The data array is stored by reference, so a later change by the sender would show here.
    /// </summary>
    public List<(string Characteristic, byte[] Data, bool WithResponse, bool HasCallback)> Writes { get; } = [];
    public List<string> Calls { get; } = [];

    /// <summary>A value arrives from the device (a read answer or a notification).</summary>
    public void Arrive(string address, string characteristic, byte[] value) => DeliverValue(address, characteristic, value);

    protected override void OnInitialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) => Calls.Add("initialize");

    protected override void OnDeInitialize(Action done) => Calls.Add("deinitialize");

    /// <summary>
    /// The arguments are dropped, so a test can see that a scan was requested but not with which
    /// options.
    /// </summary>
    protected override void OnScan(Action<string, string> deviceFound, Action<string, string, int, byte[]> advertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType) => Calls.Add("scan");

    protected override void OnStopScan() => Calls.Add("stop scan");

    protected override void OnConnect(string address, Action<string, string, string> characteristicDiscovered) => Calls.Add("connect " + address);

    protected override void OnRequestMtu(string address, int mtu, Action<int> granted) => Calls.Add("mtu " + mtu);

    protected override void OnSubscribe(string address, string service, string characteristic, Action subscribed) =>
        Calls.Add("subscribe " + characteristic);

    protected override void OnRead(string address, string service, string characteristic) => Calls.Add("read " + characteristic);

    protected override void OnReadRssi(string address, Action<int> rssi) => Calls.Add("rssi");

    protected override void OnDisconnect(string address, Action disconnected) => Calls.Add("disconnect");

    protected override void OnWrite(string address, string service, string characteristic, byte[] data, bool withResponse, Action? written) =>
        Writes.Add((characteristic, data, withResponse, written is not null));
}
