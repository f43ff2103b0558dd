/*
 * Lists the measurements of a folder as text or JSON, optionally with a CSV copy. Run turns what
 * HistoryReader finds into one list of rows, and all the outputs draw on that list. The CSV file
 * is written first, so if that fails the command ends with exit code 2 before printing any row.
 * Nothing here sorts: the order is the one HistoryReader delivers.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavrinox.Desktop.Export;
using Tavrinox.History;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow history FOLDER [--csv OUT] [--json]</c>: every measurement in a folder, newest first, with the app's
/// values and the ICS values side by side; a damaged file is a row with its reason.
/// </summary>
public static class HistoryCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("FOLDER") { Description = "A folder of measurement files (.avif, .ros)." };
        var csv = new Option<FileInfo?>("--csv") { Description = "Also write the table as CSV, one row per measurement.", HelpName = "OUT.csv" };
        var json = new Option<bool>("--json") { Description = "Print the rows as a JSON array instead of a text table." };
        var command = new Command("history", "List every measurement of a folder with the app's and the ICS values.") { folder, csv, json };
        command.SetAction(parse => Run(parse.GetValue(folder)!, parse.GetValue(csv), parse.GetValue(json),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(DirectoryInfo folder, FileInfo? csv, bool json, TextWriter output, TextWriter error)
    {
        if (!folder.Exists)
        {
            error.WriteLine($"error: {folder.FullName} is not a folder");
            return 2;
        }
        // ToList reads the folder once; without it the CSV, the printed rows and the count would
        // each run the query again.
        var rows = HistoryReader.Read(folder.FullName).Select(HistoryRow.For).ToList();

        if (csv is not null && HistoryCsv.Write(rows, csv.FullName) is { Written: false } outcome)
        {
            error.WriteLine($"error: cannot write {csv.FullName}: {outcome.Problems[0]}");
            return 2;
        }

        // With --json the line confirming the CSV file is left out, so the output stays a single
        // JSON document that a tool can parse.
        if (json)
        {
            output.WriteLine(Json(rows));
        }
        else
        {
            WriteText(rows, output);
            if (csv is not null)
            {
                output.WriteLine($"{rows.Count} rows written to {csv.FullName}");
            }
        }
        return 0;
    }

    private static string Json(IEnumerable<HistoryRow> rows)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, RecordJson.WriterOptions))
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                // HistoryTable.Columns names the text columns first and the number columns after
                // them. With 3 texts, numbers[0] belongs to Columns[3], so a new column must be
                // added at the matching place in both lists.
                var texts = HistoryTable.Texts(row);
                var numbers = HistoryTable.Numbers(row);
                for (int i = 0; i < texts.Count; i++)
                {
                    w.WriteString(HistoryTable.Columns[i], texts[i]);
                }
                for (int i = 0; i < numbers.Count; i++)
                {
                    string column = HistoryTable.Columns[texts.Count + i];
                    // A missing value, NaN or an infinity becomes null: JSON has no number for
                    // them and the writer would throw. The column is still written, so the rows
                    // all have the same keys.
                    if (numbers[i] is double v && double.IsFinite(v))
                    {
                        w.WriteNumber(column, Math.Round(v, 2));
                    }
                    else
                    {
                        w.WriteNull(column);
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        // The inner using has closed the writer by now, which flushes its last bytes into the
        // buffer. GetBuffer returns the whole backing array, which can be longer than the content,
        // so Length marks where the text ends.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteText(IReadOnlyList<HistoryRow> rows, TextWriter output)
    {
        output.WriteLine($"{rows.Count} measurements, newest first (app = the app's own values, ICS = from the stored curve)");
        foreach (var row in rows)
        {
            var s = row.Summary;
            // A damaged file shows its reason instead of measured values, and the loop goes on, so
            // one bad file does not hide the others.
            if (s.IsDamaged)
            {
                output.WriteLine($"{s.FileName}: DAMAGED, {s.Damage}");
                continue;
            }
            // Falls back to the row's problem text both when there is no ICS result and when the
            // result has no flow. The numbers are formatted with invariant culture here because
            // the outer line only inserts the finished string.
            string ics = row.Ics is { HasFlow: true } v
                ? string.Create(CultureInfo.InvariantCulture,
                    $"ICS V {v.VoidedVolumeMl:0} ml, Qmax {v.MaximumFlowMlPerS:0.0} ml/s, Qave {v.AverageFlowMlPerS:0.0} ml/s, flow time {v.FlowTimeS:0.0} s, TQmax {v.TimeToMaximumFlowS:0.0} s")
                : "ICS: " + row.Problem;
            // A valid volume adds nothing; any other validity puts its reason in brackets at the
            // end of the line, while the app's values are still printed.
            string hint = s.VolumeValidity == VolumeValidity.Valid ? "" : " [" + VolumeValidityRules.Reason(s.VolumeValidity) + "]";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.When:yyyy-MM-dd HH:mm}  {s.FileName}  {s.CurveClass.ToString().ToLowerInvariant()}  app V {s.VolumeMl:0} ml, Qmax {s.MaximumFlowMlPerS:0.0} ml/s, Qave {s.AverageFlowMlPerS:0.0} ml/s; {ics}{hint}"));
        }
    }
}
