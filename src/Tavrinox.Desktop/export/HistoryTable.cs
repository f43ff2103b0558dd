using System.Globalization;
using Tavrinox.History;

namespace Tavrinox.Desktop.Export;

/// <summary>
/// The history as a table: the file, its time and hints, then the app's own values and the ICS values, each column
/// named after the definition its value follows. Numbers in invariant culture, two decimals; an empty cell is no value.
/// </summary>
public static class HistoryTable
{
    public static IReadOnlyList<string> Columns { get; } =
    [
        "file", "recorded", "curve_class", "volume_hint", "problem",
        .. HistoryRow.AppColumns.Select(c => c.Column),
        .. IcsDefinition.All.Select(d => d.Column),
    ];

    public static IReadOnlyList<double?> Numbers(HistoryRow row) =>
    [
        .. HistoryRow.AppColumns.Select((_, i) => row.App(i)),
        .. IcsDefinition.All.Select(row.IcsValue),
    ];

    public static IReadOnlyList<string> Texts(HistoryRow row) =>
    [
        row.Summary.FileName,
        row.Summary.IsDamaged ? "" : row.Summary.When.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        row.Summary.IsDamaged ? "" : row.Summary.CurveClass.ToString().ToLowerInvariant(),
        row.Summary.IsDamaged ? "" : VolumeValidityRules.Reason(row.Summary.VolumeValidity),
        row.Problem,
    ];

    public static IReadOnlyList<string> Cells(HistoryRow row) =>
        [.. Texts(row), .. Numbers(row).Select(Format)];

    public static string Format(double? value) =>
        value is double v && double.IsFinite(v) ? v.ToString("0.00", CultureInfo.InvariantCulture) : "";
}
