using BenchmarkDotNet.Attributes;
using Tavrinox.Desktop.App;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Services;

namespace Tavrinox.Benchmarks.Engine;

/// <summary>One frame of the idle main screen on the headless host (input, updates, scheduler, context, layout and
/// drawing calls, overlay), against one frame of an empty scene. Target: under 2 ms of CPU per frame.</summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        ZentoConsole.EchoToStandardError = false;
        _empty = new HeadlessHost();
        _main = new HeadlessHost();
        MainThreadDispatcher.Bootstrap(_main.Scene);
        MainScreenBuilder.Build(_main.Scene);
        _empty.StepFrames(10);
        _main.StepFrames(10);
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Step();

    [Benchmark]
    public void IdleMainScreenFrame() => _main.Step();
}
