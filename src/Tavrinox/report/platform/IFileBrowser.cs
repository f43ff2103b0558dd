using System.Collections;

namespace Tavrinox.Report.Platform;

/// <summary>A named filter of the file browser: the files whose name ends with one of the extensions (".avif").</summary>
public sealed record FileFilter(string Name, params string[] Extensions);

/// <summary>The file browser's load dialog, shown over the app and waited for across frames.</summary>
public interface IFileBrowser
{
    /// <summary>The filters offered; with <paramref name="showAllFilesFilter"/> also one for every file.</summary>
    void SetFilters(bool showAllFilesFilter, params FileFilter[] filters);

    /// <summary>The extension whose filter is chosen when the dialog opens.</summary>
    void SetDefaultFilter(string extension);

    /// <summary>Whether the browser asks for the storage permission itself; the app asks before it opens the browser.</summary>
    bool AskPermissions { get; set; }

    /// <summary>
    /// Shows the load dialog for one file and ends when the user has chosen or cancelled. A null
    /// <paramref name="initialPath"/> starts in the browser's own first folder.
    /// </summary>
    IEnumerator WaitForLoadDialog(string? initialPath, string title, string loadButtonText);

    /// <summary>After the dialog: whether a file was chosen.</summary>
    bool Success { get; }

    /// <summary>After the dialog: the chosen paths, absolute; empty after a cancel.</summary>
    IReadOnlyList<string> Result { get; }
}
