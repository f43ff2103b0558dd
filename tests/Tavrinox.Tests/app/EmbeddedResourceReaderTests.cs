/*
 * Checks how a short file name is turned into the full name of an embedded resource, and which
 * errors come back when that fails. Names are trimmed and lower-cased before the lookup. A name
 * without a dot is refused as a bad argument, while a well-formed but unknown one is reported as
 * not found.
 */
using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

public sealed class EmbeddedResourceReaderTests
{
    [Theory]
    [InlineData("cons_en.txt")]
    [InlineData("  CONS_EN.TXT ")]
    [InlineData("Cons_En.txt")]
    public void A_file_name_reads_its_resource_whatever_its_case_and_blanks(string name) =>
        Assert.StartsWith("Development programme", EmbeddedResourceReader.ReadText(name), StringComparison.Ordinal);

    [Fact]
    public void A_name_without_a_dot_is_an_argument_error()
    {
        var error = Assert.Throws<ArgumentException>(() => EmbeddedResourceReader.ReadText("cons_en"));
        Assert.Equal("filename", error.ParamName);
        Assert.StartsWith("filename must contain dots, e.g. 'filename.txt'.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_resource_names_its_full_name()
    {
        var error = Assert.Throws<FileNotFoundException>(() => EmbeddedResourceReader.ReadText("Cons_XX.txt"));
        // The message shows the name after lower-casing, with the resource prefix in front:
        // Cons_XX.txt becomes cons_xx.txt.
        Assert.Equal("Embedded resource not found: Tavrinox_Library.Resources.cons_xx.txt", error.Message);
    }
}
