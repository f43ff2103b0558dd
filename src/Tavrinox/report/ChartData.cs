using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavrinox.Report;

/// <summary>
/// Curve texts of a record made fit for the page's script. A curve the app wrote passes as it is; anything else
/// (a file from elsewhere) is rebuilt entry by entry, an unreadable entry becoming a gap, so no text of a file can
/// ever run as script.
/// </summary>
public static partial class ChartData
{
    [GeneratedRegex(@"^(?:-?[0-9]+(?:\.[0-9]+)?(?:,|$))*$")]
    private static partial Regex ValueCurve();

    [GeneratedRegex(@"^(?:'[0-9]+:[0-9]{2}\.[0-9]{2}'(?:,|$))*$")]
    private static partial Regex TimeCurve();

    [GeneratedRegex(@"^'[0-9]+:[0-9]{2}\.[0-9]{2}'$")]
    private static partial Regex TimeEntry();

    /// <summary>A value curve ("0.00,1.50,") as script array items.</summary>
    public static string Values(string? curve)
    {
        if (string.IsNullOrEmpty(curve) || ValueCurve().IsMatch(curve))
            return curve ?? "";
        var b = new StringBuilder(curve.Length);
        foreach (var entry in Entries(curve))
        {
            var readable = float.TryParse(entry, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value);
            b.Append(readable ? value.ToString("0.00", CultureInfo.InvariantCulture) : "null").Append(',');
        }
        return b.ToString();
    }

    /// <summary>A time axis ("'0:00.00','0:00.10',") as script array items.</summary>
    public static string TimeAxis(string? curve)
    {
        if (string.IsNullOrEmpty(curve) || TimeCurve().IsMatch(curve))
            return curve ?? "";
        var b = new StringBuilder(curve.Length);
        foreach (var entry in Entries(curve))
            b.Append(TimeEntry().IsMatch(entry) ? entry : "''").Append(',');
        return b.ToString();
    }

    private static IEnumerable<string> Entries(string curve)
    {
        var entries = curve.Split(',');
        var count = entries[^1].Length == 0 ? entries.Length - 1 : entries.Length;
        return entries.Take(count);
    }
}
