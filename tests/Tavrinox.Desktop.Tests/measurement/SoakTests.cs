/*
 * Runs one app instance through a thousand measurements against a simulated device that can be
 * exchanged behind the link. SwitchableDeviceBackend builds the scheduler, the central and one
 * SwitchableDevice, which passes the central's calls on to its current SimulatedUroflowmeter.
 * Before each measurement the test calls Use with the next scenario and generation, waits for a
 * reconnect if the generation changed, measures to the end that the scenario leads to, clears the
 * screen and asserts that the app is idle. Managed memory is compared with a baseline taken once
 * each scenario has run in both generations.
 */
using Tavrinox.Desktop.App;
using Tavrinox.Device;
using Tavrinox.Device.Ble;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Ble;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>
/// The simulated device behind one address, whose scenario and firmware generation change between measurements: a
/// device of the same generation takes over the live link; another generation drops the link, and the app learns the
/// generation when it reconnects.
/// </summary>
internal sealed class SwitchableDevice : ISimulatedPeripheral
{
    private readonly SimScheduler _scheduler;
    /// <summary>
    /// The live link, or null while there is none. It is kept here so that Use can hand it to the
    /// next device or drop it.
    /// </summary>
    private IPeripheralLink? _link;
    /// <summary>
    /// The last MTU the central reported, to be repeated to a device that takes over the link. It
    /// starts at 23, the default of Bluetooth LE.
    /// </summary>
    private int _mtu = 23;

    public SwitchableDevice(Scenario scenario, int generation, SimScheduler scheduler)
    {
        _scheduler = scheduler;
        Current = Make(scenario, generation);
    }

    public SimulatedUroflowmeter Current { get; private set; }

    /// <summary>
    /// Both parts are needed: after a change of generation the link is null, and a scenario may end
    /// the connection from the device's side.
    /// </summary>
    public bool IsConnected => _link is not null && Current.IsConnected;

    public string Address => Current.Address;

    public string Name => Current.Name;

    public int Rssi => Current.Rssi;

    public int MaxMtu => Current.MaxMtu;

    public byte[] AdvertisementData => Current.AdvertisementData;

    public IReadOnlyList<(string Service, string Characteristic)> Characteristics => Current.Characteristics;

    /// <summary>
    /// Swaps the device. Without a link that is the whole change; with one, the old device is told
    /// it is disconnected, and then the new one either takes over the link (same generation) or
    /// waits for the app to reconnect.
    /// </summary>
    public void Use(Scenario scenario, int generation)
    {
        var old = Current;
        var link = _link;
        Current = Make(scenario, generation);
        if (link is null)
            return;
        old.OnDisconnected();
        if (generation == old.Generation)
        {
            Current.OnConnected(link);
            // The central reported the MTU only to the old device and does not repeat it on a link
            // it sees as unchanged.
            Current.OnMtu(_mtu);
            return;
        }
        // Cleared before the drop, so that IsConnected is already false for whatever runs as a
        // result of Drop.
        _link = null;
        link.Drop();
    }

    public void OnConnected(IPeripheralLink link)
    {
        _link = link;
        Current.OnConnected(link);
    }

    public void OnDisconnected()
    {
        _link = null;
        Current.OnDisconnected();
    }

    public void OnMtu(int mtu)
    {
        _mtu = mtu;
        Current.OnMtu(mtu);
    }

    public void OnWrite(string characteristic, byte[] data) => Current.OnWrite(characteristic, data);

    public byte[] OnRead(string characteristic) => Current.OnRead(characteristic);

    /// <summary>
    /// Each device gets the same seed and the same scheduler, so runs differ by scenario and
    /// generation and not by chance, and its timing follows the backend's clock.
    /// </summary>
    private SimulatedUroflowmeter Make(Scenario scenario, int generation) =>
        new(scenario, generation, SimulatedDeviceBackend.SimulatedSeed, _scheduler);
}

internal sealed class SwitchableDeviceBackend : IDeviceBackend
{
    private readonly SimScheduler _scheduler;
    private readonly SimulatedCentral _central;

    public SwitchableDeviceBackend(TimeProvider clock)
    {
        _scheduler = new SimScheduler(clock);
        _central = new SimulatedCentral(_scheduler);
        // The first scenario in generation 2 is also what the test asks for in its first round, so
        // the first reconnect comes only with the second round.
        Device = new SwitchableDevice(ScenarioCatalog.All[0], 2, _scheduler);
        _central.Add(Device);
        System = new DesktopBluetoothSystem(_central);
    }

    public SwitchableDevice Device { get; }

    public IBleCentral Central => _central;

    public IBluetoothSystem System { get; }

    public bool IsSimulated => true;

    public void Dispose() => _scheduler.Dispose();
}

/// <summary>
/// One app instance measures a thousand times in a row, every scenario of the simulated device in turn, a round in
/// each generation, on the headless host and a fake clock. After each measurement the app is idle: its end state
/// dealt with as the user would, Start Measuring usable, no timer running, nothing queued for the main thread. Its
/// managed memory stays flat.
/// </summary>
/// <remarks>
/// The scenarios that differ only in how the device first connects (the initialisation errors, the missing
/// characteristic, the signal strength, the professional records) measure like the bell voiding over a live link.
/// Frames are 100 ms here: the device streams ten samples a second, so no notification waits longer than it would.
/// </remarks>
[Collection(SharedStaticsCollection.Name)]
public sealed class SoakTests
{
    private const int Measurements = 1000;
    /// <summary>
    /// Limit for the waits that span a whole measurement and its read-out; an Until wait ends as
    /// soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(900);

    [Fact]
    public void A_thousand_measurements_back_to_back_leave_the_app_idle_every_time_and_its_memory_flat()
    {
        SwitchableDeviceBackend? backend = null;
        // The harness creates its backend through this factory, and the assignment inside it is
        // how the test gets hold of the device. It must have run before backend is read below.
        using var app = new MeasurementHarness(clock => backend = new SwitchableDeviceBackend(clock));
        app.Host.FrameTime = TimeSpan.FromMilliseconds(100);
        app.Connected();
        var device = backend!.Device;
        var scenarios = ScenarioCatalog.All;
        long baseline = 0;

        for (var i = 0; i < Measurements; i++)
        {
            var scenario = scenarios[i % scenarios.Count];
            // Evaluated from left to right: the round number, then whether it is even. With 10
            // scenarios, for example, measurements 0 to 9 use generation 2, 10 to 19 use
            // generation 1, and 20 to 29 use 2 again.
            var generation = i / scenarios.Count % 2 == 0 ? 2 : 1;
            var tag = $"measurement {i + 1}, {scenario.Name}, generation {generation}";
            // Has to be read before Use, which replaces Current; afterwards the two generations
            // would always be equal.
            var reconnect = generation != device.Current.Generation;
            app.Step(tag + ": the device changes", () => device.Use(scenario, generation));
            if (reconnect)
                WaitForTheDevice(app, device, tag);

            Measure(app, device, scenario, tag);
            app.Step(tag + ": the app is idle", () => AssertIdle(app));
            // Drops the log lines gathered so far, which would otherwise pile up and count as
            // growth of the app's memory.
            app.ForgetLog();
            // Taken after the last measurement of the second round, when caches and lazily made
            // objects of both generations exist. Two rounds must fit into the thousand
            // measurements, or the baseline stays 0 and the final check fails.
            if (i == 2 * scenarios.Count - 1)
                baseline = ManagedMemory();
        }

        var final = ManagedMemory();
        Assert.True(final <= baseline * 1.01, $"managed memory grew from {baseline} to {final} bytes");
    }

    private static void WaitForTheDevice(MeasurementHarness app, SwitchableDevice device, string tag)
    {
        // A live link is not enough: the app must also have enabled the connection and offer Start
        // Measuring again, or the next click would come too early.
        app.Until(tag + ": the app reconnects", () => device.IsConnected && app.Connection.ConnectionEnabled && app.StartMeasuringShown,
            TimeSpan.FromSeconds(60));
        app.Advance(tag + ": the device sends its counter", TimeSpan.FromSeconds(1));
    }

    private static void Measure(MeasurementHarness app, SwitchableDevice device, Scenario scenario, string tag)
    {
        app.Click(tag + ": press Start Measuring", s => s.ButtonStartMeasuring);
        // The first matching case wins, so the order counts. A refusal goes before the curve is
        // looked at, a stalled or broken read-out before its volume, and a null curve is caught
        // before the default case, which reads the curve's volume.
        switch (scenario)
        {
            case { Measurement: MeasurementBehaviour.StartWeightTooHigh or MeasurementBehaviour.DeviceError or MeasurementBehaviour.Overstretched }:
                app.Until(tag + ": the refusal or error shows", () => app.DialogShown || app.QuestionShown, TimeSpan.FromSeconds(10));
                break;
            case { Curve: null } or { Readout: ReadoutBehaviour.NoMeasurement }:
                app.Until(tag + ": the measurement is invalid", () => app.DialogText == "MeasurementIsInvalid", Patience);
                break;
            case { Readout: ReadoutBehaviour.Stall }:
                app.Until(tag + ": the read-out times out", () => app.DialogText == "TimeoutTryAgain", Patience);
                break;
            case { Readout: ReadoutBehaviour.Disconnect }:
                // Two waits, because the link drops first and the app then still analyses the
                // bytes it has. Depending on how much arrived, that ends in a dialog or in a
                // result.
                app.Until(tag + ": the link drops during the read-out", () => !device.Current.IsConnected, Patience);
                app.Until(tag + ": what arrived is analysed", () => !app.Connection.ReadRunning && (app.DialogShown || app.ResultShown),
                    TimeSpan.FromSeconds(10));
                // The app reconnects by itself. Without this wait the idle check could run while
                // Start Measuring is still hidden.
                WaitForTheDevice(app, device, tag);
                break;
            case { Curve.VolumeMl: < 150 }:
                app.Until(tag + ": too little volume is told", () => app.DialogText.StartsWith("TooLittleVol", StringComparison.Ordinal), Patience);
                break;
            default:
                // The volume may be off by 5 percent: for a curve of 350 ml, 332.5 to 367.5
                // passes.
                app.Until(tag + ": the result shows", () => app.ResultShown, Patience);
                app.Step(tag + ": it holds the voiding", () =>
                    Assert.InRange(app.Connection.DFOR.VOL, scenario.Curve!.VolumeMl * 0.95, scenario.Curve.VolumeMl * 1.05));
                break;
        }
        // Dialogs go first and the result after them; the result is optional, since several of the
        // cases above end without one.
        app.DismissDialogs(tag);
        if (app.ResultShown)
            app.CloseResult(tag + ": close the result");
    }

    private static void AssertIdle(MeasurementHarness app)
    {
        var c = app.Connection;
        Assert.False(c.ReadRunning, "still in read-out mode");
        Assert.False(c.TimerTimedEventRead!.Enabled, "quiet timer armed");
        Assert.False(c.TimerTimedEventReadTimeout!.Enabled, "read-out timeout armed");
        Assert.False(c.TimerTimedEventMeasuring!.Enabled, "end-of-measurement timer armed");
        Assert.False(c.wd!.Enabled, "flow watchdog armed");
        // This queue is static. A count above 0 means that work of the finished measurement would
        // still run during the next one.
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
        Assert.True(app.StartMeasuringShown, "Start Measuring hidden");
        Assert.False(app.DialogShown, app.DialogText);
        Assert.False(app.QuestionShown, app.QuestionText);
        Assert.False(app.ResultShown, "result still shown");
    }

    private static long ManagedMemory()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they held. Without this, garbage not yet collected would pass for
        // growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
