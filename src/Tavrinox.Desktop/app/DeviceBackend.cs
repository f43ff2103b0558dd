using Tavrinox.Device;
using Tavrinox.Device.Ble;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.App;

/// <summary>What the link controller talks through: a BLE central and the system's Bluetooth services. The app picks
/// one backend at start-up; everything above the link controller is the same for all of them.</summary>
public interface IDeviceBackend : IDisposable
{
    IBleCentral Central { get; }

    IBluetoothSystem System { get; }

    /// <summary>Whether the device behind it is simulated; the screen then says so for as long as the app runs.</summary>
    bool IsSimulated { get; }
}

/// <summary>The simulated uroflowmeter in process, on the scene's clock.</summary>
public sealed class SimulatedDeviceBackend : IDeviceBackend
{
    /// <summary>
    /// The simulated device's seed, the same in every run: its address comes from it, and the app remembers the
    /// first device it ever connects to.
    /// </summary>
    public const int SimulatedSeed = 1;

    public SimulatedDeviceBackend(Scenario scenario, int generation, TimeProvider clock)
    {
        Simulation = new DeviceSimulation(scenario, generation, SimulatedSeed, clock);
        System = new DesktopBluetoothSystem(Simulation.Central);
    }

    public DeviceSimulation Simulation { get; }

    public IBleCentral Central => Simulation.Central;

    public IBluetoothSystem System { get; }

    public bool IsSimulated => true;

    public void Dispose() => Simulation.Dispose();
}
