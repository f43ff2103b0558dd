using System.Numerics;

namespace Zento.Hosts.Raylib;

/// <summary>
/// Places glyph bitmaps on shelves of one atlas. The width is chosen from the glyphs' total area and the height grows
/// until every glyph is placed, so no glyph is ever left out, however many a language needs.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>Writes the top-left corner of each glyph (inside its padding) and returns the atlas size, both powers of two.</summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> sizes, int padding, Span<(int X, int Y)> positions)
    {
        long area = 0;
        var widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        var width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));

        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            var paddedWidth = sizes[i].Width + 2 * padding;
            if (x + paddedWidth > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            positions[i] = (x + padding, y + padding);
            x += paddedWidth;
            shelf = Math.Max(shelf, sizes[i].Height + 2 * padding);
        }
        return (width, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + shelf)));
    }
}
