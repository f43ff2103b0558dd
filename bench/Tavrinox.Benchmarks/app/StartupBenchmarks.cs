using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.App;
using Tavrinox.Desktop.App;
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Services;

namespace Tavrinox.Benchmarks.App;

/// <summary>
/// Start-up of a returning user, from an empty scene to the first drawn frame of the main screen: the app composed as
/// the window composes it (screen, panels, controllers, simulated device), the stored language loaded, and the first
/// frame, in which every component starts, the scene controller runs its eleven stages (log trim, settings,
/// credentials file, banner) and the screen is drawn. Window and GL set-up are not included. The baseline composes
/// without running a frame.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private string _folder = "";
    private HeadlessHost? _host;
    private ComposedApp? _app;

    /// <summary>A user who accepted the terms, has a full name and the device, and no sign-in form.</summary>
    public static void StoreReturningUser()
    {
        Preferences.SetInt(SettingsRules.FirstRun, 1);
        Preferences.SetString(SettingsRules.UserName, "Ann Lee");
        Preferences.SetInt(SettingsRules.HaveDevice, 1);
        Preferences.SetInt(SettingsRules.SigninForm, 0);
        Preferences.Save();
    }

    [GlobalSetup]
    public void Setup()
    {
        ZentoConsole.EchoToStandardError = false;
        _folder = Directory.CreateTempSubdirectory("tavrinox-bench-startup-").FullName;
        DataFolders.PersistentDataPath = _folder;
        dd.LogFilePath = Path.Combine(_folder, "log.log");
        Preferences.Use(new PreferenceStore(Path.Combine(_folder, "preferences.json")));
        StoreReturningUser();
    }

    [IterationCleanup]
    public void TearDown()
    {
        _app?.Dispose();
        if (_host is not null)
        {
            foreach (var root in _host.Scene.Roots.ToList())
                root.Destroy();
        }
        MainThreadDispatcher.Drain();
        Udp.instance = null;
        BLE.instance = null;
        _app = null;
        _host = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        dd.Flush();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void ComposeOnly() => Compose();

    [Benchmark]
    public void ToFirstDrawnMainScreenFrame()
    {
        Compose();
        _app!.Controllers.Udp.LoadStoredLanguage();
        _host!.Step();
        if (!_app.Screen.PanelBoxRightMenu.activeSelf || _app.Screen.PanelSettings.Root.activeSelf)
            throw new InvalidOperationException("the first frame is not the main screen");
    }

    private void Compose()
    {
        _host = new HeadlessHost(new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero)));
        _app = AppComposition.Compose(_host.Scene,
            new SimulatedDeviceBackend(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!, 2, _host.Clock));
    }
}
