/*
 * Checks how raw read-out bytes turn into numbers, from single fields (sample volume, header
 * count, header average flow) through the search for the marker to the steps on a decoded curve:
 * validity, sampling interval and the flow derived from the volume. Each test passes small literal
 * arrays directly to a TavrinoxUroflow method, so the tests share no state and can run in any
 * order. The curve methods take a count beside their arrays, because the arrays may be longer than
 * the samples they hold.
 */
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

public class DecodingTests
{
    /// <summary>
    /// The first row reads 0x0000012C = 300 hundredths, hence 3.00 ml, and A0 86 01 00 reads
    /// 100000, hence 1000.00 ml. FF FF FF FF is −1 as a signed number and so falls under the rule
    /// for negative volumes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x2C, 0x01, 0x00, 0x00 }, 3.00f)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, 0f)]
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x00 }, 0f)]
    [InlineData(new byte[] { 0xA0, 0x86, 0x01, 0x00 }, 1000.00f)]
    // −672.01 ml and −100000 ml: negative device volumes count as 0, never as some 42.9 million ml.
    [InlineData(new byte[] { 0x7F, 0x5B, 0xFF, 0xFF }, 0f)]
    [InlineData(new byte[] { 0x80, 0x69, 0x67, 0xFF }, 0f)]
    public void Sample_volume_is_little_endian_hundredths(byte[] raw, float expected)
    {
        Assert.Equal(expected, TavrinoxUroflow.DecodeVolume(TavrinoxUroflow.ReadU32(raw, 0)));
    }

    [Fact]
    public void Header_count_is_big_endian()
    {
        // 0x012C is 300; read in the byte order of the samples, the same two bytes would give
        // 0x2C01 = 11265.
        Assert.Equal(300, TavrinoxUroflow.ReadU16BigEndian([0x01, 0x2C], 0));
    }

    /// <summary>
    /// 12.75 goes up to 12.8 and 12.65 goes down to 12.6, because a tie takes the even digit;
    /// rounding ties away from zero would give 12.7 for the second.
    /// </summary>
    [Theory]
    [InlineData(1273, 12.7)]
    [InlineData(1275, 12.8)]
    [InlineData(1265, 12.6)]
    [InlineData(0, 0.0)]
    // A negative average is still in hundredths.
    [InlineData(-50, -0.5)]
    public void Header_average_flow_is_hundredths_rounded_to_one_decimal_ties_to_even(int raw, double expected)
    {
        byte[] header = ReadOutBuilder.Build([], averageFlowX100: raw);
        Assert.Equal(expected, TavrinoxUroflow.DecodeHeaderAverageFlow(header));
    }

    /// <summary>
    /// The buffer with two markers shows that the start position counts: from 0 the hit is at 2,
    /// from 3 it is at 8. A marker cut off at the end of the buffer must give −1, not a partial
    /// match.
    /// </summary>
    public static TheoryData<byte[], int, int> SequenceCases() => new()
    {
        { "JEX007"u8.ToArray(), 0, 0 },
        { "xxJEX007JEX007"u8.ToArray(), 0, 2 },
        { "xxJEX007JEX007"u8.ToArray(), 3, 8 },
        { "JEX00"u8.ToArray(), 0, -1 },
        { "JEX008JEX00"u8.ToArray(), 0, -1 },
        { Array.Empty<byte>(), 0, -1 },
    };

    [Theory]
    [MemberData(nameof(SequenceCases))]
    public void FindSequence_finds_the_first_marker_from_the_start_position(byte[] buffer, int startAt, int expected)
    {
        Assert.Equal(expected, TavrinoxUroflow.FindSequence(buffer, startAt));
    }

    [Theory]
    [InlineData(0.0999f, false)]
    [InlineData(0.1f, true)]
    [InlineData(0f, false)]
    public void Volume_curve_is_valid_from_a_maximum_of_a_tenth_of_a_millilitre(float value, bool valid)
    {
        var volume = new float[6000];
        // The check scans the whole array, beyond any sample count.
        volume[5999] = value;
        Assert.Equal(valid, TavrinoxUroflow.CheckArrayInValidity(volume));
    }

    /// <summary>
    /// The interval is the stamp span divided by the number of steps: (200 − 0) / 2 = 100 with the
    /// trailing zeros ignored, (1450 − 1000) / 3 = 150, and 100 / 3 cut to 33. Where there is no
    /// step to measure, the result is 100.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0, 100, 200, 0, 0 }, 5u, 100)]
    [InlineData(new uint[] { 0, 0, 0, 0 }, 4u, 100)]
    [InlineData(new uint[] { 500 }, 1u, 100)]
    [InlineData(new uint[] { 1000, 1150, 1300, 1450 }, 4u, 150)]
    [InlineData(new uint[] { 0, 33, 67, 100 }, 4u, 33)]
    public void Sampling_interval_runs_from_the_first_stamp_to_the_last_non_zero_one(uint[] stamps, uint n, int expected)
    {
        Assert.Equal(expected, TavrinoxUroflow.FindTimeBetweenMeasurements(stamps, n));
    }

    [Fact]
    public void Flow_from_volume_caps_drops_and_counts_flow_time()
    {
        float[] volume = [0, 1, 1, -2500, -2500, 5, 12.5f, 12.5f];
        uint[] stamps = [0, 100, 200, 300, 400, 500, 600, 600];
        var flow = new float[8];
        // The method starts at the second sample, so this preset value must survive in the first
        // entry.
        flow[0] = 42;

        TavrinoxUroflow.ArrayInToArrayDif(volume, stamps, flow, out float flowTime, 8);

        // 10 ml/s; no change; a drop above 2000 ml counts as none; 75 ml/s stored as 60; equal stamps give 0.
        Assert.Equal([42f, 10f, 0f, 0f, 0f, 60f, 60f, 0f], flow);
        // Indexes 1, 5 and 6 have flow, 100 ms each. The expected sum is built from floats too,
        // because the comparison has no tolerance.
        Assert.Equal(0.1f + 0.1f + 0.1f, flowTime);
    }

    /// <summary>
    /// 900 − 1000 wraps to 4294967196 ms, so 10 ml spread over some 4.3 million seconds is about
    /// 2.3e-6 ml/s, and no flow time is added.
    /// </summary>
    [Fact]
    public void Flow_of_a_stamp_below_its_predecessor_is_near_zero_because_the_interval_is_unsigned()
    {
        float[] volume = [0, 10];
        uint[] stamps = [1000, 900];
        var flow = new float[2];

        TavrinoxUroflow.ArrayInToArrayDif(volume, stamps, flow, out float flowTime, 2);

        Assert.InRange(flow[1], 0f, 1e-5f);
        Assert.Equal(0f, flowTime);
    }

    /// <summary>
    /// A count of 4 over arrays of 3 reaches index 3; the exception has to arrive at the caller
    /// instead of being swallowed.
    /// </summary>
    [Fact]
    public void Flow_from_volume_passes_an_index_error_on()
    {
        Assert.Throws<IndexOutOfRangeException>(() =>
            TavrinoxUroflow.ArrayInToArrayDif(new float[3], new uint[3], new float[3], out _, 4));
    }
}
