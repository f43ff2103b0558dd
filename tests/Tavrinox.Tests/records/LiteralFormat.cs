/*
 * Packs and unpacks text as a length prefix plus a gzip member lacking its last byte, and builds
 * measurement files on top of that. Save copies the record's fields into a dictionary, packs seven
 * of them with Zip, renders the rest with Xml and packs the whole document again in WriteFile.
 * Load reverses this: it removes the header, unpacks the XML, upgrades plain element names to
 * numbered ones, fills the fields by position and finally unpacks the seven. The order of Fields
 * ties both directions together, as an element's number is its index plus one.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>
/// A second reader and writer of the measurement file, made the plain way another program would make it and sharing
/// no code with the store: no checksum or length checks, the header removed wherever it stands, the XML written and
/// read by hand. Files must pass between it and the store in both directions.
/// </summary>
internal static class LiteralFormat
{
    internal const string Marker = "JEXCOMPflow";

    private const string EncodingText = " encoding=\"utf-16\"";

    /// <summary>
    /// Save and Load both walk this list, so a name missing here would be written and read as plain
    /// text.
    /// </summary>
    internal static readonly string[] PackedFields = ["LCrt1", "LCrt2", "LCrtTime", "LCrt1_orig", "LCrt2_orig", "LCrtTime_orig", "Name"];

    internal static readonly FieldInfo[] Fields =
        typeof(DataFormat).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// For the empty text the platform's stream writes no member at all, so nothing is left to cut; a standard
    /// compressor (<paramref name="standardEmptyMember"/>) writes a whole empty member, which is cut like any other.
    /// </summary>
    internal static string Zip(string text, bool standardEmptyMember = false)
    {
        byte[] data = Encoding.UTF8.GetBytes(text);
        byte[] member;
        if (data.Length == 0 && standardEmptyMember)
        {
            member = [0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];
        }
        else
        {
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionMode.Compress))
            {
                gzip.Write(data);
            }
            member = output.ToArray();
        }

        // The result is four length bytes followed by the member without its last byte, so a
        // 24-byte member gives 4 + 23 = 27 bytes. Math.Max covers a member of no bytes, which
        // leaves the length prefix alone.
        var packed = new byte[4 + Math.Max(0, member.Length - 1)];
        // The prefix counts UTF-8 bytes, not characters, so "é" counts as 2.
        BinaryPrimitives.WriteInt32LittleEndian(packed, data.Length);
        member.AsSpan(0, packed.Length - 4).CopyTo(packed.AsSpan(4));
        return Convert.ToBase64String(packed);
    }

    /// <summary>
    /// Returns one byte less than was packed: "Ann " has a stated length of 4 and comes back as
    /// "Ann". Callers of Zip therefore end their text with a byte that may be lost.
    /// </summary>
    internal static string UnZip(string compressed)
    {
        byte[] packed = Convert.FromBase64String(compressed);
        int length = BinaryPrimitives.ReadInt32LittleEndian(packed);
        // Without this test a length of 0 would ask for an array of -1 bytes.
        if (length == 0)
        {
            throw new InvalidDataException("A stored length of 0 cannot be expanded.");
        }

        var text = new byte[length - 1];
        using var gzip = new GZipStream(new MemoryStream(packed, 4, packed.Length - 4), CompressionMode.Decompress);
        // Throws if the data ends before the stated length minus one has been read, so a short
        // text is not returned half filled.
        gzip.ReadExactly(text);
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>Packs the seven fields as they stand (the name with one blank appended) and writes the file.</summary>
    internal static void Save(string path, DataFormat record, string header, string newLine = "\n", bool byteOrderMark = false,
        bool standardEmptyMember = false)
    {
        // Packing changes this copy, so the caller's record keeps its plain values.
        var values = Fields.ToDictionary(f => f.Name, f => f.GetValue(record));
        foreach (string name in PackedFields)
        {
            // A null string does not match the pattern, stays null and is later left out by Xml.
            if (values[name] is string value)
            {
                values[name] = Marker + Zip(name == "Name" ? value + " " : value, standardEmptyMember);
            }
        }
        WriteFile(path, Xml(values, newLine), header, byteOrderMark);
    }

    internal static void WriteFile(string path, string xml, string header, bool byteOrderMark = false) =>
        File.WriteAllText(path, header + Zip(xml), new UTF8Encoding(byteOrderMark));

    /// <summary>The record's XML as a serialiser writes it: coded names, schema forms, null strings left out.</summary>
    internal static string Xml(IReadOnlyDictionary<string, object?> values, string newLine = "\n", Func<int, string>? elementName = null)
    {
        // The number has at least two digits before it is encoded, so 7 becomes "07" and then
        // _x0030_7. A caller can pass another naming, for example the plain field names.
        elementName ??= position => XmlConvert.EncodeLocalName(position.ToString(position < 100 ? "00" : "000", CultureInfo.InvariantCulture));
        var xml = new StringBuilder("<?xml version=\"1.0\"?>").Append(newLine)
            .Append("<DataFormat xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">");
        for (int i = 0; i < Fields.Length; i++)
        {
            // A skipped field does not shift the others, because the element number comes from the
            // index and not from a running count.
            if (!values.TryGetValue(Fields[i].Name, out object? value) || value is null)
            {
                continue;
            }
            string name = elementName(i + 1);
            string text = Lexical(value);
            xml.Append(newLine).Append("  <").Append(name);
            xml.Append(text.Length == 0 ? " />" : ">" + Escape(text) + "</" + name + ">");
        }
        return xml.Append(newLine).Append("</DataFormat>").ToString();
    }

    /// <summary>Reads the file the plain way and unpacks the seven fields.</summary>
    internal static DataFormat Load(string path, string header)
    {
        string xml = File.ReadAllText(path, Encoding.UTF8).Replace(header, "");
        // The final ">" of the document is the byte lost in unpacking, so it is put back here.
        xml = (UnZip(xml) + ">").Replace(EncodingText, "");
        // A file with plain names is recognised by its FileName element. Renaming must come first,
        // since AddMissingFields looks for the numbered names and would otherwise add every one of
        // them.
        if (xml.Contains("<FileName"))
        {
            xml = ReplaceElementNames(xml);
            xml = AddMissingFields(xml);
        }

        var record = new DataFormat();
        // Whitespace is preserved so that a value made only of blanks is not read as empty.
        foreach (XElement element in XDocument.Parse(xml, LoadOptions.PreserveWhitespace).Root!.Elements())
        {
            // The name decides the field, not the element's place in the file: _x0030_7 decodes to
            // "07", which is Fields[6].
            int position = int.Parse(XmlConvert.DecodeName(element.Name.LocalName), CultureInfo.InvariantCulture);
            FieldInfo field = Fields[position - 1];
            field.SetValue(record, Parse(field.FieldType, element.Value));
        }
        foreach (string name in PackedFields)
        {
            FieldInfo field = typeof(DataFormat).GetField(name)!;
            // Cuts off the marker by length without comparing it; a value shorter than the marker
            // makes the range throw.
            field.SetValue(record, UnZip(((string)field.GetValue(record)!)[Marker.Length..]));
        }
        return record;
    }

    /// <summary>
    /// Handles opening, closing and self-closed tags in turn. The pattern requires the bracket or
    /// slash straight after the name, so replacing T10 leaves T10volume alone.
    /// </summary>
    private static string ReplaceElementNames(string xml)
    {
        foreach ((string older, string coded) in XmlReplacements.replacementsROS)
        {
            xml = Regex.Replace(xml, @"<\s*" + older + @"\s*>", "<" + coded + ">");
            xml = Regex.Replace(xml, @"<\s*/\s*" + older + @"\s*>", "</" + coded + ">");
            xml = Regex.Replace(xml, @"<\s*" + older + @"\s*/\s*>", "<" + coded + " />");
        }
        return xml;
    }

    private static string AddMissingFields(string xml)
    {
        for (int position = 1; position <= 109; position++)
        {
            string coded = XmlReplacements.ElementName(position);
            // The word boundary keeps a name from matching a longer one: _x0031_0 (position 10) is
            // also the start of _x0031_00 (position 100).
            if (!Regex.IsMatch(xml, @"<\s*" + coded + @"\b.*?>"))
            {
                // Additions go before the closing root tag, out of numeric order, which Load
                // accepts.
                xml = xml.Replace("</DataFormat>", "  <" + coded + ">0</" + coded + ">\r\n</DataFormat>");
            }
        }
        return xml;
    }

    /// <summary>
    /// XmlConvert writes numbers independently of the machine's culture, and RoundtripKind keeps
    /// whether a time is local, universal or unspecified. A field type outside this list throws, so
    /// a new type needs a case here and in Parse.
    /// </summary>
    private static string Lexical(object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        int i => XmlConvert.ToString(i),
        uint u => XmlConvert.ToString(u),
        float f => XmlConvert.ToString(f),
        double d => XmlConvert.ToString(d),
        decimal m => XmlConvert.ToString(m),
        DateTime t => XmlConvert.ToString(t, XmlDateTimeSerializationMode.RoundtripKind),
        _ => throw new NotSupportedException(value.GetType().Name),
    };

    private static object Parse(Type type, string text) => type switch
    {
        _ when type == typeof(string) => text,
        _ when type == typeof(bool) => XmlConvert.ToBoolean(text),
        _ when type == typeof(int) => XmlConvert.ToInt32(text),
        _ when type == typeof(uint) => XmlConvert.ToUInt32(text),
        _ when type == typeof(float) => XmlConvert.ToSingle(text),
        _ when type == typeof(double) => XmlConvert.ToDouble(text),
        _ when type == typeof(decimal) => XmlConvert.ToDecimal(text),
        _ when type == typeof(DateTime) => XmlConvert.ToDateTime(text, XmlDateTimeSerializationMode.RoundtripKind),
        _ => throw new NotSupportedException(type.Name),
    };

    /// <summary>
    /// The ampersand goes first; otherwise "&lt;" would become "&amp;lt;" and then "&amp;amp;lt;".
    /// </summary>
    private static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
