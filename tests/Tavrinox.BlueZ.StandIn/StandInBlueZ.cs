using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Ble;
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ.StandIn;

/// <summary>One method call the stand-in received: object, interface, method, and for writes the bytes and the "type" option.</summary>
public sealed record StandInCall(string Path, string Interface, string Member, byte[]? Data = null, string? WriteType = null);

/// <summary>
/// A stand-in for BlueZ on a private bus: it owns the name org.bluez and serves an adapter, the simulated peripherals
/// as device objects, and once connected their GATT services and characteristics, with BlueZ's methods, properties
/// and signals. The peripherals run on the simulation's scheduler as they do behind the in-process central, so every
/// scenario of the simulated uroflowmeter runs through real D-Bus messages.
/// </summary>
public sealed partial class StandInBlueZ : IDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";
    public const string AdapterAddress = "00:1A:7D:DA:71:13";

    private const string AdapterInterface = "org.bluez.Adapter1";
    private const string DeviceInterface = "org.bluez.Device1";
    private const string ServiceInterface = "org.bluez.GattService1";
    private const string CharacteristicInterface = "org.bluez.GattCharacteristic1";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string ObjectManagerInterface = "org.freedesktop.DBus.ObjectManager";

    /// <summary>How often a device in reach advertises while discovery runs.</summary>
    public static readonly TimeSpan AdvertisingInterval = TimeSpan.FromMilliseconds(500);

    private readonly object _lock = new();
    private readonly string _busAddress;
    private readonly SimScheduler _scheduler;
    private readonly bool _withAdapter;
    private readonly List<StandInDevice> _devices = [];
    private readonly List<StandInCall> _calls = [];
    private DBusConnection? _connection;
    private bool _powered;
    private bool _discovering;
    private int _discoveryEpoch;

    public StandInBlueZ(string busAddress, SimScheduler scheduler, bool powered = true, bool withAdapter = true)
    {
        _busAddress = busAddress;
        _scheduler = scheduler;
        _powered = powered;
        _withAdapter = withAdapter;
    }

    /// <summary>The transport the last discovery filter asked for ("le"), or null.</summary>
    public string? DiscoveryTransport { get; private set; }

    public bool Powered
    {
        get
        {
            lock (_lock)
                return _powered;
        }
    }

    public bool Discovering
    {
        get
        {
            lock (_lock)
                return _discovering;
        }
    }

    /// <summary>Every method call received, in order.</summary>
    public IReadOnlyList<StandInCall> Calls
    {
        get
        {
            lock (_lock)
                return _calls.ToList();
        }
    }

    /// <summary>Connects to the bus, serves the tree and takes the name org.bluez.</summary>
    public async Task StartAsync()
    {
        var connection = new DBusConnection(_busAddress);
        await connection.ConnectAsync();
        connection.AddMethodHandler(new Handler(this));
        lock (_lock)
            _connection = connection;
        await connection.RequestNameAsync("org.bluez", RequestNameOptions.Default);
    }

    /// <summary>A peripheral within the radio's reach from now on.</summary>
    public void Add(ISimulatedPeripheral peripheral)
    {
        lock (_lock)
            _devices.Add(new StandInDevice(AdapterPath, peripheral));
    }

    public bool IsConnected(string address)
    {
        lock (_lock)
            return Device(address).Connected;
    }

    /// <summary>The device leaves the radio's reach: a link drops, and it neither advertises nor connects.</summary>
    public void TakeAway(string address)
    {
        lock (_lock)
        {
            var device = Device(address);
            device.InRange = false;
            if (device.Connected)
                EndLink(device, tellPeripheral: true);
        }
    }

    public void BringBack(string address)
    {
        lock (_lock)
            Device(address).InRange = true;
    }

    /// <summary>The adapter is switched off (rfkill, the desktop's switch): discovery stops and every link drops.</summary>
    public void PowerOff()
    {
        lock (_lock)
            SetPowered(false);
    }

    /// <summary>The daemon stops: its connection closes and the name org.bluez goes with it; the radio links die.</summary>
    public void Vanish()
    {
        DBusConnection? connection;
        lock (_lock)
        {
            connection = _connection;
            _connection = null;
            _discovering = false;
            foreach (var device in _devices)
            {
                if (device.Connected)
                    _scheduler.After(TimeSpan.Zero, device.Peripheral.OnDisconnected);
                device.Connected = device.ServicesResolved = device.HasRssi = device.Listed = false;
                device.LinkEpoch++;
                foreach (var characteristic in device.Characteristics)
                    characteristic.Notifying = false;
            }
        }
        connection?.Dispose();
    }

    public void Dispose()
    {
        DBusConnection? connection;
        lock (_lock)
        {
            connection = _connection;
            _connection = null;
        }
        connection?.Dispose();
    }

    private StandInDevice Device(string address) =>
        _devices.First(d => string.Equals(d.Peripheral.Address, address, StringComparison.OrdinalIgnoreCase));

    private void SetPowered(bool powered)
    {
        if (_powered == powered)
            return;
        _powered = powered;
        if (!powered)
        {
            StopDiscovering();
            foreach (var device in _devices.Where(d => d.Connected))
                EndLink(device, tellPeripheral: true);
        }
        EmitChanged(AdapterPath, AdapterInterface, new() { ["Powered"] = powered });
    }

    private void StartDiscovering()
    {
        _discovering = true;
        var epoch = ++_discoveryEpoch;
        EmitChanged(AdapterPath, AdapterInterface, new() { ["Discovering"] = true });
        _scheduler.After(TimeSpan.Zero, () => Advertise(epoch));
    }

    private void StopDiscovering()
    {
        if (!_discovering)
            return;
        _discovering = false;
        _discoveryEpoch++;
        EmitChanged(AdapterPath, AdapterInterface, new() { ["Discovering"] = false });
        // BlueZ forgets the signal strengths of a discovery when it ends.
        foreach (var device in _devices.Where(d => d.HasRssi))
        {
            device.HasRssi = false;
            EmitChanged(device.Path, DeviceInterface, [], ["RSSI"]);
        }
    }

    private void Advertise(int epoch)
    {
        lock (_lock)
        {
            if (!_discovering || epoch != _discoveryEpoch)
                return;
            foreach (var device in _devices.Where(d => d.InRange && !d.Connected))
            {
                device.HasRssi = true;
                if (!device.Listed)
                {
                    device.Listed = true;
                    EmitAdded(device.Path, new() { [DeviceInterface] = device.DeviceProperties(AdapterPath) });
                }
                else
                {
                    EmitChanged(device.Path, DeviceInterface, new() { ["RSSI"] = (short)device.Peripheral.Rssi });
                }
            }
        }
        _scheduler.After(AdvertisingInterval, () => Advertise(epoch));
    }

    private void Connect(StandInDevice device)
    {
        device.Connected = true;
        device.HasRssi = false;
        device.Mtu = Math.Min(517, device.Peripheral.MaxMtu);
        var epoch = ++device.LinkEpoch;
        var link = new Link(this, device, epoch);
        var mtu = device.Mtu;
        _scheduler.After(TimeSpan.Zero, () =>
        {
            device.Peripheral.OnConnected(link);
            device.Peripheral.OnMtu(mtu);
        });
        EmitChanged(device.Path, DeviceInterface, new() { ["Connected"] = true }, ["RSSI"]);
    }

    // After the connect has been answered, as BlueZ does: the GATT objects appear, then ServicesResolved.
    private void ResolveServices(StandInDevice device)
    {
        foreach (var (path, uuid) in device.Services)
            EmitAdded(path, new() { [ServiceInterface] = StandInDevice.ServiceProperties(device.Path, uuid) });
        foreach (var characteristic in device.Characteristics)
            EmitAdded(characteristic.Path, new() { [CharacteristicInterface] = device.CharacteristicProperties(characteristic) });
        device.ServicesResolved = true;
        EmitChanged(device.Path, DeviceInterface, new() { ["ServicesResolved"] = true });
    }

    private void EndLink(StandInDevice device, bool tellPeripheral)
    {
        device.Connected = false;
        device.ServicesResolved = false;
        device.LinkEpoch++;
        foreach (var characteristic in device.Characteristics)
            characteristic.Notifying = false;
        if (tellPeripheral)
            _scheduler.After(TimeSpan.Zero, device.Peripheral.OnDisconnected);
        EmitChanged(device.Path, DeviceInterface, new() { ["ServicesResolved"] = false, ["Connected"] = false });
        // An unpaired device's GATT objects go with its link.
        foreach (var characteristic in device.Characteristics)
            EmitRemoved(characteristic.Path, CharacteristicInterface);
        foreach (var (path, _) in device.Services)
            EmitRemoved(path, ServiceInterface);
    }

    private void Notify(StandInDevice device, int epoch, string uuid, byte[] value)
    {
        lock (_lock)
        {
            if (device.LinkEpoch != epoch || !device.Connected || device.FindByUuid(uuid) is not { Notifying: true } characteristic)
                return;
            characteristic.Value = value;
            EmitChanged(characteristic.Path, CharacteristicInterface, new() { ["Value"] = VariantValue.Array(value) });
        }
    }

    private void Dropped(StandInDevice device, int epoch)
    {
        lock (_lock)
        {
            if (device.LinkEpoch == epoch && device.Connected)
                EndLink(device, tellPeripheral: false);
        }
    }

    /// <summary>The radio's side of one connection, handed to the peripheral.</summary>
    private sealed class Link(StandInBlueZ bluez, StandInDevice device, int epoch) : IPeripheralLink
    {
        public void Notify(string characteristic, byte[] value) => bluez.Notify(device, epoch, characteristic, value);

        public void Drop() => bluez.Dropped(device, epoch);
    }
}
