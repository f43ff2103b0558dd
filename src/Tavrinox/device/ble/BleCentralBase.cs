using Tavrinox.Platform;

namespace Tavrinox.Device.Ble;

/// <summary>
/// What every backend of <see cref="IBleCentral"/> shares: it keeps the callbacks of each request, hands every callback
/// to the main thread through <see cref="MainThreadDispatcher"/>, and applies the value-delivery rule. A backend only
/// talks to its radio and reports back through the callbacks it is given and <see cref="DeliverValue"/>, from any thread.
/// </summary>
public abstract class BleCentralBase : IBleCentral
{
    private readonly object _lock = new();
    private readonly Dictionary<(string Address, string Characteristic), Action<string, byte[]>> _readCallbacks = new(IgnoreCase.Instance);
    private readonly Dictionary<(string Address, string Characteristic), Action<string, string, byte[]>> _subscriptionCallbacks = new(IgnoreCase.Instance);

    // Devices the app asked to connect and has not asked to let go: only their drops are reported.
    private readonly HashSet<string> _wantedLinks = new(StringComparer.OrdinalIgnoreCase);

    public event Action<string>? LinkLost;

    public void Initialize(bool asCentral, bool asPeripheral, Action onReady, Action<string> onError) =>
        OnInitialize(asCentral, asPeripheral, () => Post(onReady), text => Post(() => onError(text)));

    public void DeInitialize(Action onDone)
    {
        lock (_lock)
        {
            _readCallbacks.Clear();
            _subscriptionCallbacks.Clear();
            _wantedLinks.Clear();
        }
        OnDeInitialize(() => Post(onDone));
    }

    public void ScanForPeripherals(Action<string, string> onDeviceFound, Action<string, string, int, byte[]> onAdvertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType) =>
        OnScan((address, name) => Post(() => onDeviceFound(address, name)),
            (address, name, rssi, bytes) => Post(() => onAdvertisement(address, name, rssi, bytes)),
            rssiOnly, clearPeripheralList, recordType);

    public void StopScan() => OnStopScan();

    public void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristicDiscovered)
    {
        lock (_lock)
            _wantedLinks.Add(address);
        OnConnect(address, (a, service, characteristic) => Post(() => onCharacteristicDiscovered(a, service, characteristic)));
    }

    public void RequestMtu(string address, int mtu, Action<string, int> onGranted) =>
        OnRequestMtu(address, mtu, granted => Post(() => onGranted(address, granted)));

    public void SubscribeCharacteristic(string address, string service, string characteristic,
        Action<string, string> onSubscribed, Action<string, string, byte[]> onValue)
    {
        lock (_lock)
            _subscriptionCallbacks[Key(address, characteristic)] = onValue;
        OnSubscribe(address, service, characteristic, () => Post(() => onSubscribed(address, characteristic)));
    }

    public void ReadCharacteristic(string address, string service, string characteristic, Action<string, byte[]> onValue)
    {
        lock (_lock)
            _readCallbacks[Key(address, characteristic)] = onValue;
        OnRead(address, service, characteristic);
    }

    public void ReadRssi(string address, Action<string, int> onRssi) =>
        OnReadRssi(address, rssi => Post(() => onRssi(address, rssi)));

    public void DisconnectPeripheral(string address, Action<string> onDisconnected)
    {
        lock (_lock)
        {
            RemoveCallbacksOf(_readCallbacks, address);
            RemoveCallbacksOf(_subscriptionCallbacks, address);
            _wantedLinks.Remove(address);
        }
        OnDisconnect(address, () => Post(() => onDisconnected(address)));
    }

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? onWritten)
    {
        var bytes = data.AsSpan(0, length).ToArray();
        Action? written = onWritten is null ? null : () => Post(() => onWritten(characteristic));
        OnWrite(address, service, characteristic, bytes, withResponse, written);
    }

    /// <summary>
    /// A value of a characteristic arrived (a read answer or a notification), on any thread. On the main thread it
    /// goes to the latest read request's callback, then to the subscription's; an empty value goes to neither.
    /// </summary>
    protected void DeliverValue(string address, string characteristic, byte[] value) => Deliver(address, characteristic, (byte[])value.Clone());

    /// <summary>As <see cref="DeliverValue"/>, for a value the backend made for this delivery alone and never touches again.</summary>
    protected void DeliverOwnedValue(string address, string characteristic, byte[] value) => Deliver(address, characteristic, value);

    private void Deliver(string address, string characteristic, byte[] copy)
    {
        if (copy.Length == 0)
            return;
        MainThreadDispatcher.Post(() =>
        {
            Action<string, byte[]>? read;
            Action<string, string, byte[]>? subscription;
            lock (_lock)
            {
                _readCallbacks.TryGetValue(Key(address, characteristic), out read);
                _subscriptionCallbacks.TryGetValue(Key(address, characteristic), out subscription);
            }
            // Each receiver is guarded on its own so that a failing one does not keep the value from the other.
            try
            {
                read?.Invoke(characteristic, copy);
            }
            catch (Exception e)
            {
                dd.LogException(e, "BLE callback");
            }
            try
            {
                subscription?.Invoke(address, characteristic, copy);
            }
            catch (Exception e)
            {
                dd.LogException(e, "BLE callback");
            }
        });
    }

    /// <summary>
    /// The link to <paramref name="address"/> dropped, on any thread. Reported to <see cref="LinkLost"/> once, and only
    /// while the app still wants the link.
    /// </summary>
    protected void ReportLinkLost(string address)
    {
        lock (_lock)
        {
            if (!_wantedLinks.Remove(address))
                return;
        }
        Post(() => LinkLost?.Invoke(address));
    }

    protected abstract void OnInitialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error);

    protected abstract void OnDeInitialize(Action done);

    protected abstract void OnScan(Action<string, string> deviceFound, Action<string, string, int, byte[]> advertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType);

    protected abstract void OnStopScan();

    protected abstract void OnConnect(string address, Action<string, string, string> characteristicDiscovered);

    protected abstract void OnRequestMtu(string address, int mtu, Action<int> granted);

    protected abstract void OnSubscribe(string address, string service, string characteristic, Action subscribed);

    /// <summary>Starts a read; the backend hands the answer to <see cref="DeliverValue"/>.</summary>
    protected abstract void OnRead(string address, string service, string characteristic);

    protected abstract void OnReadRssi(string address, Action<int> rssi);

    protected abstract void OnDisconnect(string address, Action disconnected);

    protected abstract void OnWrite(string address, string service, string characteristic, byte[] data, bool withResponse, Action? written);

    private static (string, string) Key(string address, string characteristic) => (address, characteristic);

    private static void RemoveCallbacksOf<T>(Dictionary<(string Address, string Characteristic), T> callbacks, string address)
    {
        foreach (var key in callbacks.Keys.Where(k => string.Equals(k.Address, address, StringComparison.OrdinalIgnoreCase)).ToList())
            callbacks.Remove(key);
    }

    // Addresses and characteristic identifiers compare without regard to case, without making upper-case copies per value.
    private sealed class IgnoreCase : IEqualityComparer<(string Address, string Characteristic)>
    {
        public static readonly IgnoreCase Instance = new();

        public bool Equals((string Address, string Characteristic) x, (string Address, string Characteristic) y) =>
            string.Equals(x.Address, y.Address, StringComparison.OrdinalIgnoreCase)
            && string.Equals(x.Characteristic, y.Characteristic, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((string Address, string Characteristic) key) =>
            HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(key.Address), StringComparer.OrdinalIgnoreCase.GetHashCode(key.Characteristic));
    }

    private static void Post(Action callback) => MainThreadDispatcher.Post(() => Guard(callback));

    // A callback that throws is reported in the app's log; the layer itself goes on.
    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            dd.LogException(e, "BLE callback");
        }
    }
}
