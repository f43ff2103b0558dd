using Zento.Rendering;

namespace Tavrinox.Diary;

/// <summary>
/// The picture of each diary event kind, in <see cref="EnumImages"/> order: a coloured disc with a white sign (a drop
/// for what is drunk or voided, a crescent for sleep, a sun for waking up), drawn here so the app needs no image files.
/// </summary>
public static class EventPictures
{
    public const int Size = 128;
    private const int Samples = 3;

    private enum Sign
    {
        Drop,
        HollowDrop,
        TwoDrops,
        Round,
        Ring,
        Moon,
        Sun,
    }

    private static readonly (uint Colour, Sign Sign)[] Kinds =
    [
        (0xE0A800, Sign.Drop), // Urinate
        (0x1E88E5, Sign.Drop), // Water
        (0x8D6E63, Sign.Drop), // Soda
        (0xF57C00, Sign.Drop), // Juice
        (0x5D4037, Sign.Drop), // Coffee
        (0x5D4037, Sign.HollowDrop), // CoffeeDecaf
        (0x9E7A2F, Sign.Drop), // Tea
        (0x9E7A2F, Sign.HollowDrop), // TeaDecaf
        (0xC79A00, Sign.Drop), // Beer
        (0x8E1B3A, Sign.Drop), // Wine
        (0x6A1B9A, Sign.Drop), // Alcohol
        (0x7C8F2E, Sign.Round), // Soup
        (0x43A047, Sign.Round), // Fruit
        (0x90A4AE, Sign.Drop), // Milk
        (0x607D8B, Sign.Ring), // Other
        (0xE0A800, Sign.TwoDrops), // Leak
        (0x283593, Sign.Moon), // Sleep
        (0xFB8C00, Sign.Sun), // WakeUp
    ];

    /// <summary>One new picture per event kind, <see cref="Size"/> pixels square.</summary>
    public static PixelFrame[] Build() => [.. Kinds.Select(kind => Draw(kind.Colour, kind.Sign))];

    private static PixelFrame Draw(uint colour, Sign sign)
    {
        var rgba = new byte[Size * Size * 4];
        var (r, g, b) = ((byte)(colour >> 16), (byte)(colour >> 8), (byte)colour);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Supersampled coverage gives smooth edges at any scale the row draws the picture at.
                int disc = 0, mark = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var px = x + (sx + 0.5f) / Samples;
                        var py = y + (sy + 0.5f) / Samples;
                        if (InCircle(px, py, 64, 64, 63))
                        {
                            disc++;
                            if (InSign(sign, px, py))
                                mark++;
                        }
                    }
                }
                var i = (y * Size + x) * 4;
                var white = disc == 0 ? 0f : (float)mark / disc;
                rgba[i] = Mix(r, white);
                rgba[i + 1] = Mix(g, white);
                rgba[i + 2] = Mix(b, white);
                rgba[i + 3] = (byte)(255 * disc / (Samples * Samples));
            }
        }
        return new PixelFrame(Size, Size, rgba);
    }

    private static byte Mix(byte channel, float white) => (byte)Math.Round(channel + (255 - channel) * white);

    private static bool InSign(Sign sign, float x, float y) => sign switch
    {
        Sign.Drop => InDrop(x, y, 64, 70, 30),
        Sign.HollowDrop => InDrop(x, y, 64, 70, 30) && !InCircle(x, y, 64, 80, 13),
        Sign.TwoDrops => InDrop(x, y, 48, 60, 18) || InDrop(x, y, 80, 84, 18),
        Sign.Round => InCircle(x, y, 64, 70, 32) || InCircle(x, y, 76, 34, 9),
        Sign.Ring => InCircle(x, y, 64, 64, 32) && !InCircle(x, y, 64, 64, 18),
        Sign.Moon => InCircle(x, y, 62, 66, 36) && !InCircle(x, y, 80, 52, 30),
        Sign.Sun => InCircle(x, y, 64, 64, 22) || InRay(x, y),
        _ => false,
    };

    // A drop: a round belly of radius r centred at (cx, cy) and a point 1.6 r above the centre.
    private static bool InDrop(float x, float y, float cx, float cy, float r)
    {
        if (InCircle(x, y, cx, cy, r))
            return true;
        var tip = cy - 1.6f * r;
        if (y < tip || y > cy)
            return false;
        return Math.Abs(x - cx) < (y - tip) / (cy - tip) * r * 0.95f;
    }

    private static bool InRay(float x, float y)
    {
        var (dx, dy) = (x - 64, y - 64);
        var distance = MathF.Sqrt(dx * dx + dy * dy);
        if (distance < 30 || distance > 46)
            return false;
        var degrees = MathF.Atan2(dy, dx) * 180f / MathF.PI + 360f;
        var fromRay = degrees % 45f;
        return fromRay < 7f || fromRay > 38f;
    }

    private static bool InCircle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
}
