/*
 * Checks that results outside the ranges of a real voiding are turned into failure codes. For the
 * second generation, a valid bell block is altered, packed behind a harmless 60-sample ramp and
 * run through Version2, so the block alone decides the outcome. A further test sets several values
 * to their limits and expects success, and the last one sends a first-generation curve without
 * flow through Version1Decode.
 */
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

/// <summary>Values no voiding has are no result: the device's block or the app's own curve.</summary>
public class PlausibilityTests
{
    private static List<RawSample> Ramp(int n) =>
        Enumerable.Range(0, n).Select(k => new RawSample((uint)(k * 100), (uint)(k * 100), 250)).ToList();

    /// <summary>
    /// Each change breaks one rule of an otherwise valid block, the upper limits by the smallest
    /// raw step: 1_000_001 is 10000.01 ml, 20_001 is 200.01 ml/s and 360_001 is 3600.01 s.
    /// </summary>
    private static readonly Dictionary<string, Action<RawParameterBlock>> Changes = new()
    {
        { "a negative volume", b => b.VolX100 = -100 },
        { "a volume above 10000 ml", b => b.VolX100 = 1_000_001 },
        { "a negative maximum flow", b => b.FmaxX100 = -1 },
        { "a maximum flow above 200 ml/s", b => b.FmaxX100 = 20_001 },
        { "an average flow above 200 ml/s", b => b.FavrgX100 = 20_001 },
        { "a negative flow time", b => b.FtimeX100 = -500 },
        { "a flow time longer than the voiding time by more than a sampling interval", b => b.FtimeX100 = b.VtimeX100 + 11 },
        { "a voiding time over an hour", b => b.VtimeX100 = 360_001 },
        { "a negative hesitancy", b => b.HesitancyX100 = -100 },
        { "a negative time to the maximum", b => b.TimeBeforeFmaxX100 = -1 },
    };

    /// <summary>
    /// Only the names go to xUnit, which can show and serialise strings; the test looks the action
    /// up by name.
    /// </summary>
    public static TheoryData<string> ImplausibleBlocks => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ImplausibleBlocks))]
    public void A_block_no_voiding_has_is_no_result_and_the_record_keeps_what_the_device_sent(string what)
    {
        var block = ReadOutFixtures.BellBlock();
        Changes[what](block);
        var run = AnalysisRun.With(ReadOutBuilder.Build(Ramp(60), block));

        // The name is passed as the message so that a failure tells which change slipped through.
        Assert.True(-1 == run.Version2(), what);

        Assert.Equal(block.VolX100 / 100.0, run.Record.VOL);
        Assert.Equal((decimal)block.FtimeX100 / 100, run.Record.Ftime);
    }

    [Fact]
    public void A_block_at_the_edges_of_its_ranges_is_a_result()
    {
        var block = ReadOutFixtures.BellBlock();
        block.VolX100 = 1_000_000;
        block.FmaxX100 = 20_000;
        block.FavrgX100 = 0;
        // Counting samples gives one interval more than the voiding time counts.
        block.FtimeX100 = block.VtimeX100 + 10;
        // Zero is allowed for hesitancy and average flow; only negative values are refused.
        block.HesitancyX100 = 0;
        var run = AnalysisRun.With(ReadOutBuilder.Build(Ramp(60), block));

        Assert.Equal(0, run.Version2());
        // Null means that no implausible value was found. The sampling interval is passed because
        // the flow time may exceed the voiding time by that much.
        Assert.Null(ClinicalRanges.Implausible(run.Record, run.TimeBetweenMeasurements));
    }

    [Fact]
    public void A_first_generation_curve_along_which_nothing_flowed_is_a_failure()
    {
        // The volume stays at 50 ml while the stamps rise normally, and 99 usable samples are
        // plenty, so only the missing flow can cause the failure.
        var flat = Enumerable.Range(0, 100).Select(k => new RawSample(5000, 1000 + (uint)(k * 100), 0)).ToList();
        var run = AnalysisRun.With(ReadOutBuilder.Build(flat));

        Assert.Equal(1, run.Version1Decode());
    }
}
