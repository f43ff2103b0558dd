namespace Tavrinox.Report.Platform;

/// <summary>The storage-access bridge's document picker: the user chooses where a new document goes.</summary>
public interface IDocumentPicker
{
    /// <summary>
    /// Shows the picker for a new document named <paramref name="suggestedFileName"/>. Returns at once;
    /// <paramref name="onUri"/> later gets the chosen document's URI (<c>file://</c> on the desktop), or "" when the
    /// user cancelled, on the main thread.
    /// </summary>
    void StartCreatePdfDocument(string suggestedFileName, Action<string> onUri);

    /// <summary>Copies the file at <paramref name="sourcePath"/> into the document <paramref name="uri"/>; true on success.</summary>
    bool CopyFileToSafUri(string sourcePath, string uri);
}
