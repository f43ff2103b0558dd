using Microsoft.Extensions.Time.Testing;
using Tavrinox.Device;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Scene;
using Zento.Services;

namespace Tavrinox.TestKit;

/// <summary>
/// The link controller with the simulated device and recording collaborators, on the headless host and a fake clock:
/// each frame advances the clock by <see cref="FrameTime"/> and runs the app's own frame, main-thread queue included.
/// </summary>
public sealed class LinkHarness : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(20);

    public LinkHarness(string scenario = ScenarioCatalog.DefaultName, int generation = 2, int seed = 1, string? rememberedAddress = null,
        string? initialisationError = null)
    {
        PreferencesFile = AppStatics.Reset();
        Host = new HeadlessHost(new FakeTimeProvider(new DateTimeOffset(2025, 4, 1, 8, 0, 0, TimeSpan.Zero))) { FrameTime = FrameTime };
        Log = new LogCapture(Clock);
        var chosen = ScenarioCatalog.Find(scenario) ?? throw new ArgumentException(scenario);
        if (initialisationError is not null)
            chosen = chosen with { InitialisationError = initialisationError, FailedInitialisations = 1 };
        Simulation = new DeviceSimulation(chosen, generation, seed, Clock);
        if (rememberedAddress is not null)
            Preferences.SetString(BLE.LockedAddressKey, rememberedAddress);
        System = new RecordingBluetoothSystem(Simulation.Central);
        MainThreadDispatcher.Bootstrap(Scene);
        Ble = Scene.CreateObject("BLE").AddComponent(new BLE(Simulation.Central, System));
        Ble.udpconnection = Link;
        Ble.udpscript = Shell;
        Ble.PanelWaitingForBLE = Scene.CreateObject("PanelWaitingForBLE");
        Ble.PanelWaitingForBLE.SetActive(false);
        Ble.ButtonStartMeasuring = Scene.CreateObject("ButtonStartMeasuring");
    }

    public HeadlessHost Host { get; }
    public FakeTimeProvider Clock => Host.Clock;
    public Scene Scene => Host.Scene;
    public BLE Ble { get; }
    public DeviceSimulation Simulation { get; }
    public SimulatedUroflowmeter Device => Simulation.Device;
    public RecordingMeasurementLink Link { get; } = new();
    public RecordingSceneController Shell { get; } = new();
    public string PreferencesFile { get; }

    /// <summary>The remembered address as the preferences file on disk holds it; null when nothing was saved.</summary>
    public string? SavedAddress =>
        File.Exists(PreferencesFile) && new PreferenceStore(PreferencesFile) is var saved && saved.HasKey(BLE.LockedAddressKey)
            ? saved.GetString(BLE.LockedAddressKey)
            : null;
    public RecordingBluetoothSystem System { get; }
    public LogCapture Log { get; }

    public DateTimeOffset Now => Clock.GetUtcNow();

    /// <summary>Runs the first frame (the controller starts and switches the adapter on), then starts the link.</summary>
    public LinkHarness Started()
    {
        Frame();
        Ble.StartProcess();
        return this;
    }

    public void Frame() => Host.Step();

    public void RunFor(TimeSpan span)
    {
        var end = Now + span;
        while (Now < end)
            Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="step"/> when it does not within <paramref name="limit"/>.</summary>
    public void RunUntil(Func<bool> condition, TimeSpan limit, string step)
    {
        var end = Now + limit;
        while (!condition())
        {
            if (Now >= end)
                throw new TimeoutException($"Not reached within {limit.TotalSeconds} s: {step}");
            Frame();
        }
    }

    public bool DeviceSaidConnected() => Link.Messages.Any(m => m is [18]);

    public byte[] CommandCodes() => Device.ReceivedCommands.Select(c => c[0]).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        foreach (var root in Scene.Roots.ToList())
            root.Destroy();
        Simulation.Dispose();
        MainThreadDispatcher.Drain();
    }
}
