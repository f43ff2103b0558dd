/*
 * Checks how Translations picks a table for a language code and what it answers for keys that
 * table lacks. Most cases go through the Load helper, which feeds small in-memory tables by
 * resource name; the last test reads the packaged ones. Where a load is meant to fail, Use first
 * installs a French table, so that a lost or replaced table would show. The current table and
 * language are static, so Dispose resets them after a test.
 */
using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

[Collection(SharedStaticsCollection.Name)]
public sealed class TranslationsTests : IDisposable
{
    /// <summary>
    /// German holds Exit alone, which leaves Read and OK unanswered by its own table. The zz text
    /// is broken on purpose: the comma at 16 is followed by a brace at 17, where a key should open.
    /// </summary>
    private static readonly Dictionary<string, string> Resources = new()
    {
        [Translations.ResourceName("en")] = "{\"Exit\":\"Exit\",\"OK\":\"OK\",\"Read\":\"Read\"}",
        [Translations.ResourceName("de")] = "{\"Exit\":\"Beenden\"}",
        [Translations.ResourceName("zz")] = "{\"Exit\":\"broken\",}",
    };

    public void Dispose() => AppStatics.Reset();

    /// <summary>
    /// A name missing from the dictionary gives null, which is how Translations.Load learns that a
    /// resource does not exist.
    /// </summary>
    private static void Load(string? code, IReadOnlyDictionary<string, string>? resources = null) =>
        Translations.Load(code, name => (resources ?? Resources).GetValueOrDefault(name));

    [Fact]
    public void Before_any_load_a_key_reads_as_itself_with_case_kept_apart()
    {
        // Use sets the table directly, without Load. The key exit differs from Exit only in case
        // and must therefore come back unchanged.
        Translations.Use(new Dictionary<string, string> { ["Exit"] = "Beenden" });
        Assert.Equal("Beenden", Translations.T("Exit"));
        Assert.Equal("exit", Translations.T("exit"));
        Assert.Equal("Measuring", Translations.T("Measuring"));
    }

    /// <summary>
    /// Codes are trimmed and lower-cased before the lookup, so " De " finds de. A blank, null or
    /// unknown code ends at English, and CurrentLanguage then says en and not the code asked for.
    /// </summary>
    [Theory]
    [InlineData(" De ", "de", "Beenden")]
    [InlineData("DE", "de", "Beenden")]
    [InlineData("xx", "en", "Exit")]
    [InlineData("SPA", "en", "Exit")]
    [InlineData("", "en", "Exit")]
    [InlineData("  ", "en", "Exit")]
    [InlineData(null, "en", "Exit")]
    public void A_code_loads_its_table_or_English(string? code, string current, string exit)
    {
        Load(code);
        Assert.Equal(current, Translations.CurrentLanguage);
        Assert.Equal(exit, Translations.T("Exit"));
    }

    [Fact]
    public void A_key_the_table_lacks_reads_in_English_and_one_English_lacks_as_itself()
    {
        Load("de");
        Assert.Equal("Read", Translations.T("Read"));
        Assert.Equal("NoSuchKey", Translations.T("NoSuchKey"));
        Assert.Equal("exit", Translations.T("exit"));
    }

    [Fact]
    public void A_table_that_does_not_parse_keeps_the_current_one_but_leaves_English_behind_it()
    {
        Translations.Use(new Dictionary<string, string> { ["Exit"] = "Sortir" }, "fr");
        // The failure reaches the caller as the parser's own exception, and the French table and
        // its code stay in force.
        var error = Assert.Throws<FormatException>(() => Load("zz"));
        Assert.Equal("JSON parse error at 17: expected string opening '\"'.", error.Message);
        Assert.Equal("fr", Translations.CurrentLanguage);
        Assert.Equal("Sortir", Translations.T("Exit"));
        Assert.Equal("Read", Translations.T("Read"));
    }

    [Fact]
    public void Without_an_English_table_a_code_without_its_own_table_fails_and_changes_nothing()
    {
        Translations.Use(new Dictionary<string, string> { ["Exit"] = "Sortir" }, "fr");
        var onlyGerman = new Dictionary<string, string> { [Translations.ResourceName("de")] = "{\"Exit\":\"Beenden\"}" };
        // The message names the English resource, not xx, because English is the last one tried.
        var error = Assert.Throws<FileNotFoundException>(() => Load("xx", onlyGerman));
        Assert.Equal("Embedded resource not found: Tavrinox_Library.Resources.Localization-en.json", error.Message);
        Assert.Equal("fr", Translations.CurrentLanguage);

        // A language with its own table loads even when English is missing, so the English table
        // is required only for codes that have none.
        Load("de", onlyGerman);
        Assert.Equal("Beenden", Translations.T("Exit"));
    }

    [Fact]
    public void The_packaged_tables_load_by_their_resource_names()
    {
        Translations.LoadFromEmbeddedJson("de");
        Assert.Equal("de", Translations.CurrentLanguage);
        Assert.Equal("Beenden", Translations.T("Exit"));
        // Upper case must work here as well, since the resource name itself is built from the
        // lower-case code.
        Translations.LoadFromEmbeddedJson("EN");
        Assert.Equal("Exit", Translations.T("Exit"));
    }
}
