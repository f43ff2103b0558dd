using System.Buffers;
using System.Text;
using System.Xml.Serialization;

namespace Tavrinox.Records;

/// <summary>
/// The expanded XML of a stored file, ready to be read into a record: as UTF-8 in a buffer from the shared pool,
/// which goes back on disposal, or as text where an older-format document had to be converted.
/// </summary>
internal sealed class RecordXml : IDisposable
{
    // No preamble: a byte-order mark inside the document reaches the reader as the character it is, as in a text.
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private byte[]? _utf8;
    private readonly int _length;
    private readonly string? _text;

    internal RecordXml(byte[] pooledUtf8, int length)
    {
        _utf8 = pooledUtf8;
        _length = length;
    }

    internal RecordXml(string text) => _text = text;

    /// <summary>Reads the record; the document is read as UTF-8 whatever its declaration says, as it always was.</summary>
    internal object? Deserialize(XmlSerializer serializer)
    {
        if (_text is not null)
        {
            using var text = new StringReader(_text);
            return RecordSerializers.Deserialize(serializer, text);
        }
        ObjectDisposedException.ThrowIf(_utf8 is null, this);
        using var reader = new StreamReader(new MemoryStream(_utf8, 0, _length, writable: false), Utf8,
            detectEncodingFromByteOrderMarks: false);
        return RecordSerializers.Deserialize(serializer, reader);
    }

    public void Dispose()
    {
        if (_utf8 is not null)
        {
            ArrayPool<byte>.Shared.Return(_utf8);
            _utf8 = null;
        }
    }
}
