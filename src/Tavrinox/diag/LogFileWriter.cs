using System.Text;

namespace Tavrinox.Diag;

/// <summary>
/// Appends batches of log text to one file in UTF-8. A batch can be held in memory (up to <see cref="HoldBytes"/>)
/// and written with later ones in one write: the analysis traces a megabyte in a few milliseconds, and a write per
/// 1000-character batch cost more than the tracing itself. The file stays open between writes and the text is encoded
/// straight into the held buffer, so a batch costs no allocation; a changed path or a failed write opens the file anew.
/// Callers serialise the calls.
/// </summary>
internal sealed class LogFileWriter : IDisposable
{
    public const int HoldBytes = 64 * 1024;

    // Room left for one encoder step: a character's bytes, or a surrogate pair's.
    private const int MinimumRoom = 8;

    private readonly Encoder _encoder = new UTF8Encoding(false).GetEncoder();
    private readonly byte[] _held = new byte[HoldBytes];
    private int _heldLength;
    private string? _heldPath;
    private FileStream? _stream;
    private string? _path;

    /// <summary>Whether bytes wait for <see cref="Commit"/>.</summary>
    public bool Holds => _heldLength > 0;

    /// <summary>Writes the text at once, with whatever was held before it.</summary>
    public void Append(string path, StringBuilder text)
    {
        Hold(path, text);
        Commit();
    }

    /// <summary>Writes the text at once, with whatever was held before it.</summary>
    public void Append(string path, ReadOnlySpan<char> text)
    {
        Hold(path, text);
        Commit();
    }

    /// <summary>Keeps the text for a later <see cref="Commit"/>; only a full buffer is written now.</summary>
    public void Hold(string path, StringBuilder text)
    {
        StartHolding(path);
        try
        {
            foreach (var chunk in text.GetChunks())
                Encode(chunk.Span, flush: false);
            Encode([], flush: true);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>Writes the held bytes to the end of their file; when the write fails they are lost, as a failed batch is.</summary>
    public void Commit()
    {
        if (_heldLength == 0)
            return;
        try
        {
            Start(_heldPath!).Write(_held, 0, _heldLength);
        }
        catch
        {
            _heldLength = 0;
            Close();
            throw;
        }
        _heldLength = 0;
    }

    public void Dispose() => Close();

    /// <summary>Writes what is held and lets go of the file, before something else rewrites it.</summary>
    public void Close()
    {
        try
        {
            Commit();
        }
        finally
        {
            _stream?.Dispose();
            _stream = null;
            _path = null;
            _encoder.Reset();
        }
    }

    private void Hold(string path, ReadOnlySpan<char> text)
    {
        StartHolding(path);
        try
        {
            Encode(text, flush: true);
        }
        catch
        {
            Close();
            throw;
        }
    }

    // Held bytes belong to the path they were logged for: a new path first writes them there.
    private void StartHolding(string path)
    {
        if (_heldLength > 0 && _heldPath != path)
            Commit();
        _heldPath = path;
    }

    /// <summary>The open file, positioned at its current end: another program may have rewritten or shortened it meanwhile.</summary>
    private FileStream Start(string path)
    {
        var stream = Open(path);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private FileStream Open(string path)
    {
        if (_stream is not null && _path == path)
            return _stream;
        _stream?.Dispose();
        _stream = null;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _path = path;
        return _stream;
    }

    private void Encode(ReadOnlySpan<char> chars, bool flush)
    {
        bool completed;
        do
        {
            if (_held.Length - _heldLength < MinimumRoom)
                Commit();
            _encoder.Convert(chars, _held.AsSpan(_heldLength), flush, out var used, out var produced, out completed);
            _heldLength += produced;
            chars = chars[used..];
        }
        while (!completed || chars.Length > 0);
    }
}
