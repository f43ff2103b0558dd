/*
 * Checks the glyph packer with sets of random sizes and with an empty bitmap. Pack returns the
 * atlas size and writes each glyph's place into the caller's array, at the same index as its size.
 */
using Zento.Hosts.Raylib;

namespace Zento.Tests.Hosts;

public sealed class GlyphPackerTests
{
    public static TheoryData<int, int, int> Sets => new()
    {
        { 1, 20, 20 },
        { 95, 14, 30 },
        { 3500, 44, 52 },
        { 800, 10, 130 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_lies_inside_the_atlas_with_its_padding_and_none_overlap(int count, int smallest, int largest)
    {
        const int padding = 4;
        // Seeding with the count gives each case the same sizes on every run, so a failure can be
        // repeated.
        var random = new Random(count);
        var sizes = Enumerable.Range(0, count).Select(_ => (random.Next(smallest, largest), random.Next(smallest, largest))).ToArray();
        var positions = new (int X, int Y)[count];

        var (width, height) = GlyphPacker.Pack(sizes, padding, positions);

        // Each box is widened by the padding on all sides, so boxes that merely touch still leave
        // 8 pixels between their glyphs.
        var boxes = sizes.Zip(positions, (s, p) => (Left: p.X - padding, Top: p.Y - padding, Right: p.X + s.Item1 + padding, Bottom: p.Y + s.Item2 + padding)).ToArray();
        Assert.All(boxes, b => Assert.True(b.Left >= 0 && b.Top >= 0 && b.Right <= width && b.Bottom <= height, $"{b} outside {width}x{height}"));
        var byShelf = boxes.OrderBy(b => b.Top).ThenBy(b => b.Left).ToArray();
        for (var i = 0; i < byShelf.Length; i++)
        {
            // Boxes are sorted by top edge, so the first one starting at or below this box's
            // bottom ends the search; this spares comparing all pairs of 3500 glyphs.
            for (var j = i + 1; j < byShelf.Length && byShelf[j].Top < byShelf[i].Bottom; j++)
                Assert.False(byShelf[i].Left < byShelf[j].Right && byShelf[j].Left < byShelf[i].Right, $"{byShelf[i]} overlaps {byShelf[j]}");
        }
        Assert.Equal(0, width & (width - 1));
        Assert.Equal(0, height & (height - 1));
    }

    [Fact]
    public void Empty_bitmaps_such_as_a_blank_still_get_a_place()
    {
        var positions = new (int X, int Y)[2];
        var size = GlyphPacker.Pack([(0, 0), (10, 12)], 4, positions);
        // The 10 x 12 glyph with 4 pixels of padding on each side needs 18 x 20.
        Assert.True(size.Width >= 18 && size.Height >= 20);
        Assert.NotEqual(positions[0], positions[1]);
    }
}
