using System.CommandLine;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Cli;

/// <summary>Wires the verbs of <c>uroflow</c>; each verb is a class of its own that writes to the given output.</summary>
public static class CommandLineApp
{
    /// <summary>Exit code of a settings file that cannot be used: nothing runs half-configured.</summary>
    public const int BadSettingsExitCode = 2;

    /// <summary>Reads the fixed settings first (they give the options their defaults), then runs the verb.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var settingsFile = Create().Parse(args).GetValue(SettingsOption.Instance);
        try
        {
            AppSettingsFile.UseInForce(settingsFile);
        }
        catch (AppSettingsException e)
        {
            error.WriteLine(e.Message);
            return BadSettingsExitCode;
        }
        return Create().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public static RootCommand Create()
    {
        var root = new RootCommand("Tavrinox Uroflow: the companion app of a home uroflowmeter.");
        AppCommand.Configure(root);
        root.Options.Add(DeviceOption.Instance);
        root.Options.Add(SettingsOption.Instance);
        root.Subcommands.Add(SimCommand.Create());
        root.Subcommands.Add(AnalyzeCommand.Create());
        root.Subcommands.Add(ShowCommand.Create());
        root.Subcommands.Add(ValidateCommand.Create());
        root.Subcommands.Add(ExportCommand.Create());
        root.Subcommands.Add(HistoryCommand.Create());
        root.Subcommands.Add(ReportCommand.Create());
        root.Subcommands.Add(SettingsCommand.Create());
        return root;
    }
}
