using System.Buffers.Binary;

namespace Zento.Text;

/// <summary>
/// One TrueType or OpenType font file: which code points it covers and how wide their glyphs are. The same numbers the
/// rasteriser uses (scale = pixel size / (ascender - descender)), so layout headless and in the window agree.
/// </summary>
public sealed class FontFace
{
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphs;

    private FontFace(string path, byte[] data, int ascender, int descender, ushort[] advances, Dictionary<int, int> glyphs)
    {
        Path = path;
        Data = data;
        Ascender = ascender;
        Descender = descender;
        _advances = advances;
        _glyphs = glyphs;
    }

    public string Path { get; }

    /// <summary>The file's bytes, kept for the rasteriser so the file is read once.</summary>
    public byte[] Data { get; }

    /// <summary>Height above the baseline in font units (negative <see cref="Descender"/> below it).</summary>
    public int Ascender { get; }

    public int Descender { get; }

    /// <summary>Factor from font units to canvas units at the given size.</summary>
    public float Scale(float size) => size / Math.Max(1, Ascender - Descender);

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance width of the code point in canvas units; the missing-glyph advance when the font lacks it.</summary>
    public float Advance(int codepoint, float size)
    {
        var glyph = _glyphs.GetValueOrDefault(codepoint);
        var advance = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
        return advance * Scale(size);
    }

    /// <summary>Reads a font file; null when it is not a TrueType/OpenType font this reader understands.</summary>
    public static FontFace? TryLoad(string path)
    {
        try
        {
            return Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    private static FontFace? Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        var tables = new Dictionary<string, (int Offset, int Length)>();
        int count = U16(span, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = ((int)U32(span, record + 8), (int)U32(span, record + 12));
        }
        if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) ||
            !tables.TryGetValue("cmap", out var cmap))
            return null;

        int ascender = (short)U16(span, hhea.Offset + 4);
        int descender = (short)U16(span, hhea.Offset + 6);
        int metricCount = U16(span, hhea.Offset + 34);
        var advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
            advances[i] = U16(span, hmtx.Offset + i * 4);

        var glyphs = ReadCmap(span, cmap.Offset);
        return glyphs is null ? null : new FontFace(path, data, ascender, descender, advances, glyphs);
    }

    private static Dictionary<int, int>? ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            var sub = cmap + (int)U32(data, record + 4);
            int format = U16(data, sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            if (format == 12)
                format12 = sub;
            else if (format == 4 && format4 < 0)
                format4 = sub;
        }
        if (format12 >= 0)
            return ReadFormat12(data, format12);
        return format4 >= 0 ? ReadFormat4(data, format4) : null;
    }

    private static Dictionary<int, int> ReadFormat12(ReadOnlySpan<byte> data, int sub)
    {
        var glyphs = new Dictionary<int, int>();
        var groups = U32(data, sub + 12);
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + g * 12;
            var start = (int)U32(data, at);
            var end = (int)U32(data, at + 4);
            var glyph = (int)U32(data, at + 8);
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
                glyphs[c] = glyph + (c - start);
        }
        return glyphs;
    }

    private static Dictionary<int, int> ReadFormat4(ReadOnlySpan<byte> data, int sub)
    {
        var glyphs = new Dictionary<int, int>();
        var segments = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            var delta = (short)U16(data, deltas + s * 2);
            int rangeOffset = U16(data, rangeOffsets + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the range-offset entry itself, as the format defines it.
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(data, at);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    glyphs[c] = glyph;
            }
        }
        return glyphs;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
