using System.Diagnostics;
using System.Reflection;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Tavrinox.Analysis;
using Tavrinox.Records;

namespace Tavrinox.Tests.Analysis;

/// <summary>A real read-out with a few of its bytes changed, cut short now and then.</summary>
public sealed record MutatedReadOut(string Source, byte[] Bytes)
{
    public override string ToString() => $"{Source}, {Bytes.Length} bytes";
}

public static class MutatedReadOutArbitrary
{
    private static readonly (string Name, byte[] Bytes)[] Sources =
        new[] { "v2_bell.bin", "v1_bell.bin", "v1_plateau.bin", "v1_interrupted.bin" }.Select(n => (n, ReadOutFixtures.Read(n))).ToArray();

    /// <summary>
    /// Flips single bytes, overwrites whole 4-byte fields (of the second generation's block most of the time) with
    /// any value, and cuts the buffer anywhere, so the block's fields and the samples' stamps take values no device sends.
    /// </summary>
    public static Arbitrary<MutatedReadOut> ReadOuts() =>
        (from source in Gen.Choose(0, Sources.Length - 1)
         from seed in Gen.Choose(0, int.MaxValue)
         select Mutate(source, seed)).ToArbitrary();

    private static MutatedReadOut Mutate(int source, int seed)
    {
        var random = new Random(seed);
        var (name, original) = Sources[source];
        var bytes = original.ToArray();
        int block = bytes.AsSpan().IndexOf("JEX007"u8) + 6;
        for (int m = random.Next(1, 6); m > 0; m--)
        {
            if (random.Next(3) == 0)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                continue;
            }
            int at = block > 6 && random.Next(4) != 0 ? block + 3 + random.Next(80) : 12 + random.Next(bytes.Length - 16);
            BitConverter.TryWriteBytes(bytes.AsSpan(at), random.Next(8) == 0 ? random.Next() : random.Next(-5000, 400000));
        }
        if (random.Next(8) == 0)
        {
            bytes = bytes[..random.Next(12, bytes.Length)];
        }
        return new MutatedReadOut(name, bytes);
    }
}

/// <summary>
/// Each pipeline gives the same result whether or not a trace listener is installed (the app installs one, the command
/// line does not), and a result of 0 holds only values a voiding can have. Installing a listener is process-wide.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class PipelineLogPropertyTests : IDisposable
{
    private sealed class Discard : TraceListener
    {
        public override void Write(string? message)
        {
        }

        public override void WriteLine(string? message)
        {
        }
    }

    private static readonly FieldInfo[] RecordFields = typeof(DataFormat).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private readonly TraceListener[] _saved;

    public PipelineLogPropertyTests()
    {
        _saved = Trace.Listeners.Cast<TraceListener>().ToArray();
        Trace.Listeners.Clear();
    }

    public void Dispose()
    {
        Trace.Listeners.Clear();
        Trace.Listeners.AddRange(_saved);
    }

    private static (int Code, AnalysisRun Run) Run(byte[] bytes, bool withLog, Func<AnalysisRun, int> pipeline)
    {
        Trace.Listeners.Clear();
        if (withLog)
        {
            Trace.Listeners.Add(new Discard());
        }
        var run = new AnalysisRun { Buffer = bytes.ToArray() };
        return (pipeline(run), run);
    }

    /// <summary>
    /// The first generation's values come from the app's own analysis of the curve: none may be negative or non-finite.
    /// The T10 and T50 volumes are relative to the first sample and may be below it; the report shows those outside
    /// 0 … VOL as an error, so they need only be finite.
    /// </summary>
    private static string? NegativeOrNonFinite(DataFormat r)
    {
        (string Name, double Value)[] clinical =
        [
            ("VOL", r.VOL), ("Fmax", r.Fmax), ("Favrg", r.Favrg), ("Vtime", (double)r.Vtime), ("Ftime", (double)r.Ftime),
            ("TaMaxFlow", (double)r.TaMaxFlow), ("Time_before_Fmax", r.Time_before_Fmax), ("Hesitancy", r.Hesitancy),
        ];
        var bad = clinical.FirstOrDefault(v => !(double.IsFinite(v.Value) && v.Value >= 0));
        if (bad.Name is not null)
        {
            return $"{bad.Name} {bad.Value}";
        }
        return double.IsFinite(r.T10volume) && double.IsFinite(r.T50volume) ? null : $"T10volume {r.T10volume} T50volume {r.T50volume}";
    }

    private static string? Plausible(AnalysisRun run) => ClinicalRanges.Implausible(run.Record, run.TimeBetweenMeasurements);

    private static int Version2(AnalysisRun run) => run.Version2();

    private static int Version1(AnalysisRun run) => run.Version1();

    private static Property SameWithAndWithoutLog(byte[] bytes, Func<AnalysisRun, int> pipeline, Func<AnalysisRun, string?> check)
    {
        var (quietCode, quiet) = Run(bytes, withLog: false, pipeline);
        var (loggedCode, logged) = Run(bytes, withLog: true, pipeline);
        var differing = RecordFields.Where(f => !Equals(f.GetValue(quiet.Record), f.GetValue(logged.Record))).Select(f => f.Name).ToList();
        string? implausible = quietCode == 0 ? check(quiet) : null;
        return (quietCode == loggedCode).Label($"codes {quietCode} without and {loggedCode} with the log")
            .And(differing.Count == 0).Label("record fields differ: " + string.Join(", ", differing))
            .And(quiet.ArrayOLD == logged.ArrayOLD && quiet.RecFlowMAX.Equals(logged.RecFlowMAX)).Label("controller outputs differ")
            .And(implausible is null).Label("result 0 with " + implausible);
    }

    [Property(Arbitrary = [typeof(MutatedReadOutArbitrary)], MaxTest = 5000)]
    public Property Version2_of_a_mutated_read_out_gives_one_result_and_a_0_only_for_a_voiding(MutatedReadOut readOut) =>
        SameWithAndWithoutLog(readOut.Bytes, Version2, Plausible);

    [Property(Arbitrary = [typeof(MutatedReadOutArbitrary)], MaxTest = 1000)]
    public Property Version1_of_a_mutated_read_out_gives_one_result_and_never_a_negative_or_non_finite_value(MutatedReadOut readOut) =>
        SameWithAndWithoutLog(readOut.Bytes, Version1, run => NegativeOrNonFinite(run.Record));

    [Property(Arbitrary = [typeof(ReadOutArbitrary)], MaxTest = 300)]
    public Property Version2_of_any_bytes_gives_the_same_result_with_and_without_the_log(ReadOutBytes readOut) =>
        SameWithAndWithoutLog(readOut.Bytes, Version2, Plausible);
}
