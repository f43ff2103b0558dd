using System.Globalization;
using System.Text;
using FsCheck.Xunit;
using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

/// <summary>Tables from outside: whatever the text, the parser answers with a table or a format error, and a table
/// written out with escapes reads back as it was.</summary>
public sealed class SimpleJsonObjectParserPropertyTests
{
    // Pieces that reach every branch of the grammar: structure, blanks, escapes, broken escapes, other scripts.
    private static readonly string[] Pieces =
    [
        "{", "}", "\"", ":", ",", " ", "\t", "\n", "\f", "\\", "\\u", "\\u00e9", "\\ud83d", "\\x", "\\n", "a", "Ž", "李", "1",
        "true", "null", "[", "]", "\u00a0", "\U0001F600",
    ];

    [Property(MaxTest = 2000)]
    public bool Any_text_gives_a_table_or_a_format_error(int[] pieces)
    {
        var text = string.Concat((pieces ?? []).Select(p => Pieces[(p & int.MaxValue) % Pieces.Length]));
        try
        {
            return SimpleJsonObjectParser.ParseStringMap(text) is not null;
        }
        catch (FormatException e)
        {
            return e.Message.StartsWith("JSON parse error", StringComparison.Ordinal);
        }
    }

    [Property(MaxTest = 300)]
    public bool A_written_table_reads_back_as_it_was(string[] keys, string[] values)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < Math.Min(keys?.Length ?? 0, values?.Length ?? 0); i++)
            table[keys![i] ?? ""] = values![i] ?? "";
        var json = "{" + string.Join(",", table.Select(p => Quote(p.Key) + ":" + Quote(p.Value))) + "}";
        var read = SimpleJsonObjectParser.ParseStringMap(json);
        return read.Count == table.Count && table.All(p => read.TryGetValue(p.Key, out var v) && v == p.Value);
    }

    // Quotes and backslashes escaped, every other code unit below 32 or above 126 as \u: the hardest form to read.
    private static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c is '"' or '\\')
                b.Append('\\').Append(c);
            else if (c < 32 || c > 126)
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                b.Append(c);
        }
        return b.Append('"').ToString();
    }
}
