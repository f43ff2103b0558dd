using System.Globalization;
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>
/// The curve-value writer against <c>float.ToString("0.00")</c>. Every float below 10^8 is compared by
/// <c>bench/Tavrinox.Benchmarks check-curve-values</c> (half a minute on all cores); here, in the test run, every value
/// the second generation can decode and every float near the places where the writer changes its rule.
/// </summary>
public class CurveValueFormatTests
{
    private static void AssertSameAsFormatter(IEnumerable<float> values)
    {
        Span<char> ours = stackalloc char[CurveValueFormat.MaxLength];
        foreach (float value in values)
        {
            int length = CurveValueFormat.Write(value, ours);
            string expected = value.ToString("0.00", CultureInfo.InvariantCulture);
            if (!ours[..length].SequenceEqual(expected))
            {
                Assert.Fail($"{value:R} (0x{BitConverter.SingleToUInt32Bits(value):X8}) wrote \"{ours[..length]}\", the formatter \"{expected}\"");
            }
        }
    }

    [Fact]
    public void Every_second_generation_volume_is_written_as_the_formatter_writes_it()
    {
        // A volume is its raw hundredths over 100; above 10000 ml the read-out is refused.
        AssertSameAsFormatter(Enumerable.Range(0, 1_000_001).Select(raw => (float)raw / 100f));
    }

    [Fact]
    public void Floats_around_each_decade_and_the_first_half_hundredth_are_written_as_the_formatter_writes_them()
    {
        float[] edges = [0.001f, 0.005f, 0.01f, 0.1f, 1f, 10f, 100f, 1000f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f];
        AssertSameAsFormatter(edges.SelectMany(edge =>
        {
            uint bits = BitConverter.SingleToUInt32Bits(edge);
            return Enumerable.Range(-20000, 40001).SelectMany(step =>
            {
                float value = BitConverter.UInt32BitsToSingle((uint)(bits + step));
                return new[] { value, -value };
            });
        }));
    }
}
