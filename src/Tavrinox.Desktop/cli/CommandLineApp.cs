using System.CommandLine;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Cli;

/// <summary>Wires the verbs of <c>uroflow</c>; each verb is a class of its own that writes to the given output.</summary>
public static class CommandLineApp
{
    /// <summary>Exit code of a settings file that cannot be used: nothing runs half-configured.</summary>
    public const int BadSettingsExitCode = 2;

    private const string Description = "Tavrinox Uroflow: the companion app of a home uroflowmeter.";

    private static readonly (string Name, Func<Command> Create)[] Verbs =
    [
        ("sim", SimCommand.Create),
        ("analyze", AnalyzeCommand.Create),
        ("show", ShowCommand.Create),
        ("validate", ValidateCommand.Create),
        ("export", ExportCommand.Create),
        ("history", HistoryCommand.Create),
        ("report", ReportCommand.Create),
        ("settings", SettingsCommand.Create),
    ];

    /// <summary>Reads the fixed settings first (they give the options their defaults), then runs the verb.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Taken from the token itself: "--settings" without its file, or given twice, is a parse error that the run reports.
        string? settingsFile = Create(args).Parse(args).GetResult(SettingsOption.Instance) is { Tokens: [var file] } ? file.Value : null;
        try
        {
            AppSettingsFile.UseInForce(settingsFile);
        }
        catch (AppSettingsException e)
        {
            error.WriteLine(e.Message);
            return BadSettingsExitCode;
        }
        return Create(args).Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// The commands for this command line. One that starts with a verb gets that verb alone under the root: the
    /// window's options and the other verbs cannot follow a verb, and a verb's start-up then builds none of them.
    /// </summary>
    public static RootCommand Create(string[] args)
    {
        foreach (var (name, create) in Verbs)
        {
            if (args.Length > 0 && args[0] == name)
            {
                var root = new RootCommand(Description);
                root.Options.Add(SettingsOption.Instance);
                root.Subcommands.Add(create());
                return root;
            }
        }
        return Create();
    }

    /// <summary>Every command: the window's options and all verbs.</summary>
    public static RootCommand Create()
    {
        var root = new RootCommand(Description);
        AppCommand.Configure(root);
        root.Options.Add(DeviceOption.Instance);
        root.Options.Add(SettingsOption.Instance);
        foreach (var (_, create) in Verbs)
        {
            root.Subcommands.Add(create());
        }
        return root;
    }
}
