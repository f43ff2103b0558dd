using Raylib_cs;
using Zento.Text;

namespace Zento.Hosts.Raylib;

/// <summary>
/// Glyph atlases, one per font face and pixel size, holding the code points drawn so far. A string with new code points
/// (a language switch, a CJK caption) rebuilds that atlas once; the old texture is freed after the frame, because the
/// frame's pending draws may still use it.
/// </summary>
internal sealed class RaylibGlyphCache : IDisposable
{
    private const int MaxAtlases = 32;
    private const int Padding = 4;
    private readonly Dictionary<(FontFace Face, int Pixels), Atlas> _atlases = [];
    private readonly List<Font> _retired = [];
    private long _use;

    private sealed class Atlas(Font font, HashSet<int> codepoints)
    {
        public Font Font { get; set; } = font;
        public HashSet<int> Codepoints { get; } = codepoints;
        public long LastUse { get; set; }
    }

    /// <summary>The atlas of the face at the pixel size, with every code point of <paramref name="needed"/> in it.</summary>
    public Font Get(FontFace face, int pixels, IEnumerable<int> needed)
    {
        if (!_atlases.TryGetValue((face, pixels), out var atlas))
        {
            var initial = new HashSet<int>(Enumerable.Range(32, 95));
            initial.UnionWith(needed);
            atlas = new Atlas(Load(face, pixels, initial), initial);
            _atlases[(face, pixels)] = atlas;
            TrimOld();
        }
        else
        {
            var before = atlas.Codepoints.Count;
            atlas.Codepoints.UnionWith(needed);
            if (atlas.Codepoints.Count != before)
            {
                _retired.Add(atlas.Font);
                atlas.Font = Load(face, pixels, atlas.Codepoints);
            }
        }
        atlas.LastUse = ++_use;
        return atlas.Font;
    }

    /// <summary>Frees the textures replaced during the frame; call after the frame is presented.</summary>
    public void EndFrame()
    {
        foreach (var font in _retired)
            Raylib_cs.Raylib.UnloadFont(font);
        _retired.Clear();
    }

    /// <summary>Drops every atlas (the window was resized, so every pixel size changes).</summary>
    public void Clear()
    {
        foreach (var atlas in _atlases.Values)
            _retired.Add(atlas.Font);
        _atlases.Clear();
    }

    public void Dispose()
    {
        Clear();
        EndFrame();
    }

    private void TrimOld()
    {
        while (_atlases.Count > MaxAtlases)
        {
            var oldest = _atlases.MinBy(p => p.Value.LastUse);
            _retired.Add(oldest.Value.Font);
            _atlases.Remove(oldest.Key);
        }
    }

    // Raylib's own atlas packer guesses the atlas from the glyphs' total width and, when the guess is short, drops the
    // last glyphs (the highest code points, so CJK captions lost characters); here the rows are laid out first and the
    // atlas is made as large as they need.
    private static unsafe Font Load(FontFace face, int pixels, HashSet<int> codepoints)
    {
        var list = codepoints.Where(face.HasGlyph).Order().ToArray();
        if (list.Length == 0)
            list = [32];
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* wanted = list)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, pixels, wanted, list.Length, FontType.Default);
        var places = AtlasLayout.Pack(Enumerable.Range(0, list.Length).Select(i => (glyphs[i].Image.Width, glyphs[i].Image.Height)).ToArray(),
            Padding);

        var atlas = new Image
        {
            Width = places.Width,
            Height = places.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
            Data = Raylib_cs.Raylib.MemAlloc((uint)(places.Width * places.Height * 2)),
        };
        var pixelsOut = (byte*)atlas.Data;
        new Span<byte>(pixelsOut, places.Width * places.Height * 2).Clear();
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(sizeof(Rectangle) * list.Length));
        for (var i = 0; i < list.Length; i++)
        {
            var (x, y) = places.Positions[i];
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            for (var row = 0; source is not null && row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    var at = ((y + row) * places.Width + x + column) * 2;
                    pixelsOut[at] = 255;
                    pixelsOut[at + 1] = source[row * image.Width + column];
                }
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
        }
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = pixels, GlyphCount = list.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}

/// <summary>Places glyph boxes in rows of a power-of-two atlas that holds them all, each with padding around it.</summary>
internal static class AtlasLayout
{
    public sealed record Placement(int Width, int Height, (int X, int Y)[] Positions);

    public static Placement Pack((int Width, int Height)[] boxes, int padding)
    {
        var rowHeight = boxes.Length == 0 ? 1 : boxes.Max(b => b.Height) + 2 * padding;
        var widest = boxes.Length == 0 ? 1 : boxes.Max(b => b.Width) + 2 * padding;
        var area = boxes.Sum(b => (long)(b.Width + 2 * padding) * rowHeight);
        var width = PowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var positions = new (int X, int Y)[boxes.Length];
        var (x, y) = (0, 0);
        for (var i = 0; i < boxes.Length; i++)
        {
            var w = boxes[i].Width + 2 * padding;
            if (x + w > width)
                (x, y) = (0, y + rowHeight);
            positions[i] = (x + padding, y + padding);
            x += w;
        }
        return new Placement(width, PowerOfTwo(y + rowHeight), positions);
    }

    private static int PowerOfTwo(int atLeast)
    {
        var size = 64;
        while (size < atLeast)
            size *= 2;
        return size;
    }
}
