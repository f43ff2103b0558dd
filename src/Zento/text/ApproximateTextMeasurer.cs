
namespace Zento.Text;

/// <summary>
/// Metrics without any font file: a Latin letter is 0.55 of the size wide and a CJK character a full size. Used when the
/// machine has no fonts, so layout still fits text rather than failing.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += (TextWrapping.IsWideCodepoint(rune.Value) ? 1f : style == FontStyle.Bold ? 0.6f : 0.55f) * size;
        return width;
    }

    public float LineHeight(float size) => size * 1.2f;
}
