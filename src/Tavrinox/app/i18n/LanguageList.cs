namespace Tavrinox.App.I18n;

/// <summary>
/// The 37 entries of the settings panel's language list: the code each position writes, the older codes that map
/// back to it, and its caption in its own language. Code comparison is exact and case-sensitive; every code not
/// listed maps back to English at position 0.
/// </summary>
public static class LanguageList
{
    /// <summary>One entry: the code written when it is chosen, its caption, and further codes that select it.</summary>
    public sealed record Entry(string Code, string Caption, params string[] OlderCodes);

    public static readonly IReadOnlyList<Entry> Entries =
    [
        new("EN", "English"),
        new("DE", "Deutsch"),
        new("ES", "Español", "SPA"),
        new("FR", "Français"),
        new("IT", "Italiano"),
        new("SL", "Slovenščina"),
        new("HR", "Hrvatski"),
        new("SR", "Српски"),
        // Arabic in presentation forms and visual order: the text renderer neither joins nor reorders letters.
        new("AR", "\uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D"),
        new("SV", "Svenska", "SWE"),
        new("AF", "Afrikaans"),
        new("BG", "Български"),
        new("CS", "Čeština"),
        new("DA", "Dansk"),
        new("EL", "Ελληνικά"),
        new("ET", "Eesti"),
        new("FI", "Suomi"),
        // Devanagari needs shaping the text renderer does not do, and no face of the font chain has it.
        new("HI", "Hindi"),
        new("HU", "Magyar"),
        new("ID", "Bahasa Indonesia"),
        new("JA", "日本語"),
        new("KO", "한국어"),
        new("LT", "Lietuvių"),
        new("LV", "Latviešu"),
        new("MK", "Македонски"),
        new("NB", "Norsk bokmål"),
        new("NL", "Nederlands"),
        new("PL", "Polski"),
        new("PT", "Português"),
        new("RO", "Română"),
        new("RU", "Русский"),
        new("SK", "Slovenčina"),
        new("SQ", "Shqip"),
        new("TR", "Türkçe"),
        new("UK", "Українська"),
        new("VI", "Tiếng Việt"),
        new("ZH", "中文"),
    ];

    private static readonly Dictionary<string, byte> Positions = BuildPositions();

    /// <summary>The captions in list order, for the drop-down.</summary>
    public static IReadOnlyList<string> Captions { get; } = Entries.Select(e => e.Caption).ToArray();

    /// <summary>The code written for a chosen position: 0–36 from the list, 37 or more English, a negative one none.</summary>
    public static string? CodeAt(int position) =>
        position < 0 ? null : position < Entries.Count ? Entries[position].Code : Entries[0].Code;

    /// <summary>The list position that shows <paramref name="code"/>; English's 0 for every code not listed.</summary>
    public static byte PositionOf(string? code) => code is not null && Positions.TryGetValue(code, out var position) ? position : (byte)0;

    /// <summary>Whether the code selects an entry of the list, by its own code or an older one.</summary>
    public static bool IsListed(string? code) => code is not null && Positions.ContainsKey(code);

    private static Dictionary<string, byte> BuildPositions()
    {
        var positions = new Dictionary<string, byte>(StringComparer.Ordinal);
        for (var i = 0; i < Entries.Count; i++)
        {
            positions.Add(Entries[i].Code, (byte)i);
            foreach (var older in Entries[i].OlderCodes)
                positions.Add(older, (byte)i);
        }
        return positions;
    }
}
