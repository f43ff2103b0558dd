using System.Text;
using System.Text.RegularExpressions;

namespace Tavrinox.Records;

/// <summary>Converts the XML of an older-format measurement file, whose elements carry the field names, to the coded names.</summary>
public static partial class XmlElementReplacer
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(2);

    // One pass over every open, end and empty tag whose name is an older field name; attributes stay where they are,
    // so an element that carries one is renamed together with its end tag and the document stays well formed.
    private static readonly Regex OlderTag = new(
        @"<\s*(/?)\s*(" + string.Join("|", XmlReplacements.replacementsROS.Keys) + @")(?=[\s/>])",
        RegexOptions.CultureInvariant, MatchTimeout);

    [GeneratedRegex(@"<\s*(_x003[0-9]_[0-9]+)\b", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 2000)]
    private static partial Regex CodedOpenTag();

    /// <summary>Renames every element of the older format to its coded name.</summary>
    public static void ReplaceElementNamesROS(ref string xml)
    {
        if (string.IsNullOrEmpty(xml))
        {
            throw new ArgumentException("Input XML cannot be null or empty.", nameof(xml));
        }

        xml = OlderTag.Replace(xml, static match =>
            "<" + match.Groups[1].Value + XmlReplacements.replacementsROS[match.Groups[2].Value]);
    }

    /// <summary>
    /// Adds every field that the document lacks before its end tag: "0" for numbers, bools and strings, and the
    /// minimum date-time for the two dates (which the file check then reports as missing).
    /// </summary>
    public static void AddMissingFieldsROS(ref string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match match in CodedOpenTag().Matches(xml))
        {
            present.Add(match.Groups[1].Value);
        }

        var missing = new StringBuilder();
        for (int position = 1; position <= XmlReplacements.FieldCount; position++)
        {
            string name = XmlReplacements.ElementName(position);
            if (!present.Contains(name))
            {
                missing.Append("  <").Append(name).Append('>').Append(MissingValue(position))
                    .Append("</").Append(name).Append(">\r\n");
            }
        }

        if (missing.Length > 0)
        {
            xml = xml.Replace("</DataFormat>", missing + "</DataFormat>", StringComparison.Ordinal);
        }
    }

    // "0" is no date-time; with it an older file that lacks a date would not load at all.
    private static string MissingValue(int position) => position is 7 or 8 ? "0001-01-01T00:00:00" : "0";
}
