/*
 * Checks the clinical parameters computed from a decoded curve: maximum flow and its times,
 * hesitancy, T10 and T50, interruptions, fluctuations and plateau. The methods take parallel
 * arrays of volume, flow and stamps in milliseconds, mostly with a sample count, and entries past
 * that count must not influence the result. Results come back as return values, as out and ref
 * arguments or in a DataFormat record, and a ref argument or a record may still hold values from
 * an earlier analysis. Several tests therefore preset such values to see whether they are kept or
 * replaced.
 */
using Tavrinox.Analysis;
using Tavrinox.Records;

namespace Tavrinox.Tests.Analysis;

public class ParametersTests
{
    /// <summary>
    /// Flow starts at 100 ms, hence a start of 0.1 s, and peaks at 300 ms, hence 200 ms before the
    /// maximum. The peak is also the last sample with flow, so the time after it is 0.
    /// </summary>
    [Fact]
    public void Fmax_start_end_and_the_times_around_the_maximum()
    {
        float[] flow = [0, 0.2f, 0.1f, 0.3f, 0];
        uint[] stamps = [0, 100, 200, 300, 400];
        int index = -1;
        uint time = 0;

        TavrinoxUroflow.FindFmaxTimeToFmax(flow, stamps, 5, out double fmax, ref index, ref time,
            out double before, out double after, out decimal start);

        // The maximum is a float widened to double, which is not equal to the double 0.3, so it is
        // narrowed before comparing.
        Assert.Equal(0.3f, (float)fmax);
        Assert.Equal(3, index);
        Assert.Equal(300u, time);
        Assert.Equal(200, before);
        Assert.Equal(0, after);
        Assert.Equal(0.1m, start);
    }

    [Fact]
    public void First_of_equal_maxima_wins_and_no_flow_keeps_the_earlier_index_and_time()
    {
        float[] flow = [0, 5, 1, 5, 0];
        uint[] stamps = [0, 100, 200, 300, 400];
        int index = 77;
        uint time = 9999;

        TavrinoxUroflow.FindFmaxTimeToFmax(flow, stamps, 5, out _, ref index, ref time, out _, out _, out _);
        // Index 3 also reaches 5, but only a larger flow replaces the maximum found at index 1.
        Assert.Equal((1, 100u), (index, time));

        index = 77;
        time = 9999;
        TavrinoxUroflow.FindFmaxTimeToFmax(new float[5], stamps, 5, out double fmax, ref index, ref time, out double before, out _, out _);
        // Without flow, the index and time passed in stay as they were, and the time before the
        // maximum is computed from that kept 9999 with a start of 0.
        Assert.Equal((0.0, 77, 9999u, 9999.0), (fmax, index, time, before));
    }

    /// <summary>
    /// Exactly 5 ml does not count as passed, so the sample at 10 ms is skipped and the one with
    /// 5.01 ml decides. Its stamp is cut to whole seconds: 2999 ms gives 2.
    /// </summary>
    [Theory]
    [InlineData(2999u, 2f)]
    [InlineData(3000u, 3f)]
    [InlineData(999u, 0f)]
    public void Hesitancy_is_whole_seconds_until_5_ml_are_passed(uint stamp, float expected)
    {
        float[] volume = [0, 5, 5.01f];
        uint[] stamps = [0, 10, stamp];
        Assert.Equal(expected, TavrinoxUroflow.FindHesitancyTime(volume, stamps, 3));
    }

    [Fact]
    public void Hesitancy_is_0_when_5_ml_are_never_passed()
    {
        Assert.Equal(0f, TavrinoxUroflow.FindHesitancyTime([0, 5, 5], [0, 100, 5000], 3));
        // A count of 0 gives 0 even though the array holds a volume above 5 ml.
        Assert.Equal(0f, TavrinoxUroflow.FindHesitancyTime([9], [100], 0));
    }

    /// <summary>
    /// Presets both volumes, so that a method that leaves them unwritten shows up as the previous
    /// value.
    /// </summary>
    private static DataFormat T10T50Record(double previousVolume) =>
        new() { Vtime = 25m, T10volume = previousVolume, T50volume = previousVolume };

    /// <summary>
    /// 10 % and 50 % of 25 s added to the start are 3.7 s and 13.7 s, cut to 3 and 13 whole
    /// seconds. The rows place a match at both ends of the window and in its middle.
    /// </summary>
    [Theory]
    // Time_start 1.2 s, Vtime 25 s: targets 3000 and 13000 ms; matches lie 0 … 98 ms after them.
    [InlineData(3098u, 13000u, 1, 2)]
    [InlineData(3000u, 13050u, 1, 2)]
    public void T10_and_T50_take_the_sample_just_after_whole_second_targets(uint s10, uint s50, int i10, int i50)
    {
        float[] volume = [0, 12.5f, 137.5f, 150];
        uint[] stamps = [0, s10, s50, 20000];
        var record = T10T50Record(99);

        TavrinoxUroflow.T10T50(volume, stamps, record, 4, 1.2m);

        Assert.Equal((i10, i50), (record.T10, record.T50));
        // Rounded half to even.
        Assert.Equal((12.0, 138.0), (record.T10volume, record.T50volume));
    }

    /// <summary>
    /// The second target, 13000 ms, misses its window as well, since 13100 lies 100 ms after it.
    /// Both searches then fall back to the first later stamp, index 2 and index 3; the earlier 2900
    /// is not taken although it is just as near.
    /// </summary>
    [Fact]
    public void T10_outside_the_window_takes_the_first_sample_after_the_target()
    {
        // 200 ms sampling: no stamp lies 0 … 98 ms after 3000 ms (2900, 3100).
        float[] volume = [0, 10, 20.4f, 30, 40];
        uint[] stamps = [0, 2900, 3100, 13100, 20000];
        var record = T10T50Record(99);

        TavrinoxUroflow.T10T50(volume, stamps, record, 5, 1.2m);

        Assert.Equal(2, record.T10);
        Assert.Equal(20, record.T10volume);
        Assert.Equal(3, record.T50);
        Assert.Equal(30, record.T50volume);
    }

    /// <summary>
    /// The last stamp is 100 ms, far before the 3000 ms target, so neither the window nor the
    /// fallback finds a sample and the preset 99 must be overwritten.
    /// </summary>
    [Fact]
    public void T10_and_T50_that_no_sample_reaches_give_0_not_the_previous_records_volume()
    {
        var record = T10T50Record(99);

        TavrinoxUroflow.T10T50([0, 1], [0, 100], record, 2, 1.2m);

        Assert.Equal((0, 0, 0.0, 0.0), (record.T10, record.T50, record.T10volume, record.T50volume));
    }

    /// <summary>
    /// In the first row 40 closes a segment and the 3 carries into the 30, making two segments and
    /// one interruption. In the second, 3 + 3 = 6 ml passes the limit and closes the second
    /// segment; in the third, the lone 3 never closes, which leaves 1 − 1 = 0.
    /// </summary>
    [Theory]
    // Stretches above 5 ml/s each followed by low flow; a stretch of 3 ml is not closed but carries into the next.
    [InlineData(new float[] { 40, 3, 30 }, 1)]
    [InlineData(new float[] { 40, 3, 3 }, 1)]
    [InlineData(new float[] { 40, 3 }, 0)]
    [InlineData(new float[] { 20, 20, 20 }, 2)]
    public void Interruptions_count_closed_segments_above_5_ml_minus_one(float[] stretches, int expected)
    {
        var volume = new List<float> { 0 };
        var flow = new List<float> { 0 };
        foreach (float ml in stretches)
        {
            // Four samples at 10 ml/s share the volume of the stretch; the single sample at 1 ml/s
            // after them adds no volume and ends the stretch.
            for (int k = 0; k < 4; k++)
            {
                volume.Add(volume[^1] + ml / 4);
                flow.Add(10);
            }
            volume.Add(volume[^1]);
            flow.Add(1);
        }

        int result = TavrinoxUroflow.CalcParameters_interruptions(volume.ToArray(), flow.ToArray(), (uint)volume.Count);

        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The first stretch closes at index 3. The second also gains 20 ml but no low flow follows it,
    /// so one segment is counted and the result is 0.
    /// </summary>
    [Fact]
    public void Interruptions_do_not_count_a_stretch_still_open_at_the_end()
    {
        float[] volume = [0, 10, 20, 20, 30, 40];
        float[] flow = [0, 10, 10, 0, 10, 10];
        Assert.Equal(0, TavrinoxUroflow.CalcParameters_interruptions(volume, flow, 6));
    }

    [Fact]
    public void Fluctuations_drop_peaks_within_1000_ms_and_do_not_count_the_main_peak()
    {
        // Peaks at 500, 1200 and 2600 ms: 1200 ms is 700 ms after 500 ms; two counted, one besides the main peak.
        var flow = new float[40];
        var stamps = new uint[40];
        for (int i = 0; i < 40; i++)
        {
            stamps[i] = (uint)(i * 100);
        }
        // The peak at 2600 ms is 1400 ms after the dropped one and 2100 ms after the first, so it
        // counts measured from either.
        flow[5] = 10;
        flow[12] = 8;
        flow[26] = 9;

        Assert.Equal(1, TavrinoxUroflow.CalcParameters_fluctuations(new float[40], flow, stamps, 10));
    }

    [Fact]
    public void A_single_peak_is_no_fluctuation()
    {
        var flow = new float[20];
        flow[10] = 10;
        Assert.Equal(0, TavrinoxUroflow.CalcParameters_fluctuations(new float[20], flow, new uint[20], 10));
    }

    /// <summary>
    /// 5999 − 2000 = 3999 ms falls just short, and 6000 − 2000 = 4000 ms is enough, so the limit is
    /// inclusive. The zero flows at both ends lie outside the band and stop the walk.
    /// </summary>
    [Theory]
    [InlineData(5999u, false)]
    [InlineData(6000u, true)]
    public void Plateau_needs_4000_ms_within_one_ml_per_s_of_the_maximum(uint end, bool expected)
    {
        // Maximum 10.8 at index 4: samples 1 … 4 lie strictly within 9.8 … 11.8, from 2000 ms to the end stamp.
        float[] flow = [0, 10, 10.5f, 10.2f, 10.8f, 0];
        uint[] stamps = [0, 2000, 3000, 4000, end, end + 1000];
        Assert.Equal(expected, TavrinoxUroflow.CalcParameters_plateau(flow, stamps, 0, 4, 6));
    }

    [Fact]
    public void Plateau_walk_stays_inside_the_samples_for_a_flow_below_1_ml_per_s()
    {
        // With a maximum below 1 ml/s the band includes 0; the walk must not reach the zero stamp after the count.
        var flow = new float[6000];
        var stamps = new uint[6000];
        for (int i = 0; i < 50; i++)
        {
            flow[i] = 0.5f;
            // The 50 samples run from 1000 to 1490 ms, a span of 490 ms, so a true result could
            // only come from entries past the count.
            stamps[i] = (uint)(1000 + i * 10);
        }
        // Entries beyond the count: zero stamps, where a wrap-around would make a 49-day plateau.
        Assert.False(TavrinoxUroflow.CalcParameters_plateau(flow, stamps, 0.5, 10, 50));

        // At the end of the arrays the walk stops at the last entry instead of running off.
        Array.Fill(flow, 0.5f);
        for (int i = 0; i < 6000; i++)
        {
            // Stamps rise by 1 ms every ten samples and end at 599, so even with all 6000 samples
            // in the band the span stays far below 4000 ms.
            stamps[i] = (uint)(i / 10);
        }
        Assert.False(TavrinoxUroflow.CalcParameters_plateau(flow, stamps, 0.5, 10, 6000));
    }
}
