using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavrinox.BlueZ;
using Tavrinox.BlueZ.StandIn;
using Tavrinox.Device;
using Tavrinox.Device.Ble;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Ble;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.Benchmarks.Device;

/// <summary>
/// A whole 150000-byte read-out in notifications of one MTU's payload (244 bytes at 247), from the device's side of
/// the link to the value callback on the main thread: through BlueZ (the stand-in's signal, the private bus daemon,
/// the BlueZ central's reader, the delivery rule, the main-thread queue) against the in-process simulated central,
/// which has only the delivery rule and the queue. Allocations are the whole process's, so the BlueZ figure holds
/// the stand-in's sending side too.
/// </summary>
[MemoryDiagnoser]
public class BlueZReadoutBenchmarks
{
    private const int PartLength = 244;
    private const int Parts = (150000 + PartLength - 1) / PartLength;

    private readonly byte[][] _parts = new byte[Parts][];
    private string _folder = "";
    private PrivateBus _bus = null!;
    private SimScheduler _scheduler = null!;
    private StandInBlueZ _bluez = null!;
    private BlueZCentral _central = null!;
    private ReadoutPeripheral _overBlueZ = null!;
    private SimulatedCentral _simulated = null!;
    private ReadoutPeripheral _inProcess = null!;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tavrinox-bench-").FullName;
        dd.LogFilePath = Path.Combine(_folder, "log.log");
        ZentoConsole.EchoToStandardError = false;
        for (var i = 0; i < Parts; i++)
            _parts[i] = new byte[Math.Min(PartLength, 150000 - i * PartLength)];

        _bus = new PrivateBus();
        _scheduler = new SimScheduler(TimeProvider.System);
        _overBlueZ = new ReadoutPeripheral("D0:00:00:00:00:01");
        _bluez = new StandInBlueZ(_bus.Address, _scheduler);
        _bluez.Add(_overBlueZ);
        _bluez.StartAsync().GetAwaiter().GetResult();
        _central = new BlueZCentral(_bus.Address);
        Open(_central, _overBlueZ);

        _simulated = new SimulatedCentral(_scheduler);
        _simulated.PowerOn();
        _inProcess = new ReadoutPeripheral("D0:00:00:00:00:02");
        _simulated.Add(_inProcess);
        Open(_simulated, _inProcess);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _central.Dispose();
        _bluez.Dispose();
        _scheduler.Dispose();
        _bus.Dispose();
        dd.Flush();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Parts)]
    public int InProcessCentral() => Stream(_inProcess);

    [Benchmark(OperationsPerInvoke = Parts)]
    public int ThroughBlueZ() => Stream(_overBlueZ);

    private int Stream(ReadoutPeripheral peripheral)
    {
        _delivered = 0;
        foreach (var part in _parts)
            peripheral.Link!.Notify(BLE.UroflowToMobiUUID, part);
        while (_delivered < Parts)
            MainThreadDispatcher.Drain();
        return _delivered;
    }

    // Connects, subscribes and reads once, as the link controller does, so that every notification goes to the read callback.
    private void Open(IBleCentral central, ReadoutPeripheral peripheral)
    {
        var step = "ready";
        central.Initialize(true, false, () => step = "scan", e => throw new InvalidOperationException(e));
        Until(() => step == "scan");
        central.ScanForPeripherals((a, _) => step = a == peripheral.Address ? "seen" : step, (_, _, _, _) => { }, false, true, 255);
        Until(() => step == "seen");
        central.StopScan();
        var found = 0;
        central.ConnectToPeripheral(peripheral.Address, (_, _, _) => found++);
        Until(() => found == 3);
        central.SubscribeCharacteristic(peripheral.Address, BLE.ServiceUUID, BLE.UroflowToMobiUUID, (_, _) => step = "subscribed", (_, _, _) => { });
        Until(() => step == "subscribed");
        central.ReadCharacteristic(peripheral.Address, BLE.ServiceUUID, BLE.UroflowToMobiUUID, (_, _) => _delivered++);
        Until(() => peripheral.Link is not null);
    }

    private static void Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("The benchmark's link did not come up.");
            MainThreadDispatcher.Drain();
            Thread.Sleep(1);
        }
    }

    /// <summary>A device with the uroflowmeter's three characteristics that only streams what the benchmark gives it.</summary>
    private sealed class ReadoutPeripheral(string address) : ISimulatedPeripheral
    {
        public string Address { get; } = address;
        public string Name => "vozidedor bench";
        public int Rssi => -50;
        public int MaxMtu => 247;
        public byte[] AdvertisementData => [];
        public IReadOnlyList<(string Service, string Characteristic)> Characteristics { get; } =
            [(BLE.ServiceUUID, BLE.MobiToUroflowUUID), (BLE.ServiceUUID, BLE.UroflowToMobiUUID), (BLE.ServiceUUID, BLE.HWversionUUID)];
        public IPeripheralLink? Link { get; private set; }

        public void OnConnected(IPeripheralLink link) => Link = link;
        public void OnDisconnected() => Link = null;
        public void OnMtu(int mtu) { }
        public void OnWrite(string characteristic, byte[] data) { }
        public byte[] OnRead(string characteristic) => [];
    }
}
