/*
 * Runs device discovery and turns BlueZ's device properties into scan callbacks. OnScan stores the
 * two callbacks, raises _scanning, starts discovery and then reports the devices already in the
 * tree; Seen reports a single device path, and only while _scanning is set. Both build a Sighting
 * under _lock and pass it to Report. StopDiscoveryAsync serves both a stop request and
 * deinitialisation.
 */
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

public sealed partial class BlueZCentral
{
    private Action<string, string>? _deviceFound;
    private Action<string, string, int, byte[]>? _advertisement;
    private bool _scanning;

    protected override void OnScan(Action<string, string> deviceFound, Action<string, string, int, byte[]> advertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType) =>
        _ = RunAsync("scan", async () =>
        {
            var bus = await BusAsync();
            var adapter = await AdapterAsync(bus);
            // Set before StartDiscovery is called, so that a device signalled while that call is
            // still pending already finds the flag and the callbacks.
            lock (_lock)
            {
                _deviceFound = deviceFound;
                _advertisement = advertisement;
                _scanning = true;
            }
            await bus.SetDiscoveryFilterAsync(adapter);
            try
            {
                await bus.CallAsync(adapter, BlueZNames.Adapter, "StartDiscovery");
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == BlueZNames.ErrorInProgress)
            {
                // Another client keeps discovery running already; its results reach us all the same.
            }
            List<Sighting> seen;
            // ToList completes the lazy query inside the lock; enumerated later, it would read the
            // tree while signals change it. OfType drops the nulls of devices without a signal
            // strength or address.
            lock (_lock)
                seen = _tree.PathsWith(BlueZNames.Device).Select(SightingOf).OfType<Sighting>().ToList();
            foreach (var sighting in seen)
                Report(sighting);
        });

    protected override void OnStopScan() => _ = RunAsync("stop scan", StopDiscoveryAsync);

    private async Task StopDiscoveryAsync()
    {
        string? adapter;
        lock (_lock)
        {
            // Null when no scan runs or the daemon has gone; no call is made then. Clearing the
            // flag makes a second stop do nothing.
            adapter = _scanning ? _adapter : null;
            _scanning = false;
        }
        if (adapter is null)
            return;
        var bus = await BusAsync();
        await bus.CallAsync(adapter, BlueZNames.Adapter, "StopDiscovery");
    }

    /// <summary>A device advertised (it appeared or its signal strength or advertisement changed) while scanning.</summary>
    private void Seen(string devicePath)
    {
        Sighting? sighting;
        lock (_lock)
            sighting = _scanning ? SightingOf(devicePath) : null;
        if (sighting is { } s)
            Report(s);
    }

    private void Report(Sighting sighting)
    {
        // Copied under the lock but called after its release, so a slow callback does not hold up
        // the threads that update the tree.
        Action<string, string>? found;
        Action<string, string, int, byte[]>? advertisement;
        lock (_lock)
        {
            found = _deviceFound;
            advertisement = _advertisement;
        }
        found?.Invoke(sighting.Address, sighting.Name);
        advertisement?.Invoke(sighting.Address, sighting.Name, sighting.Rssi, sighting.Advertisement);
    }

    // A device counts as seen in this scan only while BlueZ holds a signal strength for it, which it drops when
    // discovery ends; devices merely remembered from earlier are not reported.
    private Sighting? SightingOf(string path)
    {
        // Callers hold _lock, since this reads the tree and writes _lastRssi.
        if (_tree.Number(path, BlueZNames.Device, "RSSI") is not { } rssi || _tree.Text(path, BlueZNames.Device, "Address") is not { } address)
            return null;
        _lastRssi[path] = rssi;
        var name = _tree.Text(path, BlueZNames.Device, "Name") ?? "";
        return new Sighting(address, name, rssi, ManufacturerRecord(_tree.Properties(path, BlueZNames.Device)));
    }

    /// <summary>The manufacturer data as the advertisement record of type 255: length, 0xFF, company (little-endian), data.</summary>
    private static byte[] ManufacturerRecord(Dictionary<string, VariantValue>? device)
    {
        if (device is null || !device.TryGetValue("ManufacturerData", out var data) || data.Type != VariantValueType.Dictionary || data.Count == 0)
            return [];
        var (key, value) = data.GetDictionaryEntry(0);
        var company = key.GetUInt16();
        var bytes = value.Type == VariantValueType.Variant ? value.GetVariantValue().GetArray<byte>() : value.GetArray<byte>();
        var record = new byte[4 + bytes.Length];
        // The length byte counts what follows it: type, two company bytes and the data. Two data
        // bytes from company 0x1234 give 05 FF 34 12, then the data.
        record[0] = (byte)(3 + bytes.Length);
        record[1] = 0xFF;
        record[2] = (byte)company;
        record[3] = (byte)(company >> 8);
        bytes.CopyTo(record, 4);
        return record;
    }

    private sealed record Sighting(string Address, string Name, int Rssi, byte[] Advertisement);
}
