/*
 * Subscribes to, reads and writes GATT characteristics that the app names by device address,
 * service and characteristic. Each operation looks up the BlueZ object path in the cached _tree
 * under _lock, then awaits the bus call with the lock released, since C# allows no await inside a
 * lock. Values the daemon signals come in through OnValue, which uses the sets filled by those
 * operations to decide whether to deliver them.
 */
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

public sealed partial class BlueZCentral
{
    // Characteristic paths with notifications on, and the names the app knows them by.
    private readonly HashSet<string> _notifying = [];
    /// <summary>
    /// Filled by CharacteristicPath on each successful lookup, so a signal that carries only a path
    /// can be reported under the address and characteristic the app asked with.
    /// </summary>
    private readonly Dictionary<string, (string Address, string Characteristic)> _known = [];

    // Characteristics with a read under way. BlueZ updates the cached value of a characteristic after a read and
    // signals it like a notification, before it answers the read; that echo is not a new value and is skipped.
    private readonly HashSet<string> _reading = [];

    protected override void OnSubscribe(string address, string service, string characteristic, Action subscribed) =>
        _ = RunAsync("subscribe", async () =>
        {
            var bus = await BusAsync();
            string path;
            lock (_lock)
            {
                path = CharacteristicPath(address, service, characteristic);
                // Marked before StartNotify is sent, because a first value may arrive ahead of the
                // reply and OnValue drops values of unmarked paths.
                _notifying.Add(path);
            }
            try
            {
                await bus.CallAsync(path, BlueZNames.GattCharacteristic, "StartNotify");
            }
            catch (DBusErrorReplyException) when (IsNotifying(path))
            {
                // Notifications are on already (a reconnect of a link BlueZ kept): nothing to start.
            }
            catch
            {
                // Undoes the mark, so a failed subscription delivers nothing; subscribed is not
                // called either.
                lock (_lock)
                    _notifying.Remove(path);
                throw;
            }
            subscribed();
        });

    protected override void OnRead(string address, string service, string characteristic) =>
        _ = RunAsync("read", async () =>
        {
            var bus = await BusAsync();
            string path;
            lock (_lock)
            {
                path = CharacteristicPath(address, service, characteristic);
                _reading.Add(path);
            }
            try
            {
                DeliverOwnedValue(address, characteristic, await bus.ReadValueAsync(path));
            }
            finally
            {
                // Must also run when the read fails, or OnValue would go on dropping this
                // characteristic's notifications.
                lock (_lock)
                    _reading.Remove(path);
            }
        });

    protected override void OnWrite(string address, string service, string characteristic, byte[] data, bool withResponse, Action? written) =>
        _ = RunAsync("write", async () =>
        {
            var bus = await BusAsync();
            string path;
            lock (_lock)
                path = CharacteristicPath(address, service, characteristic);
            await bus.WriteValueAsync(path, data, withResponse);
            written?.Invoke();
        });

    private void OnValue(string path, byte[] value)
    {
        (string Address, string Characteristic) known;
        lock (_lock)
        {
            if (!_notifying.Contains(path) || _reading.Contains(path) || !_known.TryGetValue(path, out known))
                return;
        }
        // Delivered after the lock is released, so the app's callback does not run while holding
        // it.
        DeliverOwnedValue(known.Address, known.Characteristic, value);
    }

    private bool IsNotifying(string path)
    {
        lock (_lock)
            return _tree.Flag(path, BlueZNames.GattCharacteristic, "Notifying");
    }

    /// <summary>
    /// Call with _lock held: it walks _tree and writes _known. Throws when the device or the
    /// characteristic is not in the tree, which ends the calling operation before anything is sent.
    /// </summary>
    private string CharacteristicPath(string address, string service, string characteristic)
    {
        var device = _tree.DevicePath(address) ?? throw new InvalidOperationException("BlueZ does not know the device " + address);
        foreach (var path in CharacteristicsOf(device))
        {
            if (!string.Equals(_tree.Text(path, BlueZNames.GattCharacteristic, "UUID"), characteristic, StringComparison.OrdinalIgnoreCase))
                continue;
            // Two services may each hold a characteristic with the same UUID, so a match counts
            // only if the owning service's UUID fits as well.
            var servicePath = _tree.ObjectPath(path, BlueZNames.GattCharacteristic, "Service");
            if (servicePath is not null && string.Equals(_tree.Text(servicePath, BlueZNames.GattService, "UUID"), service, StringComparison.OrdinalIgnoreCase))
            {
                _known[path] = (address, characteristic);
                return path;
            }
        }
        throw new InvalidOperationException($"The device {address} has no characteristic {characteristic}");
    }
}
