using Microsoft.Extensions.Time.Testing;
using Tavrinox.BlueZ.StandIn;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Ble;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.BlueZ.Tests;

/// <summary>
/// The BlueZ central alone on a private bus with the stand-in BlueZ serving the simulated uroflowmeter, on a fake
/// clock: each frame advances it, lets the bus settle and drains the main-thread queue.
/// </summary>
internal sealed class BlueZRig : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(20);

    public BlueZRig(string scenario = ScenarioCatalog.DefaultName, bool powered = true, bool withAdapter = true, bool refuseBlueZ = false,
        bool startDaemon = true)
    {
        MainThreadDispatcher.Drain();
        Clock = new FakeTimeProvider(new DateTimeOffset(2025, 4, 1, 8, 0, 0, TimeSpan.Zero));
        Backend = new StandInBackend(ScenarioCatalog.Find(scenario) ?? throw new ArgumentException(scenario), 2, Clock, powered, withAdapter,
            refuseBlueZ, startDaemon);
    }

    public FakeTimeProvider Clock { get; }
    public StandInBackend Backend { get; }
    public PrivateBus Bus => Backend.Bus;
    public SimScheduler Scheduler => Backend.Scheduler;
    public SimulatedUroflowmeter Device => Backend.Device;
    public StandInBlueZ BlueZ => Backend.BlueZ;
    public BlueZCentral Central => Backend.BlueZCentral;
    public DateTimeOffset Now => Clock.GetUtcNow();

    public void Add(ISimulatedPeripheral peripheral) => BlueZ.Add(peripheral);

    /// <summary>One frame: the clock moves on, the bus settles, the main thread runs what was posted to it.</summary>
    public void Frame()
    {
        Clock.Advance(FrameTime);
        Backend.Settle();
        MainThreadDispatcher.Drain();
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
        Backend.Dispose();
        MainThreadDispatcher.Drain();
    }
}
