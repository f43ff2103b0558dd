/*
 * Pins the numeric behaviour of the curve conditioning in TavrinoxUroflow: clearing negatives, the
 * two smoothing filters, peak search and blending, and artefact counting in the volume curve. The
 * filters and blends change the array in place, so the tests pass a small hand-made curve and then
 * inspect that same array. Many expected values are exact floats, so a change in window, kernel,
 * rounding or edge handling shows up here.
 */
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

public class ConditioningTests
{
    [Fact]
    public void RemoveNegatives_touches_only_the_first_n()
    {
        float[] x = [-1, 2, -3, -4];
        TavrinoxUroflow.RemoveNegatives(x, 3);
        Assert.Equal([0f, 2f, 0f, -4f], x);

        // With a count of 0 nothing may change, so the -4 left over from the first call must
        // survive.
        TavrinoxUroflow.RemoveNegatives(x, 0);
        Assert.Equal(-4f, x[3]);
    }

    [Fact]
    public void Moving_average_ramps_up_over_its_window_and_leaves_sample_zero()
    {
        var x = new float[30];
        Array.Fill(x, 1f);
        // The odd value shows that sample 0 stays out of the window: x[1] is 1/20 = 0.05, where a
        // sum including the 7 would give 8/20 = 0.4.
        x[0] = 7;

        TavrinoxUroflow.FilterMovingAverage(x, 20, 30);

        Assert.Equal(7f, x[0]);
        Assert.Equal(0.05f, x[1]);
        Assert.Equal(0.1f, x[2]);
        // First sample with a full window (1 to 20). The tolerance allows for rounding in the
        // float sums.
        Assert.Equal(1f, x[20], 1e-6f);
        Assert.Equal(1f, x[29], 1e-6f);
    }

    [Fact]
    public void Savitzky_Golay_keeps_a_constant_inside_and_zeroes_two_samples_at_each_end()
    {
        var x = new float[10];
        Array.Fill(x, 3f);

        TavrinoxUroflow.SavitzkyGolayFilter(x, 8);

        // With n = 8 the zeroed ends are samples 0, 1, 6 and 7; entries 8 and 9 lie beyond n and
        // keep their 3.
        Assert.Equal([0f, 0f, 3f, 3f, 3f, 3f, 0f, 0f, 3f, 3f], x);
    }

    [Theory]
    [InlineData(2u)]
    [InlineData(4u)]
    public void Savitzky_Golay_zeroes_curves_shorter_than_its_kernel(uint n)
    {
        float[] x = [1, 2, 3, 4, 5];
        TavrinoxUroflow.SavitzkyGolayFilter(x, n);
        Assert.All(x.Take((int)n), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Savitzky_Golay_weights_a_spike_by_the_kernel()
    {
        var x = new float[9];
        // A spike of 35 cancels the kernel's divisor, so the output shows the bare weights -3, 12,
        // 17, 12, -3. They add up to 35, which is why a constant curve keeps its value.
        x[4] = 35;
        TavrinoxUroflow.SavitzkyGolayFilter(x, 9);
        Assert.Equal([0f, 0f, -3f, 12f, 17f, 12f, -3f, 0f, 0f], x);
    }

    public static TheoryData<float[], double, int[]> PeakCases() => new()
    {
        // One triangle of height 10 over 0: found by the left and the right test, kept once.
        { [0, 5, 10, 5, 0, 0, 0], 10, [2] },
        // 1.4 above its valleys with g = 1.5: not a peak.
        { [0, 0.7f, 1.4f, 0.7f, 0, 0], 10, [] },
        // Two peaks with a valley between.
        { [0, 6, 0, 0, 8, 0, 0], 10, [1, 4] },
        // A flat top is not a strict maximum.
        { [0, 5, 5, 0, 0], 5, [] },
        // Entries beyond any sample count are scanned too.
        { [0, 0, 0, 0, 9, 0], 10, [4] },
    };

    [Theory]
    [MemberData(nameof(PeakCases))]
    public void FindPeaks_finds_prominent_strict_maxima(float[] x, double maximum, int[] expected)
    {
        Assert.Equal(expected, TavrinoxUroflow.FindPeaks(x, maximum));
    }

    [Fact]
    public void FindPeaks_handles_a_curve_falling_to_the_last_entry()
    {
        // After the top at index 2 the curve never rises again, so the search reaches the end of
        // the array without meeting a valley on the right.
        float[] x = [0, 2, 10, 8, 6, 4];
        Assert.Equal([2], TavrinoxUroflow.FindPeaks(x, 10));
    }

    [Fact]
    public void AveragePoint_blends_the_stretch_between_the_valleys_with_a_line()
    {
        float[] x = [0, 0, 10, 0, 0];
        TavrinoxUroflow.AveragePoint(x, [2], 0.2f, 0.8f);
        // Valleys at 1 and 3, line at 0: only sample 2 changes, to 0.8 of itself.
        Assert.Equal([0f, 0f, 8f, 0f, 0f], x);
    }

    [Fact]
    public void AveragePoint_at_the_last_entry_ends_the_line_there()
    {
        float[] x = [0, 1, 2, 3, 50];
        TavrinoxUroflow.AveragePoint(x, [4], 0.99f, 0.01f);
        Assert.Equal(50f, x[4]);
        // The line runs from 0 at index 0 to 50 at index 4, a slope of 12.5. At index 3 it stands
        // at 37.5, weighted 0.99, plus 0.01 of the sample's own 3, about 37.155.
        Assert.Equal((0 + 12.5f * 3) * 0.99f + 3 * 0.01f, x[3]);
    }

    [Fact]
    public void AveragePeaksFlow_flattens_a_spike_to_a_fifth_of_its_height_above_the_line()
    {
        var flow = new float[20];
        flow[10] = 50;
        TavrinoxUroflow.AveragePeaksFlow(flow, 50);
        // The line between the valleys lies at 0 and the sample keeps a weight of 0.8, so 50
        // becomes 40.
        Assert.Equal(40f, flow[10]);
    }

    [Fact]
    public void AveragePeaksFlow_blends_nothing_when_the_8_bit_count_of_256_peaks_reads_0()
    {
        var flow = new float[1 + 256 * 2 + 1];
        for (int k = 0; k < 256; k++)
        {
            // Peaks sit on the odd indices 1 to 511 with a zero on both sides, which makes exactly
            // 256.
            flow[1 + 2 * k] = 10;
        }
        float[] before = (float[])flow.Clone();
        // Proves the premise: only with exactly 256 peaks does an 8-bit count wrap to 0.
        Assert.Equal(256, TavrinoxUroflow.FindPeaks(flow, 10).Count);

        TavrinoxUroflow.AveragePeaksFlow(flow, 10);

        Assert.Equal(before, flow);
    }

    [Theory]
    [InlineData(10.0f, 0)]
    [InlineData(10.01f, 1)]
    public void Volume_step_above_10_ml_is_an_artefact(float step, int expected)
    {
        // The limit is strict: a rise from 1 to 11 is exactly 10 and passes, while 10.01 counts as
        // one artefact.
        float[] volume = [0, 1, 1 + step, 1 + step, 1 + step];
        Assert.Equal(expected, TavrinoxUroflow.FindArtefactsInVolumeAndSmoothThem(volume, 5));
    }

    [Fact]
    public void At_most_254_artefacts_are_recorded_and_smoothed()
    {
        // 300 steps of 11 ml.
        var volume = new float[301];
        for (int j = 1; j < volume.Length; j++)
        {
            volume[j] = j * 11;
        }
        // All 300 steps exceed 10 ml, so the result shows the cap and not the number of steps.
        Assert.Equal(254, TavrinoxUroflow.FindArtefactsInVolumeAndSmoothThem(volume, 301));
    }

    [Fact]
    public void Artefact_at_the_last_entry_is_counted_and_smoothed_without_an_error()
    {
        var volume = new float[6000];
        for (int j = 0; j < 5999; j++)
        {
            volume[j] = j * 0.5f;
        }
        // The count equals the array length, so the jump has no entry after it that smoothing
        // could use. The 0.5 ml steps before it stay far below the limit.
        volume[5999] = volume[5998] + 30;

        Assert.Equal(1, TavrinoxUroflow.FindArtefactsInVolumeAndSmoothThem(volume, 6000));
    }
}
