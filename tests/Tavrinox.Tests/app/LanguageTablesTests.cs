using System.Text;
using System.Text.RegularExpressions;
using Tavrinox.App.I18n;
using Zento.Text;

namespace Tavrinox.Tests.App;

/// <summary>
/// Every packaged language table against the English one: complete, translated, with the same numbers and format
/// items, and drawable by the font chain. The tables checked are the ones packaged; whether all 35 are there is
/// <see cref="LanguageTablesPresenceTests"/>.
/// </summary>
public sealed partial class LanguageTablesTests
{
    private const string TablePrefix = EmbeddedResourceReader.Prefix + "Localization-";

    private static readonly FontLibrary Fonts = FontLibrary.LoadSystem()
        ?? throw new InvalidOperationException("No font found; run scripts/setup.sh to install the fonts.");

    private static readonly Dictionary<string, string> English = Table("en");

    // Same-as-English texts a language may keep: "code key" lines of the fixture.
    private static readonly HashSet<string> SameAsEnglish = File
        .ReadAllLines(Path.Combine(LookedUpKeysTests.RepositoryRoot, "tests", "fixtures", "i18n", "same-as-english.txt"))
        .Where(line => line.Length > 0 && !line.StartsWith('#'))
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>The codes of the packaged tables, in lower case.</summary>
    public static IReadOnlyList<string> PackagedCodes { get; } = typeof(Translations).Assembly.GetManifestResourceNames()
        .Where(name => name.StartsWith(TablePrefix, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal))
        .Select(name => name[TablePrefix.Length..^".json".Length])
        .Order(StringComparer.Ordinal)
        .ToArray();

    public static TheoryData<string> Packaged => new(PackagedCodes);

    public static TheoryData<string> PackagedTranslations => new(PackagedCodes.Where(code => code != "en"));

    [Theory]
    [MemberData(nameof(Packaged))]
    public void A_table_holds_every_key_the_system_looks_up_and_no_other(string code)
    {
        var table = Table(code);
        var missing = LookedUpKeysTests.Inventory.Where(key => string.IsNullOrWhiteSpace(table.GetValueOrDefault(key))).ToArray();
        Assert.Empty(missing);
        Assert.Empty(table.Keys.Except(LookedUpKeysTests.Inventory, StringComparer.Ordinal));
        Assert.Empty(table.Where(p => p.Value != p.Value.Trim()).Select(p => p.Key));
    }

    [Theory]
    [MemberData(nameof(PackagedTranslations))]
    public void No_text_is_left_in_English(string code)
    {
        var table = Table(code);
        var copied = table.Where(p => English.TryGetValue(p.Key, out var english) && english == p.Value)
            .Where(p => !IsOnlyTokens(p.Value) && !SameAsEnglish.Contains(code + " " + p.Key))
            .Select(p => p.Key);
        Assert.Empty(copied);
        if (code is not ("af" or "nl"))
            Assert.Empty(table.Where(p => EnglishWords().IsMatch(p.Value)).Select(p => p.Key + ": " + p.Value));
    }

    [Theory]
    [MemberData(nameof(PackagedTranslations))]
    public void Numbers_format_items_and_fixed_tokens_agree_with_English(string code)
    {
        var table = Table(code);
        var disagreeing = LookedUpKeysTests.Inventory
            .Where(key => table.ContainsKey(key))
            .Where(key => !Fixed(English[key]).SetEquals(Fixed(table[key])))
            .Select(key => key + ": " + string.Join(" ", Fixed(English[key])) + " / " + string.Join(" ", Fixed(table[key])));
        Assert.Empty(disagreeing);
    }

    // Texts that tell the patient which control to press, and the key of that control's caption.
    public static TheoryData<string, string> ControlsNamed => new()
    {
        { "Overstretched", "ResetOverstretched" },
        { "PressRead", "Read" },
        { "TimeoutTryAgain", "Read" },
        { "TimeToRecalibrate", "SetCalibrationAndWaitTimes" },
        { "StartOverweight", "StartMeasuring" },
        { "WaitTimesInfo", "StartMeasuring" },
    };

    [Theory]
    [MemberData(nameof(ControlsNamed))]
    public void A_text_that_names_a_control_uses_that_control_s_caption(string key, string control)
    {
        var differing = PackagedCodes.Select(code => (Code: code, Table: Table(code)))
            .Where(t => !t.Table[key].Contains(t.Table[control], StringComparison.CurrentCultureIgnoreCase))
            .Select(t => t.Code + ": " + t.Table[key] + " / " + t.Table[control])
            .ToArray();
        Assert.Empty(differing);
    }

    [Theory]
    [MemberData(nameof(Packaged))]
    public void Every_character_has_a_glyph_in_the_font_chain(string code)
    {
        var texts = Table(code).Values.Append(DevelopmentProgramText(code) ?? "");
        Assert.Empty(Uncovered(texts, code));
    }

    [Fact]
    public void The_language_list_captions_have_glyphs_in_the_font_chain() => Assert.Empty(Uncovered(LanguageList.Captions, "en"));

    [Fact]
    public void The_checks_catch_copied_English_a_lost_number_and_a_missing_glyph()
    {
        Assert.Matches(EnglishWords(), "Bitte press the button");
        Assert.False(IsOnlyTokens("Measuring"));
        Assert.True(IsOnlyTokens("OK"));
        Assert.NotEqual(Fixed("Step 2 of 3: {0} T10 ml/s"), Fixed("Schritt 2: {0} T10 ml/s"));
        Assert.NotEmpty(Uncovered(["\u0915"], "en"));
    }

    // Status lines and some captions show texts upper-cased, so the language's capitals need glyphs too.
    private static IEnumerable<string> Uncovered(IEnumerable<string> texts, string code) => texts
        .SelectMany(text => new[] { text, LanguageCase.Upper(text, code) })
        .SelectMany(text => text.EnumerateRunes())
        .Where(rune => !Rune.IsControl(rune))
        .Distinct()
        .Where(rune => !Fonts.Covers(rune.Value, FontStyle.Regular) || !Fonts.Covers(rune.Value, FontStyle.Bold))
        .Select(rune => $"U+{rune.Value:X4} {rune}");

    // What a translation must carry over unchanged: numbers, format items, and units and abbreviations.
    private static HashSet<string> Fixed(string text) =>
        FixedTokens().Matches(text).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);

    private static bool IsOnlyTokens(string text) => !Regex.IsMatch(Tokens().Replace(text, ""), @"\p{L}");

    [GeneratedRegex(@"\{\d+\}|\d+(?:[.,]\d+)?|\b(?:Qave/Qmax|DT/AT|T/Q|T10|T50|ml/s|g/ml|START)\b")]
    private static partial Regex FixedTokens();

    [GeneratedRegex(@"\b(?:OK|PDF|MTU|MB|Bluetooth|Qmax|Qave|T10|T50|DT|AT|T|Q|ml|g|s|Siroky|START|E-Mail)\b")]
    private static partial Regex Tokens();

    // Words that only English has among the table languages (Afrikaans and Dutch share a few and are left out).
    [GeneratedRegex(@"\b(?:the|please|your|device|measurement|measuring|voiding|press)\b", RegexOptions.IgnoreCase)]
    private static partial Regex EnglishWords();

    private static Dictionary<string, string> Table(string code) => SimpleJsonObjectParser.ParseStringMap(
        EmbeddedResourceReader.ReadResource(Translations.ResourceName(code)) ?? throw new FileNotFoundException("No table " + code));

    private static string? DevelopmentProgramText(string code) =>
        EmbeddedResourceReader.ReadResource(EmbeddedResourceReader.Prefix + "cons_" + code + ".txt");
}

/// <summary>The 35 language tables and their development-programme texts: one per entry of the language list except
/// Arabic and Hindi, which have none.</summary>
public sealed class LanguageTablesPresenceTests
{
    [Fact]
    public void All_35_language_tables_are_packaged()
    {
        var expected = LanguageList.Entries.Select(e => e.Code).Where(code => code is not ("AR" or "HI"))
            .Select(code => code.ToLowerInvariant()).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(35, expected.Length);
        Assert.Equal(expected, LanguageTablesTests.PackagedCodes);
        var withoutText = expected.Where(code =>
            EmbeddedResourceReader.ReadResource(EmbeddedResourceReader.Prefix + "cons_" + code + ".txt") is not { Length: > 0 }).ToArray();
        Assert.Empty(withoutText);
    }
}
