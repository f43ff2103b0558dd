namespace Tavrinox.App.I18n;

/// <summary>
/// The texts of the current language, looked up by key; keys are case-sensitive. A key the current table lacks reads
/// in English once a table has been loaded, and as the key itself when English lacks it too (or before the first
/// load). Safe from any thread: a lookup sees either the whole old table or the whole new one.
/// </summary>
public static class Translations
{
    public const string EnglishCode = "en";

    private const string TablePrefix = EmbeddedResourceReader.Prefix + "Localization-";

    private static readonly object _lock = new();
    private static IReadOnlyDictionary<string, string> _map = new Dictionary<string, string>(StringComparer.Ordinal);
    private static IReadOnlyDictionary<string, string> _fallback = new Dictionary<string, string>(StringComparer.Ordinal);
    private static string _lang = EnglishCode;

    /// <summary>The code of the table last loaded, in lower case; "en" before the first load.</summary>
    public static string CurrentLanguage
    {
        get
        {
            lock (_lock)
                return _lang;
        }
    }

    public static string T(string key)
    {
        lock (_lock)
        {
            if (_map.TryGetValue(key, out var text))
                return text;
            return _fallback.TryGetValue(key, out text) ? text : key;
        }
    }

    /// <summary>The resource name of the table for a lower-case code.</summary>
    public static string ResourceName(string code) => TablePrefix + code + ".json";

    /// <summary>
    /// Makes the table of <paramref name="languageCode"/> current (case and surrounding blanks do not matter; a code
    /// without a table of its own gives the English table). When the chosen table does not parse, the current table
    /// stays and the error is raised, but from then on every key it lacks reads in English.
    /// </summary>
    /// <exception cref="FileNotFoundException">Even the English table is missing.</exception>
    /// <exception cref="FormatException">The chosen table (or the English one) does not parse.</exception>
    public static void LoadFromEmbeddedJson(string? languageCode) => Load(languageCode, EmbeddedResourceReader.ReadResource);

    /// <summary>Loads as <see cref="LoadFromEmbeddedJson"/> does, with the resources read by <paramref name="readResource"/>
    /// (null for a resource that does not exist).</summary>
    internal static void Load(string? languageCode, Func<string, string?> readResource)
    {
        var code = Normalise(languageCode);
        var chosen = code == EnglishCode ? null : readResource(ResourceName(code));
        var englishName = ResourceName(EnglishCode);
        var englishText = readResource(englishName);
        if (chosen is null)
        {
            var english = SimpleJsonObjectParser.ParseStringMap(englishText
                ?? throw new FileNotFoundException("Embedded resource not found: " + englishName, englishName));
            Publish(english, english, EnglishCode);
            return;
        }

        // English goes behind the chosen table first, so that even a chosen table that fails to parse leaves the
        // app with English captions rather than keys.
        var fallback = TryParse(englishText);
        if (fallback is not null)
        {
            lock (_lock)
                _fallback = fallback;
        }
        Publish(SimpleJsonObjectParser.ParseStringMap(chosen), fallback, code);
    }

    /// <summary>Makes <paramref name="table"/> the current table with no English behind it, as before any load.</summary>
    internal static void Use(IReadOnlyDictionary<string, string> table, string code = EnglishCode)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (_lock)
        {
            _map = table;
            _fallback = new Dictionary<string, string>(StringComparer.Ordinal);
            _lang = code;
        }
    }

    internal static string Normalise(string? languageCode)
    {
        var code = (languageCode ?? "").Trim().ToLowerInvariant();
        return code.Length == 0 ? EnglishCode : code;
    }

    private static void Publish(IReadOnlyDictionary<string, string> table, IReadOnlyDictionary<string, string>? fallback, string code)
    {
        lock (_lock)
        {
            _map = table;
            if (fallback is not null)
                _fallback = fallback;
            _lang = code;
        }
    }

    // A broken English table is reported when English itself is loaded; behind another table it is left out.
    private static Dictionary<string, string>? TryParse(string? text)
    {
        if (text is null)
            return null;
        try
        {
            return SimpleJsonObjectParser.ParseStringMap(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
