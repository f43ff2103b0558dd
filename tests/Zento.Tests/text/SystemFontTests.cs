/*
 * Runs the font library against the fonts installed on the machine, so results depend on the
 * environment. One shared library supplies the fallback chains, glyph lookup and widths that the
 * tests compare; the refusal test works on a temporary file of its own instead.
 */
using Zento.Text;

namespace Zento.Tests.Text;

/// <summary>The machine's fonts as fontconfig names them (scripts/setup.sh installs DejaVu and the Droid CJK fallback).</summary>
public class SystemFontTests
{
    private static readonly string[] FontFileExtensions = [".ttf", ".otf"];
    /// <summary>
    /// LoadSystem answers null when it finds no font; the throw then reaches the tests inside a
    /// TypeInitializationException, whose inner message names the script to run.
    /// </summary>
    private static readonly FontLibrary Fonts = FontLibrary.LoadSystem()
        ?? throw new InvalidOperationException("No font found; run scripts/setup.sh to install fonts-dejavu-core and fonts-droid-fallback.");

    [Fact]
    public void The_chain_starts_with_DejaVu_Sans_and_has_a_CJK_face_after_it_only_ttf_or_otf()
    {
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
        {
            var chain = Fonts.Chain(style);
            Assert.Contains("DejaVuSans", Path.GetFileName(chain[0].Path));
            // Skipping the first face proves that a fallback, not the leading face, supplies the
            // CJK glyph.
            Assert.Contains(chain.Skip(1), f => f.HasGlyph('測'));
            Assert.All(chain, f => Assert.Contains(Path.GetExtension(f.Path).ToLowerInvariant(), FontFileExtensions));
        }
        Assert.Contains("Bold", Path.GetFileName(Fonts.Chain(FontStyle.Bold)[0].Path));
    }

    [Theory]
    [InlineData("Start Measuring — čšž ÄÖÜ ß é")]
    [InlineData("Έναρξη μέτρησης")]
    [InlineData("Начать измерение")]
    [InlineData("測定を開始")]
    [InlineData("开始测量")]
    [InlineData("측정 시작")]
    public void Latin_Greek_Cyrillic_and_CJK_text_is_covered_by_some_face(string text)
    {
        // Runes are whole code points, so a character stored as a surrogate pair would be looked
        // up once, not as two halves.
        foreach (var rune in text.EnumerateRunes())
        {
            Assert.True(Fonts.Covers(rune.Value, FontStyle.Regular), $"U+{rune.Value:X4} has no glyph");
        }
        Assert.Same(Fonts.Chain(FontStyle.Regular)[0], Fonts.Resolve('Ж', FontStyle.Regular));
    }

    [Fact]
    public void Widths_grow_with_size_and_text_and_a_wide_glyph_is_wider_than_a_narrow_one()
    {
        var small = Fonts.MeasureWidth("Measuring", 20, FontStyle.Regular);
        Assert.True(small > 0);
        // Doubling the size must double the width, compared to three decimals to absorb float
        // rounding.
        Assert.Equal(small * 2, Fonts.MeasureWidth("Measuring", 40, FontStyle.Regular), 3);
        Assert.True(Fonts.MeasureWidth("Measuring", 20, FontStyle.Bold) > small);
        Assert.True(Fonts.MeasureWidth("測", 20, FontStyle.Regular) > Fonts.MeasureWidth("i", 20, FontStyle.Regular));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Eight bytes cannot hold a usable font, and the loader must answer null rather than
            // throw.
            File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2]);
            Assert.Null(FontFace.TryLoad(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
