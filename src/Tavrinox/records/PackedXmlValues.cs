using System.Text;

namespace Tavrinox.Records;

/// <summary>
/// Puts packed field values into a record's serialised XML in place of a placeholder each, so that the serialiser
/// does not check and encode the tens of kilobytes of each curve character by character. A packed value (the marker
/// and Base64) has nothing to escape, so copying its bytes gives the very document the serialiser would have written.
/// </summary>
internal static class PackedXmlValues
{
    /// <summary>What the record holds in a packed field while it is serialised; it has nothing to escape either.</summary>
    internal const string Placeholder = "0";

    /// <summary>The value of the element <paramref name="Name"/>: ASCII that XML writes as it stands.</summary>
    internal readonly record struct Element(string Name, byte[] Value);

    /// <summary>
    /// The document <paramref name="xml"/> with each element's placeholder replaced by its value. Every element must
    /// be there as the serialiser writes it with the placeholder.
    /// </summary>
    internal static MemoryStream Insert(MemoryStream xml, ReadOnlySpan<Element> elements)
    {
        ReadOnlySpan<byte> document = xml.GetBuffer().AsSpan(0, (int)xml.Length);
        var slots = new (int At, byte[] Value)[elements.Length];
        int length = document.Length;
        for (int i = 0; i < elements.Length; i++)
        {
            slots[i] = (PlaceholderOffset(document, elements[i].Name), elements[i].Value);
            length += elements[i].Value.Length - Placeholder.Length;
        }
        Array.Sort(slots, static (a, b) => a.At.CompareTo(b.At));

        var result = new MemoryStream(length);
        int copied = 0;
        foreach ((int at, byte[] value) in slots)
        {
            result.Write(document[copied..at]);
            result.Write(value);
            copied = at + Placeholder.Length;
        }
        result.Write(document[copied..]);
        return result;
    }

    // Text never holds a bare '<', so a start tag without attributes is found only where the element itself begins.
    private static int PlaceholderOffset(ReadOnlySpan<byte> document, string name)
    {
        byte[] element = Encoding.UTF8.GetBytes("<" + name + ">" + Placeholder + "</" + name + ">");
        int at = document.IndexOf(element);
        if (at < 0)
        {
            throw new InvalidOperationException($"The serialised record does not hold the placeholder of {name}.");
        }
        return at + name.Length + 2;
    }
}
