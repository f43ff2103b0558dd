/*
 * Checks what the analysis writes to System.Diagnostics.Trace, and that tracing leaves its results
 * alone. The constructor saves the process-wide listeners and leaves a lone default one, which
 * counts as tracing being off. A test switches tracing on by adding _capture, runs an analysis
 * step and reads the collected lines, and Dispose puts the saved listeners back. A listener must
 * be added before the call whose lines are wanted, as nothing is collected afterwards.
 */
using System.Diagnostics;
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>Captures the analysis's trace lines; installing a listener is process-wide, so these run alone.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class TraceTests : IDisposable
{
    private sealed class Capture : TraceListener
    {
        public List<string> Lines { get; } = [];

        public override void Write(string? message) => Lines.Add(message ?? "");

        public override void WriteLine(string? message) => Lines.Add(message ?? "");
    }

    /// <summary>
    /// Copied to an array because the constructor clears the live collection it comes from.
    /// </summary>
    private readonly TraceListener[] _saved;
    private readonly Capture _capture = new();

    public TraceTests()
    {
        _saved = Trace.Listeners.Cast<TraceListener>().ToArray();
        Trace.Listeners.Clear();
        Trace.Listeners.Add(new DefaultTraceListener());
    }

    public void Dispose()
    {
        Trace.Listeners.Clear();
        Trace.Listeners.AddRange(_saved);
    }

    [Fact]
    public void Lines_are_built_only_when_a_listener_besides_the_default_one_is_installed()
    {
        Assert.False(AnalysisTrace.Enabled);
        int formatted = 0;
        // Runs only when its place in the interpolated string is evaluated, so a count of 1 after
        // two Line calls shows that the first built no text.
        string Count()
        {
            formatted++;
            return "x";
        }

        AnalysisTrace.Line($"a {Count()}");
        Trace.Listeners.Add(_capture);
        AnalysisTrace.Line($"b {Count()}");

        Assert.True(AnalysisTrace.Enabled);
        Assert.Equal(1, formatted);
        Assert.Equal(["b x"], _capture.Lines);
    }

    [Fact]
    public void Version2_failure_is_traced_with_the_exception_text()
    {
        Trace.Listeners.Add(_capture);
        // One byte is too short for the decoder: the exception surfaces as return code 9 and a
        // trace line, not as a throw.
        var run = new AnalysisRun { Buffer = [0x00] };

        Assert.Equal(9, run.Version2());

        Assert.Contains(_capture.Lines, l => l.StartsWith("XL ProcessData2 ", StringComparison.Ordinal) && l.Contains("IndexOutOfRange"));
    }

    [Fact]
    public void A_block_cut_off_inside_its_peak_entries_fails_the_same_with_and_without_the_log()
    {
        byte[] whole = ReadOutFixtures.Read("v2_bell.bin");
        // Index of the first byte after the six-byte marker; the cut below keeps 96 bytes from
        // there.
        int block = whole.AsSpan().IndexOf("JEX007"u8) + 6;
        byte[] cut = whole[..(block + 86 + 10)];
        // Each run gets its own copy, so nothing the first does to its buffer can reach the
        // second.
        var quiet = new AnalysisRun { Buffer = cut.ToArray() };
        int withoutLog = quiet.Version2();
        Trace.Listeners.Add(_capture);
        var logged = new AnalysisRun { Buffer = cut.ToArray() };
        int withLog = logged.Version2();

        Assert.Equal((9, 9), (withoutLog, withLog));
        Assert.Equal((0.0, 0.0), (quiet.Record.VOL, logged.Record.VOL));
    }

    [Fact]
    public void Display_adds_one_line_per_sample_and_numbers_use_a_point()
    {
        Trace.Listeners.Add(_capture);
        var run = AnalysisRun.With(ReadOutFixtures.Read("v2_bell.bin"));

        Assert.Equal(0, run.Version2(display: true));

        // 25 s sampled every 100 ms, both ends included, makes 251 samples. The volume below is
        // the bell's integral, 800/π = 254.65.
        Assert.Equal(251, _capture.Lines.Count(l => l.Contains(" !!!! AIN=", StringComparison.Ordinal)));
        Assert.Contains("F.VOL 254.65ml", _capture.Lines);
        Assert.Contains("GOT START AT 2548", _capture.Lines);
    }

    [Fact]
    public void Fluctuations_list_every_found_peak_then_the_counted_ones_after_the_rule()
    {
        Trace.Listeners.Add(_capture);
        var flow = new float[40];
        var stamps = new uint[40];
        for (int i = 0; i < 40; i++)
        {
            stamps[i] = (uint)(i * 100);
        }
        // Three lone spikes on a zero curve. Each expected line gives the index, flow, volume
        // (zero throughout) and stamp, so index 12 reads 8 and 1200. That spike is found in the
        // first pass but is absent from the final list, which keeps 5 and 26.
        flow[5] = 10;
        flow[12] = 8;
        flow[26] = 9;

        TavrinoxUroflow.CalcParameters_fluctuations(new float[40], flow, stamps, 10);

        string[] expected =
        [
            "*** FLUCTUATIONS ***",
            "PEAK 1st sort 5 10 0 500",
            "PEAK 1st sort 12 8 0 1200",
            "PEAK 1st sort 26 9 0 2600",
            "===============================",
            "PEAK final 5 10 0 500",
            "PEAK final 26 9 0 2600",
            "Peaks final: 2",
            "===============================",
        ];
        // Leaves out the indented, "fluctuations" and "Peaks 1st" lines. The comparison is
        // case-sensitive, so the "*** FLUCTUATIONS ***" heading and "Peaks final" remain.
        Assert.Equal(expected, _capture.Lines.Where(l => !l.StartsWith(' ') && !l.StartsWith("fluctuations", StringComparison.Ordinal)
            && !l.StartsWith("Peaks 1st", StringComparison.Ordinal)));
    }
}
