using System.CommandLine;

namespace Tavrinox.Desktop.Cli;

/// <summary>Wires the verbs of <c>uroflow</c>; each verb is a class of its own that writes to the given output.</summary>
public static class CommandLineApp
{
    public static RootCommand Create()
    {
        var root = new RootCommand("Tavrinox Uroflow: the companion app of a home uroflowmeter.");
        AppCommand.Configure(root);
        root.Options.Add(DeviceOption.Instance);
        root.Subcommands.Add(SimCommand.Create());
        root.Subcommands.Add(AnalyzeCommand.Create());
        root.Subcommands.Add(ShowCommand.Create());
        root.Subcommands.Add(ValidateCommand.Create());
        root.Subcommands.Add(ExportCommand.Create());
        root.Subcommands.Add(ReportCommand.Create());
        return root;
    }
}
