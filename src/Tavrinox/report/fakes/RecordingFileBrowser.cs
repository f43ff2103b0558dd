using System.Collections;
using Tavrinox.Report.Platform;

namespace Tavrinox.Report.Fakes;

/// <summary>
/// A file browser whose user is the test: the dialog stays open, one frame after another, until
/// <see cref="UserChooses"/> or <see cref="UserCancels"/>.
/// </summary>
public sealed class RecordingFileBrowser : IFileBrowser
{
    private bool _answered;

    public bool AskPermissions { get; set; } = true;

    public bool ShowAllFilesFilter { get; private set; }

    public IReadOnlyList<FileFilter> Filters { get; private set; } = [];

    public string? DefaultFilter { get; private set; }

    /// <summary>Every dialog shown: its first folder, title and button.</summary>
    public List<(string? InitialPath, string Title, string LoadButtonText)> Dialogs { get; } = [];

    public bool IsOpen { get; private set; }

    public bool Success { get; private set; }

    public IReadOnlyList<string> Result { get; private set; } = [];

    public void SetFilters(bool showAllFilesFilter, params FileFilter[] filters)
    {
        ShowAllFilesFilter = showAllFilesFilter;
        Filters = filters;
    }

    public void SetDefaultFilter(string extension) => DefaultFilter = extension;

    public IEnumerator WaitForLoadDialog(string? initialPath, string title, string loadButtonText)
    {
        Dialogs.Add((initialPath, title, loadButtonText));
        Success = false;
        Result = [];
        _answered = false;
        IsOpen = true;
        while (!_answered)
            yield return null;
        IsOpen = false;
    }

    public void UserChooses(string path)
    {
        Success = true;
        Result = [path];
        _answered = true;
    }

    public void UserCancels()
    {
        Success = false;
        Result = [];
        _answered = true;
    }
}
