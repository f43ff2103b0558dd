using System.Text.RegularExpressions;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.Desktop.App;

/// <summary>Which kind of device backend a run asks for.</summary>
public enum DeviceKind
{
    /// <summary>BlueZ when the system bus offers a powered adapter, else the simulator.</summary>
    Automatic,

    /// <summary>The simulated uroflowmeter in process.</summary>
    Simulator,

    /// <summary>The real radio through BlueZ on the system bus.</summary>
    BlueZ,
}

/// <summary>
/// A device backend as the command line and the settings name it: "auto", "sim", "sim:SCENARIO", "bluez" or
/// "bluez:ADDRESS" (the device to connect to in this run, as if remembered).
/// </summary>
public sealed partial record DeviceChoice(DeviceKind Kind, Scenario Scenario, string? Address = null)
{
    public const string AutomaticName = "auto";
    public const string SimulatorName = "sim";
    public const string BlueZName = "bluez";

    public static DeviceChoice Simulated(Scenario? scenario = null) =>
        new(DeviceKind.Simulator, scenario ?? ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!);

    /// <summary>The choice a text names, or null when it names none.</summary>
    public static DeviceChoice? Parse(string text)
    {
        if (text == AutomaticName)
            return Simulated() with { Kind = DeviceKind.Automatic };
        if (text == SimulatorName)
            return Simulated();
        if (text.StartsWith(SimulatorName + ":", StringComparison.Ordinal))
            return ScenarioCatalog.Find(text[(SimulatorName.Length + 1)..]) is { } scenario ? Simulated(scenario) : null;
        if (text == BlueZName)
            return Simulated() with { Kind = DeviceKind.BlueZ };
        if (text.StartsWith(BlueZName + ":", StringComparison.Ordinal) && text[(BlueZName.Length + 1)..] is var address && BluetoothAddress().IsMatch(address))
            return Simulated() with { Kind = DeviceKind.BlueZ, Address = address.ToUpperInvariant() };
        return null;
    }

    /// <summary>How the start-up log line names the backend in force.</summary>
    public string Describe(int generation) => Kind switch
    {
        DeviceKind.BlueZ => Address is null ? BlueZName : BlueZName + ":" + Address,
        DeviceKind.Simulator => $"{SimulatorName}:{Scenario.Name} (generation {generation})",
        _ => AutomaticName,
    };

    [GeneratedRegex("^[0-9A-Fa-f]{2}(:[0-9A-Fa-f]{2}){5}$")]
    private static partial Regex BluetoothAddress();
}
