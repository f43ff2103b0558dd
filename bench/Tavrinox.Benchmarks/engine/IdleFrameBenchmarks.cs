using BenchmarkDotNet.Attributes;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Services;

namespace Tavrinox.Benchmarks.Engine;

/// <summary>One frame of the idle app on the headless host, composed as the desktop composes it and connected to the
/// simulated device (input, updates, scheduler, context, layout and drawing calls, overlay), against one frame of an
/// empty scene. Target: under 2 ms of CPU per frame.</summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _main = null!;
    private ComposedApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        ZentoConsole.EchoToStandardError = false;
        _empty = new HeadlessHost();
        _main = new HeadlessHost();
        DataFolders.PersistentDataPath = Directory.CreateTempSubdirectory("tavrinox-bench-").FullName;
        Preferences.Use(new PreferenceStore(Path.Combine(DataFolders.PersistentDataPath, "preferences.json")));
        App.StartupBenchmarks.StoreReturningUser();
        _app = AppComposition.Compose(_main.Scene,
            new SimulatedDeviceBackend(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!, 2, _main.Clock));
        _empty.StepFrames(10);
        // Past the connection steps and their status texts, to the screen a patient sees while nothing happens.
        _main.Advance(TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        dd.Flush();
        Directory.Delete(DataFolders.PersistentDataPath, true);
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Step();

    [Benchmark]
    public void IdleMainScreenFrame() => _main.Step();
}
