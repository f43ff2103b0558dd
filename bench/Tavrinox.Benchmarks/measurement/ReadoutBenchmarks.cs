using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Analysis;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;
using Zento.Timing;

namespace Tavrinox.Benchmarks.Measurement;

/// <summary>
/// A whole 150000-byte read-out arriving at the dispatcher in parts of one MTU's payload (244 bytes at the 247 the
/// simulated device grants), against the bare copy of the same parts. The dispatcher is the composed app's, on a clock whose
/// timers never fire, so no analysis starts; the log lines go to a file as in the app. The two timer restarts each part costs are
/// measured alone, on the fake clock of the tests and on the system clock the app runs on.
/// </summary>
[MemoryDiagnoser]
public class ReadoutBenchmarks
{
    private const int PartLength = 244;
    private static readonly int Parts = (TavrinoxUroflow.ReadOutBufferLength + PartLength - 1) / PartLength;

    private readonly byte[][] _parts = new byte[Parts][];
    private readonly byte[] _copy = new byte[TavrinoxUroflow.ReadOutBufferLength];
    private ComposedApp _app = null!;
    private UdpConnection _connection = null!;
    private IntervalTimer _timeout = null!;
    private IntervalTimer _quiet = null!;
    private IntervalTimer _systemTimeout = null!;
    private IntervalTimer _systemQuiet = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tavrinox-bench-").FullName;
        DataFolders.PersistentDataPath = _folder;
        Preferences.Use(new PreferenceStore(Path.Combine(_folder, "preferences.json")));
        dd.LogFilePath = Path.Combine(_folder, "log.log");
        ZentoConsole.EchoToStandardError = false;
        var random = new Random(7);
        for (var i = 0; i < Parts; i++)
        {
            var length = Math.Min(PartLength, TavrinoxUroflow.ReadOutBufferLength - i * PartLength);
            _parts[i] = new byte[length];
            random.NextBytes(_parts[i]);
        }
        var scene = new Scene(new NeverFiringClock());
        _app = AppComposition.Compose(scene, new SimulatedDeviceBackend(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!, 2, scene.Clock));
        _connection = _app.Controllers.Connection;
        scene.Step(0f);
        var fake = new FakeTimeProvider();
        _timeout = new IntervalTimer(fake, UdpConnection.ReadTimeoutMs);
        _quiet = new IntervalTimer(fake, UdpConnection.ReadQuietMs);
        _systemTimeout = new IntervalTimer(TimeProvider.System, UdpConnection.ReadTimeoutMs);
        _systemQuiet = new IntervalTimer(TimeProvider.System, UdpConnection.ReadQuietMs);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        dd.Flush();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 615)]
    public int CopyOnly()
    {
        var offset = 0;
        foreach (var part in _parts)
        {
            Buffer.BlockCopy(part, 0, _copy, offset, part.Length);
            offset += part.Length;
        }
        return offset;
    }

    /// <summary>The two timer restarts each stored part costs, alone: what of the dispatcher's cost is the timers'.</summary>
    [Benchmark(OperationsPerInvoke = 615)]
    public double TimerRestarts() => Restart(_timeout, _quiet);

    private double Restart(IntervalTimer timeout, IntervalTimer quiet)
    {
        foreach (var _ in _parts)
        {
            timeout.Stop();
            timeout.Enabled = true;
            timeout.Interval = UdpConnection.ReadTimeoutMs;
            timeout.Start();
            quiet.Enabled = true;
            quiet.Interval = UdpConnection.ReadQuietMs;
            quiet.Start();
        }
        return quiet.Interval;
    }

    /// <summary>The same restarts on the system clock the app runs on; the fake clock keeps bookkeeping of its own.</summary>
    [Benchmark(OperationsPerInvoke = 615)]
    public double TimerRestartsOnSystemClock() => Restart(_systemTimeout, _systemQuiet);

    [Benchmark(OperationsPerInvoke = 615)]
    public int ListenForMessages()
    {
        _connection.ReadRunning = true;
        _connection.ReceiveBufferOffset = 0;
        foreach (var part in _parts)
            _connection.ListenForMessages(part);
        return _connection.ReceiveBufferOffset;
    }
}
