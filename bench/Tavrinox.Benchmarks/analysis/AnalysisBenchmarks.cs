/*
 * Times the version 2 and version 1 read-out analyses over byte buffers prepared once per
 * parameter combination. Setup fills one buffer per version, from fixture files or through Write,
 * then arranges the trace listeners for the chosen mode; Cleanup puts the process-wide listeners
 * and log path back. Both benchmarks read those buffers and share the three output arrays, while
 * the record and the scalar results start afresh in each call.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavrinox.Analysis;
using Tavrinox.Diag;
using Tavrinox.Records;
using Zento.Services;

namespace Tavrinox.Benchmarks.Analysis;

/// <summary>
/// Both pipelines on two inputs: a synthetic 6000-sample read-out (a 10 ml/s half-sine over the whole 600 s, every
/// value an exact hundredth) and the simulated device's "large" voiding (5910 samples with a tare, noise, drift and a
/// knock), each with the trace off (no listener but the default), dropped (a listener that drops every line: the
/// formatting and the trace call are paid, no log) and written to a log file as in the app (the log redirection
/// installed, the engine console's echo off).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AppRuntimeConfig))]
public class AnalysisBenchmarks
{
    private const int Samples = 6000;

    private sealed class DroppingListener : TraceListener
    {
        public override void Write(string? message) { }

        public override void WriteLine(string? message) { }
    }

    private readonly byte[] _version2 = new byte[TavrinoxUroflow.ReadOutBufferLength];
    private readonly byte[] _version1 = new byte[TavrinoxUroflow.ReadOutBufferLength];
    private readonly float[] _arrayIn = new float[TavrinoxUroflow.SampleArrayLength];
    private readonly float[] _arrayDif = new float[TavrinoxUroflow.SampleArrayLength];
    private readonly uint[] _arrayStamp = new uint[TavrinoxUroflow.SampleArrayLength];
    private readonly DroppingListener _listener = new();
    private TraceListener[] _saved = [];

    public enum TraceMode
    {
        Off,
        Dropped,
        LogFile,
    }

    [Params("synthetic", "simulated")]
    public string Input { get; set; } = "synthetic";

    [Params(TraceMode.Off, TraceMode.Dropped, TraceMode.LogFile)]
    public TraceMode Trace { get; set; }

    private string? _logFolder;
    private string _savedLogPath = "";

    [GlobalSetup]
    public void Setup()
    {
        if (Input == "simulated")
        {
            File.ReadAllBytes(Fixture("sim_large_v2.bin")).CopyTo(_version2, 0);
            File.ReadAllBytes(Fixture("sim_large_v1.bin")).CopyTo(_version1, 0);
        }
        else
        {
            Write(_version2, Samples, withBlock: true);
            // The first generation decodes one record fewer than the header count.
            Write(_version1, Samples + 1, withBlock: false);
        }
        // Copied to an array before the switch, because Listeners is a live collection that Clear
        // would empty. The full name is needed since the Trace property hides the class.
        _saved = System.Diagnostics.Trace.Listeners.Cast<TraceListener>().ToArray();
        _savedLogPath = dd.LogFilePath;
        switch (Trace)
        {
            case TraceMode.Dropped:
                System.Diagnostics.Trace.Listeners.Clear();
                System.Diagnostics.Trace.Listeners.Add(_listener);
                break;
            case TraceMode.LogFile:
                _logFolder = Directory.CreateTempSubdirectory("analysis-bench-").FullName;
                dd.LogFilePath = Path.Combine(_logFolder, "log.log");
                ZentoConsole.EchoToStandardError = false;
                LoggerRedirector.RedirectDebugWriteLine();
                break;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        System.Diagnostics.Trace.Listeners.Clear();
        System.Diagnostics.Trace.Listeners.AddRange(_saved);
        // Flushed while the path still names the temporary log, and before its folder is deleted.
        dd.Flush();
        dd.LogFilePath = _savedLogPath;
        if (_logFolder is not null)
        {
            Directory.Delete(_logFolder, recursive: true);
        }
    }

    private static string Fixture(string name)
    {
        // Climbs from the output folder until a parent holds the fixture, so the depth of the
        // build output does not matter; above the root Parent is null and the method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", "readouts", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("read-out fixture not found", name);
    }

    [Benchmark]
    public int ProcessData2()
    {
        var record = new DataFormat();
        double average = 0, flowMax = 0;
        ulong counter = 0;
        uint count = 0, timeAtMax = 0;
        int interval = 0, maxIndex = 0;
        float flowTime = 0;
        return TavrinoxUroflow.ProcessData2(_version2, _arrayIn, _arrayDif, _arrayStamp, ref average, ref counter,
            ref count, record, ref interval, ref maxIndex, ref flowMax, ref timeAtMax, ref flowTime, display: true);
    }

    [Benchmark]
    public int Version1DecodeAndAnalysis()
    {
        var record = new DataFormat();
        double average = 0, deviceAverage = 0, flowMax = 0;
        ulong counter = 0;
        uint count = 0, timeAtMax = 0;
        int interval = 0, maxIndex = 0;
        float flowTime = 0;
        decimal start = 0;
        int result = TavrinoxUroflow.ProcessData_Version1(_version1, _arrayIn, _arrayDif, _arrayStamp, record,
            ref average, ref deviceAverage, ref flowTime, ref counter, ref interval, ref count);
        // Works on what the decode left in the arrays and in count, so it has to come second.
        TavrinoxUroflow.MakeAndDisplayPageVersion1(_arrayIn, _arrayStamp, _arrayDif, count, ref flowMax, ref maxIndex,
            ref timeAtMax, record, ref average, ref flowTime, ref start);
        return result;
    }

    private static void Write(byte[] buffer, int count, bool withBlock)
    {
        // The header is big-endian, with the record count in bytes 0 and 1 and the value 3 in
        // bytes 10 and 11; the records from byte 12 on are little-endian.
        BinaryPrimitives.WriteUInt16BigEndian(buffer, (ushort)count);
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(10), 3);
        // Slightly longer than the 600.0 s of the last record written (k = 6000), so the sine
        // never goes negative before the unsigned casts.
        const double qmax = 10, duration = 600.5;
        for (int k = 0; k < count; k++)
        {
            double t = k / 10.0;
            // The integral of the flow below from 0 to t, so the two columns agree: at t = 300.25
            // s the flow peaks at 10 and the volume is about 1911.
            double volume = qmax * duration / Math.PI * (1 - Math.Cos(Math.PI * t / duration));
            double flow = qmax * Math.Sin(Math.PI * t / duration);
            // Ten bytes per record: volume times 100 at 0, milliseconds at 4, flow times 500 at 8.
            // Record 10 starts at byte 112 with time 1000; the peak flow gives 5000, well inside a
            // ushort.
            var record = buffer.AsSpan(12 + 10 * k);
            BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)Math.Round(volume * 100));
            BinaryPrimitives.WriteUInt32LittleEndian(record[4..], (uint)(k * 100));
            BinaryPrimitives.WriteUInt16LittleEndian(record[8..], (ushort)Math.Round(flow * 500));
        }
        if (withBlock)
        {
            // The block follows the last record directly: 6000 records put it at 12 + 60000 =
            // 60012.
            int p = 12 + 10 * count;
            "JEX007"u8.CopyTo(buffer.AsSpan(p));
            buffer[p + 6] = 100;
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(p + 6 + 3), 1000);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(p + 6 + 19), 382000);
        }
    }
}
