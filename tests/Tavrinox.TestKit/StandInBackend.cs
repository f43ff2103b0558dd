using System.Diagnostics;
using Tavrinox.BlueZ;
using Tavrinox.BlueZ.StandIn;
using Tavrinox.Desktop.App;
using Tavrinox.Device;
using Tavrinox.Device.Ble;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.TestKit;

/// <summary>Which BLE layer a test runs the app or the link controller on.</summary>
public enum Backend
{
    /// <summary>The in-process central of the simulated uroflowmeter.</summary>
    Simulator,

    /// <summary>The BlueZ central on a private bus, with the stand-in BlueZ serving the same simulated device.</summary>
    BlueZ,
}

/// <summary>
/// The app's BlueZ backend on a private bus of its own, where the stand-in BlueZ serves the simulated uroflowmeter on
/// the test's clock. Between frames, <see cref="Settle"/> waits in real time for the bus, so that a fake clock
/// never runs ahead of messages still on their way.
/// </summary>
public sealed class StandInBackend : IDeviceBackend
{
    public const int Seed = 1;

    private readonly BlueZDeviceBackend _backend;

    public StandInBackend(Scenario scenario, int generation, TimeProvider clock, bool powered = true, bool withAdapter = true,
        bool refuseBlueZ = false, bool startDaemon = true)
    {
        Bus = new PrivateBus(refuseBlueZ);
        Scheduler = new SimScheduler(clock);
        Device = new SimulatedUroflowmeter(scenario, generation, Seed, Scheduler);
        BlueZ = new StandInBlueZ(Bus.Address, Scheduler, powered, withAdapter);
        BlueZ.Add(Device);
        if (startDaemon)
            BlueZ.StartAsync().GetAwaiter().GetResult();
        _backend = new BlueZDeviceBackend(Bus.Address);
    }

    public PrivateBus Bus { get; }
    public SimScheduler Scheduler { get; }
    public SimulatedUroflowmeter Device { get; }
    public StandInBlueZ BlueZ { get; private set; }
    public BlueZCentral BlueZCentral => _backend.BlueZ;
    public IBleCentral Central => _backend.Central;
    public IBluetoothSystem System => _backend.System;
    public bool IsSimulated => false;

    /// <summary>The Bluetooth daemon stops and a new one starts on the same bus, knowing none of the devices it saw.</summary>
    public async Task RestartDaemonAsync()
    {
        BlueZ.Vanish();
        BlueZ.Dispose();
        BlueZ = new StandInBlueZ(Bus.Address, Scheduler);
        BlueZ.Add(Device);
        await BlueZ.StartAsync();
    }

    /// <summary>Waits until the central has no bus operation under way and the signals sent meanwhile have come in.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (BlueZCentral.OperationsInFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Yield();
        // A signal crosses the private bus in well under this; one that comes later is taken in the next frame.
        while (watch.Elapsed < TimeSpan.FromMilliseconds(0.3))
            Thread.Yield();
    }

    public void Dispose()
    {
        _backend.Dispose();
        BlueZ.Dispose();
        Scheduler.Dispose();
        Bus.Dispose();
    }
}
