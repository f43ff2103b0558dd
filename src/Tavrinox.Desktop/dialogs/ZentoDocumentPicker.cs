/*
 * Turns the path chosen in the save dialog into a file URI, and copies a finished file to such a
 * URI.
 */
using Tavrinox.Report.Platform;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Desktop.Dialogs;

/// <summary>The document picker as the app's own save dialog: the user picks a folder and a name; the answer is a file URI.</summary>
public sealed class ZentoDocumentPicker(FileDialog dialog, Func<string> firstFolder) : IDocumentPicker
{
    /// <summary>
    /// The callback runs even when the dialog yields no path; it then receives an empty string
    /// instead of a URI.
    /// </summary>
    public void StartCreatePdfDocument(string suggestedFileName, Action<string> onUri) =>
        dialog.OpenForSave(firstFolder(), T("ExportPDF"), T("Save"), suggestedFileName, [".pdf"],
            path => onUri(path is null ? "" : new Uri(path).AbsoluteUri));

    public bool CopyFileToSafUri(string sourcePath, string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var target) || !target.IsFile)
            return false;
        var destination = target.LocalPath;
        var temporary = destination + ".part";
        try
        {
            // Copying to a sibling ".part" file first leaves an existing destination untouched if
            // the copy fails; only a complete copy is moved over it.
            File.Copy(sourcePath, temporary, overwrite: true);
            File.Move(temporary, destination, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
            return false;
        }
    }
}
