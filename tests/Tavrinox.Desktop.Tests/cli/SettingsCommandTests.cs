/*
 * Checks where the command line takes its settings from (built-in values, the file in the config
 * folder, or a file named with --settings) and how it refuses a bad one. Each test case points
 * XDG_CONFIG_HOME at its own temporary folder, writes the files it needs with Write and calls
 * CommandLineApp.Run with captured writers. The environment variable and AppSettings.Current
 * belong to the whole process, so Dispose puts the variable back and replaces the settings.
 */
using System.Text.Json;
using Tavrinox.Desktop.Cli;
using Tavrinox.Platform;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>
/// xUnit runs the classes of one collection one after another. That keeps other members of this
/// collection from seeing the changed variable or settings.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class SettingsCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-settings-cli-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// change. It is null when the variable was unset, and setting null again removes it.
    /// </summary>
    private readonly string? _savedConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    /// <summary>
    /// The "config" folder is only named, not created, so a test that writes nothing there runs
    /// without a settings file.
    /// </summary>
    public SettingsCommandTests() => Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(_folder, "config"));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _savedConfig);
        // A fresh instance, so that no settings read by a test here reach a later one.
        AppSettings.Current = new AppSettings();
        Directory.Delete(_folder, true);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLineApp.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The name may contain subfolders, as the config file's does; they are created first because
    /// WriteAllText does not create them.
    /// </summary>
    private string Write(string name, string json)
    {
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Without_a_file_the_built_in_settings_are_printed_with_the_password_hidden()
    {
        var (code, output, _) = Run("settings", "--json");

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        Assert.Equal("auto", json.RootElement.GetProperty("DeviceBackend").GetString());
        Assert.Equal(90, json.RootElement.GetProperty("ScrambleKey").GetInt32());
        Assert.Equal("(hidden)", json.RootElement.GetProperty("DefaultSigninPassword").GetString());
        Assert.Contains("Built-in settings (no file at " + Path.Combine(_folder, "config", "tavrinox-uroflow", "settings.json"), Run("settings").Output);
    }

    [Fact]
    public void The_file_in_the_config_folder_and_a_file_named_on_the_command_line_are_read_and_the_named_one_wins()
    {
        // The key starts with a lower-case letter on purpose of the check below: it must still be
        // read as ServerHost.
        Write("config/tavrinox-uroflow/settings.json", """{ "serverHost": "config.example.org", "DefaultSigninPassword": "s" }""");
        var named = Write("named.json", """
            // comments and a trailing comma are allowed
            { "ServerHost": "named.example.org", "ScrambleKey": 17, }
            """);

        var fromConfig = Run("settings", "--json");
        // The config file still exists at this point, so the result shows that the named file
        // takes precedence over it.
        var fromNamed = Run("--settings", named, "settings", "--json");

        Assert.Equal("config.example.org", JsonDocument.Parse(fromConfig.Output).RootElement.GetProperty("ServerHost").GetString());
        // The password is searched for with its quotes, since a bare letter s occurs in the key
        // names anyway.
        Assert.DoesNotContain("\"s\"", fromConfig.Output);
        var shown = JsonDocument.Parse(fromNamed.Output).RootElement;
        Assert.Equal(("named.example.org", 17), (shown.GetProperty("ServerHost").GetString(), shown.GetProperty("ScrambleKey").GetInt32()));
        // The option is accepted after the verb as well as before it.
        Assert.Contains("Settings from " + named, Run("settings", "--settings", named).Output);
    }

    /// <summary>
    /// Most cases break one key: a refused number, a wrong type, an unknown name or a refused text.
    /// The last two spoil the document as a whole, so the message has to describe the fault instead
    /// of naming a key.
    /// </summary>
    [Theory]
    [InlineData("""{ "ScrambleKey": 300 }""", "ScrambleKey")]
    [InlineData("""{ "ScrambleKey": "12" }""", "ScrambleKey")]
    [InlineData("""{ "ServerHost": 5 }""", "ServerHost")]
    [InlineData("""{ "Colour": "red" }""", "Colour")]
    [InlineData("""{ "DefaultSigninPassword": "long" }""", "DefaultSigninPassword")]
    [InlineData("""{ "MakerWebSite": "file:///etc/passwd" }""", "MakerWebSite")]
    [InlineData("""{ "DeviceBackend": "radio" }""", "DeviceBackend")]
    [InlineData("""{ "ServerHost": "a" """, "not valid JSON")]
    [InlineData("""[1, 2]""", "one JSON object")]
    public void A_bad_file_gives_one_line_naming_the_file_and_the_key_and_nothing_runs(string json, string named)
    {
        var path = Write("bad.json", json);

        var (code, output, error) = Run("--settings", path, "settings", "--json");

        Assert.Equal(CommandLineApp.BadSettingsExitCode, code);
        // Empty output shows that the file was refused before the settings verb printed anything.
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line);
        Assert.Contains(named, line);
    }

    [Fact]
    public void A_named_file_that_is_missing_is_an_error_too()
    {
        var (code, _, error) = Run("--settings", Path.Combine(_folder, "missing.json"), "settings");

        // A missing file in the config folder falls back to the built-in settings, but one named
        // explicitly must exist.
        Assert.Equal(CommandLineApp.BadSettingsExitCode, code);
        Assert.Contains("missing.json", error);
    }

    /// <summary>
    /// In turn: the option after a verb with no value, the option alone with no value, and the
    /// option given twice with two files.
    /// </summary>
    [Theory]
    [InlineData("analyze", "--settings")]
    [InlineData("--settings")]
    [InlineData("--settings", "a.json", "--settings", "b.json", "settings")]
    public void A_settings_option_without_one_file_is_reported_as_a_usage_error(params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(1, code);
        Assert.Contains("'--settings'", error);
    }
}
