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

    // Raylib's own atlas guesses its size from the glyphs' widths and silently drops every glyph after the first one
    // that does not fit, which loses CJK glyphs of bold captions; the atlas is therefore packed here.
    private const int Padding = 4;

    private static unsafe Font Load(FontFace face, int pixels, HashSet<int> codepoints)
    {
        var list = codepoints.Where(face.HasGlyph).Order().ToArray();
        if (list.Length == 0)
            list = [32];
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* wanted = list)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, pixels, wanted, list.Length, FontType.Default);

        var count = list.Length;
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
            sizes[i] = glyphs[i].Image.Data == null ? (0, 0) : (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var positions = new (int X, int Y)[count];
        var (width, height) = GlyphPacker.Pack(sizes, Padding, positions);

        // Grey and alpha per pixel, as raylib's atlases are: white everywhere, the glyph's coverage as alpha.
        var atlas = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(atlas, width * height * 2).Clear();
        for (var p = 0; p < width * height; p++)
            atlas[p * 2] = 255;
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            var (px, py) = positions[i];
            var coverage = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                for (var column = 0; column < w; column++)
                    atlas[((py + row) * width + px + column) * 2 + 1] = coverage[row * w + column];
            }
            recs[i] = new Rectangle(px, py, w, h);
        }
        var image = new Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.MemFree(atlas);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
