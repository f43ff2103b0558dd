/*
 * Turns the text of a language table into a dictionary in a single forward pass without
 * backtracking. ParseStringMap drives the helpers, which share one cursor passed by reference;
 * each moves it past what it has consumed. Broken grammar surfaces as FormatException, which
 * Translations relies on to tell a damaged table from other failures.
 */
using System.Globalization;
using System.Text;

namespace Tavrinox.App.I18n;

/// <summary>
/// Reads a language table: one JSON object whose members are all strings. Whitespace is only space, tab, line feed
/// and carriage return; values must be strings; a later duplicate key wins; whatever follows the closing brace is
/// ignored. Positions in the messages count UTF-16 code units from 0.
/// </summary>
public static class SimpleJsonObjectParser
{
    /// <summary>The members of <paramref name="json"/>, keys compared ordinally.</summary>
    /// <exception cref="ArgumentNullException">The text is null.</exception>
    /// <exception cref="FormatException">The text is outside the grammar.</exception>
    public static Dictionary<string, string> ParseStringMap(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var i = 0;
        SkipWs(json, ref i);
        Expect(json, ref i, '{');
        SkipWs(json, ref i);
        // The empty object is settled here because the loop demands a member on each round. For
        // the same reason a trailing comma fails: {"a":"b",} is rejected at position 9, where a
        // string must open.
        if (TryConsume(json, ref i, '}'))
            return map;
        do
        {
            SkipWs(json, ref i);
            var key = ReadString(json, ref i);
            SkipWs(json, ref i);
            Expect(json, ref i, ':');
            SkipWs(json, ref i);
            // The indexer overwrites where Add would throw, which lets a later duplicate win.
            map[key] = ReadString(json, ref i);
            SkipWs(json, ref i);
        }
        while (TryConsume(json, ref i, ','));
        SkipWs(json, ref i);
        Expect(json, ref i, '}');
        return map;
    }

    internal static void SkipWs(string s, ref int i)
    {
        // The "or" joins patterns, not conditions, so the length check guards all four
        // alternatives.
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r')
            i++;
    }

    internal static void Expect(string s, ref int i, char c)
    {
        if (i >= s.Length || s[i] != c)
            throw Error(Invariant($"JSON parse error at {i}: expected '{c}'."));
        i++;
    }

    /// <summary>
    /// On a mismatch the cursor stays put, so the caller can try something else at the same
    /// position.
    /// </summary>
    internal static bool TryConsume(string s, ref int i, char c)
    {
        if (i >= s.Length || s[i] != c)
            return false;
        i++;
        return true;
    }

    /// <summary>
    /// Expects the cursor on the opening quote and leaves it just after the closing one. Characters
    /// other than quote and backslash are kept as they are, line breaks included.
    /// </summary>
    internal static string ReadString(string s, ref int i)
    {
        if (i >= s.Length || s[i] != '"')
            throw Error(Invariant($"JSON parse error at {i}: expected string opening '\"'."));
        i++;
        var text = new StringBuilder();
        while (true)
        {
            if (i >= s.Length)
                throw Error("JSON parse error: unterminated string.");
            var c = s[i++];
            if (c == '"')
                return text.ToString();
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            if (i >= s.Length)
                throw Error(Invariant($"JSON parse error at {i}: incomplete escape."));
            var escape = s[i++];
            // The cursor is already past the escape letter, so ReadUnicode starts at the first
            // hexadecimal digit.
            text.Append(escape switch
            {
                '"' => '"',
                '/' => '/',
                '\\' => '\\',
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => ReadUnicode(s, ref i),
                _ => throw Error(Invariant($"JSON parse error at {i}: unknown escape '\\{escape}'.")),
            });
        }
    }

    internal static char ReadUnicode(string s, ref int i)
    {
        // Checked for all four digits at once, so the reads below stay within the text.
        if (i + 4 > s.Length)
            throw Error(Invariant($"JSON parse error at {i}: incomplete unicode escape."));
        // For "00e9" this is 14 * 16 + 9 = 233, the letter é. The largest value, 65535, still fits
        // a char; a character beyond that range comes as two escapes, appended one after the other
        // as a surrogate pair.
        var value = HexVal(s[i]) * 4096 + HexVal(s[i + 1]) * 256 + HexVal(s[i + 2]) * 16 + HexVal(s[i + 3]);
        i += 4;
        return (char)value;
    }

    internal static int HexVal(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => throw Error(Invariant($"JSON parse error: invalid hex '{c}'.")),
    };

    /// <summary>
    /// The type matters: Translations.TryParse catches only FormatException, so another type would
    /// let a broken English table stop a different language from loading.
    /// </summary>
    private static FormatException Error(string message) => new(message);

    /// <summary>
    /// Taking a FormattableString delays the formatting, so numbers in messages do not follow the
    /// user's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
