/*
 * Makes, watches and ends links to devices. A connect records its callback in _connecting, and
 * ResolveIfReady uses it once BlueZ has resolved the services, whether that is noticed right after
 * the Connect call or by a later property signal. Signals update the cached _tree first and then
 * trigger what follows from the change: delivering a value, reporting a lost link or passing on a
 * sighting. The tree and the sets here are shared between operations and signal handlers under
 * _lock, while bus calls and app callbacks run outside it.
 */
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

public sealed partial class BlueZCentral
{
    // Device paths with a connect under way, and whom to tell about the characteristics once BlueZ has resolved them.
    private readonly Dictionary<string, Action<string, string, string>> _connecting = [];

    // Devices this central asked BlueZ to connect: only these are disconnected on shutdown and reported when they drop.
    private readonly HashSet<string> _ours = [];
    /// <summary>
    /// Signal strength by device path, used by OnReadRssi when the tree holds none.
    /// </summary>
    private readonly Dictionary<string, int> _lastRssi = [];
    /// <summary>
    /// True while a discovery begun by DiscoverForConnectAsync is running; the next connect that
    /// finds its device takes the flag and ends that discovery.
    /// </summary>
    private bool _discoveringForConnect;

    protected override void OnConnect(string address, Action<string, string, string> characteristicDiscovered) =>
        _ = RunAsync("connect", async () =>
        {
            var bus = await BusAsync();
            string path;
            bool stopDiscovery;
            lock (_lock)
            {
                if (_tree.DevicePath(address) is not { } known)
                {
                    // An empty path marks an unknown device. The search for it has to be awaited,
                    // so it starts only after the lock is released.
                    path = "";
                    stopDiscovery = false;
                }
                else
                {
                    path = known;
                    stopDiscovery = _discoveringForConnect;
                    // Read and cleared in one locked step, so only one connect attempt stops the
                    // discovery.
                    _discoveringForConnect = false;
                }
            }
            if (path.Length == 0)
            {
                await DiscoverForConnectAsync(bus, address);
                return;
            }
            // Discovery slows a connect down, so the one started to find the device ends first.
            if (stopDiscovery)
                await StopDiscoveryAsync();
            lock (_lock)
            {
                // Entered before Connect is sent, so a drop that is signalled early already counts
                // as one of this central's links.
                _ours.Add(path);
                // A connect attempt that is still under way (the link timer asked again) gets the newer callback.
                var underWay = _connecting.ContainsKey(path);
                _connecting[path] = characteristicDiscovered;
                if (underWay)
                    return;
            }
            try
            {
                await bus.CallAsync(path, BlueZNames.Device, "Connect");
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == BlueZNames.ErrorAlreadyConnected)
            {
                // Connected already: the characteristics are reported as for a new link.
            }
            catch
            {
                // Without this, the next attempt would find the entry, take the connect for still
                // under way and return without calling Connect.
                lock (_lock)
                    _connecting.Remove(path);
                throw;
            }
            // The services may already be resolved, and for a link that was up before no further
            // signal need come. If they are not resolved yet, this does nothing and the
            // ServicesResolved signal finishes the job.
            ResolveIfReady(path);
        });

    // BlueZ forgets a device it is not paired with when it restarts, and can only connect a device it knows: it is
    // looked for first, and the controller's next connect attempt finds it.
    private async Task DiscoverForConnectAsync(BlueZBus bus, string address)
    {
        var adapter = await AdapterAsync(bus);
        lock (_lock)
        {
            // A scan is already running and may still find the device, so no second discovery is
            // started; this attempt just fails.
            if (_scanning)
                throw new InvalidOperationException("BlueZ has not seen the device " + address + " yet");
            _scanning = true;
            _discoveringForConnect = true;
            _deviceFound = null;
            _advertisement = null;
        }
        // The filter is set first, so the discovery starts out limited to low energy.
        await bus.SetDiscoveryFilterAsync(adapter);
        await bus.CallAsync(adapter, BlueZNames.Adapter, "StartDiscovery");
        // Thrown even though the discovery started: this attempt made no link and must not look
        // like a success.
        throw new InvalidOperationException("BlueZ has not seen the device " + address + " yet; looking for it");
    }

    protected override void OnDisconnect(string address, Action disconnected) =>
        _ = RunAsync("disconnect", async () =>
        {
            try
            {
                string? path;
                lock (_lock)
                    path = _tree.DevicePath(address);
                if (path is not null)
                    await (await BusAsync()).CallAsync(path, BlueZNames.Device, "Disconnect");
            }
            finally
            {
                // Runs even if the device is unknown or the call fails, so the caller is told in
                // every case and no stale callback or notification mark stays behind.
                lock (_lock)
                    ForgetLink(address);
                disconnected();
            }
        });

    protected override void OnReadRssi(string address, Action<int> rssi) =>
        _ = RunAsync("rssi", async () =>
        {
            var bus = await BusAsync();
            string path;
            lock (_lock)
                path = _tree.DevicePath(address) ?? throw new InvalidOperationException("BlueZ does not know the device " + address);
            // Asking BlueZ itself shows the daemon and the link alive; a connected device has no fresh advertisement
            // strength, so the last one seen stands for it.
            var connected = await bus.GetPropertyAsync(path, BlueZNames.Device, "Connected");
            // For a device that is not connected the callback is not called at all; the same holds
            // below when no strength is known.
            if (!connected.GetBool())
                return;
            int? value;
            lock (_lock)
                value = _tree.Number(path, BlueZNames.Device, "RSSI") ?? (_lastRssi.TryGetValue(path, out var last) ? last : null);
            if (value is { } dbm)
                rssi(dbm);
        });

    protected override void OnRequestMtu(string address, int mtu, Action<int> granted) =>
        _ = RunAsync("mtu", async () =>
        {
            var bus = await BusAsync();
            string? characteristic;
            // CharacteristicsOf is evaluated lazily, so the first element has to be taken while
            // the lock is still held.
            lock (_lock)
                characteristic = _tree.DevicePath(address) is { } device ? CharacteristicsOf(device).FirstOrDefault() : null;
            // BlueZ negotiates the MTU itself when it connects and shows the result on every characteristic.
            var negotiated = DefaultMtu;
            if (characteristic is not null)
            {
                try
                {
                    negotiated = (await bus.GetPropertyAsync(characteristic, BlueZNames.GattCharacteristic, "MTU")).GetUInt16();
                }
                catch (DBusErrorReplyException e)
                {
                    dd.Log("X BlueZ mtu: " + e.ErrorMessage);
                }
            }
            // Never more than was asked for: a request of 517 with 247 negotiated grants 247, and
            // a request of 100 grants 100. Without a characteristic or after an error reply,
            // DefaultMtu takes the place of the negotiated value.
            granted(Math.Min(mtu, negotiated));
        });

    /// <summary>
    /// Reports a new link's characteristics once. Both the connect itself and the ServicesResolved
    /// signal call it, in either order, and whichever first finds the services resolved takes the
    /// callback out of _connecting, so the other returns early.
    /// </summary>
    private void ResolveIfReady(string devicePath)
    {
        Action<string, string, string>? discovered = null;
        List<(string Service, string Characteristic)> found = [];
        string? address;
        lock (_lock)
        {
            address = _tree.Text(devicePath, BlueZNames.Device, "Address");
            // The removal must stay last in this condition: tested earlier, it would use up the
            // callback while the services are still unresolved, and the later signal would find
            // none.
            if (address is null || !_tree.Flag(devicePath, BlueZNames.Device, "ServicesResolved") || !_connecting.Remove(devicePath, out discovered))
                return;
            foreach (var characteristic in CharacteristicsOf(devicePath))
            {
                var service = _tree.ObjectPath(characteristic, BlueZNames.GattCharacteristic, "Service");
                if (service is not null && _tree.Text(service, BlueZNames.GattService, "UUID") is { } serviceUuid
                    && _tree.Text(characteristic, BlueZNames.GattCharacteristic, "UUID") is { } uuid)
                    found.Add((serviceUuid, uuid));
            }
        }
        // The pairs were collected under the lock and are reported after it, so the callback can
        // start other operations on this central.
        foreach (var (service, characteristic) in found)
            discovered(address, service, characteristic);
    }

    /// <summary>
    /// The slash keeps one path from matching another that merely begins with it: "/x/dev_1" must
    /// not claim what lies below "/x/dev_12". The query is lazy, so enumerate it with _lock held.
    /// </summary>
    private IEnumerable<string> CharacteristicsOf(string devicePath) =>
        _tree.PathsWith(BlueZNames.GattCharacteristic).Where(p => p.StartsWith(devicePath + "/", StringComparison.Ordinal));

    private async Task DisconnectAllAsync()
    {
        List<string> connected;
        // Copied into a list because the disconnects below are awaited without the lock, and
        // signals may change _ours and the tree meanwhile.
        lock (_lock)
            connected = _ours.Where(p => _tree.Flag(p, BlueZNames.Device, "Connected")).ToList();
        if (connected.Count == 0)
            return;
        var bus = await BusAsync();
        foreach (var path in connected)
            await bus.CallAsync(path, BlueZNames.Device, "Disconnect");
    }

    /// <summary>
    /// Takes no lock itself, though it reads state that _lock guards. Devices without a cached
    /// address are left out.
    /// </summary>
    private List<string> ConnectedAddresses() =>
        _ours.Where(p => _tree.Flag(p, BlueZNames.Device, "Connected"))
            .Select(p => _tree.Text(p, BlueZNames.Device, "Address"))
            .OfType<string>()
            .ToList();

    /// <summary>
    /// Expects _lock to be held. Drops the pending connect callback and the notification marks
    /// below the device, but keeps the device in _ours; an address missing from the tree is
    /// ignored.
    /// </summary>
    private void ForgetLink(string address)
    {
        if (_tree.DevicePath(address) is not { } path)
            return;
        _connecting.Remove(path);
        _notifying.RemoveWhere(c => c.StartsWith(path + "/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Resets the link state of all devices at once, including the scan flags and _ours, which
    /// ForgetLink leaves alone.
    /// </summary>
    private void ForgetLinks()
    {
        _scanning = false;
        _discoveringForConnect = false;
        _connecting.Clear();
        _notifying.Clear();
        _ours.Clear();
    }

    private void OnInterfacesAdded((string Path, Dictionary<string, Dictionary<string, VariantValue>> Interfaces) added)
    {
        lock (_lock)
        {
            _tree.Add(added.Path, added.Interfaces);
            // The first adapter seen is kept: if a second one appears later, _adapter does not
            // change.
            if (_adapter is null && added.Interfaces.ContainsKey(BlueZNames.Adapter))
                _adapter = added.Path;
        }
        if (added.Interfaces.ContainsKey(BlueZNames.Device))
            Seen(added.Path);
    }

    private void OnInterfacesRemoved((string Path, string[] Interfaces) removed)
    {
        string? lost = null;
        lock (_lock)
        {
            // The address and the connected flag must be read before the removal below, which
            // takes them out of the tree. Only a connected device from _ours counts as a lost
            // link.
            if (removed.Interfaces.Contains(BlueZNames.Device) && _ours.Contains(removed.Path) && _tree.Flag(removed.Path, BlueZNames.Device, "Connected"))
                lost = _tree.Text(removed.Path, BlueZNames.Device, "Address");
            _tree.Remove(removed.Path, removed.Interfaces);
        }
        if (lost is not null)
            LinkDropped(lost);
    }

    private void OnPropertiesChanged(PropertiesChange change)
    {
        if (change.Value is { } value)
            OnValue(change.Path, value);
        // A notification that carried nothing but a value ends here, without touching the tree.
        if (change.Changed.Count == 0 && change.Invalidated.Length == 0)
            return;
        bool wasConnected;
        lock (_lock)
        {
            // Read before the tree takes in the change, since afterwards the old state is gone. It
            // limits the report to a real change from connected to not connected, so a repeated
            // false is not reported again.
            wasConnected = change.Interface == BlueZNames.Device && _tree.Flag(change.Path, BlueZNames.Device, "Connected");
            _tree.Change(change.Path, change.Interface, change.Changed, change.Invalidated);
        }
        if (change.Interface != BlueZNames.Device)
            return;
        if (change.Changed.TryGetValue("Connected", out var connected) && !connected.GetBool() && wasConnected)
            DeviceDisconnected(change.Path);
        // Comes after the tree update, because ResolveIfReady reads the ServicesResolved flag from
        // the tree and not from this signal.
        if (change.Changed.TryGetValue("ServicesResolved", out var resolved) && resolved.GetBool())
            ResolveIfReady(change.Path);
        if (change.Changed.ContainsKey("RSSI") || change.Changed.ContainsKey("ManufacturerData"))
            Seen(change.Path);
    }

    private void DeviceDisconnected(string path)
    {
        string? address;
        lock (_lock)
        {
            // The address stays null for a device this central did not connect, and then nothing
            // is forgotten or reported.
            address = _ours.Contains(path) ? _tree.Text(path, BlueZNames.Device, "Address") : null;
            if (address is not null)
                ForgetLink(address);
        }
        if (address is not null)
            LinkDropped(address);
    }

    /// <summary>
    /// Reached when a device signals its disconnect and when BlueZ removes a device that was still
    /// connected; both callers have released _lock by then.
    /// </summary>
    private void LinkDropped(string address)
    {
        dd.Log("BlueZ link lost: " + address);
        ReportLinkLost(address);
    }
}
