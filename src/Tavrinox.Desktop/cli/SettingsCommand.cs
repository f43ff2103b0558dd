/*
 * Prints the settings in force, either as the display JSON itself or as a heading with one line
 * per top-level entry.
 */
using System.CommandLine;
using System.Text.Json;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Cli;

/// <summary><c>uroflow settings [--json]</c>: the fixed settings in force and where they came from; the password is hidden.</summary>
internal static class SettingsCommand
{
    public static Command Create()
    {
        var json = new Option<bool>("--json") { Description = "Print the settings as JSON." };
        var command = new Command("settings", "Print the fixed settings in force (the sign-in password hidden).") { json };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            // Read when the verb runs, not when the command is built, so it comes after the
            // command line has been parsed.
            var settings = AppSettings.Current;
            if (parse.GetValue(json))
            {
                output.WriteLine(settings.ToDisplayJson());
                return 0;
            }
            // A null current file means that no settings file was used; the default path is then
            // named to show where one would go.
            output.WriteLine(AppSettingsFile.CurrentFile is { } file
                ? $"Settings from {file}"
                : $"Built-in settings (no file at {AppSettingsFile.DefaultPath()})");
            // Parsed back from the JSON that --json prints, so both forms show the same entries
            // with the same values hidden.
            using var shown = JsonDocument.Parse(settings.ToDisplayJson());
            foreach (var entry in shown.RootElement.EnumerateObject())
                output.WriteLine($"  {entry.Name} = {entry.Value}");
            return 0;
        });
        return command;
    }
}
