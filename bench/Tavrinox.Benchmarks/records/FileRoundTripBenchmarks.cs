using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tavrinox.Records;

namespace Tavrinox.Benchmarks.Records;

/// <summary>Writing a record with 6000-sample curves to a file and reading it back whole (target: under 10 ms).</summary>
[MemoryDiagnoser]
[Config(typeof(AppRuntimeConfig))]
public class FileRoundTripBenchmarks
{
    private const int Samples = 6000;

    private string _folder = "";
    private DataFormat _record = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavrinox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _record = new DataFormat
        {
            Version = 5,
            Language = "en",
            Name = "Ann Lee",
            DateOfBirth = new DateTime(1970, 1, 1),
            TimeRec = new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Local),
            VOL = 312.4,
            LCrtTime_orig = TimeAxis(),
            LCrt1_orig = Curve(i => i * 0.052),
            LCrt2_orig = Curve(i => Math.Sin(i / 300.0) * 18),
            LCrtTime = TimeAxis(),
            LCrt1 = Curve(i => i * 0.052),
            LCrt2 = Curve(i => Math.Sin(i / 300.0) * 18),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public string PackAndUnpackCurvesInMemory() => Pack.UnZip(Pack.Zip(_record.LCrt1)) + Pack.UnZip(Pack.Zip(_record.LCrt2));

    [Benchmark]
    public DataFormat? SaveLoadAndUnpack()
    {
        string folder = _folder;
        StorageHandler.SavePrepare(_record, ref folder, out _, "1_20240305", "avif");
        var read = (DataFormat?)StorageHandler.LoadData(ref folder, "1_20240305.avif", "avif");
        StorageHandler.UnZipDFOR(read!);
        return read;
    }

    private static string Curve(Func<int, double> value) =>
        string.Concat(Enumerable.Range(0, Samples).Select(i => value(i).ToString("0.00", CultureInfo.InvariantCulture) + ","));

    private static string TimeAxis() =>
        string.Concat(Enumerable.Range(0, Samples).Select(i => $"'{i / 6000}:{i / 100 % 60:00}.{i % 100:00}',"));
}
