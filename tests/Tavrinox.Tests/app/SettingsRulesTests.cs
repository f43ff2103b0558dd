/*
 * Pins how SettingsRules turns typed text into a usable number: a value out of range moves to the
 * nearer bound, and text that is no number gives the default. Density has two readers which differ
 * on a decimal comma, so each has its own table.
 */
using Tavrinox.App;

namespace Tavrinox.Tests.App;

public sealed class SettingsRulesTests
{
    /// <summary>
    /// The range is 100 to 1000 with 500 as default. A number too large for an int still counts as
    /// too high, and a fraction such as 5.5 is refused instead of rounded.
    /// </summary>
    [Theory]
    [InlineData("500", 500)]
    [InlineData(" 100 ", 100)]
    [InlineData("1000", 1000)]
    [InlineData("50", 100)]
    [InlineData("99", 100)]
    [InlineData("1001", 1000)]
    [InlineData("5000", 1000)]
    [InlineData("-5", 100)]
    [InlineData("99999999999", 1000)]
    [InlineData("abc", 500)]
    [InlineData("", 500)]
    [InlineData("5.5", 500)]
    [InlineData(null, 500)]
    public void Calibration_weight(string? typed, int expected) => Assert.Equal(expected, SettingsRules.NormalizeWeight(typed));

    /// <summary>
    /// The range is 5 to 30, and the default equals the upper bound.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("5", 5)]
    [InlineData("2", 5)]
    [InlineData("-5", 5)]
    [InlineData("45", 30)]
    [InlineData(" 12 ", 12)]
    [InlineData("", 30)]
    [InlineData("x", 30)]
    public void Wait_times(string typed, int expected) => Assert.Equal(expected, SettingsRules.NormalizeWait(typed));

    /// <summary>
    /// The range is 1.005 to 1.040 with 1.020 as default. Here "1,02" ends at the upper bound.
    /// </summary>
    [Theory]
    [InlineData("1.02", "1.020")]
    [InlineData(" 1.005 ", "1.005")]
    [InlineData("1.04", "1.040")]
    [InlineData("1.1", "1.040")]
    [InlineData("0.9", "1.005")]
    [InlineData("x", "1.020")]
    [InlineData("", "1.020")]
    [InlineData("1,02", "1.040")]
    [InlineData("1.03e0", "1.030")]
    [InlineData("-1.03", "1.005")]
    public void Density_as_the_field_handler_reads_it(string typed, string expected) =>
        Assert.Equal(expected, SettingsRules.DensityText(SettingsRules.NormalizeDensityTyped(typed)));

    /// <summary>
    /// This reader takes "1,02" as 1.020, and NaN and Infinity fall to the default instead of a
    /// bound.
    /// </summary>
    [Theory]
    [InlineData("1.03", "1.030")]
    [InlineData("1,02", "1.020")]
    [InlineData("1.1", "1.040")]
    [InlineData("NaN", "1.020")]
    [InlineData("Infinity", "1.020")]
    [InlineData("1e-3", "1.005")]
    public void Density_as_a_save_reads_it(string typed, string expected) =>
        Assert.Equal(expected, SettingsRules.DensityText(SettingsRules.NormalizeDensitySaved(typed)));
}
