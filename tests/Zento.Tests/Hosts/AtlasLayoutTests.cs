/*
 * Checks the glyph atlas layout against sets of box sizes, from a single glyph to a mix of Latin
 * and CJK sizes. For each set, the test packs the boxes and then verifies the atlas size, the
 * margin to its edges and the gap between every two glyphs.
 */
using Zento.Hosts.Raylib;

namespace Zento.Tests.Hosts;

public class AtlasLayoutTests
{
    /// <summary>
    /// The first set holds 95 boxes 8 to 13 pixels wide and 180 of 22 x 23, 275 in all.
    /// </summary>
    public static TheoryData<string, (int Width, int Height)[]> Glyphs => new()
    {
        // The case Raylib's own packer lost glyphs on: Latin plus CJK captions at one pixel size.
        { "ASCII and 180 CJK glyphs at 22 px", Enumerable.Range(0, 95).Select(i => (8 + i % 6, 17)).Concat(Enumerable.Repeat((22, 23), 180)).ToArray() },
        { "a few wide glyphs", [(60, 40), (61, 40), (59, 41)] },
        { "one glyph", [(12, 20)] },
        { "an empty space glyph", [(0, 0), (10, 12)] },
    };

    [Theory]
    [MemberData(nameof(Glyphs))]
    public void Every_glyph_gets_its_own_place_inside_the_atlas(string what, (int Width, int Height)[] boxes)
    {
        const int padding = 4;
        var atlas = AtlasLayout.Pack(boxes, padding);
        Assert.True(IsPowerOfTwo(atlas.Width) && IsPowerOfTwo(atlas.Height), what);
        var placed = boxes.Select((b, i) => (X: atlas.Positions[i].X, Y: atlas.Positions[i].Y, b.Width, b.Height)).ToArray();
        Assert.All(placed, p => Assert.True(p.X >= padding && p.Y >= padding && p.X + p.Width + padding <= atlas.Width &&
            p.Y + p.Height + padding <= atlas.Height, $"{what}: a glyph at {p.X},{p.Y} leaves the {atlas.Width} x {atlas.Height} atlas"));
        for (var i = 0; i < placed.Length; i++)
        {
            for (var j = i + 1; j < placed.Length; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // One axis with a full padding between the boxes is enough: a box at X 4 and 12
                // wide allows a neighbour from X 20 on.
                var apart = a.X + a.Width + padding <= b.X || b.X + b.Width + padding <= a.X || a.Y + a.Height + padding <= b.Y ||
                    b.Y + b.Height + padding <= a.Y;
                Assert.True(apart, $"{what}: glyphs {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// Clearing the lowest set bit leaves zero only for a power of two: 8 &amp; 7 is 0, but 12
    /// &amp; 11 is 8. Zero would pass that test too, hence n &gt; 0.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
