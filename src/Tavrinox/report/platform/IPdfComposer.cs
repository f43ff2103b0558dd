namespace Tavrinox.Report.Platform;

/// <summary>
/// Composes a PDF page by page from texts and pictures. Positions and sizes are whole page units (points of an A4
/// page) with the origin at the top left.
/// </summary>
public interface IPdfComposer
{
    /// <summary>Receives the composer's status lines (started, written, failed).</summary>
    Action<string>? StatusReceiver { get; set; }

    /// <summary>The composer's own working folder.</summary>
    string DocumentDirectory { get; }

    void StartDocument();

    void AddPage();

    /// <summary>One line of text whose top edge is at <paramref name="top"/>.</summary>
    void DrawText(string text, int left, int top);

    /// <summary>One line of text, in a smaller size where it would be wider than <paramref name="maxWidth"/>.</summary>
    void DrawText(string text, int left, int top, int maxWidth);

    void DrawImage(string imagePath, int left, int top, int width, int height);

    void EndPage();

    /// <summary>Writes the document to <paramref name="folder"/>/<paramref name="fileName"/> and starts a new one.</summary>
    void WriteDocument(string folder, string fileName);
}
