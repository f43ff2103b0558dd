using BenchmarkDotNet.Attributes;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Report.Fakes;
using Zento.Hosts;
using Zento.Services;

namespace Tavrinox.Benchmarks.Report;

/// <summary>
/// The report of a fresh 6000-sample read-out, from <c>MakeAndDisplayPage</c> to the page file on disk, chart library
/// included, in the composed app; against the filling alone in memory. Target: under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class PageAssemblyBenchmarks
{
    private const int Samples = 6000;

    private HeadlessHost _host = null!;
    private ComposedApp _app = null!;
    private UdpConnection _connection = null!;

    [GlobalSetup]
    public void Setup()
    {
        ZentoConsole.EchoToStandardError = false;
        // The data folder has to be set before the preferences, whose file path is built from it.
        DataFolders.PersistentDataPath = Directory.CreateTempSubdirectory("tavrinox-bench-").FullName;
        Preferences.Use(new PreferenceStore(Path.Combine(DataFolders.PersistentDataPath, "preferences.json")));
        Preferences.SetString(Tavrinox.App.Udp.UserNameKey, "Ann Lee");
        _host = new HeadlessHost();
        var temp = Path.GetTempPath();
        _app = AppComposition.Compose(_host.Scene, new SimulatedDeviceBackend(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!, 2, _host.Clock),
            new ReportPlatform(new RecordingWebView(), new RecordingPdfPrintBridge(), new RecordingPdfComposer(temp), new RecordingFileBrowser(),
                new RecordingDocumentPicker()));
        _app.Controllers.Ble.sceneObject.Destroy();
        _host.StepFrames(2);
        _connection = _app.Controllers.Connection;
        // Half a sine for ArrayDif, peaking at 22 at i = 3000, while ArrayIN climbs from 0 through
        // 175 there towards 350; the stamps step by 100.
        for (var i = 0; i < Samples; i++)
        {
            var t = i / (double)Samples;
            _connection.ArrayStamp[i] = (uint)(i * 100);
            _connection.ArrayDif[i] = (float)(22 * Math.Sin(Math.PI * t));
            _connection.ArrayIN[i] = (float)(350 * (1 - Math.Cos(Math.PI * t)) / 2);
        }
        // Equals the number of entries filled above, indices 0 to 5999.
        _connection.ArrayOLD = Samples;
        _connection.MaleGender = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        dd.Flush();
        Directory.Delete(DataFolders.PersistentDataPath, true);
    }

    [Benchmark(Baseline = true)]
    public string FillStoredRecordInMemory() => PageFilling.PageFromRecord(_connection.DFOR, _host.Clock);

    [Benchmark]
    public void MakeAndDisplayPageToFile()
    {
        var record = _connection.DFOR;
        record.VOL = 350;
        record.Fmax = 22;
        record.Favrg = 12;
        record.Vtime = 29.1m;
        record.Ftime = 29.2m;
        _app.Controllers.Report.MakeAndDisplayPage(_connection);
        // The display a second later and the posted button states are not part of the assembly.
        _app.Controllers.Report.CancelInvoke();
        // Runs the work queued for the main thread inside the measured time.
        MainThreadDispatcher.Drain();
    }
}
