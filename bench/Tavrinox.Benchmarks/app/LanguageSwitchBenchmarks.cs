using BenchmarkDotNet.Attributes;
using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Benchmarks.App;

/// <summary>
/// A language switch as the settings panel makes it: the choice stored, the table read and parsed, and every caption
/// of the scene controller rewritten; on the composed screen also the next frame, which lays the new captions out with
/// the system fonts. Target: under 20 ms. The baseline is the table load alone.
/// </summary>
[MemoryDiagnoser]
public class LanguageSwitchBenchmarks
{
    private readonly Udp _udp = new();
    private string _folder = "";
    private int _turn;
    private HeadlessHost _host = null!;
    private ComposedApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        ZentoConsole.EchoToStandardError = false;
        _folder = Directory.CreateTempSubdirectory("tavrinox-bench-language-").FullName;
        DataFolders.PersistentDataPath = _folder;
        dd.LogFilePath = Path.Combine(_folder, "log.log");
        Preferences.Use(new PreferenceStore(Path.Combine(_folder, "preferences.json")));
        foreach (var property in typeof(Udp).GetProperties().Where(p => p.PropertyType == typeof(Text)))
            property.SetValue(_udp, new Text());
        _udp.LBL_YourEmailPlaceholder = new InputField();

        _host = new HeadlessHost();
        _app = AppComposition.Compose(_host.Scene, new SimulatedDeviceBackend(ScenarioCatalog.Find("bell")!, 2, _host.Clock));
        _app.Controllers.Udp.LoadStoredLanguage();
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void LoadTable() => Translations.LoadFromEmbeddedJson(++_turn % 2 == 0 ? "de" : "en");

    [Benchmark]
    public void ChooseLanguage() => _udp.HandleInputLanguage(++_turn % 2 == 0 ? 1 : 0);

    [Benchmark]
    public void ChooseLanguageOnTheComposedScreen()
    {
        _app.Screen.PanelSettings.LanguageDropDown.value = ++_turn % 2 == 0 ? 1 : 0;
        _host.Step();
    }
}
