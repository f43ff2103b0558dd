/*
 * Changes the XML of a stored file in ways that could mislead a search for the packed curves, and
 * checks that the store still reads the right record. Documents pairs each case with a function
 * that changes the XML. The test saves a full record, applies the change, loads the result through
 * LoadData, and compares it with what WholeDocument gets from the serialiser alone. Where the
 * serialiser refuses a document, the store must return null too.
 */
using System.Text.RegularExpressions;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>
/// The store reads the packed curves past the serialiser; whatever a document holds, the record must be the one the
/// serialiser reads from the whole document.
/// </summary>
public class PackedCurveReadingTests
{
    private const string TimeAxis = "_x0031_5";

    /// <summary>
    /// A valid packed curve that reads as "9.99". Its value differs from the real curves, so
    /// picking up the wrong one shows in the comparison.
    /// </summary>
    private static readonly string Other = StorageHandler.JEXCOMPflow + Pack.Zip("9.99,");

    /// <summary>
    /// Looks for the start tag without attributes. If it isn't found, the text comes back
    /// unchanged, which the test notices.
    /// </summary>
    private static string Before(string xml, string element, string inserted) =>
        xml.Replace("<" + element + ">", inserted + "<" + element + ">");

    /// <summary>
    /// Matches only an element holding plain text, with no child elements. The new text serves as a
    /// regex replacement pattern, where "$" has a meaning of its own, so it must not contain one.
    /// </summary>
    private static string WithText(string xml, string element, string text) =>
        Regex.Replace(xml, "<" + element + ">[^<]*</" + element + ">", "<" + element + ">" + text + "</" + element + ">");

    /// <summary>
    /// Returns the text as it stands in the XML, with the marker and without decoding character
    /// references.
    /// </summary>
    private static string TimeAxisText(string xml) => Regex.Match(xml, "<" + TimeAxis + ">([^<]*)<").Groups[1].Value;

    /// <summary>
    /// In the character reference case, &amp;#102; is the letter f, so the marker is whole only
    /// after parsing; the [11..] skips the 11 characters of the plain marker. The placeholder cases
    /// put the reader's own substitute text into the document, which must not be taken for a curve
    /// that was removed.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Documents() => new()
    {
        { "as written", xml => xml },
        { "a curve in a comment before its element", xml => Before(xml, "_x0030_2", $"<!--<{TimeAxis}>{Other}</{TimeAxis}>-->") },
        { "a curve in the CDATA of an earlier field", xml => WithText(xml, "_x0030_4", $"<![CDATA[<{TimeAxis}>{Other}</{TimeAxis}>]]>") },
        { "a curve in an unknown element before its own", xml => Before(xml, "_x0030_2", $"<Extra><{TimeAxis}>{Other}</{TimeAxis}></Extra>") },
        { "a curve repeated before its element", xml => Before(xml, "_x0030_2", $"<{TimeAxis}>{Other}</{TimeAxis}>") },
        { "a curve repeated after its element", xml => Before(xml, "_x0031_6", $"<{TimeAxis}>{Other}</{TimeAxis}>") },
        { "the placeholder as a curve, with a packed one in a comment", xml =>
            Before(WithText(xml, TimeAxis, RecordXml.TakenOutPlaceholder), "_x0030_2", $"<!--<{TimeAxis}>{Other}</{TimeAxis}>-->") },
        { "the placeholder in another field", xml => WithText(xml, "_x0034_4", "UF" + RecordXml.TakenOutPlaceholder + "2") },
        { "a character reference in a curve", xml => WithText(xml, TimeAxis, "JEXCOMP&#102;low" + TimeAxisText(xml)[11..]) },
        { "a curve with blanks around it", xml => WithText(xml, TimeAxis, "\n  " + TimeAxisText(xml) + "\n") },
        { "a curve with an attribute", xml => xml.Replace($"<{TimeAxis}>", $"<{TimeAxis} note=\"x\">") },
        { "a curve inside another curve", xml => WithText(xml, "_x0031_6", $"<{TimeAxis}>{Other}</{TimeAxis}>") },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_reads_as_the_serialiser_reads_it_whole(string why, Func<string, string> change)
    {
        using var folder = new TempFolder();
        string xml = change(StoredFiles.XmlOf(StoredFiles.Save(folder.Path, RecordSamples.Full())));
        // A change that matches nothing would leave the file as saved and test nothing, so the XML
        // must differ except in the unchanged case.
        Assert.True(xml != StoredFiles.XmlOf(Path.Combine(folder.Path, "1_20240305.avif")) || why == "as written", why);
        StoredFiles.Write(folder.Path, "2_20240305.avif", xml);

        string store = folder.Path;
        var read = (DataFormat?)StorageHandler.LoadData(ref store, "2_20240305.avif", "avif");

        // Comparing the serialised records covers the fields in one step, and two nulls count as
        // equal when both readers refuse the document.
        Assert.Equal(Xml(WholeDocument(xml)), Xml(read));
    }

    private static DataFormat? WholeDocument(string xml)
    {
        try
        {
            return (DataFormat?)RecordSerializers.Deserialize(RecordSerializers.Measurement, new StringReader(xml));
        }
        catch (InvalidOperationException)
        {
            // XmlSerializer reports XML it can't read as InvalidOperationException. It becomes
            // null here to match the store's answer; other exceptions still fail the test.
            return null;
        }
    }

    private static string? Xml(DataFormat? record)
    {
        if (record is null)
        {
            return null;
        }
        using var text = new StringWriter();
        RecordSerializers.Measurement.Serialize(text, record);
        return text.ToString();
    }
}
