/*
 * Compares the values IcsAnalysis computes from a stored curve with those of synthetic voidings
 * whose exact flow is known. A voiding is found by name, turned into read-out bytes and analysed
 * by SyntheticVoidings, then read back through StoredCurve and passed to Compute, while TruthOf
 * works out the expected values from the exact shape. The last two tests skip the device path and
 * parse hand-made curves that must yield no flow.
 */
using System.Globalization;
using Tavrinox.History;
using Xunit.Abstractions;

namespace Tavrinox.Tests.History;

public class IcsAnalysisTests(ITestOutputHelper output)
{
    /// <summary>
    /// The theories receive names instead of the voidings themselves, and Named looks each one up
    /// again. Names in All must therefore stay unique, or Single throws.
    /// </summary>
    public static TheoryData<string> Voidings => new(SyntheticVoidings.All.Select(v => v.Name));

    private static SyntheticVoidings.Voiding Named(string name) => SyntheticVoidings.All.Single(v => v.Name == name);

    /// <summary>
    /// The curve is rebuilt from the record's stored texts, so rounding and packing in storage are
    /// part of what is tested. The reason becomes the failure message when no curve comes back.
    /// </summary>
    private static IcsValues IcsOf(Tavrinox.Analysis.AnalysisRun run)
    {
        var curve = StoredCurve.From(run.Record, out string reason);
        Assert.True(curve is not null, reason);
        return IcsAnalysis.Compute(curve);
    }

    [Theory]
    [MemberData(nameof(Voidings))]
    public void Values_from_the_stored_curve_match_the_closed_form(string name)
    {
        var voiding = Named(name);
        var truth = SyntheticVoidings.TruthOf(voiding);
        var ics = IcsOf(SyntheticVoidings.Analysed(voiding));

        Assert.True(ics.HasFlow);
        Assert.InRange(ics.VoidedVolumeMl, truth.Volume * 0.99, truth.Volume * 1.01);
        Assert.InRange(ics.MaximumFlowMlPerS, truth.Qmax2s - 0.5, truth.Qmax2s + 0.5);
        Assert.InRange(ics.FlowTimeS, truth.FlowTime - 0.3, truth.FlowTime + 0.3);
        // Voiding time runs from the first flow to the last, while flow time adds up only the
        // moments with flow, so a pause lengthens the former alone.
        Assert.InRange(ics.VoidingTimeS, truth.VoidingTime - 0.3, truth.VoidingTime + 0.3);
        // The range spans the earliest and latest time of the maximum, because on a flat top noise
        // may place it anywhere between them.
        Assert.InRange(ics.TimeToMaximumFlowS, truth.TimeToQmaxEarliest - 0.3, truth.TimeToQmaxLatest + 0.3);
        double average = truth.Volume / truth.FlowTime;
        Assert.InRange(ics.AverageFlowMlPerS, average * 0.98, average * 1.02);
        // The truth holds no acceleration to compare with, so this is only a plausibility range.
        Assert.InRange(ics.MaximumFlowAccelerationMlPerS2, 0.5, 20);
    }

    /// <summary>
    /// On the same decoded curve the app's own times run long: its time to maximum flow counts from the start of the
    /// recording, its flow and voiding times take in the trailing average and the load cell's noise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Voidings))]
    public void The_ICS_times_are_closer_to_the_truth_than_the_apps_own(string name)
    {
        var voiding = Named(name);
        var truth = SyntheticVoidings.TruthOf(voiding);
        var run = SyntheticVoidings.Analysed(voiding);
        var ics = IcsOf(run);
        var app = run.Record;

        double truthTimeToQmax = (truth.TimeToQmaxEarliest + truth.TimeToQmaxLatest) / 2;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: time to Qmax truth {truthTimeToQmax:0.0} ICS {ics.TimeToMaximumFlowS:0.0} app {app.TaMaxFlow}; "
            + $"flow time truth {truth.FlowTime:0.0} ICS {ics.FlowTimeS:0.0} app {app.Ftime}; "
            + $"voiding time truth {truth.VoidingTime:0.0} ICS {ics.VoidingTimeS:0.0} app {app.Vtime}; "
            + $"Qave truth {truth.Volume / truth.FlowTime:0.00} ICS {ics.AverageFlowMlPerS:0.00} app {app.Favrg:0.00}"));

        // The comparison is strict: being merely as close as the app's own time fails.
        Assert.True(Math.Abs(ics.FlowTimeS - truth.FlowTime) < Math.Abs((double)app.Ftime - truth.FlowTime));
        Assert.True(Math.Abs(ics.VoidingTimeS - truth.VoidingTime) < Math.Abs((double)app.Vtime - truth.VoidingTime));
        // A plateau's midpoint is an arbitrary reference for the time of maximum flow, so
        // closeness to it proves nothing there.
        if (name != "plateau")
        {
            Assert.True(Math.Abs(ics.TimeToMaximumFlowS - truthTimeToQmax) < Math.Abs((double)app.TaMaxFlow - truthTimeToQmax));
        }
    }

    [Fact]
    public void A_curve_without_flow_has_no_values()
    {
        // The volumes cycle through 0.05, 0.06 and 0.07 over about ten seconds: they jitter but
        // never build up.
        var curve = StoredCurve.Parse(RecordCurves.TimeAxis(100), RecordCurves.Values(100, i => 0.05 + (i % 3) * 0.01), out _)!;

        Assert.False(IcsAnalysis.Compute(curve).HasFlow);
    }

    [Fact]
    public void A_knock_on_an_empty_funnel_is_not_flow()
    {
        // Samples 50 to 53, at 5.0 to 5.3 s, jump to 18 and ring down through -2.2 before the
        // reading returns to 0.05. The steep rise leaves no volume behind, so it must not count as
        // flow.
        var curve = StoredCurve.Parse(RecordCurves.TimeAxis(100),
            RecordCurves.Values(100, i => i switch { 50 => 18, 51 => 6.3, 52 => -2.2, 53 => 0.7, _ => 0.05 }), out _)!;

        Assert.False(IcsAnalysis.Compute(curve).HasFlow);
    }
}
