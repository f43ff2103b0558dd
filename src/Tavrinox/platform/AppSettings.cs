using System.Text.Json;

namespace Tavrinox.Platform;

/// <summary>
/// The fixed settings of the app, with defaults, overridable by a JSON file (<see cref="AppSettingsFile"/>).
/// Files written with one <see cref="FileInsert"/> and <see cref="ScrambleKey"/> can only be read with the same values.
/// </summary>
public sealed record AppSettings
{
    /// <summary>The settings in force; <see cref="AppSettingsFile.UseInForce"/> sets them at start-up, tests set their own.</summary>
    public static AppSettings Current { get; set; } = new();

    /// <summary>Host of the analysis and mail services.</summary>
    public string ServerHost { get; init; } = "www.tavrinox.com";

    /// <summary>HTTPS address of the maker's remote configuration document (the development-programme switch).</summary>
    public string RemoteConfigAddress { get; init; } = "https://www.tavrinox.com/uroflow/remote_config.json";

    /// <summary>Address that support e-mails go to.</summary>
    public string SupportAddress { get; init; } = "support@tavrinox.com";

    /// <summary>The maker's web site; the app's links append their paths to it.</summary>
    public string MakerWebSite { get; init; } = "https://www.tavrinox.com";

    /// <summary>Header text at the start of every measurement and diary file: the web host name, a blank, a fixed remark.</summary>
    public string FileInsert { get; init; } = "www.tavrinox.com (Why are you spying on this file?)";

    /// <summary>Key of the character scrambler; every UTF-16 unit is XOR-ed with it, so it must stay below 256.</summary>
    public int ScrambleKey { get; init; } = 0x5A;

    /// <summary>Sign-in user name used until the user sets one (one character).</summary>
    public string DefaultSigninUsername { get; init; } = "u";

    /// <summary>Sign-in password used until the user sets one (one character).</summary>
    public string DefaultSigninPassword { get; init; } = "p";

    /// <summary>Path of the Chromium executable; empty means the one found on PATH.</summary>
    public string ChromiumPath { get; init; } = "";

    /// <summary>
    /// Device backend: "bluez" or "bluez:ADDRESS" for the radio through BlueZ, "sim" or "sim:SCENARIO" for the simulated
    /// uroflowmeter, "auto" for BlueZ when the system bus offers a powered adapter, else the simulator.
    /// </summary>
    public string DeviceBackend { get; init; } = "auto";

    /// <summary>Folder for exported pictures and PDFs; empty means the desktop's download folder.</summary>
    public string DownloadFolder { get; init; } = "";

    /// <summary>The settings as JSON for people to read; the password never leaves the program.</summary>
    public string ToDisplayJson() => JsonSerializer.Serialize(this with { DefaultSigninPassword = "(hidden)" }, DisplayJson.Options);

    // Apart from the settings themselves, so that every start-up that reads them does not load the serialiser.
    private static class DisplayJson
    {
        public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    }
}
