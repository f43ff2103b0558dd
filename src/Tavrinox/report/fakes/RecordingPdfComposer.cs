/*
 * Stands in for a PDF composer by turning each call into one line of text, in call order, so that
 * a test can compare the layout without a document being made.
 */
using Tavrinox.Report.Platform;

namespace Tavrinox.Report.Fakes;

/// <summary>A PDF composer that writes nothing and records each drawing call ("Text 50 80 Name:").</summary>
public sealed class RecordingPdfComposer : IPdfComposer
{
    private readonly List<string> _calls = [];

    public RecordingPdfComposer(string documentDirectory) => DocumentDirectory = documentDirectory;

    public Action<string>? StatusReceiver { get; set; }

    public string DocumentDirectory { get; }

    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The folder and name of the last document written.</summary>
    public (string Folder, string FileName)? Written { get; private set; }

    public void StartDocument() => _calls.Add("StartDocument");

    public void AddPage() => _calls.Add("AddPage");

    public void DrawText(string text, int left, int top) => _calls.Add($"Text {left} {top} {text}");

    /// <summary>
    /// maxWidth is left out of the line, so both overloads record alike.
    /// </summary>
    public void DrawText(string text, int left, int top, int maxWidth) => _calls.Add($"Text {left} {top} {text}");

    /// <summary>
    /// Only the file name is kept, so the line does not depend on the picture's folder.
    /// </summary>
    public void DrawImage(string imagePath, int left, int top, int width, int height) =>
        _calls.Add($"Image {left} {top} {width} {height} {Path.GetFileName(imagePath)}");

    public void EndPage() => _calls.Add("EndPage");

    public void WriteDocument(string folder, string fileName)
    {
        // Written and the call are stored before the receiver runs, so it can already read both.
        Written = (folder, fileName);
        _calls.Add("Write " + fileName);
        StatusReceiver?.Invoke("written " + fileName);
    }
}
