using System.Globalization;
using Tavrinox.Device;
using Tavrinox.DeviceSim.Ble;
using Tavrinox.DeviceSim.Curves;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim;

/// <summary>
/// The simulated uroflowmeter: one device with the service and three characteristics of the real one, which
/// answers the app's commands with the real device's notifications, records voidings along a scenario's curve and
/// sends them back as a read-out of its firmware generation. It lives on the simulation's thread.
/// </summary>
public sealed partial class SimulatedUroflowmeter : ISimulatedPeripheral
{
    public const string GenericAccessService = "00001800-0000-1000-8000-00805F9B34FB";
    public const string DeviceNameCharacteristic = "00002A00-0000-1000-8000-00805F9B34FB";

    /// <summary>Delay between a command and the device's answer.</summary>
    public static readonly TimeSpan AnswerDelay = TimeSpan.FromMilliseconds(20);

    /// <summary>How many of the latest commands and of the latest notifications the device keeps for inspection.</summary>
    public const int HistoryLength = 1024;

    private readonly object _logLock = new();
    private readonly Queue<byte[]> _receivedCommands = new();
    private readonly Queue<byte[]> _sentNotifications = new();
    private readonly SimScheduler _scheduler;
    private readonly int _seed;
    private IPeripheralLink? _link;
    private int _mtu = 23;

    // Bumped whenever the link breaks or the device resets, so that a running stream notices and stops.
    private int _epoch;

    public SimulatedUroflowmeter(Scenario scenario, int generation, int seed, SimScheduler scheduler)
    {
        if (generation is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(generation), generation, "The device's firmware generation is 1 or 2.");
        Scenario = scenario;
        Generation = generation;
        _seed = seed;
        _scheduler = scheduler;
        var random = new Random(seed);
        Identifier = new byte[8];
        random.NextBytes(Identifier);
        var addressBytes = new byte[6];
        random.NextBytes(addressBytes);
        addressBytes[0] = 0xD0;
        Address = string.Join(":", addressBytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
        Name = "vozidedor" + Address.Replace(":", "", StringComparison.Ordinal)[^4..];
        MeasurementCounter = (ushort)(37 + random.Next(10));
        PreVoidWaitSeconds = (ushort)Math.Round(scenario.PreVoidSeconds);
        PostVoidWaitSeconds = (ushort)Math.Round(scenario.PostVoidSeconds);
        _overstretched = scenario.Measurement == MeasurementBehaviour.Overstretched;
    }

    public Scenario Scenario { get; }

    /// <summary>Firmware generation: 1 (released up to 240823) or 2 (later).</summary>
    public int Generation { get; }

    public string Address { get; }

    public string Name { get; }

    public byte[] Identifier { get; }

    public int Rssi => Scenario.Rssi;

    public int MaxMtu => 247;

    /// <summary>The MTU the app negotiated last; read-out notifications carry at most MTU − 3 bytes.</summary>
    public int Mtu => _mtu;

    public ushort MeasurementCounter { get; private set; }

    public ushort PreVoidWaitSeconds { get; private set; }

    public ushort PostVoidWaitSeconds { get; private set; }

    /// <summary>The last recording, kept for the read-out; none before the first measurement.</summary>
    public Recording? LastRecording { get; private set; }

    public bool IsConnected => _link is not null;

    /// <summary>Manufacturer data (record type 255): company 0x0059, generation, battery per cent.</summary>
    public byte[] AdvertisementData => [0x05, 0xFF, 0x59, 0x00, (byte)Generation, 87];

    public IReadOnlyList<(string Service, string Characteristic)> Characteristics
    {
        get
        {
            var list = new List<(string, string)>
            {
                (GenericAccessService, DeviceNameCharacteristic),
                (BLE.ServiceUUID, BLE.MobiToUroflowUUID),
                (BLE.ServiceUUID, BLE.UroflowToMobiUUID),
            };
            if (!Scenario.MissingHardwareCharacteristic)
                list.Add((BLE.ServiceUUID, BLE.HWversionUUID));
            return list;
        }
    }

    /// <summary>The latest commands written to the device, at most <see cref="HistoryLength"/>, in arrival order.</summary>
    public IReadOnlyList<byte[]> ReceivedCommands
    {
        get
        {
            lock (_logLock)
                return _receivedCommands.ToList();
        }
    }

    /// <summary>The latest notifications the device sent on either characteristic, at most <see cref="HistoryLength"/>, in order.</summary>
    public IReadOnlyList<byte[]> SentNotifications
    {
        get
        {
            lock (_logLock)
                return _sentNotifications.ToList();
        }
    }

    public void OnConnected(IPeripheralLink link)
    {
        _epoch++;
        _link = link;
    }

    public void OnDisconnected()
    {
        _epoch++;
        _link = null;
        _measuring = false;
    }

    public void OnMtu(int mtu) => _mtu = mtu;

    public byte[] OnRead(string characteristic)
    {
        if (BLE.IsEqual(characteristic, BLE.HWversionUUID))
            return HardwareRecord();
        if (BLE.IsEqual(characteristic, DeviceNameCharacteristic))
            return System.Text.Encoding.ASCII.GetBytes(Name);
        // The device-to-phone characteristic holds no value of its own between notifications.
        return [];
    }

    /// <summary>The hardware and version record in the firmware's own arrangement.</summary>
    public byte[] HardwareRecord()
    {
        var length = Scenario.Hardware switch
        {
            HardwareKind.Professional => HardwareRecordLayout.KindRecordLength,
            HardwareKind.ProfessionalByFlag => HardwareRecordLayout.AskProFlagLength,
            _ => HardwareRecordLayout.MinimumLength,
        };
        var record = new byte[length];
        for (var i = 0; i < Identifier.Length; i++)
            HardwareRecordLayout.Identifier[i].Write(record, Identifier[i]);
        HardwareRecordLayout.HardwareWhole.Write(record, 2);
        HardwareRecordLayout.HardwareTenths.Write(record, Generation == 1 ? 1 : 3);
        var (year, month, day) = Generation == 1 ? (23, 6, 15) : (25, 3, 12);
        HardwareRecordLayout.Year.Write(record, year);
        HardwareRecordLayout.Month.Write(record, month);
        HardwareRecordLayout.Day.Write(record, day);
        if (Scenario.Hardware == HardwareKind.Professional)
            HardwareRecordLayout.ProDeviceMarker.CopyTo(record, HardwareRecordLayout.ProDeviceMarkerPosition);
        return record;
    }

    private void Send(byte[] value) => SendOn(BLE.UroflowToMobiUUID, value);

    private void SendOn(string characteristic, byte[] value)
    {
        if (_link is not { } link)
            return;
        Remember(_sentNotifications, value);
        link.Notify(characteristic, value);
    }

    // A long run with the simulated device must not grow the app without bound: only the latest entries stay.
    private void Remember(Queue<byte[]> history, byte[] value)
    {
        lock (_logLock)
        {
            if (history.Count == HistoryLength)
                history.Dequeue();
            history.Enqueue(value);
        }
    }

    /// <summary>Runs <paramref name="action"/> later unless the link broke or the device reset meanwhile.</summary>
    private void Later(TimeSpan delay, Action action)
    {
        var epoch = _epoch;
        _scheduler.After(delay, () =>
        {
            if (epoch == _epoch)
                action();
        });
    }
}
