/*
 * Checks how a device text becomes a backend, in two stages. DeviceChoice.Parse is tested alone on
 * accepted and refused texts; then Choose passes a parsed text and a bus address to
 * AppComposition.ChooseBackendAsync, and the tests look at the type that comes back. For auto the
 * answer depends on the bus, so those tests use a private bus with a StandInBlueZ, or a socket
 * path that does not exist. Tests that choose a backend call AppStatics.Reset first.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.BlueZ.StandIn;
using Tavrinox.Desktop.App;
using Tavrinox.Desktop.Cli;
using Tavrinox.Device;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;

namespace Tavrinox.BlueZ.Tests;

/// <summary>Which device backend a run gets: from the option, from the setting, and by asking the system bus.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class BackendChoiceTests
{
    private static readonly FakeTimeProvider _clock = new(new DateTimeOffset(2025, 4, 1, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Columns are the text, then the kind, scenario name and address expected from it. The
    /// scenario is the default unless the text names one, and the lower-case d0:1a:2b:3c:4d:5e must
    /// come back in capitals.
    /// </summary>
    public static TheoryData<string, DeviceKind, string, string?> Named => new()
    {
        { "sim", DeviceKind.Simulator, ScenarioCatalog.DefaultName, null },
        { "sim:signal-71", DeviceKind.Simulator, "signal-71", null },
        { "bluez", DeviceKind.BlueZ, ScenarioCatalog.DefaultName, null },
        { "bluez:d0:1a:2b:3c:4d:5e", DeviceKind.BlueZ, ScenarioCatalog.DefaultName, "D0:1A:2B:3C:4D:5E" },
        { "auto", DeviceKind.Automatic, ScenarioCatalog.DefaultName, null },
    };

    [Theory]
    [MemberData(nameof(Named))]
    public void Each_backend_text_names_its_choice(string text, DeviceKind kind, string scenario, string? address)
    {
        var choice = DeviceChoice.Parse(text);

        Assert.NotNull(choice);
        Assert.Equal((kind, scenario, address), (choice.Kind, choice.Scenario.Name, choice.Address));
    }

    /// <summary>
    /// The refused texts include an unknown scenario, an empty address, an address of five octets
    /// instead of six, and a semicolon where the first colon belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("radio")]
    [InlineData("sim:nothing")]
    [InlineData("bluez:")]
    [InlineData("bluez:D0:1A:2B:3C:4D")]
    [InlineData("bluez;D0:1A:2B:3C:4D:5E")]
    public void Anything_else_is_refused_on_the_command_line_with_the_accepted_forms(string text)
    {
        Assert.Null(DeviceChoice.Parse(text));
        var parse = CommandLineApp.Create().Parse(["--device", text]);
        Assert.Contains(parse.Errors, e => e.Message.Contains("give bluez, bluez:ADDRESS, sim, sim:SCENARIO or auto", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_option_the_setting_decides_and_its_default_is_auto()
    {
        var parse = CommandLineApp.Create().Parse([]);

        Assert.Equal("auto", parse.GetValue(DeviceOption.Instance));
    }

    [Fact]
    public async Task The_named_backends_are_used_as_named_and_logged()
    {
        AppStatics.Reset();
        using var log = new LogCapture();
        // Nothing can be reached at this bus path, so a backend chosen by name must be returned
        // without the bus being there.
        using (var sim = await Choose("sim:signal-71", "unix:path=/nonexistent", generation: 1))
            Assert.Equal("signal-71", Assert.IsType<SimulatedDeviceBackend>(sim).Simulation.Device.Scenario.Name);
        using (var radio = await Choose("bluez", "unix:path=/nonexistent"))
            Assert.IsType<BlueZDeviceBackend>(radio);
        // Checked before the next choice, which sets this static address; plain bluez must leave
        // it null.
        Assert.Null(BLE.LOCK_deviceAddress);
        using (await Choose("bluez:D0:1A:2B:3C:4D:5E", "unix:path=/nonexistent"))
            Assert.Equal("D0:1A:2B:3C:4D:5E", BLE.LOCK_deviceAddress);

        Assert.Equal(
            ["Device backend: sim:signal-71 (generation 1)", "Device backend: bluez", "Device backend: bluez:D0:1A:2B:3C:4D:5E"],
            log.Lines.Where(l => l.StartsWith("Device backend", StringComparison.Ordinal)));
    }

    public static TheoryData<string, bool, bool, bool, bool> Buses => new()
    {
        // what the bus offers, daemon, adapter, powered, refused: whether auto picks BlueZ
        { "a powered adapter", true, true, true, true },
        { "an adapter switched off", true, true, false, false },
        { "no adapter", true, false, true, false },
        { "no Bluetooth daemon", false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Buses))]
    public async Task Auto_is_BlueZ_only_when_the_system_bus_offers_a_powered_adapter(string offers, bool daemon, bool adapter, bool powered,
        bool bluez)
    {
        AppStatics.Reset();
        using var bus = new PrivateBus();
        using var scheduler = new SimScheduler(_clock);
        using var standIn = new StandInBlueZ(bus.Address, scheduler, powered, adapter);
        if (daemon)
            await standIn.StartAsync();

        using var chosen = await Choose("auto", bus.Address);

        // The type test binds tighter than ==, so this compares the expected flag with whether
        // chosen is a BlueZ backend; offers is the failure message.
        Assert.True(bluez == chosen is BlueZDeviceBackend, offers);
        Assert.Equal(!bluez, chosen.IsSimulated);
    }

    [Fact]
    public async Task Auto_on_a_bus_that_refuses_the_connection_is_the_simulator()
    {
        AppStatics.Reset();
        var nowhere = "unix:path=" + Path.Combine(Path.GetTempPath(), "no-bus-" + Guid.NewGuid().ToString("N"));

        using var chosen = await Choose("auto", nowhere);

        Assert.IsType<SimulatedDeviceBackend>(chosen);
    }

    /// <summary>
    /// The text must be one that Parse accepts, because its null result is suppressed here.
    /// </summary>
    private static Task<IDeviceBackend> Choose(string device, string bus, int generation = 2) =>
        AppComposition.ChooseBackendAsync(new DesktopOptions { Device = DeviceChoice.Parse(device)!, DeviceGeneration = generation }, bus, TimeProvider.System);
}
