using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary><c>uroflow show FILE [--json]</c>: prints the record stored in a measurement file, its packed fields unpacked.</summary>
public static class ShowCommand
{
    private static readonly string[] Curves = ["LCrtTime_orig", "LCrt1_orig", "LCrt2_orig", "LCrtTime", "LCrt1", "LCrt2"];

    private static readonly FieldInfo[] Fields = typeof(DataFormat)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "A measurement file (.avif or .ros)." };
        var json = new Option<bool>("--json") { Description = "Print one JSON object with the file name and every record field." };
        var command = new Command("show", "Print the record stored in a measurement file.") { file, json };
        command.SetAction(parse => Run(parse.GetValue(file)!, parse.GetValue(json),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(FileInfo file, bool json, TextWriter output, TextWriter error)
    {
        DataFormat? record = MeasurementFile.Read(file, error);
        if (record is null)
        {
            return 2;
        }

        if (json)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, RecordJson.WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("file", file.Name);
                w.WritePropertyName("record");
                RecordJson.WriteRecord(w, record);
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
            return 0;
        }

        output.WriteLine("File: " + file.Name);
        foreach (FieldInfo field in Fields)
        {
            object? value = field.GetValue(record);
            string text = Curves.Contains(field.Name)
                ? StoredCurve.Entries((string?)value).Length + " values"
                : Text(value);
            output.WriteLine(field.Name + ": " + text);
        }
        return 0;
    }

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
