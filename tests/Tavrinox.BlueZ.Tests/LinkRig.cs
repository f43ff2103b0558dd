using Microsoft.Extensions.Time.Testing;
using Tavrinox.Device;
using Tavrinox.Device.Ble;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Ble;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.BlueZ.Tests;

/// <summary>The link controller in a plain scene with the simulated device behind the chosen backend, on a fake clock.</summary>
internal sealed class LinkRig : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(20);

    private readonly DeviceSimulation? _simulation;
    private readonly BlueZRig? _bluez;

    public LinkRig(Backend backend, string scenario = ScenarioCatalog.DefaultName)
    {
        AppStatics.Reset();
        IBleCentral central;
        IBleAdapter adapter;
        if (backend == Backend.Simulator)
        {
            Clock = new FakeTimeProvider(new DateTimeOffset(2025, 4, 1, 8, 0, 0, TimeSpan.Zero));
            _simulation = new DeviceSimulation(ScenarioCatalog.Find(scenario)!, 2, 1, Clock);
            central = _simulation.Central;
            adapter = _simulation.Central;
            Device = _simulation.Device;
        }
        else
        {
            _bluez = new BlueZRig(scenario);
            Clock = _bluez.Clock;
            central = _bluez.Central;
            adapter = _bluez.Central;
            Device = _bluez.Device;
        }
        Backend = backend;
        Log = new LogCapture(Clock);
        Scene = new Scene(Clock);
        Ble = Scene.CreateObject("BLE").AddComponent(new BLE(central, new RecordingBluetoothSystem(adapter)));
        Ble.udpconnection = Link;
        Ble.udpscript = Shell;
    }

    public Backend Backend { get; }
    public FakeTimeProvider Clock { get; }
    public Scene Scene { get; }
    public BLE Ble { get; }
    public SimulatedUroflowmeter Device { get; }
    public RecordingMeasurementLink Link { get; } = new();
    public RecordingSceneController Shell { get; } = new();
    public LogCapture Log { get; }
    public DateTimeOffset Now => Clock.GetUtcNow();

    public void Add(ISimulatedPeripheral peripheral)
    {
        _simulation?.Central.Add(peripheral);
        _bluez?.Add(peripheral);
    }

    /// <summary>Runs the first frame (the controller starts and switches the adapter on), then starts the link.</summary>
    public LinkRig Started()
    {
        Frame();
        Ble.StartProcess();
        return this;
    }

    /// <summary>One frame; <paramref name="beforeDrain"/> runs after the clock and the bus moved, before the main thread takes what they posted.</summary>
    public void Frame(Action? beforeDrain = null)
    {
        Clock.Advance(FrameTime);
        _bluez?.Backend.Settle();
        beforeDrain?.Invoke();
        MainThreadDispatcher.Drain();
        Scene.Step((float)FrameTime.TotalSeconds);
        Scene.StepScheduled();
    }

    public void RunFor(TimeSpan span)
    {
        var end = Now + span;
        while (Now < end)
            Frame();
    }

    public void RunUntil(Func<bool> condition, TimeSpan limit, string step)
    {
        var end = Now + limit;
        while (!condition())
        {
            Assert.True(Now < end, $"{Backend}: not reached within {limit.TotalSeconds} s: {step}");
            Frame();
        }
    }

    public int DeviceSaidConnected() => Link.Messages.Count(m => m is [18]);

    public byte[] CommandCodes() => Device.ReceivedCommands.Select(c => c[0]).ToArray();

    /// <summary>
    /// The link dies under the controller's feet: on the simulator the radio does not notice (only the silence limit
    /// can tell); through BlueZ the device leaves the radio's reach and the daemon sees it go.
    /// </summary>
    public void CutLink()
    {
        _simulation?.Central.LoseSilently(Device.Address);
        _bluez?.BlueZ.TakeAway(Device.Address);
    }

    public void RestoreLink() => _bluez?.BlueZ.BringBack(Device.Address);

    public void Dispose()
    {
        Log.Dispose();
        Ble.sceneObject.Destroy();
        _simulation?.Dispose();
        _bluez?.Dispose();
        MainThreadDispatcher.Drain();
    }
}
