using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>Whole read-outs from tests/fixtures/readouts through both pipelines, checked field by field against the curves they were built from.</summary>
public class ReadOutFixtureTests
{
    private static AnalysisRun Run(string name) => AnalysisRun.With(ReadOutFixtures.Read(name));

    [Fact]
    public void First_generation_bell_gives_the_volume_and_peak_of_the_half_sine()
    {
        var run = Run("v1_bell.bin");

        Assert.Equal(0, run.Version1());

        var r = run.Record;
        // 251 records, the last one unused; 100 ms between stamps; the device counter of the header.
        Assert.Equal(250u, run.ArrayOLD);
        Assert.Equal(100, run.TimeBetweenMeasurements);
        Assert.Equal(7ul, run.MeasurementsCount);
        Assert.Equal(ReadOutFixtures.BellVolume, r.VOL, 0.01);
        // The 2 s trailing average lowers a 20 s half sine's peak by sin(π/20)/(π/20) and delays it by about 1 s.
        Assert.Equal(20 * Math.Sin(Math.PI / 20) / (Math.PI / 20), r.Fmax, 0.02);
        Assert.Equal(r.Fmax, run.RecFlowMAX);
        Assert.InRange(r.TaMaxFlow, 11.9m, 12.0m);
        // Raw flow exceeds 0.15 ml/s in the 200 intervals from 1 s to 21 s.
        Assert.Equal(20.0m, r.Ftime);
        Assert.InRange(r.Vtime, 20m, 23m);
        Assert.Equal(r.VOL / 20, r.Favrg, 1e-9);
        Assert.Equal(r.Favrg, run.RecAverageFlow);
        Assert.Equal(r.Favrg / r.Fmax, r.PlateauFavrgFmaxQr, 1e-12);
        Assert.Equal((double)r.Vtime / r.Fmax, r.PlateauRelLengthTQ, 1e-12);
        Assert.Equal(r.Time_after_Fmax / r.Time_before_Fmax, r.DTAT);
        Assert.InRange(r.DTAT, 0.85, 2.33);
        // 5 ml are passed 1.79 s after flow start (cos⁻¹(1 − 5π/400)·20/π), at 2.79 s: whole seconds.
        Assert.Equal(2f, r.Hesitancy);
        Assert.Equal(0, r.InterruptionsNum);
        Assert.False(r.Interruptions);
        Assert.Equal(0, r.FluctuationsNum);
        Assert.False(r.Fluctuations);
        Assert.False(r.PlateauTimeLength);
        Assert.False(r.Plateau);
        Assert.True(r.Bell);
        Assert.Equal(0, r.ArtefactsNumber);
        // Targets trunc(Time_start + Vtime/10) and trunc(Time_start + Vtime/2) seconds, at 100 ms per sample.
        int t10 = (int)decimal.Truncate(run.Time_start + r.Vtime / 10);
        int t50 = (int)decimal.Truncate(run.Time_start + r.Vtime / 2);
        Assert.Equal(t10 * 10, r.T10);
        Assert.Equal(t50 * 10, r.T50);
        Assert.Equal(Math.Round(ReadOutFixtures.BellShape.Volume(t10)), r.T10volume);
        Assert.Equal(Math.Round(ReadOutFixtures.BellShape.Volume(t50)), r.T50volume);
        Assert.StartsWith("0.00,0.00,", r.LCrt1_orig);
        Assert.Equal(250, r.LCrt1_orig.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("'0:00.00','0:00.10','0:00.20',", r.LCrtTime_orig);
        Assert.EndsWith("'0:24.90',", r.LCrtTime_orig);
        Assert.Equal("0.00", r.LCrt2_orig);
    }

    [Fact]
    public void First_generation_plateau_is_classed_plateau_not_bell()
    {
        var run = Run("v1_plateau.bin");

        Assert.Equal(0, run.Version1());

        var r = run.Record;
        Assert.Equal(320, r.VOL, 0.01);
        Assert.Equal(10, r.Fmax, 0.01);
        // Raw flow exceeds 0.15 ml/s from 1 s to 35 s, ramps included.
        Assert.Equal(34.0m, r.Ftime);
        Assert.Equal(320 / 34.0, r.Favrg, 0.001);
        Assert.True(r.PlateauFavrgFmaxQr >= 0.8);
        Assert.True(r.PlateauRelLengthTQ > 2);
        Assert.True(r.PlateauTimeLength);
        Assert.True(r.Plateau);
        Assert.False(r.Bell);
        Assert.Equal(0, r.InterruptionsNum);
        Assert.Equal(0, r.FluctuationsNum);
    }

    [Fact]
    public void First_generation_interrupted_voiding_has_one_interruption_and_one_fluctuation()
    {
        var run = Run("v1_interrupted.bin");

        Assert.Equal(0, run.Version1());

        var r = run.Record;
        Assert.Equal(2 * (2 * 15 * 10 / Math.PI), r.VOL, 0.01);
        // Two equal 10 s bells: the 2 s average lowers each peak by sin(π/10)/(π/10).
        Assert.Equal(15 * Math.Sin(Math.PI / 10) / (Math.PI / 10), r.Fmax, 0.02);
        Assert.Equal(20.0m, r.Ftime);
        Assert.Equal(1, r.InterruptionsNum);
        Assert.True(r.Interruptions);
        // Two peaks 13 s apart; the main one is not a fluctuation.
        Assert.Equal(1, r.FluctuationsNum);
        Assert.True(r.Fluctuations);
        Assert.False(r.Plateau);
        Assert.False(r.PlateauTimeLength);
    }

    [Fact]
    public void Second_generation_bell_copies_the_devices_results_and_trims_the_curve()
    {
        var run = Run("v2_bell.bin");

        Assert.Equal(0, run.Version2());

        var r = run.Record;
        // Flow 20·sin(π(t−1)/20) last exceeds 0.2 ml/s at 20.9 s, sample 209; the curve keeps samples 0 … 208.
        Assert.Equal(209u, run.ArrayOLD);
        Assert.Equal(209, r.LCrt1_orig.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(209, r.LCrtTime_orig.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal("0.00", r.LCrt2_orig);
        Assert.Equal(12ul, run.MeasurementsCount);
        Assert.Equal(100, run.TimeBetweenMeasurements);
        Assert.Equal(110, run.FmaxIndex);
        Assert.Equal(20.0, run.RecFlowMAX);
        Assert.Equal(11000u, run.TimeAtMaxFlow);
        Assert.Equal(12.73, run.RecAverageFlow);
        Assert.Equal(0f, run.WholeFlowTime);
        Assert.Equal(20.0, r.Fmax);
        Assert.Equal(11m, r.TaMaxFlow);
        Assert.Equal(10000.0, r.Time_before_Fmax);
        Assert.Equal(10000.0, r.Time_after_Fmax);
        Assert.Equal(254.65, r.VOL);
        Assert.Equal(12.73, r.Favrg);
        Assert.Equal(2.79f, r.Hesitancy);
        Assert.Equal(0.64, r.PlateauFavrgFmaxQr);
        Assert.Equal(1.0, r.PlateauRelLengthTQ);
        Assert.Equal(1.0, r.DTAT);
        Assert.Equal(20m, r.Ftime);
        Assert.Equal(20m, r.Vtime);
        Assert.Equal(3000, r.T10);
        Assert.Equal(11000, r.T50);
        Assert.Equal(6.2, r.T10volume);
        Assert.Equal(127.3, r.T50volume);
        Assert.True(r.Bell);
        Assert.False(r.Plateau || r.PlateauTimeLength || r.Interruptions || r.Fluctuations);
        Assert.Equal(1.0m, r.TimeStart);
        Assert.Equal(0u, r.PlateauLength);
    }

    [Fact]
    public void Second_generation_without_the_marker_is_not_a_usable_measurement()
    {
        var run = Run("v2_no_marker.bin");

        Assert.Equal(-1, run.Version2());

        Assert.Equal(0, run.Record.Fmax);
        Assert.Equal(0, run.Record.VOL);
        Assert.Equal("", run.Record.LCrt1_orig);
    }

    [Fact]
    public void Malformed_count_fails_in_both_generations_without_a_result()
    {
        var v2 = Run("malformed_count.bin");
        var v1 = Run("malformed_count.bin");

        Assert.Equal(-1, v2.Version2());
        Assert.Equal(1, v1.Version1());

        Assert.Equal(0, v2.Record.Fmax);
        Assert.Equal(0, v1.Record.VOL);
    }
}
