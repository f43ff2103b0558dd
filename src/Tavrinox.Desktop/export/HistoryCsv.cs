/*
 * Builds the whole CSV in memory before ExportFile receives it, so an error while formatting a row
 * leaves the target untouched.
 */
using System.Globalization;
using CsvHelper;
using Tavrinox.History;

namespace Tavrinox.Desktop.Export;

/// <summary>The history table as CSV, one row per measurement under the columns of <see cref="HistoryTable"/>.</summary>
public static class HistoryCsv
{
    public static string Text(IEnumerable<HistoryRow> rows)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        // The writer buffers its output, so this block must end, which flushes it, before the text
        // is read.
        using (var writer = new CsvWriter(text, CultureInfo.InvariantCulture))
        {
            // Headers and cells match by position only: Columns and Cells must keep the same
            // order.
            foreach (string column in HistoryTable.Columns)
            {
                writer.WriteField(column);
            }
            writer.NextRecord();
            foreach (var row in rows)
            {
                foreach (string cell in HistoryTable.Cells(row))
                {
                    writer.WriteField(cell);
                }
                writer.NextRecord();
            }
        }
        return text.ToString();
    }

    public static ExportOutcome Write(IReadOnlyList<HistoryRow> rows, string target) => ExportFile.Write(target, Text(rows), rows.Count);
}
