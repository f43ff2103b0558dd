/*
 * Builds one scheduler and hands it to both the central and the device, so radio latency and
 * device answers share a single time line; the scheduler must exist first, and disposing it
 * discards every action still queued.
 */
using Tavrinox.DeviceSim.Ble;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.DeviceSim;

/// <summary>A simulated uroflowmeter within reach of an in-process BLE central, both on one clock.</summary>
public sealed class DeviceSimulation : IDisposable
{
    public DeviceSimulation(Scenario scenario, int generation, int seed, TimeProvider clock)
    {
        Scheduler = new SimScheduler(clock);
        Central = new SimulatedCentral(Scheduler, scenario.InitialisationError, scenario.FailedInitialisations);
        Device = new SimulatedUroflowmeter(scenario, generation, seed, Scheduler);
        Central.Add(Device);
    }

    public SimScheduler Scheduler { get; }

    public SimulatedCentral Central { get; }

    public SimulatedUroflowmeter Device { get; }

    public void Dispose() => Scheduler.Dispose();
}
