using System.CommandLine;
using Tavrinox.Desktop.App;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// The app's <c>--device</c> option: which device backend the link controller talks to. Without it the setting
/// decides, whose default is "auto".
/// </summary>
public static class DeviceOption
{
    public static Option<string> Instance { get; } = Build();

    private static Option<string> Build()
    {
        var option = new Option<string>("--device")
        {
            Description = "Device backend: bluez or bluez:ADDRESS (the Bluetooth radio through BlueZ), sim or sim:SCENARIO "
                + "(the simulated uroflowmeter; uroflow sim --list shows the scenarios), or auto (BlueZ when the system bus "
                + "offers a powered adapter, else the simulator).",
            DefaultValueFactory = _ => AppSettings.Current.DeviceBackend,
        };
        option.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string>() ?? "";
            if (DeviceChoice.Parse(value) is null)
                result.AddError($"Unknown device backend \"{value}\": give bluez, bluez:ADDRESS, sim, sim:SCENARIO or auto.");
        });
        return option;
    }
}
