using PdfSharp.Fonts;
using Zento.Text;

namespace Tavrinox.Desktop.Pdf;

/// <summary>
/// Gives PDFsharp the app's own font chain, found through fontconfig: one family per font file ("Chain0",
/// "Chain1", …), so a text can be drawn run by run in the first face that has its characters.
/// </summary>
public sealed class FontconfigFontResolver : IFontResolver
{
    private const string FamilyPrefix = "Chain";
    private static readonly object _lock = new();
    private static FontconfigFontResolver? _installed;

    private readonly IReadOnlyList<FontFace> _faces;

    private FontconfigFontResolver(IReadOnlyList<FontFace> faces) => _faces = faces;

    /// <summary>The faces in chain order, best first.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>PDFsharp takes one resolver per process: the first call installs it, later calls get the same.</summary>
    public static FontconfigFontResolver Install()
    {
        lock (_lock)
        {
            if (_installed is not null)
                return _installed;
            var faces = FontLocator.FindChain(FontStyle.Regular).Select(FontFace.TryLoad).OfType<FontFace>().ToList();
            if (faces.Count == 0)
                throw new InvalidOperationException("fontconfig names no usable font for the PDF.");
            _installed = new FontconfigFontResolver(faces);
            GlobalFontSettings.FontResolver = _installed;
            return _installed;
        }
    }

    public static string Family(int chainIndex) => FamilyPrefix + chainIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The index of the first face that has the character, else 0.</summary>
    public int FaceFor(int codepoint)
    {
        for (var i = 0; i < _faces.Count; i++)
        {
            if (_faces[i].HasGlyph(codepoint))
                return i;
        }
        return 0;
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        familyName.StartsWith(FamilyPrefix, StringComparison.Ordinal) ? new FontResolverInfo(familyName) : new FontResolverInfo(Family(0));

    public byte[]? GetFont(string faceName) =>
        int.TryParse(faceName.AsSpan(FamilyPrefix.Length), out var i) && i >= 0 && i < _faces.Count ? _faces[i].Data : _faces[0].Data;
}
