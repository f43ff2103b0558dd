using BenchmarkDotNet.Attributes;
using Tavrinox.History;
using Tavrinox.TestKit;

namespace Tavrinox.Benchmarks.History;

/// <summary>
/// The history list of a store folder of 1000 measurements, five of them damaged (target: under 1 s), beside the
/// whole load of every file that the list avoids, and the ICS values of one stored curve.
/// </summary>
[MemoryDiagnoser]
public class HistoryReadBenchmarks
{
    private const int Files = 1000;

    private string _folder = "";
    private StoredCurve _curve = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavrinox-bench-history-" + Guid.NewGuid().ToString("N"));
        MeasurementFolders.Write(_folder, Files, 10, 200, 400, 600, 800);
        _curve = StoredCurve.From(MeasurementFolders.Measured(0), out _)!;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int LoadEveryRecordWhole() => HistoryReader.FilesIn(_folder).Count(p => HistoryReader.LoadWhole(p) is not null);

    [Benchmark]
    public int ReadSummaries() => HistoryReader.Read(_folder).Count;

    [Benchmark]
    public double IcsValuesOfOneCurve() => IcsAnalysis.Compute(_curve).MaximumFlowMlPerS;
}
