/*
 * Feeds synthetic or fixture read-outs to AnalysisRun and checks the return code together with
 * what the run's count, arrays and record hold afterwards. A test typically builds raw samples,
 * has ReadOutBuilder turn them into bytes, loads these into a new run and calls Version2 or a
 * Version1 method. Several tests plant a value in the run between loading and calling; it then
 * shows whether the code read, overwrote or cleared that place, so this order matters.
 * Version1Analyse comes after a successful Version1Decode.
 */
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

public class PipelineTests
{
    /// <summary>A flat read-out of n samples, 100 ms apart, the volume rising 1 ml per sample, flow 0.5 ml/s.</summary>
    private static List<RawSample> Ramp(int n, uint stampStart = 0) =>
        Enumerable.Range(0, n).Select(k => new RawSample((uint)(k * 100), stampStart + (uint)(k * 100), 250)).ToList();

    /// <summary>
    /// The count argument changes only the header, so a test can announce 10001 samples while the
    /// buffer holds 50 records.
    /// </summary>
    private static byte[] Version2(List<RawSample> samples, RawParameterBlock? block = null, ushort? count = null) =>
        ReadOutBuilder.Build(samples, block ?? ReadOutFixtures.BellBlock(), count);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10001)]
    public void Version2_rejects_counts_outside_2_to_10000(int count)
    {
        var run = AnalysisRun.With(Version2(Ramp(50), count: (ushort)count));
        // Planted to show that a rejected count leaves earlier results alone, although ArrayOLD
        // already holds the rejected count.
        run.RecAverageFlow = 5;

        Assert.Equal(-1, run.Version2());
        Assert.Equal((uint)count, run.ArrayOLD);
        Assert.Equal(5, run.RecAverageFlow);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10001)]
    public void Version1_rejects_counts_outside_2_to_10000(int count)
    {
        var run = AnalysisRun.With(ReadOutBuilder.Build(Ramp(50), headerCount: (ushort)count));
        Assert.Equal(1, run.Version1Decode());
        // Unlike Version2, Version1Decode does not store the rejected count.
        Assert.Equal(0u, run.ArrayOLD);
    }

    [Fact]
    public void Version2_of_exactly_6000_samples_succeeds()
    {
        // Trimming sets ArrayOLD to the index of the last sample with flow above 0.2 ml/s, so that
        // sample itself falls outside the count: 5999 of 6000 remain.
        var run = AnalysisRun.With(Version2(Ramp(6000)));

        Assert.Equal(0, run.Version2());

        // Flow 0.5 everywhere: the last sample with flow ends the curve.
        Assert.Equal(5999u, run.ArrayOLD);
    }

    [Theory]
    [InlineData(6001)]
    [InlineData(10000)]
    public void Version2_counts_the_arrays_cannot_hold_are_rejected_before_decoding(int count)
    {
        var run = AnalysisRun.With(Version2(Ramp(50), count: (ushort)count));
        // Decoding would write the ramp's 3 ml here, so a surviving 42 shows that no sample was
        // decoded.
        run.ArrayIN[3] = 42;

        Assert.Equal(-1, run.Version2());
        Assert.Equal(42, run.ArrayIN[3]);
    }

    [Fact]
    public void Version2_trimming_ignores_flow_left_beyond_the_count_by_an_earlier_read_out()
    {
        var run = AnalysisRun.With(Version2(Ramp(100).Select((s, k) => k > 60 ? s with { FlowX500 = 0 } : s).ToList()));
        // The 100 samples fill entries 0 to 99, so this is the first entry past them. A backward
        // search starting one too high would stop here and give 100 instead of 60.
        run.ArrayDif[100] = 5;

        Assert.Equal(0, run.Version2());

        Assert.Equal(60u, run.ArrayOLD);
    }

    [Fact]
    public void Version2_without_any_flow_keeps_the_full_count()
    {
        // A flow field of 100 decodes to exactly the 0.2 ml/s of the threshold, which is not above it.
        var run = AnalysisRun.With(Version2(Ramp(80).Select(s => s with { FlowX500 = 100 }).ToList()));
        Assert.Equal(0, run.Version2());
        Assert.Equal(80u, run.ArrayOLD);
    }

    [Fact]
    public void Version2_trimmed_to_39_samples_fails_after_reading_the_block()
    {
        // Samples 0 to 39 keep their flow, so trimming gives 39, one below the 40 samples a result
        // needs.
        var run = AnalysisRun.With(Version2(Ramp(100).Select((s, k) => k > 39 ? s with { FlowX500 = 0 } : s).ToList()));

        Assert.Equal(-1, run.Version2());

        Assert.Equal(39u, run.ArrayOLD);
        // The block's maximum flow is in the record despite the -1, so a filled record alone does
        // not mean success.
        Assert.Equal(20.0, run.Record.Fmax);
    }

    [Fact]
    public void Version2_with_an_empty_volume_curve_returns_minus_2()
    {
        // Each sample holds 0.09 ml. This has its own code, -2, apart from the -1 for bad counts.
        var run = AnalysisRun.With(Version2(Ramp(60).Select(s => s with { VolumeX100 = 9 }).ToList()));
        Assert.Equal(-2, run.Version2());
    }

    [Theory]
    [InlineData(1000001u, true, 0f)]
    [InlineData(1000000u, false, 10000f)]
    public void Version2_volume_above_10000_ml_stops_at_once_keeping_the_samples_so_far(uint raw, bool refused, float decoded)
    {
        var samples = Ramp(60);
        samples[30] = samples[30] with { VolumeX100 = raw };
        var run = AnalysisRun.With(Version2(samples));

        // Only code 4 is tested: 1000001 is 10000.01 ml and refused, while 1000000 is exactly
        // 10000 ml and still allowed.
        Assert.Equal(refused, run.Version2() == 4);

        Assert.Equal(29f, run.ArrayIN[29]);
        // The refused sample is not stored, so its entry keeps the 0 of a new run.
        Assert.Equal(decoded, run.ArrayIN[30]);
    }

    [Fact]
    public void Version2_negative_device_volumes_count_as_0_not_as_a_weight_error()
    {
        var samples = Ramp(60);
        // Read as signed this is -1000 ml and becomes 0. Read as unsigned it would be about 42.9
        // million ml and end the run with code 4.
        samples[30] = samples[30] with { VolumeX100 = unchecked((uint)-100000) };
        var run = AnalysisRun.With(Version2(samples));

        Assert.Equal(0, run.Version2());

        Assert.Equal(0f, run.ArrayIN[30]);
    }

    [Fact]
    public void Version2_marker_inside_the_samples_does_not_replace_the_real_block()
    {
        var samples = Ramp(60);
        // "JEX0" and "07" in the stamp and flow fields of sample 20.
        samples[20] = samples[20] with { StampMs = 0x3058454A, FlowX500 = 0x3730 };
        // Stamp and flow are adjacent in a record, so the six marker bytes lie together at offset
        // 12 + 10 * 20 + 4 = 216, well before the real marker at 612. Parsing from there would
        // fill the record with sample bytes.
        var run = AnalysisRun.With(Version2(samples));

        Assert.Equal(0, run.Version2());

        Assert.Equal(20.0, run.Record.Fmax);
        Assert.Equal(254.65, run.Record.VOL);
    }

    [Fact]
    public void Version2_flag_bytes_are_true_only_when_exactly_1()
    {
        var block = ReadOutFixtures.BellBlock();
        // Any non-zero test would accept both flags; the 2 and the 1 together tell it from a
        // comparison with 1.
        block.Bell = 2;
        block.Plateau = 1;
        var run = AnalysisRun.With(Version2(Ramp(60), block));

        Assert.Equal(0, run.Version2());

        Assert.False(run.Record.Bell);
        Assert.True(run.Record.Plateau);
    }

    [Fact]
    public void Version2_read_past_the_buffer_returns_9_and_clears_everything()
    {
        byte[] readOut = Version2(Ramp(60));
        // The header still announces 60 samples but the buffer ends after 30, so decoding runs out
        // at sample 30. Buffer is set directly to keep this exact length of 312 bytes.
        var run = new AnalysisRun { Buffer = readOut[..(12 + 10 * 30)] };
        // Entry 5000 lies far beyond the 60 samples, so clearing only the announced range would
        // leave it behind.
        run.ArrayIN[5000] = 1;
        run.Record.Fmax = 3;
        run.RecFlowMAX = 3;

        Assert.Equal(9, run.Version2());

        Assert.Equal(0u, run.ArrayOLD);
        Assert.All(run.ArrayIN, v => Assert.Equal(0f, v));
        Assert.All(run.Buffer, b => Assert.Equal(0, b));
        Assert.Equal((0.0, 0.0), (run.Record.Fmax, run.RecFlowMAX));
    }

    [Fact]
    public void Version1_zero_stamp_cuts_the_count_one_before_it()
    {
        // Starting at 5000 makes the shift to relative stamps visible: sample 49 is sent as 9900
        // and decoded as 4900.
        var samples = Ramp(201, stampStart: 5000);
        samples[50] = samples[50] with { StampMs = 0 };
        var run = AnalysisRun.With(ReadOutBuilder.Build(samples));

        Assert.Equal(0, run.Version1Decode());

        // The cut leaves 49 samples, still enough for the minimum of 40, so decoding succeeds.
        Assert.Equal(49u, run.ArrayOLD);
        Assert.Equal(0u, run.ArrayStamp[0]);
        Assert.Equal(4900u, run.ArrayStamp[49]);
    }

    [Fact]
    public void Version1_with_fewer_than_40_samples_fails()
    {
        // The last record is not counted, so 40 records give 39 samples, one too few.
        var run = AnalysisRun.With(ReadOutBuilder.Build(Ramp(40)));
        Assert.Equal(1, run.Version1Decode());
        Assert.Equal(39u, run.ArrayOLD);
    }

    [Fact]
    public void Version1_decodes_relative_to_the_first_sample_and_keeps_the_average_flow_apart()
    {
        // Volumes start at 3.5 ml and stamps at 777 ms, so the zeros expected below appear only if
        // the first sample is subtracted from all others.
        var samples = Ramp(100, stampStart: 777).Select(s => s with { VolumeX100 = s.VolumeX100 + 350 }).ToList();
        var run = AnalysisRun.With(ReadOutBuilder.Build(samples, averageFlowX100: 1234, counter: 49));
        run.RecAverageFlow = -1;

        Assert.Equal(0, run.Version1Decode());

        Assert.Equal(99u, run.ArrayOLD);
        Assert.Equal((0f, 0u), (run.ArrayIN[0], run.ArrayStamp[0]));
        Assert.Equal((98f, 9800u), (run.ArrayIN[98], run.ArrayStamp[98]));
        // Flow from the decoded volume: 1 ml per 100 ms.
        Assert.Equal(10f, run.ArrayDif[50], 1e-3f);
        // 99 samples span 98 intervals of 100 ms.
        Assert.Equal(9.8f, run.WholeFlowTime, 1e-4f);
        Assert.Equal(100, run.TimeBetweenMeasurements);
        Assert.Equal(49ul, run.MeasurementsCount);
        // The header's 12.34 ml/s is kept to one decimal in its own field; the -1 planted in
        // RecAverageFlow must survive decoding.
        Assert.Equal(12.3, run.DeviceAverageFlow);
        Assert.Equal(-1, run.RecAverageFlow);
    }

    [Theory]
    [InlineData(6000)]
    [InlineData(6001)]
    public void Version1_curve_running_to_the_end_of_the_arrays_is_analysed(int records)
    {
        // A slowly rising flow over all 6000 entries, falling in the last ones: the valley walks reach the last entry.
        var shape = Curves.Bell(10, 0, 650);
        // Samples are 0.1 s apart, so this duration yields the wanted number of records. With 6001
        // records the uncounted last one leaves 6000, which just fits; Version2 refuses the same
        // header count.
        var samples = Curves.Sample(shape, (records - 1) / 10.0);
        var run = AnalysisRun.With(ReadOutBuilder.Build(samples));

        Assert.Equal(0, run.Version1());

        Assert.Equal((uint)records - 1, run.ArrayOLD);
        Assert.True(run.Record.Fmax > 9.5);
    }

    [Fact]
    public void Version1_volume_ignores_entries_beyond_the_count()
    {
        var run = AnalysisRun.With(ReadOutFixtures.Read("v1_bell.bin"));
        // A longer earlier read-out left a larger volume behind the new curve.
        run.ArrayIN[4000] = 900;

        Assert.Equal(0, run.Version1());

        Assert.Equal(ReadOutFixtures.BellVolume, run.Record.VOL, 0.01);
    }

    [Fact]
    public void Version1_knock_after_the_peak_leaves_the_maximum_flow_of_the_curve()
    {
        var samples = Curves.Sample(ReadOutFixtures.BellShape, 25);
        // One sample alone is raised by 15 ml, which makes a jump of 150 ml/s within 100 ms and an
        // equal drop right after.
        samples[150] = samples[150] with { VolumeX100 = samples[150].VolumeX100 + 1500 };
        var run = AnalysisRun.With(ReadOutBuilder.Build(samples));

        Assert.Equal(0, run.Version1());

        Assert.Equal(1, run.Record.ArtefactsNumber);
        // The expected value, about 19.92 ml/s, is the peak of the undisturbed half sine after the
        // 2 s average. A knock left in the curve would push the maximum far above it.
        Assert.Equal(20 * Math.Sin(Math.PI / 20) / (Math.PI / 20), run.Record.Fmax, 0.05);
    }

    [Fact]
    public void Version1_without_flow_time_has_an_average_flow_of_0_not_infinity()
    {
        var run = AnalysisRun.With(ReadOutFixtures.Read("v1_bell.bin"));
        Assert.Equal(0, run.Version1Decode());
        // Set between decoding and analysis because decoding computes this time itself and would
        // overwrite an earlier value.
        run.WholeFlowTime = 0;

        run.Version1Analyse();

        Assert.Equal(0m, run.Record.Ftime);
        Assert.Equal(0, run.Record.Favrg);
        // This ratio is built from the average flow, so an infinite average would spread into it
        // and into the plateau decision.
        Assert.Equal(0, run.Record.PlateauFavrgFmaxQr);
        Assert.False(run.Record.Plateau);
    }
}
