/*
 * Reads measurement files and prints the record in each, as text or JSON. A single file goes
 * through Run, several through RunEach, which goes on after a file that cannot be read; both share
 * WriteJson and WriteText. The text form walks the record's public fields by reflection, so a new
 * field shows up without a change here.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow show FILE… [--json]</c>: prints the record stored in each measurement file, its packed fields unpacked.
/// Several files with --json give one document per line; a file that cannot be read is reported and the others go on.
/// </summary>
public static class ShowCommand
{
    /// <summary>
    /// Names of record fields that hold whole curves; the text form prints only their number of
    /// values. They are matched by name, so a field renamed in the record but not here would be
    /// printed in full.
    /// </summary>
    private static readonly string[] Curves = ["LCrtTime_orig", "LCrt1_orig", "LCrt2_orig", "LCrtTime", "LCrt1", "LCrt2"];

    /// <summary>
    /// Reflection promises no order for fields; sorting by metadata token in practice gives the
    /// order of declaration, and so a steady output.
    /// </summary>
    private static readonly FieldInfo[] Fields = typeof(DataFormat)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("FILE") { Description = "A measurement file (.avif or .ros).", Arity = ArgumentArity.OneOrMore };
        var json = new Option<bool>("--json") { Description = "Print one JSON object with the file name and every record field." };
        var command = new Command("show", "Print the record stored in a measurement file.") { files, json };
        command.SetAction(parse =>
        {
            FileInfo[] given = parse.GetValue(files)!;
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // The two paths report failures differently: with --json, a single unreadable file
            // goes to the error writer, while among several it becomes a line of the output.
            return given.Length == 1
                ? Run(given[0], parse.GetValue(json), output, error)
                : RunEach(given, parse.GetValue(json), output, error);
        });
        return command;
    }

    internal static int Run(FileInfo file, bool json, TextWriter output, TextWriter error)
    {
        // This overload writes the problem to the error writer itself, so only the exit code is
        // left to give.
        DataFormat? record = MeasurementFile.Read(file, error);
        if (record is null)
        {
            return 2;
        }
        if (json)
        {
            FileLines.WriteDocument(output, RecordJson.WriterOptions, w => WriteJson(w, file, record));
            return 0;
        }
        WriteText(file, record, output);
        return 0;
    }

    /// <summary>Every file in turn; exit code 2 when one of them could not be read, else 0.</summary>
    internal static int RunEach(FileInfo[] files, bool json, TextWriter output, TextWriter error)
    {
        int exit = 0;
        using var lines = new FileLines(output);
        foreach (FileInfo file in files)
        {
            // This overload hands the problem back instead of printing it, so that it can go into
            // the JSON lines or to the error writer.
            DataFormat? record = MeasurementFile.Read(file, out string? problem);
            if (record is null)
            {
                // Never set back to 0, so one unreadable file decides the exit code even when
                // later ones succeed.
                exit = 2;
                if (json)
                {
                    lines.WriteFailure(file, problem!);
                }
                else
                {
                    error.WriteLine("error: " + problem);
                }
            }
            else if (json)
            {
                lines.Write(w => WriteJson(w, file, record));
            }
            else
            {
                WriteText(file, record, output);
            }
        }
        return exit;
    }

    /// <summary>
    /// Writes one complete object and nothing around it, so it serves both as a single document and
    /// as one of several lines.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter w, FileInfo file, DataFormat record)
    {
        w.WriteStartObject();
        w.WriteString("file", file.Name);
        w.WritePropertyName("record");
        RecordJson.WriteRecord(w, record);
        w.WriteEndObject();
    }

    private static void WriteText(FileInfo file, DataFormat record, TextWriter output)
    {
        output.WriteLine("File: " + file.Name);
        foreach (FieldInfo field in Fields)
        {
            object? value = field.GetValue(record);
            // The cast relies on the fields named in Curves being strings.
            string text = Curves.Contains(field.Name)
                ? StoredCurve.Entries((string?)value).Length + " values"
                : Text(value);
            output.WriteLine(field.Name + ": " + text);
        }
    }

    /// <summary>
    /// Uses the invariant culture so the text does not change with the user's locale: 0.5 stays
    /// "0.5" where a comma is usual. The specific arms stand before IFormattable, which dates and
    /// floating-point numbers also match; "O" and "R" keep their full precision.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "(none)",
        bool b => b ? "true" : "false",
        DateTime t => t.ToString("O", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
