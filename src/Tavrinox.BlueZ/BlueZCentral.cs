using Tavrinox.Device.Ble;
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

/// <summary>
/// The BLE layer on Linux: BlueZ, the Bluetooth daemon, over the system D-Bus. It keeps a copy of BlueZ's object
/// tree (adapter, devices, GATT services and characteristics) from the object manager's signals, maps each operation
/// of <see cref="IBleCentral"/> onto BlueZ's methods, and reports values and dropped links through the shared base.
/// A missing bus, a missing daemon, no adapter or a refused permission end in the initialise error callback, never in
/// an exception.
/// </summary>
public sealed partial class BlueZCentral : BleCentralBase, IBleAdapter, IDisposable
{
    public const string NotEnabledError = "Bluetooth LE Not Enabled";
    public const string NotPermittedError = "Permissions Not Granted";
    public const string NoBusError = "Bluetooth unavailable: no system D-Bus";
    public const string NoDaemonError = "Bluetooth unavailable: the Bluetooth daemon (BlueZ) is not running";
    public const string NoAdapterError = "Bluetooth unavailable: no Bluetooth adapter";

    /// <summary>The smallest MTU of the standard, granted when BlueZ does not say which one it negotiated.</summary>
    public const int DefaultMtu = 23;

    private readonly string _busAddress;
    private readonly string? _adapterName;
    private readonly object _lock = new();
    private readonly ObjectTree _tree = new();
    private Task<BlueZBus>? _bus;
    private DBusConnection? _connection;
    private Task _poweringOn = Task.CompletedTask;
    private string? _adapter;
    private bool _disposed;
    private int _inFlight;

    /// <param name="busAddress">The D-Bus address of the system bus (tests give a private one).</param>
    /// <param name="adapterName">The adapter to use ("hci0"); the first one BlueZ lists when none is named.</param>
    public BlueZCentral(string busAddress, string? adapterName = null)
    {
        _busAddress = busAddress;
        _adapterName = adapterName;
    }

    /// <summary>Bus operations started and not yet finished (a call awaiting BlueZ's answer, say); 0 when the central is idle.</summary>
    public int OperationsInFlight => Volatile.Read(ref _inFlight);

    /// <summary>The address of the system bus, as the environment overrides it.</summary>
    public static string SystemBusAddress => DBusAddress.System ?? "unix:path=/var/run/dbus/system_bus_socket";

    public void PowerOn()
    {
        lock (_lock)
            _poweringOn = RunAsync("power", PowerOnAsync);
    }

    public void Dispose()
    {
        DBusConnection? connection;
        lock (_lock)
        {
            _disposed = true;
            connection = _connection;
            _connection = null;
            _bus = null;
        }
        connection?.Dispose();
    }

    protected override void OnInitialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) =>
        _ = RunAsync("initialise", async () =>
        {
            Task poweringOn;
            lock (_lock)
                poweringOn = _poweringOn;
            await poweringOn;
            try
            {
                var bus = await BusAsync();
                await RefreshAsync(bus);
            }
            catch (Exception e)
            {
                error(Describe(e));
                return;
            }
            string? adapter;
            bool powered;
            lock (_lock)
            {
                adapter = _adapter;
                powered = adapter is not null && _tree.Flag(adapter, BlueZNames.Adapter, "Powered");
            }
            if (adapter is null)
                error(NoAdapterError);
            else if (!powered)
                error(NotEnabledError);
            else
                ready();
        });

    protected override void OnDeInitialize(Action done) =>
        _ = RunAsync("deinitialise", async () =>
        {
            try
            {
                await StopDiscoveryAsync();
                await DisconnectAllAsync();
            }
            finally
            {
                lock (_lock)
                    ForgetLinks();
                done();
            }
        });

    /// <summary>The text the initialise error callback gets for a failure to reach BlueZ.</summary>
    internal static string Describe(Exception e) => e switch
    {
        DBusErrorReplyException { ErrorName: BlueZNames.ErrorServiceUnknown or BlueZNames.ErrorNameHasNoOwner } => NoDaemonError,
        DBusErrorReplyException { ErrorName: BlueZNames.ErrorAccessDenied or BlueZNames.ErrorNotPermitted or BlueZNames.ErrorNotAuthorized } =>
            NotPermittedError,
        DBusErrorReplyException reply => "Bluetooth error: " + reply.ErrorMessage,
        _ => NoBusError + " (" + e.Message + ")",
    };

    private async Task PowerOnAsync()
    {
        var bus = await BusAsync();
        await RefreshAsync(bus);
        string? adapter;
        lock (_lock)
            adapter = _adapter is { } a && !_tree.Flag(a, BlueZNames.Adapter, "Powered") ? a : null;
        if (adapter is not null)
            await bus.SetPoweredAsync(adapter, true);
    }

    private Task<BlueZBus> BusAsync()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _bus ??= ConnectAsync();
        }
    }

    private async Task<BlueZBus> ConnectAsync()
    {
        var connection = new DBusConnection(_busAddress);
        try
        {
            await connection.ConnectAsync();
            var bus = new BlueZBus(connection);
            await bus.WatchInterfacesAddedAsync(OnInterfacesAdded);
            await bus.WatchInterfacesRemovedAsync(OnInterfacesRemoved);
            await bus.WatchPropertiesChangedAsync(OnPropertiesChanged);
            await bus.WatchDaemonAsync(OnDaemonOwner);
            lock (_lock)
                _connection = connection;
            _ = WatchBusAsync(connection);
            return bus;
        }
        catch
        {
            connection.Dispose();
            lock (_lock)
                _bus = null;
            throw;
        }
    }

    // When the bus itself goes, every link goes with it; the next operation connects again.
    private async Task WatchBusAsync(DBusConnection connection)
    {
        var reason = await connection.DisconnectedAsync();
        dd.Log("X BlueZ bus: " + (reason?.Message ?? "closed"));
        lock (_lock)
        {
            if (_connection == connection)
            {
                _connection = null;
                _bus = null;
            }
        }
        DaemonGone();
    }

    private async Task RefreshAsync(BlueZBus bus)
    {
        var objects = await bus.GetManagedObjectsAsync();
        lock (_lock)
        {
            _tree.Clear();
            foreach (var (path, interfaces) in objects)
                _tree.Add(path, interfaces);
            _adapter = _tree.PathsWith(BlueZNames.Adapter)
                .FirstOrDefault(p => _adapterName is null || p.EndsWith("/" + _adapterName, StringComparison.Ordinal));
        }
    }

    /// <summary>The adapter's path, reading the tree again when the daemon has just come (back).</summary>
    private async Task<string> AdapterAsync(BlueZBus bus)
    {
        lock (_lock)
        {
            if (_adapter is { } known)
                return known;
        }
        await RefreshAsync(bus);
        lock (_lock)
            return _adapter ?? throw new InvalidOperationException(NoAdapterError);
    }

    private void OnDaemonOwner(string owner)
    {
        if (owner.Length == 0)
        {
            dd.Log("X BlueZ: the Bluetooth daemon has gone");
            DaemonGone();
        }
        else
        {
            _ = RunAsync("daemon back", async () => await RefreshAsync(await BusAsync()));
        }
    }

    private void DaemonGone()
    {
        List<string> lost;
        lock (_lock)
        {
            lost = ConnectedAddresses();
            _tree.Clear();
            _adapter = null;
            ForgetLinks();
        }
        foreach (var address in lost)
            ReportLinkLost(address);
    }

    /// <summary>Runs a bus operation without awaiting it; a failure is logged, never raised.</summary>
    private async Task RunAsync(string operation, Func<Task> work)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            // Started without the caller's synchronization context, so the bus's answers are taken on the pool's
            // threads and never wait for the next frame; the calls themselves still go out in the caller's order.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            Task running;
            try
            {
                running = work();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
            await running.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            dd.Log("X BlueZ " + operation + ": " + e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
