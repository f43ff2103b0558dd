/*
 * Stands in for a radio under BleCentralBase: the overrides note what was asked and return without
 * answering. A test checks Calls and Writes, then plays the device by invoking a stored callback
 * or by calling Arrive. Setting FailingOperation beforehand makes a matching request throw, so
 * that error paths can be driven too. A callback property stays null until its request has gone
 * through once.
 */
using Tavrinox.Device.Ble;

namespace Tavrinox.TestKit;

/// <summary>A BLE backend that records every request and lets the test answer it, through the shared value delivery.</summary>
public sealed class RecordingCentral : BleCentralBase
{
    /// <summary>
    /// Writes are kept here and not in Calls, so their order relative to other requests is not
    /// recorded. Data is the array as handed over, not a copy, and of the completion callback only
    /// its presence is kept.
    /// </summary>
    public List<(string Characteristic, byte[] Data, bool WithResponse, bool HasCallback)> Writes { get; } = [];
    public List<string> Calls { get; } = [];

    /// <summary>The operation ("scan", "connect", "mtu", "subscribe", "rssi", "disconnect") that throws <see cref="Failure"/>.</summary>
    public string? FailingOperation { get; set; }

    public string Failure { get; set; } = "radio error";

    /// <summary>The callbacks of the last scan, connect, MTU request and signal-strength read, for the test to answer.</summary>
    public Action<string, string>? DeviceFound { get; private set; }
    public Action<string, string, int, byte[]>? Advertisement { get; private set; }
    public Action<string, string, string>? CharacteristicDiscovered { get; private set; }
    public Action<int>? MtuGranted { get; private set; }
    public Action<int>? Rssi { get; private set; }
    public Action? Ready { get; private set; }

    /// <summary>A value arrives from the device (a read answer or a notification).</summary>
    public void Arrive(string address, string characteristic, byte[] value) => DeliverValue(address, characteristic, value);

    private void Call(string operation)
    {
        // Recorded before the throw, so a failed request still appears in Calls.
        Calls.Add(operation);
        // Matches by prefix because some entries carry an argument: "connect" hits "connect AA"
        // but not "disconnect". While FailingOperation is null, the "\0" prefix matches none of
        // the operation names.
        if (operation.StartsWith(FailingOperation ?? "\0", StringComparison.Ordinal))
            throw new InvalidOperationException(Failure);
    }

    protected override void OnInitialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error)
    {
        Call("initialize");
        // Reached only when Call did not throw; after a failure the property keeps its earlier
        // value, as do the other callbacks.
        Ready = ready;
    }

    protected override void OnDeInitialize(Action done) => Calls.Add("deinitialize");

    protected override void OnScan(Action<string, string> deviceFound, Action<string, string, int, byte[]> advertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType)
    {
        Call("scan");
        DeviceFound = deviceFound;
        Advertisement = advertisement;
    }

    protected override void OnStopScan() => Calls.Add("stop scan");

    protected override void OnConnect(string address, Action<string, string, string> characteristicDiscovered)
    {
        Call("connect " + address);
        CharacteristicDiscovered = characteristicDiscovered;
    }

    protected override void OnRequestMtu(string address, int mtu, Action<int> granted)
    {
        Call("mtu " + mtu);
        MtuGranted = granted;
    }

    protected override void OnSubscribe(string address, string service, string characteristic, Action subscribed) =>
        Call("subscribe " + characteristic);

    protected override void OnRead(string address, string service, string characteristic) => Calls.Add("read " + characteristic);

    protected override void OnReadRssi(string address, Action<int> rssi)
    {
        Call("rssi");
        Rssi = rssi;
    }

    protected override void OnDisconnect(string address, Action disconnected) => Call("disconnect");

    protected override void OnWrite(string address, string service, string characteristic, byte[] data, bool withResponse, Action? written) =>
        Writes.Add((characteristic, data, withResponse, written is not null));
}
