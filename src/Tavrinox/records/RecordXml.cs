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

    /// <summary>What <see cref="WithoutPackedValues"/> leaves where it took a value out.</summary>
    internal const string TakenOutPlaceholder = "`";

    private static readonly SearchValues<byte> Base64Characters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="u8);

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

    /// <summary>
    /// A copy of the document in which the first element of each of <paramref name="names"/> whose text is plain Base64
    /// (the form of a packed value) holds <see cref="TakenOutPlaceholder"/> instead; the text taken out is put into
    /// <paramref name="values"/> at the name's index. Null when nothing was taken out, or when the document already
    /// holds the placeholder, which must stand only where a value was taken out.
    /// </summary>
    internal RecordXml? WithoutPackedValues(ReadOnlySpan<string> names, string?[] values)
    {
        if (_utf8 is null)
        {
            return null;
        }
        ReadOnlySpan<byte> document = _utf8.AsSpan(0, _length);
        if (document.Contains((byte)TakenOutPlaceholder[0]))
        {
            return null;
        }

        var cuts = new List<(int From, int To)>(names.Length);
        int kept = document.Length;
        for (int i = 0; i < names.Length; i++)
        {
            if (PlainText(document, names[i]) is (int from, int to))
            {
                values[i] = Encoding.ASCII.GetString(document[from..to]);
                cuts.Add((from, to));
                kept -= to - from - TakenOutPlaceholder.Length;
            }
        }
        if (cuts.Count == 0)
        {
            return null;
        }
        cuts.Sort();

        byte[] rest = ArrayPool<byte>.Shared.Rent(kept);
        int written = 0;
        int copied = 0;
        foreach ((int from, int to) in cuts)
        {
            written += Copy(document[copied..from], rest.AsSpan(written));
            written += Encoding.ASCII.GetBytes(TakenOutPlaceholder, rest.AsSpan(written));
            copied = to;
        }
        written += Copy(document[copied..], rest.AsSpan(written));
        return new RecordXml(rest, written);
    }

    // The text of the first element `name`, when it is written as a start tag without attributes, one or more Base64
    // characters and the end tag.
    private static (int From, int To)? PlainText(ReadOnlySpan<byte> document, string name)
    {
        byte[] start = Encoding.ASCII.GetBytes("<" + name + ">");
        int at = document.IndexOf(start);
        if (at < 0)
        {
            return null;
        }
        int from = at + start.Length;
        int length = document[from..].IndexOfAnyExcept(Base64Characters);
        if (length <= 0 || !document[(from + length)..].StartsWith(Encoding.ASCII.GetBytes("</" + name + ">")))
        {
            return null;
        }
        return (from, from + length);
    }

    private static int Copy(ReadOnlySpan<byte> from, Span<byte> to)
    {
        from.CopyTo(to);
        return from.Length;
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
