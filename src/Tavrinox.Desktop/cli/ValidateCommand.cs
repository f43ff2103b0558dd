using System.CommandLine;
using System.Text.Json;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow validate FILE [--expected EXT] [--skip-extension-check] [--json]</c>: runs the file check that opening
/// a stored measurement runs, and prints its code, message and trace. Exit code 0 when the file passes, 1 when not.
/// </summary>
public static class ValidateCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The file to check." };
        var expected = new Option<string>("--expected")
        {
            Description = "Expected extension, with its point.",
            DefaultValueFactory = _ => ".avif",
            HelpName = "EXT",
        };
        var skip = new Option<bool>("--skip-extension-check") { Description = "Do not compare the extension." };
        var json = new Option<bool>("--json") { Description = "Print one JSON object with the outcome." };
        var command = new Command("validate", "Check a measurement file as opening it would.") { file, expected, skip, json };
        command.SetAction(parse => Run(parse.GetValue(file)!, parse.GetValue(expected)!, parse.GetValue(skip), parse.GetValue(json),
            parse.InvocationConfiguration.Output));
        return command;
    }

    internal static int Run(FileInfo file, string expected, bool skipExtensionCheck, bool json, TextWriter output)
    {
        bool valid = DataFormat.ValidateDataFormatFile(file.FullName, expected, out int code, out string message, out string debug,
            skipExtensionCheck);

        if (json)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, RecordJson.WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("file", file.Name);
                w.WriteBoolean("valid", valid);
                w.WriteNumber("code", code);
                w.WriteString("message", message);
                w.WriteString("debug", debug);
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        else
        {
            output.WriteLine((valid ? "OK" : "FAILED") + ": " + file.Name);
            output.WriteLine("Code: " + code);
            output.WriteLine("Message: " + message);
            output.WriteLine("Checks:");
            output.Write(debug.ReplaceLineEndings(Environment.NewLine));
            if (debug.Length > 0 && !debug.EndsWith('\n'))
            {
                output.WriteLine();
            }
        }
        return valid ? 0 : 1;
    }
}
