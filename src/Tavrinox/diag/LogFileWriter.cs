using System.Text;

namespace Tavrinox.Diag;

/// <summary>
/// Appends batches of log text to one file in UTF-8. The file stays open between batches and the text is encoded
/// through one reused buffer, so a batch costs no allocation; a changed path or a failed write opens the file anew.
/// Callers serialise the calls.
/// </summary>
internal sealed class LogFileWriter : IDisposable
{
    private readonly Encoder _encoder = new UTF8Encoding(false).GetEncoder();
    private readonly byte[] _bytes = new byte[8192];
    private FileStream? _stream;
    private string? _path;

    public void Append(string path, StringBuilder text)
    {
        var stream = Start(path);
        try
        {
            foreach (var chunk in text.GetChunks())
                Encode(stream, chunk.Span, flush: false);
            Encode(stream, [], flush: true);
        }
        catch
        {
            Close();
            throw;
        }
    }

    public void Append(string path, ReadOnlySpan<char> text)
    {
        var stream = Start(path);
        try
        {
            Encode(stream, text, flush: true);
        }
        catch
        {
            Close();
            throw;
        }
    }

    public void Dispose() => Close();

    /// <summary>Lets go of the file, before something else rewrites it.</summary>
    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _path = null;
        _encoder.Reset();
    }

    /// <summary>The open file, positioned at its current end: another program may have rewritten or shortened it meanwhile.</summary>
    private FileStream Start(string path)
    {
        var stream = Open(path);
        try
        {
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            Close();
            throw;
        }
    }

    private FileStream Open(string path)
    {
        if (_stream is not null && _path == path)
            return _stream;
        Close();
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _path = path;
        return _stream;
    }

    private void Encode(FileStream stream, ReadOnlySpan<char> chars, bool flush)
    {
        bool completed;
        do
        {
            _encoder.Convert(chars, _bytes, flush, out var used, out var produced, out completed);
            stream.Write(_bytes, 0, produced);
            chars = chars[used..];
        }
        while (!completed || chars.Length > 0);
    }
}
