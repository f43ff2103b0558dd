using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.BlueZ.StandIn;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Ble;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.BlueZ.Tests;

/// <summary>
/// A private bus with the stand-in BlueZ serving the simulated uroflowmeter, and the BlueZ central on it. The
/// simulation runs on a fake clock; each frame advances it, then waits (in real time) until the central has no bus
/// operation under way, and drains the main-thread queue.
/// </summary>
internal sealed class BlueZRig : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(20);

    public BlueZRig(string scenario = ScenarioCatalog.DefaultName, int generation = 2, bool powered = true, bool withAdapter = true,
        bool refuseBlueZ = false, bool startDaemon = true)
    {
        MainThreadDispatcher.Drain();
        Clock = new FakeTimeProvider(new DateTimeOffset(2025, 4, 1, 8, 0, 0, TimeSpan.Zero));
        Bus = new PrivateBus(refuseBlueZ);
        Scheduler = new SimScheduler(Clock);
        Device = new SimulatedUroflowmeter(ScenarioCatalog.Find(scenario) ?? throw new ArgumentException(scenario), generation, 1, Scheduler);
        BlueZ = new StandInBlueZ(Bus.Address, Scheduler, powered, withAdapter);
        BlueZ.Add(Device);
        if (startDaemon)
            BlueZ.StartAsync().GetAwaiter().GetResult();
        Central = new BlueZCentral(Bus.Address);
    }

    public FakeTimeProvider Clock { get; }
    public PrivateBus Bus { get; }
    public SimScheduler Scheduler { get; }
    public SimulatedUroflowmeter Device { get; }
    public StandInBlueZ BlueZ { get; }
    public BlueZCentral Central { get; }
    public DateTimeOffset Now => Clock.GetUtcNow();

    public void Add(ISimulatedPeripheral peripheral) => BlueZ.Add(peripheral);

    /// <summary>One frame: the clock moves on, the bus settles, the main thread runs what was posted to it.</summary>
    public void Frame()
    {
        Clock.Advance(FrameTime);
        Settle();
        MainThreadDispatcher.Drain();
    }

    /// <summary>Waits until the central has no bus operation under way and the signals sent meanwhile have come in.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (Central.OperationsInFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Yield();
        // A signal crosses the private bus in well under this; one that comes later is taken in the next frame.
        while (watch.Elapsed < TimeSpan.FromMilliseconds(0.3))
            Thread.Yield();
    }

    public void RunFor(TimeSpan span)
    {
        var end = Now + span;
        while (Now < end)
            Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="step"/> when it does not within <paramref name="limit"/> of clock time.</summary>
    public void RunUntil(Func<bool> condition, TimeSpan limit, string step)
    {
        var end = Now + limit;
        while (!condition())
        {
            Assert.True(Now < end, $"Not reached within {limit.TotalSeconds} s: {step}");
            Frame();
        }
    }

    public void Dispose()
    {
        Central.Dispose();
        BlueZ.Dispose();
        Scheduler.Dispose();
        Bus.Dispose();
        MainThreadDispatcher.Drain();
    }
}
