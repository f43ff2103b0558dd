using System.Xml;
using System.Xml.Serialization;
using Tavrinox.Diary;

namespace Tavrinox.Records;

/// <summary>
/// The XML serialisers of the stored records, made once: the measurement record names each field by its code
/// (serialised as <c>_x0030_1</c> … <c>_x0031_09</c>), the diary record by its field names.
/// </summary>
internal static class RecordSerializers
{
    /// <summary>Far above any real record, so that a hostile file cannot make the reader hold gigabytes of text.</summary>
    internal const long MaxDocumentCharacters = 64L * 1024 * 1024;

    internal static readonly XmlSerializer Measurement = CreateMeasurement();

    internal static readonly XmlSerializer Diary = new(typeof(DiaryFormat));

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxDocumentCharacters,
        MaxCharactersFromEntities = 1024,
    };

    internal static XmlSerializer For(string ending) => IsDiaryEnding(ending) ? Diary : Measurement;

    internal static bool IsDiaryEnding(string ending) => ending is "heif" or "ice";

    internal static bool IsMeasurementEnding(string ending) => ending is "avif" or "ros";

    /// <summary>Reads a record from XML text with DTD processing off and no external resolver.</summary>
    internal static object? Deserialize(XmlSerializer serializer, TextReader text)
    {
        using var reader = XmlReader.Create(text, ReaderSettings);
        return serializer.Deserialize(reader);
    }

    private static XmlSerializer CreateMeasurement()
    {
        var overrides = new XmlAttributeOverrides();
        for (int position = 1; position <= XmlReplacements.FieldCount; position++)
        {
            var attributes = new XmlAttributes();
            attributes.XmlElements.Add(new XmlElementAttribute(XmlReplacements.Code(position)));
            overrides.Add(typeof(DataFormat), XmlReplacements.FieldName(position), attributes);
        }
        return new XmlSerializer(typeof(DataFormat), overrides);
    }
}
