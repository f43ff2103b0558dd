namespace Tavrinox.App.I18n;

/// <summary>
/// The texts of the current language, looked up by key. A key the table lacks reads as the key itself, so a missing
/// translation shows its key instead of nothing. Keys are case-sensitive. Safe from any thread.
/// </summary>
public static class Translations
{
    private static readonly object _lock = new();
    private static IReadOnlyDictionary<string, string> _table = new Dictionary<string, string>();

    public static string T(string key)
    {
        lock (_lock)
            return _table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Makes <paramref name="table"/> the current language table.</summary>
    public static void Use(IReadOnlyDictionary<string, string> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (_lock)
            _table = table;
    }
}
