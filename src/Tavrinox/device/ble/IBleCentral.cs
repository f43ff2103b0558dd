namespace Tavrinox.Device.Ble;

/// <summary>
/// The Bluetooth LE central the link controller drives: exactly the operations it uses, each with the callbacks it
/// relies on. Every callback arrives on the main thread.
/// </summary>
/// <remarks>
/// Value delivery: every value of a characteristic (the answer to a read and every later notification) goes first to
/// the value callback of the latest read request for that characteristic of that device, then to the value callback
/// given when subscribing to it; an empty value goes to neither. <see cref="BleCentralBase"/> implements this once
/// for every backend.
/// </remarks>
public interface IBleCentral
{
    /// <summary>
    /// A link the app did not ask to drop has dropped (the device went away, reset, or the radio stopped), with the
    /// device's address. Raised once per connection, on the main thread; never for a disconnect or shutdown the app asked for.
    /// </summary>
    event Action<string>? LinkLost;

    /// <summary>Starts the layer; <paramref name="onReady"/> when it can scan, else <paramref name="onError"/> with a text.</summary>
    void Initialize(bool asCentral, bool asPeripheral, Action onReady, Action<string> onError);

    /// <summary>Shuts the layer down (scan stopped, links dropped); <paramref name="onDone"/> afterwards.</summary>
    void DeInitialize(Action onDone);

    /// <summary>
    /// Scans without a service filter; both callbacks run for every device seen, repeats included, when
    /// <paramref name="clearPeripheralList"/> is set.
    /// </summary>
    void ScanForPeripherals(Action<string, string> onDeviceFound, Action<string, string, int, byte[]> onAdvertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType);

    void StopScan();

    /// <summary>Connects and discovers; one callback per discovered characteristic (address, service, characteristic).</summary>
    void ConnectToPeripheral(string address, Action<string, string, string> onCharacteristicDiscovered);

    void RequestMtu(string address, int mtu, Action<string, int> onGranted);

    void SubscribeCharacteristic(string address, string service, string characteristic,
        Action<string, string> onSubscribed, Action<string, string, byte[]> onValue);

    void ReadCharacteristic(string address, string service, string characteristic, Action<string, byte[]> onValue);

    /// <summary>Reads the link's signal strength; the callback gets it in dBm.</summary>
    void ReadRssi(string address, Action<string, int> onRssi);

    void DisconnectPeripheral(string address, Action<string> onDisconnected);

    void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? onWritten);
}
