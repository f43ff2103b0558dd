using System.Globalization;
using Tavrinox.Analysis;

namespace Tavrinox.Benchmarks.Analysis;

/// <summary>
/// Compares the curve-value writer with <c>float.ToString("0.00")</c> and <c>"000.00"</c>, and the trace lines'
/// shortest text with <c>float.ToString()</c>, for every float whose magnitude is below 10^8, both signs, negative
/// zero included: every value the read-out decodings can put into a curve text or a trace line. The hundredths a
/// curve text takes four values at a time are compared with those of the single value.
/// </summary>
public static class CurveValueCheck
{
    public const string Verb = "check-curve-values";

    private static readonly string?[] Formats = ["0.00", "000.00", null];

    public static int Run(TextWriter output)
    {
        // Bit patterns of the positive floats in order: 0 up to the last one below 10^8.
        uint end = BitConverter.SingleToUInt32Bits(1e8f);
        const int Slices = 4096;
        long mismatches = 0;
        string? first = null;
        var started = System.Diagnostics.Stopwatch.StartNew();
        Parallel.For(0, Slices, slice =>
        {
            Span<char> ours = stackalloc char[CurveValueFormat.MaxLength];
            Span<char> theirs = stackalloc char[CurveValueFormat.MaxLength];
            uint from = (uint)((ulong)end * (ulong)slice / Slices);
            uint to = (uint)((ulong)end * (ulong)(slice + 1) / Slices);
            long local = 0;
            local += CompareCurveHundredths(from, to, ref first);
            for (uint bits = from; bits < to; bits++)
            {
                for (uint sign = 0; sign <= 1; sign++)
                {
                    float value = BitConverter.UInt32BitsToSingle(bits | (sign << 31));
                    foreach (string? format in Formats)
                    {
                        if (!TraceNumberFormat.TryWrite(value, format, ours, out int a))
                        {
                            continue;
                        }
                        value.TryFormat(theirs, out int b, format, CultureInfo.InvariantCulture);
                        if (!ours[..a].SequenceEqual(theirs[..b]))
                        {
                            local++;
                            Interlocked.CompareExchange(ref first,
                                $"{value:R} (0x{bits | (sign << 31):X8}) as {format ?? "default"}: \"{ours[..a]}\" against \"{theirs[..b]}\"", null);
                        }
                    }
                }
            }
            Interlocked.Add(ref mismatches, local);
        });
        output.WriteLine($"{2L * end} floats compared in {Formats.Length} forms and as curve hundredths in {started.Elapsed.TotalSeconds:F1} s, {mismatches} differ{(first is null ? "" : "; first: " + first)}");
        return mismatches == 0 ? 0 : 1;
    }

    /// <summary>The hundredths of a whole curve, taken four values at a time, against those of each value alone.</summary>
    private static long CompareCurveHundredths(uint from, uint to, ref string? first)
    {
        const int Chunk = 4096;
        var values = new float[Chunk];
        var hundredths = new ulong[Chunk];
        long mismatches = 0;
        for (uint start = from; start < to; start += Chunk / 2)
        {
            int n = (int)Math.Min(Chunk / 2, to - start);
            for (int k = 0; k < n; k++)
            {
                // Each value beside its negative, so every group of four holds both signs.
                values[2 * k] = BitConverter.UInt32BitsToSingle(start + (uint)k);
                values[2 * k + 1] = -values[2 * k];
            }
            var curve = values.AsSpan(0, 2 * n);
            if (!CurveValueFormat.Hundredths(curve, hundredths))
            {
                mismatches++;
                Interlocked.CompareExchange(ref first, $"curve hundredths refused the floats from 0x{start:X8}", null);
                continue;
            }
            for (int k = 0; k < curve.Length; k++)
            {
                if (hundredths[k] != CurveValueFormat.Hundredths(curve[k]))
                {
                    mismatches++;
                    Interlocked.CompareExchange(ref first,
                        $"{curve[k]:R} as curve hundredths: {hundredths[k]} against {CurveValueFormat.Hundredths(curve[k])}", null);
                }
            }
        }
        return mismatches;
    }
}
