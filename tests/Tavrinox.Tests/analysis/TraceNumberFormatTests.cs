/*
 * Compares the text TraceNumberFormat writes into a caller's buffer with what .NET's own ToString
 * gives under the invariant culture. The float tests build sequences of values and pass them to
 * AssertSameAsFormatter, which judges the values the writer accepts and passes over those it
 * declines. Because of that, the test of decoded values first proves that none of them is
 * declined. The whole-number tests call the zero-padding writer directly, once for formats it must
 * take and once for formats it must refuse.
 */
using System.Globalization;
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>
/// The trace-line number writer against the general formatter. Every float below 10^7 is compared by
/// <c>bench/Tavrinox.Benchmarks check-curve-values</c>; here, every sample value either generation's trace can print
/// and the floats around the writer's limits.
/// </summary>
public class TraceNumberFormatTests
{
    private static void AssertSameAsFormatter(IEnumerable<float> values, string? format)
    {
        Span<char> ours = stackalloc char[TraceNumberFormat.MaxLength];
        foreach (float value in values)
        {
            string expected = value.ToString(format, CultureInfo.InvariantCulture);
            // A false return means the caller falls back to the formatter, so it is no mismatch
            // here.
            if (TraceNumberFormat.TryWrite(value, format, ours, out int length) && !ours[..length].SequenceEqual(expected))
            {
                Assert.Fail($"{value:R} (0x{BitConverter.SingleToUInt32Bits(value):X8}) as {format ?? "default"} wrote \"{ours[..length]}\", the formatter \"{expected}\"");
            }
        }
    }

    private static IEnumerable<float> Around(params float[] edges) => edges.SelectMany(edge =>
    {
        // Adding to the bit pattern steps through neighbouring floats, 5000 each way. Around 0f
        // the negative steps wrap to patterns such as 0xFFFFFFFF, which are NaNs, and above
        // float.MaxValue the first step is infinity and the later ones NaNs.
        uint bits = BitConverter.SingleToUInt32Bits(edge);
        return Enumerable.Range(-5000, 10001).SelectMany(step =>
        {
            float value = BitConverter.UInt32BitsToSingle((uint)(bits + step));
            return new[] { value, -value };
        });
    });

    [Fact]
    public void Every_decoded_volume_and_flow_is_written_by_the_fast_path_as_the_formatter_writes_it()
    {
        // Volumes run from 0 to 10000.00 in hundredths; the flows below cover every 16-bit raw
        // value, up to 65535 / 500 = 131.07.
        float[] volumes = Enumerable.Range(0, 1_000_001).Select(raw => (float)raw / 100f).ToArray();
        float[] flows = Enumerable.Range(0, 65536).Select(raw => raw / 500f).ToArray();
        // An array, because the lambda below cannot capture a stack-allocated span.
        var ours = new char[TraceNumberFormat.MaxLength];
        // The fast path must take them all, not hand them to the formatter.
        Assert.DoesNotContain(volumes.Concat(flows), value => !TraceNumberFormat.TryWriteShortest(value, ours, out _));
        AssertSameAsFormatter(volumes.Concat(flows), null);
        AssertSameAsFormatter(volumes.Concat(flows), "000.00");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0.00")]
    [InlineData("000.00")]
    public void Floats_around_the_limits_zero_and_ties_are_written_as_the_formatter_writes_them(string? format)
    {
        AssertSameAsFormatter(Around(0f, float.Epsilon, 0.0005f, 0.001f, 0.125f, 0.5f, 1f, 99.995f, 1000f, 131072.125f, 8388608f, 1e7f, 1e8f, float.MaxValue)
            .Concat([float.NaN, float.PositiveInfinity, float.NegativeInfinity]), format);
    }

    [Theory]
    [InlineData(0u, "000", "000")]
    [InlineData(7u, "000", "007")]
    [InlineData(1234u, "000", "1234")]
    [InlineData(4294967295u, "00000", "4294967295")]
    [InlineData(42u, "00000", "00042")]
    public void Whole_numbers_with_a_format_of_zeros_are_padded_as_the_formatter_pads_them(uint value, string format, string expected)
    {
        Span<char> ours = stackalloc char[16];
        Assert.True(TraceNumberFormat.TryWriteZeroPadded(value, format, ours, out int length));
        Assert.Equal(expected, ours[..length].ToString());
        // Checks the expected column itself against the formatter, so a wrong table entry cannot
        // pass.
        Assert.Equal(value.ToString(format, CultureInfo.InvariantCulture), expected);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("D3")]
    [InlineData("0.0")]
    public void Other_formats_are_left_to_the_formatter(string? format)
    {
        Span<char> ours = stackalloc char[16];
        Assert.False(TraceNumberFormat.TryWriteZeroPadded(5, format, ours, out _));
    }
}
