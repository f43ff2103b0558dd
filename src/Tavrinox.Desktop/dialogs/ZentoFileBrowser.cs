using System.Collections;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Dialogs;

/// <summary>The file browser as the app's own dialog: it opens in the store folder, listing the measurement files.</summary>
public sealed class ZentoFileBrowser(FileDialog dialog, Func<string> firstFolder) : IFileBrowser
{
    private FileFilter[] _filters = [];
    private bool _allFiles;
    private string? _default;

    public bool AskPermissions { get; set; } = true;

    public bool Success { get; private set; }

    public IReadOnlyList<string> Result { get; private set; } = [];

    public void SetFilters(bool showAllFilesFilter, params FileFilter[] filters)
    {
        _allFiles = showAllFilesFilter;
        _filters = filters;
    }

    public void SetDefaultFilter(string extension) => _default = extension;

    public IEnumerator WaitForLoadDialog(string? initialPath, string title, string loadButtonText)
    {
        Success = false;
        Result = [];
        var answered = false;
        dialog.OpenForLoad(initialPath ?? firstFolder(), title, loadButtonText, Extensions(), path =>
        {
            answered = true;
            Success = path is not null;
            Result = path is null ? [] : [path];
        });
        while (!answered)
            yield return null;
    }

    /// <summary>The extensions of the preselected filter, else of the first; none (every file) when only the all-files filter is offered.</summary>
    private string[] Extensions()
    {
        var chosen = _filters.FirstOrDefault(f => _default is not null && f.Extensions.Contains(_default, StringComparer.OrdinalIgnoreCase))
            ?? _filters.FirstOrDefault();
        return chosen is null || (_allFiles && _filters.Length == 0) ? [] : chosen.Extensions;
    }
}
