using System.CommandLine;
using System.CommandLine.Parsing;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Cli;

/// <summary>The app's <c>--device sim[:SCENARIO]</c> option: which device backend the link controller talks to.</summary>
public static class DeviceOption
{
    public const string Simulator = "sim";

    public static Option<string> Instance { get; } = Build();

    /// <summary>The scenario a backend text names: "sim" alone is the normal scenario.</summary>
    public static Scenario? ScenarioOf(string backend)
    {
        if (backend == Simulator)
            return ScenarioCatalog.Find(ScenarioCatalog.DefaultName);
        return backend.StartsWith(Simulator + ":", StringComparison.Ordinal) ? ScenarioCatalog.Find(backend[(Simulator.Length + 1)..]) : null;
    }

    private static Option<string> Build()
    {
        var option = new Option<string>("--device")
        {
            Description = "Device backend: sim or sim:SCENARIO (the simulated uroflowmeter; uroflow sim --list shows the scenarios).",
            DefaultValueFactory = _ => AppSettings.Current.DeviceBackend,
        };
        option.Validators.Add(result =>
        {
            // A verb talks to no device: its default backend is left alone, and the scenarios are never built for it.
            if (result.Implicit && result.Parent is CommandResult { Children: var children } && children.Any(c => c is CommandResult))
                return;
            var value = result.GetValueOrDefault<string>() ?? "";
            if (ScenarioOf(value) is null)
                result.AddError($"Unknown device backend \"{value}\": give sim or sim:SCENARIO.");
        });
        return option;
    }
}
