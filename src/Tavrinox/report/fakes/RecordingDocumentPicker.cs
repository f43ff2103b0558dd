using Tavrinox.Report.Platform;

namespace Tavrinox.Report.Fakes;

/// <summary>A document picker whose user is the test: it keeps the request and records every copy.</summary>
public sealed class RecordingDocumentPicker : IDocumentPicker
{
    private readonly List<(string Source, string Uri)> _copies = [];
    private Action<string>? _pending;

    public string? SuggestedFileName { get; private set; }

    public IReadOnlyList<(string Source, string Uri)> Copies => _copies;

    /// <summary>What <see cref="CopyFileToSafUri"/> answers.</summary>
    public bool CopySucceeds { get; set; } = true;

    public void StartCreatePdfDocument(string suggestedFileName, Action<string> onUri)
    {
        SuggestedFileName = suggestedFileName;
        _pending = onUri;
    }

    public bool CopyFileToSafUri(string sourcePath, string uri)
    {
        _copies.Add((sourcePath, uri));
        return CopySucceeds;
    }

    /// <summary>The user picks <paramref name="uri"/>, or cancels with "".</summary>
    public void UserPicks(string uri)
    {
        var pending = _pending ?? throw new InvalidOperationException("No picker is open.");
        _pending = null;
        pending(uri);
    }
}
