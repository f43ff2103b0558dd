/*
 * Exercises the fitting of text into a rectangle: wrap first, then shrink down to a minimum size,
 * then break words or cut with an ellipsis. A fixed measurer replaces real fonts, so expected
 * lines and sizes can be worked out by hand. The example tests pin single cases through the Fit
 * helper, and a property test checks random texts and boxes against the same measurer.
 */
using FsCheck;
using FsCheck.Fluent;
using Zento.Text;

namespace Zento.Tests.Text;

public class TextWrappingTests
{
    /// <summary>Every character is 0.5 of the size wide (CJK 1.0), lines are 1.2 sizes tall.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Counts runes, not chars, so an emoji made of two chars adds one full width instead of
        /// two.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
        {
            var width = 0f;
            foreach (var rune in text.EnumerateRunes())
                width += (rune.Value >= 0x2E80 ? 1f : 0.5f) * size;
            return width;
        }

        public float LineHeight(float size) => size * 1.2f;
    }

    private static readonly ITextMeasurer Measurer = new FixedMeasurer();

    private static TextFit Fit(string text, float width, float height, float size = 10, float min = 5, bool wrap = true) =>
        TextWrapping.Fit(text, width, height, size, min, wrap, Measurer, FontStyle.Regular);

    [Fact]
    public void Text_that_fits_keeps_its_size_and_line()
    {
        var fit = Fit("Start", 100, 20);
        Assert.Equal(10f, fit.Size);
        Assert.Equal(["Start"], fit.Lines);
        Assert.False(fit.Truncated);
    }

    [Fact]
    public void Long_text_wraps_at_blanks_before_it_shrinks()
    {
        // At size 10 a character is 5 wide: two words with their blank take 45, over 40, so each
        // word gets a line, and three lines of 12 make 36, within 40.
        var fit = Fit("aaaa bbbb cccc", 40, 40);
        Assert.Equal(10f, fit.Size);
        Assert.Equal(["aaaa", "bbbb", "cccc"], fit.Lines);
    }

    [Fact]
    public void A_word_too_long_for_the_line_shrinks_the_text_rather_than_being_broken()
    {
        // Fifteen characters take 75 at size 10, and the word fits 60 from size 8 down, which is
        // above the minimum of 5.
        var fit = Fit("BTN_Calibration", 60, 40);
        Assert.Single(fit.Lines);
        Assert.True(fit.Size < 10f && fit.Size >= 5f);
        Assert.True(Measurer.MeasureWidth(fit.Lines[0], fit.Size, FontStyle.Regular) <= 60f);
    }

    [Fact]
    public void At_the_smallest_size_a_long_word_is_broken_between_characters()
    {
        // At size 5 a character is 2.5 wide, so eight fill the 20 units and four go to the second
        // line.
        var fit = Fit("abcdefghijkl", 20, 100, size: 10, min: 5);
        Assert.Equal(5f, fit.Size);
        Assert.Equal(["abcdefgh", "ijkl"], fit.Lines);
        Assert.False(fit.Truncated);
    }

    [Fact]
    public void CJK_text_wraps_between_characters_without_blanks()
    {
        // With the minimum equal to the starting size, shrinking is ruled out; four characters of
        // 10 fill the width of 40.
        var fit = Fit("开始测量血流", 40, 100, min: 10);
        Assert.Equal(["开始测量", "血流"], fit.Lines);
    }

    [Fact]
    public void Text_that_cannot_fit_even_at_the_smallest_size_is_cut_with_an_ellipsis()
    {
        // The height of 12 holds exactly one line at size 10, and 50 units hold ten characters
        // including the ellipsis.
        var fit = Fit("one two three four five six", 50, 12, size: 10, min: 10);
        Assert.True(fit.Truncated);
        Assert.Single(fit.Lines);
        Assert.EndsWith("…", fit.Lines[0]);
        Assert.True(Measurer.MeasureWidth(fit.Lines[0], 10, FontStyle.Regular) <= 50f);
    }

    [Fact]
    public void Without_wrapping_explicit_line_breaks_are_kept_and_nothing_else_is_broken()
    {
        var fit = Fit("a\nb", 100, 30, wrap: false);
        Assert.Equal(["a", "b"], fit.Lines);
    }

    [Fact]
    public void Fitted_text_never_leaves_its_rectangle()
    {
        // The pieces mix scripts, blanks, line breaks, a surrogate pair and an unbroken long word,
        // and the list may be empty.
        var words = Gen.Elements("a", "Measuring", "ΜΕΤΡΗΣΗ", "Измерение", "測定", "😀", " ", "  ", "\n", "BTN_StartMeasuring");
        var texts = Gen.ListOf(words).Select(parts => string.Concat(parts));
        var boxes = Gen.Choose(10, 300).Two();
        Prop.ForAll(texts.ToArbitrary(), boxes.ToArbitrary(), (text, box) =>
        {
            var (width, height) = (box.Item1, box.Item2);
            var fit = Fit(text, width, height, size: 20, min: 8);
            // The 0.01 allowance absorbs float rounding in the sums.
            var tallEnough = fit.Lines.Count * Measurer.LineHeight(fit.Size) <= height + 0.01f;
            var narrowEnough = fit.Lines.All(l => Measurer.MeasureWidth(l, fit.Size, FontStyle.Regular) <= width + 0.01f);
            // A rectangle lower than one line at the smallest size still shows one (cut) line.
            return (narrowEnough && (tallEnough || fit.Lines.Count == 1)).Label($"{text} in {width}x{height}");
        }).QuickCheckThrowOnFailure();
    }
}
