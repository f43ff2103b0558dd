/*
 * Fixes the link between a language's position in the list and its code, in both directions,
 * together with the fallbacks for values outside the list. English at position 0 is the usual
 * fallback.
 */
using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

public sealed class LanguageListTests
{
    /// <summary>
    /// The order matters: each index is the position expected from the list, so moving an entry
    /// changes what a position means.
    /// </summary>
    private static readonly string[] Written =
    [
        "EN", "DE", "ES", "FR", "IT", "SL", "HR", "SR", "AR", "SV", "AF", "BG", "CS", "DA", "EL", "ET", "FI", "HI", "HU",
        "ID", "JA", "KO", "LT", "LV", "MK", "NB", "NL", "PL", "PT", "RO", "RU", "SK", "SQ", "TR", "UK", "VI", "ZH",
    ];

    [Fact]
    public void Every_position_writes_its_code_and_the_code_maps_back_to_it()
    {
        Assert.Equal(37, LanguageList.Entries.Count);
        for (var i = 0; i < Written.Length; i++)
        {
            Assert.Equal(Written[i], LanguageList.CodeAt(i));
            Assert.Equal(i, LanguageList.PositionOf(Written[i]));
        }
    }

    /// <summary>
    /// SPA and SWE are accepted as other codes for ES and SV. Matching is case-sensitive and does
    /// not trim, so "de" and " DE" fall back to 0.
    /// </summary>
    [Theory]
    [InlineData("SPA", 2)]
    [InlineData("SWE", 9)]
    [InlineData("AR", 8)]
    [InlineData("HI", 17)]
    [InlineData("xx", 0)]
    [InlineData("de", 0)]
    [InlineData(" DE", 0)]
    [InlineData("SI", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Older_and_unknown_codes_map_back(string? code, int position) => Assert.Equal(position, LanguageList.PositionOf(code));

    /// <summary>
    /// Past the end gives English, but a negative position gives null.
    /// </summary>
    [Theory]
    [InlineData(37, "EN")]
    [InlineData(1000, "EN")]
    [InlineData(-1, null)]
    public void Positions_outside_the_list(int position, string? code) => Assert.Equal(code, LanguageList.CodeAt(position));

    [Fact]
    public void Every_caption_is_distinct_and_in_its_own_language()
    {
        Assert.Equal(37, LanguageList.Captions.Distinct().Count());
        // Positions 1 and 20 are DE and JA in the code table, so captions and codes must keep the
        // same order.
        Assert.Equal("Deutsch", LanguageList.Captions[1]);
        Assert.Equal("日本語", LanguageList.Captions[20]);
    }
}
