/*
 * Carries the app's requests to the simulated peripherals and their values back. Each request is
 * queued on the scheduler and checks the adapter or link state when it runs, not when it was made.
 * The adapter must be powered and initialised before a scan or connect has any effect, and a
 * characteristic must be subscribed before its notifications get through. Connecting creates the
 * link that later requests look up by address; with no link, they end without a callback, except a
 * disconnect, which is still confirmed.
 */
using Tavrinox.Device;
using Tavrinox.Device.Ble;

namespace Tavrinox.DeviceSim.Ble;

/// <summary>
/// An in-process BLE central whose radio reaches simulated peripherals. Every request takes effect after a small
/// radio latency on the simulation's clock; the peripherals and the central's own link state are only touched by
/// the simulation's actions, one at a time.
/// </summary>
public sealed class SimulatedCentral : BleCentralBase, IBleAdapter
{
    public static readonly TimeSpan Latency = TimeSpan.FromMilliseconds(30);
    public static readonly TimeSpan AdvertisingInterval = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan ConnectTime = TimeSpan.FromMilliseconds(150);

    private readonly SimScheduler _scheduler;
    private readonly List<ISimulatedPeripheral> _peripherals = [];
    /// <summary>
    /// Holds at most one current link per address, whatever the letter case; a link missing here no
    /// longer receives requests.
    /// </summary>
    private readonly Dictionary<string, Link> _links = new(StringComparer.OrdinalIgnoreCase);
    private bool _initialized;
    /// <summary>
    /// Number of the current scan. Each queued advertising round carries the number it started with
    /// and stops once the two differ.
    /// </summary>
    private int _scanEpoch;
    private bool _scanning;
    private int _failuresLeft;

    public SimulatedCentral(SimScheduler scheduler, string initialisationError = "", int failedInitialisations = 0)
    {
        _scheduler = scheduler;
        InitialisationError = initialisationError;
        // Without an error text there is nothing to report, so the failure count is then taken as
        // zero.
        _failuresLeft = string.IsNullOrEmpty(initialisationError) ? 0 : failedInitialisations;
    }

    public string InitialisationError { get; }

    /// <summary>Whether the adapter is on; initialising with it off fails with "Bluetooth LE Not Enabled".</summary>
    public bool AdapterPowered { get; private set; }

    /// <summary>A peripheral the radio can see from now on.</summary>
    public void Add(ISimulatedPeripheral peripheral) => _scheduler.After(TimeSpan.Zero, () => _peripherals.Add(peripheral));

    /// <summary>
    /// Uses the same latency as initialising, and equal times run in call order, so initialising
    /// right after this call finds the adapter on.
    /// </summary>
    public void PowerOn() => _scheduler.After(Latency, () => AdapterPowered = true);

    protected override void OnInitialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) =>
        _scheduler.After(Latency, () =>
        {
            // Scripted failures are used up first, whether or not the adapter is on: with two of
            // them, the third attempt is the first to reach the power check.
            if (_failuresLeft > 0)
            {
                _failuresLeft--;
                error(InitialisationError);
            }
            else if (!AdapterPowered)
            {
                error("Bluetooth LE Not Enabled");
            }
            else
            {
                _initialized = true;
                ready();
            }
        });

    protected override void OnDeInitialize(Action done) =>
        _scheduler.After(Latency, () =>
        {
            _initialized = false;
            StopScanning();
            // Break removes entries from the dictionary, so the loop runs over a copy.
            foreach (var link in _links.Values.ToList())
                Break(link);
            done();
        });

    protected override void OnScan(Action<string, string> deviceFound, Action<string, string, int, byte[]> advertisement,
        bool rssiOnly, bool clearPeripheralList, int recordType) =>
        _scheduler.After(Latency, () =>
        {
            if (!_initialized)
                return;
            _scanning = true;
            // Taking a new number ends the advertising chain of an earlier scan, so two scans
            // never report side by side.
            var epoch = ++_scanEpoch;
            Advertise(epoch, deviceFound, advertisement);
        });

    protected override void OnStopScan() => _scheduler.After(TimeSpan.Zero, StopScanning);

    protected override void OnConnect(string address, Action<string, string, string> characteristicDiscovered) =>
        _scheduler.After(ConnectTime, () =>
        {
            // An unknown address or an uninitialised adapter gives no callback at all; the caller
            // sees only silence.
            if (!_initialized || Find(address) is not { } peripheral)
                return;
            // The old link must be broken before the new one is handed over: Break calls the
            // peripheral's OnDisconnected, which would otherwise wipe out the new link.
            if (_links.TryGetValue(address, out var old))
                Break(old);
            var link = new Link(this, peripheral);
            _links[address] = link;
            peripheral.OnConnected(link);
            foreach (var (service, characteristic) in peripheral.Characteristics)
                characteristicDiscovered(peripheral.Address, service, characteristic);
        });

    protected override void OnRequestMtu(string address, int mtu, Action<int> granted) =>
        WithLink(address, link =>
        {
            // The smaller side wins: a request for 512 to a peripheral that accepts 247 gives 247.
            // The peripheral learns it before the app does.
            var agreed = Math.Min(mtu, link.Peripheral.MaxMtu);
            link.Peripheral.OnMtu(agreed);
            granted(agreed);
        });

    protected override void OnSubscribe(string address, string service, string characteristic, Action subscribed) =>
        WithLink(address, link =>
        {
            if (!link.Has(service, characteristic))
                return;
            // The set compares case-sensitively, so names are stored in upper case here and looked
            // up the same way in Notify.
            link.Subscribed.Add(characteristic.ToUpperInvariant());
            subscribed();
        });

    protected override void OnRead(string address, string service, string characteristic) =>
        WithLink(address, link =>
        {
            // A read has no callback of its own; its value takes the same route as a notification.
            if (link.Has(service, characteristic))
                DeliverValue(link.Peripheral.Address, characteristic, link.Peripheral.OnRead(characteristic));
        });

    protected override void OnReadRssi(string address, Action<int> rssi) =>
        WithLink(address, link => rssi(link.Peripheral.Rssi));

    protected override void OnDisconnect(string address, Action disconnected) =>
        _scheduler.After(Latency, () =>
        {
            if (_links.TryGetValue(address, out var link))
                Break(link);
            // Confirmed even when no link existed, so a caller waiting for it is not left hanging.
            disconnected();
        });

    protected override void OnWrite(string address, string service, string characteristic, byte[] data, bool withResponse, Action? written) =>
        WithLink(address, link =>
        {
            if (!link.Has(service, characteristic))
                return;
            link.Peripheral.OnWrite(characteristic, data);
            written?.Invoke();
        });

    /// <summary>
    /// The radio loses the device without noticing, as a stalled link does: requests go unanswered and no drop is
    /// reported, so only the app's own silence limit can tell.
    /// </summary>
    public void LoseSilently(string address) =>
        _scheduler.After(TimeSpan.Zero, () =>
        {
            // Break tells the peripheral but not the app, which is what keeps this loss silent.
            if (_links.TryGetValue(address, out var link))
                Break(link);
        });

    /// <summary>
    /// Looks the link up after the latency, so a request made just before a drop is discarded, and
    /// one made just before a reconnect completes may reach the new link.
    /// </summary>
    private void WithLink(string address, Action<Link> action) =>
        _scheduler.After(Latency, () =>
        {
            if (_links.TryGetValue(address, out var link))
                action(link);
        });

    private void Advertise(int epoch, Action<string, string> deviceFound, Action<string, string, int, byte[]> advertisement)
    {
        if (!_scanning || epoch != _scanEpoch)
            return;
        // A connected peripheral does not advertise; it shows up again in the first round after
        // its link is gone.
        foreach (var peripheral in _peripherals.Where(p => !_links.ContainsKey(p.Address)))
        {
            deviceFound(peripheral.Address, peripheral.Name);
            advertisement(peripheral.Address, peripheral.Name, peripheral.Rssi, peripheral.AdvertisementData);
        }
        _scheduler.After(AdvertisingInterval, () => Advertise(epoch, deviceFound, advertisement));
    }

    private void StopScanning()
    {
        _scanning = false;
        _scanEpoch++;
    }

    private ISimulatedPeripheral? Find(string address) =>
        _peripherals.FirstOrDefault(p => string.Equals(p.Address, address, StringComparison.OrdinalIgnoreCase));

    private void Break(Link link)
    {
        // Only the current link may remove the entry; a stale one must not take away its successor
        // at the same address.
        if (_links.TryGetValue(link.Peripheral.Address, out var current) && current == link)
            _links.Remove(link.Peripheral.Address);
        // Marked first, so anything the peripheral still sends on this link while disconnecting is
        // dropped.
        link.Broken = true;
        link.Peripheral.OnDisconnected();
    }

    private sealed class Link(SimulatedCentral central, ISimulatedPeripheral peripheral) : IPeripheralLink
    {
        public ISimulatedPeripheral Peripheral { get; } = peripheral;

        public HashSet<string> Subscribed { get; } = [];

        public bool Broken { get; set; }

        public bool Has(string service, string characteristic) =>
            Peripheral.Characteristics.Any(c => BLE.IsEqual(c.Service, service) && BLE.IsEqual(c.Characteristic, characteristic));

        public void Notify(string characteristic, byte[] value)
        {
            if (!Broken && Subscribed.Contains(characteristic.ToUpperInvariant()))
                central.DeliverValue(Peripheral.Address, characteristic, value);
        }

        // The device ends the link itself, as a reset or a lost connection does: the radio tells the app shortly after.
        public void Drop()
        {
            // Unlike Break, this does not call the peripheral's OnDisconnected; the peripheral
            // clears its own state before dropping the link.
            if (central._links.TryGetValue(Peripheral.Address, out var current) && current == this)
                central._links.Remove(Peripheral.Address);
            Broken = true;
            // The link is dead at once, but the app hears of it only 30 ms later.
            central._scheduler.After(Latency, () => central.ReportLinkLost(Peripheral.Address));
        }
    }
}
