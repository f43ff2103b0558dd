using System.Reflection;
using System.Text.Json;

namespace Tavrinox.Platform;

/// <summary>A settings file that cannot be used; the message is one line naming the file and the key.</summary>
public sealed class AppSettingsException(string message) : Exception(message);

/// <summary>
/// Finds and reads the fixed settings: the file given on the command line, else
/// <c>$XDG_CONFIG_HOME/tavrinox-uroflow/settings.json</c> (default <c>~/.config</c>) when it exists, else the built-in values.
/// A file is taken whole or not at all: an unknown key, a value of the wrong kind or out of range refuses it.
/// </summary>
public static class AppSettingsFile
{
    public const string FileName = "settings.json";
    public const string AppFolder = "tavrinox-uroflow";

    /// <summary>The file the settings in force came from; null for the built-in values.</summary>
    public static string? CurrentFile { get; private set; }

    /// <summary>Where the settings file is looked for when the command line names none.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, AppFolder, FileName);
    }

    /// <summary>Reads the settings that apply and makes them <see cref="AppSettings.Current"/>.</summary>
    public static void UseInForce(string? explicitPath)
    {
        var path = explicitPath ?? DefaultPath();
        if (explicitPath is null && !File.Exists(path))
        {
            AppSettings.Current = new AppSettings();
            CurrentFile = null;
            return;
        }
        AppSettings.Current = Read(path);
        CurrentFile = Path.GetFullPath(path);
    }

    /// <summary>Reads one settings file; keys it lacks keep their built-in values.</summary>
    public static AppSettings Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppSettingsException($"Settings file {path}: cannot be read: {e.Message}");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AppSettingsException($"Settings file {path}: not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new AppSettingsException($"Settings file {path}: must hold one JSON object of keys and values.");
            var settings = new AppSettings();
            foreach (var entry in document.RootElement.EnumerateObject())
                settings = With(settings, entry, path);
            Check(settings, path);
            return settings;
        }
    }

    private static AppSettings With(AppSettings settings, JsonProperty entry, string path)
    {
        if (!Keys.ByName.TryGetValue(entry.Name, out var property))
            throw new AppSettingsException($"Settings file {path}: key \"{entry.Name}\" is not a setting (known: {string.Join(", ", Keys.ByName.Values.Select(k => k.Name))}).");
        object value;
        if (property.PropertyType == typeof(int))
        {
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var number))
                throw new AppSettingsException($"Settings file {path}: key \"{property.Name}\" must be a whole number.");
            value = number;
        }
        else
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new AppSettingsException($"Settings file {path}: key \"{property.Name}\" must be a text in quotes.");
            value = entry.Value.GetString()!;
        }
        var copy = settings with { };
        property.SetValue(copy, value);
        return copy;
    }

    private static void Check(AppSettings s, string path)
    {
        void Refuse(string key, string why) => throw new AppSettingsException($"Settings file {path}: key \"{key}\" {why}.");
        if (s.ScrambleKey is < 0 or > 255)
            Refuse(nameof(s.ScrambleKey), "must lie between 0 and 255");
        if (s.DefaultSigninUsername.Length != 1)
            Refuse(nameof(s.DefaultSigninUsername), "must be one character");
        if (s.DefaultSigninPassword.Length != 1)
            Refuse(nameof(s.DefaultSigninPassword), "must be one character");
        if (!Uri.TryCreate(s.MakerWebSite, UriKind.Absolute, out var site) || site.Scheme != Uri.UriSchemeHttps && site.Scheme != Uri.UriSchemeHttp)
            Refuse(nameof(s.MakerWebSite), "must be an http or https address");
        if (string.IsNullOrWhiteSpace(s.ServerHost) || Uri.CheckHostName(s.ServerHost) == UriHostNameType.Unknown)
            Refuse(nameof(s.ServerHost), "must be a host name");
        if (s.DeviceBackend is not ("auto" or "sim" or "bluez") && !s.DeviceBackend.StartsWith("sim:", StringComparison.Ordinal)
            && !s.DeviceBackend.StartsWith("bluez:", StringComparison.Ordinal))
            Refuse(nameof(s.DeviceBackend), "must be auto, bluez, bluez:ADDRESS, sim or sim:SCENARIO");
        if (string.IsNullOrEmpty(s.FileInsert))
            Refuse(nameof(s.FileInsert), "must not be empty");
    }

    // Built on the first file read: a start-up without a settings file needs no reflection.
    private static class Keys
    {
        public static readonly Dictionary<string, PropertyInfo> ByName = typeof(AppSettings)
            .GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite)
            .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
    }

    // The parser's message ends with its own position, which the line number already gives.
    private static string FirstLine(string text)
    {
        var line = text.Split('\n')[0].Trim();
        var position = line.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return position < 0 ? line : line[..position];
    }
}
