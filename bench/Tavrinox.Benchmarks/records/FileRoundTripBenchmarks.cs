using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tavrinox.Records;

namespace Tavrinox.Benchmarks.Records;

/// <summary>
/// Writing a record with 6000-sample curves to a file and reading it back whole (target: under 3 ms and 1.5 MB), and
/// the two halves on their own: most of the save is the platform's deflate (the time axis, then the XML) and the
/// flushed write, which the fixed file bytes and the crash safety keep.
/// </summary>
/// <remarks>
/// Each save takes a new name and refuses to replace a file, as the app saves a measurement: replacing a file makes
/// the flush to disk slower than writing a new one. The saved files are deleted, and the deletion flushed, between
/// iterations, outside the measured time.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(AppRuntimeConfig))]
[InvocationCount(InvocationsPerIteration)]
public class FileRoundTripBenchmarks
{
    private const int Samples = 6000;

    private const int InvocationsPerIteration = 512;

    private const string LoadedFile = "loaded_20240305";

    private string _folder = "";
    private DataFormat _record = new();
    private int _saved;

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
        string folder = _folder;
        StorageHandler.SavePrepare(_record, ref folder, out _, LoadedFile, "avif");
    }

    [IterationCleanup]
    public void RemoveSavedFiles()
    {
        foreach (string path in Directory.EnumerateFiles(_folder, "saved*"))
        {
            File.Delete(path);
        }
        sync();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public string PackAndUnpackCurvesInMemory() => Pack.UnZip(Pack.Zip(_record.LCrt1)) + Pack.UnZip(Pack.Zip(_record.LCrt2));

    [Benchmark]
    public void Save() => SaveUnderNewName();

    [Benchmark]
    public DataFormat? LoadAndUnpack() => LoadAndUnpack(LoadedFile);

    [Benchmark]
    public DataFormat? SaveLoadAndUnpack() => LoadAndUnpack(SaveUnderNewName());

    private string SaveUnderNewName()
    {
        string folder = _folder;
        string name = "saved" + (++_saved).ToString(CultureInfo.InvariantCulture) + "_20240305";
        StorageHandler.SavePrepare(_record, ref folder, out _, name, "avif", replaceExisting: false);
        return name;
    }

    private DataFormat? LoadAndUnpack(string name)
    {
        string folder = _folder;
        var read = (DataFormat?)StorageHandler.LoadData(ref folder, name + ".avif", "avif");
        StorageHandler.UnZipDFOR(read!);
        return read;
    }

#pragma warning disable SYSLIB1054 // a plain import keeps the project free of unsafe code
    [DllImport("libc")]
    private static extern void sync();
#pragma warning restore SYSLIB1054

    private static string Curve(Func<int, double> value) =>
        string.Concat(Enumerable.Range(0, Samples).Select(i => value(i).ToString("0.00", CultureInfo.InvariantCulture) + ","));

    private static string TimeAxis() =>
        string.Concat(Enumerable.Range(0, Samples).Select(i => $"'{i / 6000}:{i / 100 % 60:00}.{i % 100:00}',"));
}
