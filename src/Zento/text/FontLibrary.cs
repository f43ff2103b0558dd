using System.Collections.Concurrent;

namespace Zento.Text;

/// <summary>
/// The fallback chains of font faces, one per style. Each code point is drawn with the first face of the chain that has
/// it; a code point no face has falls back to the first face's missing-glyph box.
/// </summary>
public sealed class FontLibrary : ITextMeasurer
{
    private readonly FontFace[][] _chains;
    // Headless hosts of tests running side by side share one library, so the cache is filled from several threads.
    private readonly ConcurrentDictionary<int, FontFace>[] _resolved;

    public FontLibrary(IReadOnlyList<FontFace> regular, IReadOnlyList<FontFace> bold)
    {
        if (regular.Count == 0)
            throw new ArgumentException("At least one regular face is needed.", nameof(regular));
        _chains = [regular.ToArray(), bold.Count > 0 ? bold.ToArray() : regular.ToArray()];
        _resolved = [new(), new()];
    }

    /// <summary>The faces fontconfig names on this machine; null when none could be read.</summary>
    public static FontLibrary? LoadSystem()
    {
        IReadOnlyList<string>[] paths = [[], []];
        Parallel.Invoke(() => paths[0] = FontLocator.FindChain(FontStyle.Regular), () => paths[1] = FontLocator.FindChain(FontStyle.Bold));
        // The fallback faces are the same files in both chains; each file is read once, all of them side by side.
        var files = paths[0].Concat(paths[1]).Distinct().ToArray();
        var faces = new FontFace?[files.Length];
        Parallel.For(0, files.Length, i => faces[i] = FontFace.TryLoad(files[i]));
        var byPath = files.Zip(faces).Where(f => f.Second is not null).ToDictionary(f => f.First, f => f.Second!);
        var regular = paths[0].Where(byPath.ContainsKey).Select(p => byPath[p]).ToList();
        if (regular.Count == 0)
            return null;
        return new FontLibrary(regular, paths[1].Where(byPath.ContainsKey).Select(p => byPath[p]).ToList());
    }

    public IReadOnlyList<FontFace> Chain(FontStyle style) => _chains[(int)style];

    /// <summary>The face that draws the code point.</summary>
    public FontFace Resolve(int codepoint, FontStyle style)
    {
        var cache = _resolved[(int)style];
        if (cache.TryGetValue(codepoint, out var face))
            return face;
        face = FirstCovering(_chains[(int)style], codepoint);
        cache.TryAdd(codepoint, face);
        return face;
    }

    // Kept out of Resolve: a lambda there would allocate its closure on every call, cached or not.
    private static FontFace FirstCovering(FontFace[] chain, int codepoint) =>
        chain.FirstOrDefault(f => f.HasGlyph(codepoint)) ?? chain[0];

    /// <summary>Whether some face of the chain has the code point.</summary>
    public bool Covers(int codepoint, FontStyle style) => Resolve(codepoint, style).HasGlyph(codepoint);

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += Resolve(rune.Value, style).Advance(rune.Value, size);
        return width;
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Where the top of a glyph of <paramref name="face"/> goes so its baseline meets the primary face's.</summary>
    public float BaselineShift(FontFace face, float size, FontStyle style)
    {
        var primary = _chains[(int)style][0];
        return primary.Ascender * primary.Scale(size) - face.Ascender * face.Scale(size);
    }
}
