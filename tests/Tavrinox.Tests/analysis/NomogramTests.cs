/*
 * Checks the Siroky limit lines, the grades derived from them, and the small age and range
 * helpers. The lines give a flow limit for a voided volume; the grading methods compare a flow
 * with the bad, borderline and good lines at that volume and return −2, −1, 0 or 1. The tests on
 * the lines therefore come first: a wrong line value also shifts the grade boundaries tested
 * further down.
 */
using System.Globalization;
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

public class NomogramTests
{
    /// <summary>
    /// Most rows lie on or between the breakpoints. The bad maximum line gives 15.5 both at 500 ml
    /// and at infinity, so it stays level past the last breakpoint.
    /// </summary>
    public static TheoryData<Func<double, double>, double, double> LineCases() => new()
    {
        { TavrinoxUroflow.SirokyGoodAverageFlowLimit, 0, 4 },
        { TavrinoxUroflow.SirokyGoodAverageFlowLimit, 100, 10 },
        { TavrinoxUroflow.SirokyGoodAverageFlowLimit, 150, 12.5 },
        { TavrinoxUroflow.SirokyGoodAverageFlowLimit, 600, 23 },
        { TavrinoxUroflow.SirokyBorderlineAverageFlowLimit, 250, 12.5 },
        { TavrinoxUroflow.SirokyBadAverageFlowLimit, 350, 11 },
        { TavrinoxUroflow.SirokyGoodMaximumFlowLimit, 450, 29.5 },
        { TavrinoxUroflow.SirokyBorderlineMaximumFlowLimit, 50, 10 },
        { TavrinoxUroflow.SirokyBadMaximumFlowLimit, 0, 5 },
        { TavrinoxUroflow.SirokyBadMaximumFlowLimit, 500, 15.5 },
        { TavrinoxUroflow.SirokyBadMaximumFlowLimit, double.PositiveInfinity, 15.5 },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Limit_lines_are_piecewise_linear_in_the_volume(Func<double, double> line, double volume, double expected)
    {
        Assert.Equal(expected, line(volume), 1e-9);
    }

    public static TheoryData<Func<double, double>> AllLines() =>
    [
        TavrinoxUroflow.SirokyGoodAverageFlowLimit, TavrinoxUroflow.SirokyBorderlineAverageFlowLimit,
        TavrinoxUroflow.SirokyBadAverageFlowLimit, TavrinoxUroflow.SirokyGoodMaximumFlowLimit,
        TavrinoxUroflow.SirokyBorderlineMaximumFlowLimit, TavrinoxUroflow.SirokyBadMaximumFlowLimit,
    ];

    [Theory]
    [MemberData(nameof(AllLines))]
    public void Lines_are_continuous_at_the_breakpoints_and_NaN_below_zero(Func<double, double> line)
    {
        foreach (double v in new[] { 100.0, 200, 300, 400, 500 })
        {
            // A step of 1e-9 ml lands on the next segment; two segments that do not meet would
            // differ by more than 1e-6, while the slope itself adds far less.
            Assert.Equal(line(v), line(v + 1e-9), 1e-6);
        }
        // No segment covers a negative or undefined volume, and the grading of negative volumes
        // depends on this NaN.
        Assert.True(double.IsNaN(line(-1)));
        Assert.True(double.IsNaN(line(double.NaN)));
    }

    /// <summary>
    /// A flow exactly on the bad line still counts as bad (4.0 gives −2), whereas one exactly on
    /// the borderline or good line already gets the better grade (7.0 gives 0, 10.0 gives 1).
    /// </summary>
    [Theory]
    // At 100 ml: bad 4, borderline 7, good 10.
    [InlineData(4.0, -2)]
    [InlineData(6.99, -1)]
    [InlineData(7.0, 0)]
    [InlineData(10.0, 1)]
    public void Average_flow_grades_are_inclusive_at_the_bad_line_only(double flow, int grade)
    {
        Assert.Equal(grade, TavrinoxUroflow.HowGoodIsTheAverageFlow(flow, 100));
    }

    /// <summary>
    /// The boundaries follow the same rule as for the average flow: 9.5 on the bad line gives −2,
    /// while 13 and 16.5 on the upper lines give 0 and 1.
    /// </summary>
    [Theory]
    // At 100 ml: bad 9.5, borderline 13, good 16.5.
    [InlineData(9.5, -2)]
    [InlineData(12.9, -1)]
    [InlineData(13, 0)]
    [InlineData(16.5, 1)]
    public void Maximum_flow_grades(double flow, int grade)
    {
        Assert.Equal(grade, TavrinoxUroflow.HowGoodIsTheMaximumFlow(flow, 100));
    }

    /// <summary>
    /// The lines are NaN below zero and comparisons with NaN are false, so even a flow of 0 is not
    /// held back by any line and ends at the top grade.
    /// </summary>
    [Fact]
    public void A_negative_volume_grades_every_flow_1()
    {
        Assert.Equal(1, TavrinoxUroflow.HowGoodIsTheMaximumFlow(0, -5));
        Assert.Equal(1, TavrinoxUroflow.HowGoodIsTheAverageFlow(0, -5));
    }

    /// <summary>
    /// Someone born on 29 February completes a year on 28 February of a common year. A birth date
    /// after the reference date gives 0, not a negative age.
    /// </summary>
    [Theory]
    [InlineData("2000-02-29", "2001-02-28", 1)]
    [InlineData("2000-02-29", "2001-02-27", 0)]
    [InlineData("1980-06-15", "2024-06-14", 43)]
    [InlineData("1980-06-15", "2024-06-15", 44)]
    [InlineData("2030-01-01", "2024-06-15", 0)]
    public void Age_counts_whole_years(string born, string on, int expected)
    {
        Assert.Equal(expected, TavrinoxUroflow.Age(DateTime.Parse(born, CultureInfo.InvariantCulture), DateTime.Parse(on, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Age_to_today_uses_the_given_clock()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2024, 6, 15, 12, 0, 0, TimeSpan.Zero));
        // Fixes the local zone as well as the instant, so that the calendar day does not depend on
        // the machine running the test.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Assert.Equal(44, TavrinoxUroflow.Age(new DateTime(1980, 6, 15), clock));
    }

    /// <summary>
    /// The rows are doubles because an attribute cannot hold a decimal; the casts in the body give
    /// the short decimal values exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, true)]
    [InlineData(2, 1, 2, true)]
    [InlineData(2.01, 1, 2, false)]
    [InlineData(0.99, 1, 2, false)]
    public void IsInbetween_is_inclusive(double x, double lower, double upper, bool expected)
    {
        Assert.Equal(expected, TavrinoxUroflow.IsInbetween((decimal)x, (decimal)lower, (decimal)upper));
    }
}
