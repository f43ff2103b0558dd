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

    private static Font Load(FontFace face, int pixels, HashSet<int> codepoints)
    {
        var list = codepoints.Where(face.HasGlyph).Order().ToArray();
        if (list.Length == 0)
            list = [32];
        var extension = Path.GetExtension(face.Path).ToLowerInvariant();
        var font = Raylib_cs.Raylib.LoadFontFromMemory(extension, face.Data, pixels, list, list.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
