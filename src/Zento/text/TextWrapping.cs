using System.Text;

namespace Zento.Text;

/// <summary>The result of fitting text into a rectangle: the size used and the lines to draw.</summary>
public sealed record TextFit(float Size, IReadOnlyList<string> Lines, bool Truncated);

/// <summary>
/// Fits text into a rectangle: wraps at blanks (and between CJK characters, which have none) and shrinks down to a
/// smallest size; only at that size is a word too long for a line broken between its characters, and as a last resort
/// the text is cut with an ellipsis. Text never leaves its rectangle.
/// </summary>
public static class TextWrapping
{
    private const string Ellipsis = "…";

    public static TextFit Fit(string text, float width, float height, float size, float minSize, bool wrap,
        ITextMeasurer measurer, FontStyle style)
    {
        minSize = Math.Min(minSize, size);
        for (var s = size; ; s = Math.Max(minSize, s - Math.Max(1f, s * 0.06f)))
        {
            IReadOnlyList<string> lines = wrap ? Wrap(text, width, s, measurer, style, breakWords: false) : text.Split('\n');
            if (Fits(lines, width, height, s, measurer, style))
                return new TextFit(s, lines, false);
            if (s > minSize)
                continue;
            if (wrap)
            {
                lines = Wrap(text, width, s, measurer, style, breakWords: true);
                if (Fits(lines, width, height, s, measurer, style))
                    return new TextFit(s, lines, false);
            }
            return new TextFit(s, Truncate(lines, width, height, s, measurer, style), true);
        }
    }

    private static bool Fits(IReadOnlyList<string> lines, float width, float height, float size, ITextMeasurer measurer,
        FontStyle style) =>
        lines.Count * measurer.LineHeight(size) <= height + 0.01f &&
        lines.All(l => measurer.MeasureWidth(l, size, style) <= width + 0.01f);

    /// <summary>Breaks text into lines at blanks and between CJK characters; with <paramref name="breakWords"/> a word too
    /// long for a line is broken between its characters, else it is left on a line of its own.</summary>
    public static List<string> Wrap(string text, float width, float size, ITextMeasurer measurer, FontStyle style,
        bool breakWords = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var piece in Pieces(paragraph))
            {
                var candidate = line.ToString() + piece;
                if (line.Length == 0 || measurer.MeasureWidth(candidate.TrimEnd(), size, style) <= width)
                {
                    line.Append(piece);
                }
                else
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear().Append(piece.TrimStart());
                }
                while (breakWords && line.Length > 1 && measurer.MeasureWidth(line.ToString().TrimEnd(), size, style) > width)
                {
                    var cut = LongestPrefix(line.ToString(), width, size, measurer, style);
                    lines.Add(line.ToString(0, cut));
                    line.Remove(0, cut);
                }
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    internal static bool IsWideCodepoint(int c) =>
        c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Pieces between break opportunities: a word with its trailing blanks, or a single wide character.</summary>
    private static IEnumerable<string> Pieces(string paragraph)
    {
        var piece = new StringBuilder();
        var afterBlank = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var wide = IsWideCodepoint(rune.Value);
            var blank = Rune.IsWhiteSpace(rune);
            if (piece.Length > 0 && ((afterBlank && !blank) || wide))
            {
                yield return piece.ToString();
                piece.Clear();
            }
            piece.Append(rune.ToString());
            afterBlank = blank;
            if (wide)
            {
                yield return piece.ToString();
                piece.Clear();
                afterBlank = false;
            }
        }
        if (piece.Length > 0)
            yield return piece.ToString();
    }

    private static int LongestPrefix(string text, float width, float size, ITextMeasurer measurer, FontStyle style)
    {
        var best = 0;
        var at = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var next = at + rune.Utf16SequenceLength;
            if (measurer.MeasureWidth(text.AsSpan(0, next), size, style) > width)
                break;
            best = at = next;
        }
        return Math.Max(best, char.IsSurrogatePair(text, 0) ? 2 : 1);
    }

    private static List<string> Truncate(IReadOnlyList<string> lines, float width, float height, float size,
        ITextMeasurer measurer, FontStyle style)
    {
        var room = Math.Max(1, (int)(height / measurer.LineHeight(size) + 0.01f));
        var kept = lines.Take(room).ToList();
        var last = kept.Count - 1;
        var mustCut = lines.Count > room || measurer.MeasureWidth(kept[last], size, style) > width;
        if (mustCut)
            kept[last] = WithEllipsis(kept[last], width, size, measurer, style);
        for (var i = 0; i < last; i++)
        {
            if (measurer.MeasureWidth(kept[i], size, style) > width)
                kept[i] = WithEllipsis(kept[i], width, size, measurer, style);
        }
        return kept;
    }

    private static string WithEllipsis(string line, float width, float size, ITextMeasurer measurer, FontStyle style)
    {
        var text = line.TrimEnd();
        while (text.Length > 0 && measurer.MeasureWidth(text + Ellipsis, size, style) > width)
            text = text[..(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text.Length - 2 : text.Length - 1)];
        return text.TrimEnd() + Ellipsis;
    }
}
