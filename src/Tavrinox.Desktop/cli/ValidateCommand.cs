/*
 * Runs the stored-measurement check on one or more files and prints the outcome as text or JSON.
 * The command's action calls Run once per file and joins the exit codes; Run does the check and
 * picks the form of output. For several files they share one FileLines, which Run uses only for
 * JSON.
 */
using System.CommandLine;
using System.Text.Json;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow validate FILE… [--expected EXT] [--skip-extension-check] [--json]</c>: runs the file check that opening
/// a stored measurement runs, and prints its code, message and trace for each file. Exit code 0 when every file
/// passes, 1 when one does not. Several files with --json give one document per line.
/// </summary>
public static class ValidateCommand
{
    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("FILE") { Description = "The file to check.", Arity = ArgumentArity.OneOrMore };
        var expected = new Option<string>("--expected")
        {
            Description = "Expected extension, with its point.",
            DefaultValueFactory = _ => ".avif",
            HelpName = "EXT",
        };
        var skip = new Option<bool>("--skip-extension-check") { Description = "Do not compare the extension." };
        var json = new Option<bool>("--json") { Description = "Print one JSON object with the outcome." };
        var command = new Command("validate", "Check a measurement file as opening it would.") { files, expected, skip, json };
        command.SetAction(parse =>
        {
            FileInfo[] given = parse.GetValue(files)!;
            var output = parse.InvocationConfiguration.Output;
            // A single file is run without a line writer, which makes Run print its JSON as a
            // document of its own.
            if (given.Length == 1)
            {
                return Run(given[0], parse.GetValue(expected)!, parse.GetValue(skip), parse.GetValue(json), output);
            }
            using var lines = new FileLines(output);
            int exit = 0;
            foreach (FileInfo file in given)
            {
                // Joining with OR keeps a failure: results 0, 1 and 0 give 1, and the files after
                // a failed one are still checked.
                exit |= Run(file, parse.GetValue(expected)!, parse.GetValue(skip), parse.GetValue(json), output, lines);
            }
            return exit;
        });
        return command;
    }

    /// <summary>
    /// Checks one file and returns 0 if it passes, else 1. Passing lines makes the JSON one line
    /// among several; without it a single document goes to output.
    /// </summary>
    internal static int Run(FileInfo file, string expected, bool skipExtensionCheck, bool json, TextWriter output,
        FileLines? lines = null)
    {
        // Code, message and trace are filled by the check and printed whether or not the file
        // passes.
        bool valid = DataFormat.ValidateDataFormatFile(file.FullName, expected, out int code, out string message, out string debug,
            skipExtensionCheck);

        if (json)
        {
            // A local function, so that both ways of writing below share the same object and the
            // outcome above.
            void Document(Utf8JsonWriter w)
            {
                w.WriteStartObject();
                w.WriteString("file", file.Name);
                w.WriteBoolean("valid", valid);
                w.WriteNumber("code", code);
                w.WriteString("message", message);
                w.WriteString("debug", debug);
                w.WriteEndObject();
            }
            if (lines is null)
            {
                FileLines.WriteDocument(output, RecordJson.WriterOptions, Document);
            }
            else
            {
                lines.Write(Document);
            }
        }
        else
        {
            output.WriteLine((valid ? "OK" : "FAILED") + ": " + file.Name);
            output.WriteLine("Code: " + code);
            output.WriteLine("Message: " + message);
            output.WriteLine("Checks:");
            // The trace may have line ends of another system, so they are changed to this one's.
            // Write adds none of its own, as the trace may already end in one.
            output.Write(debug.ReplaceLineEndings(Environment.NewLine));
            // Ends an unfinished last line: "a\nb" gets a line end, while "a\n" and an empty trace
            // get none, which avoids a blank line.
            if (debug.Length > 0 && !debug.EndsWith('\n'))
            {
                output.WriteLine();
            }
        }
        return valid ? 0 : 1;
    }
}
