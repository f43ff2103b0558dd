namespace Zento.Text;

/// <summary>Widths and line heights of text at a size in reference-canvas units.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>Distance between the tops of two lines of text at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}
