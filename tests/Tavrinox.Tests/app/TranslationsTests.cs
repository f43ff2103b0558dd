using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

[Collection(SharedStaticsCollection.Name)]
public sealed class TranslationsTests
{
    [Fact]
    public void A_key_reads_as_its_text_and_a_missing_one_as_itself_with_case_kept_apart()
    {
        Translations.Use(new Dictionary<string, string> { ["Exit"] = "Beenden" });
        try
        {
            Assert.Equal("Beenden", Translations.T("Exit"));
            Assert.Equal("exit", Translations.T("exit"));
            Assert.Equal("Measuring", Translations.T("Measuring"));
        }
        finally
        {
            Translations.Use(new Dictionary<string, string>());
        }
    }
}
