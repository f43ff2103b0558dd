using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// The output of a verb given several files: one JSON document per line, each naming its file, written through one
/// reused buffer. A file that failed gets a line with its reason, so the lines still match the files one to one.
/// </summary>
internal sealed class FileLines : IDisposable
{
    /// <summary>The writer options of one line: the documents' own, without indentation.</summary>
    public static readonly JsonWriterOptions LineOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TextWriter _output;
    private readonly MemoryStream _buffer = new();
    private readonly Utf8JsonWriter _writer;

    public FileLines(TextWriter output)
    {
        _output = output;
        _writer = new Utf8JsonWriter(_buffer, LineOptions);
    }

    public void Write(Action<Utf8JsonWriter> document)
    {
        _buffer.SetLength(0);
        _writer.Reset(_buffer);
        document(_writer);
        _writer.Flush();
        WriteText(_output, _buffer);
    }

    public void WriteFailure(FileInfo file, string problem) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("file", file.Name);
        w.WriteString("error", problem);
        w.WriteEndObject();
    });

    public void Dispose() => _writer.Dispose();

    /// <summary>One document as a verb given a single file writes it.</summary>
    public static void WriteDocument(TextWriter output, JsonWriterOptions options, Action<Utf8JsonWriter> document)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            document(w);
        }
        WriteText(output, buffer);
    }

    private static void WriteText(TextWriter output, MemoryStream buffer) =>
        output.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
}
