using System.CommandLine;

namespace Tavrinox.Desktop.Cli;

/// <summary><c>--settings FILE</c>, taken by every verb: the fixed settings are read from this file instead of the default one.</summary>
public static class SettingsOption
{
    public static Option<string?> Instance { get; } = new("--settings")
    {
        Description = "Read the fixed settings from this JSON file (default: $XDG_CONFIG_HOME/tavrinox-uroflow/settings.json when it exists).",
        Recursive = true,
    };
}
