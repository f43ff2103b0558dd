using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Analysis;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;

namespace Tavrinox.Benchmarks.Measurement;

/// <summary>
/// A whole 150000-byte read-out arriving at the dispatcher in parts of one MTU's payload (244 bytes at the 247 the
/// simulated device grants), against the bare copy of the same parts. The timers run on a clock that never moves,
/// so no analysis starts; the log lines go to a file as in the app.
/// </summary>
[MemoryDiagnoser]
public class ReadoutBenchmarks
{
    private const int PartLength = 244;
    private static readonly int Parts = (TavrinoxUroflow.ReadOutBufferLength + PartLength - 1) / PartLength;

    private readonly byte[][] _parts = new byte[Parts][];
    private readonly byte[] _copy = new byte[TavrinoxUroflow.ReadOutBufferLength];
    private UdpConnection _connection = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tavrinox-bench-").FullName;
        dd.LogFilePath = Path.Combine(_folder, "log.log");
        Global.DeviceStoreFolder = Path.Combine(_folder, "files");
        ZentoConsole.EchoToStandardError = false;
        var random = new Random(7);
        for (var i = 0; i < Parts; i++)
        {
            var length = Math.Min(PartLength, TavrinoxUroflow.ReadOutBufferLength - i * PartLength);
            _parts[i] = new byte[length];
            random.NextBytes(_parts[i]);
        }
        var scene = new Scene(new FakeTimeProvider());
        _connection = scene.CreateObject("UdpConnection").AddComponent(new UdpConnection());
        scene.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
