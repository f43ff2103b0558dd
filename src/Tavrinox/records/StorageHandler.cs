using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Xml.Serialization;
using Tavrinox.Diary;
using Tavrinox.Platform;

namespace Tavrinox.Records;

/// <summary>
/// Writes and reads one stored record: the file header <see cref="FileInsert"/> followed by the record's XML in the
/// compressed text form of <see cref="Pack"/>, all UTF-8 without byte-order mark and without line breaks.
/// </summary>
public static partial class StorageHandler
{
    /// <summary>Marks a field value that holds the compressed form of the real value.</summary>
    public const string JEXCOMPflow = "JEXCOMPflow";

    /// <summary>A stored record is a few hundred kilobytes at most; anything far larger is not read at all.</summary>
    internal const long MaxFileBytes = 16L * 1024 * 1024;

    private const string DeclaredEncoding = " encoding=\"utf-16\"";

    /// <summary>The file header; files written with another header cannot be read.</summary>
    public static string FileInsert => AppSettings.Current.FileInsert;

    /// <summary>
    /// Writes <paramref name="objectToSave"/> as <paramref name="fileName"/>.<paramref name="ending"/> in the folder:
    /// a diary record for "heif" and "ice", a measurement record otherwise. The file is written whole or not at all;
    /// with <paramref name="replaceExisting"/> false an existing file of that name is never replaced
    /// (<see cref="FileAlreadyExistsException"/>). Errors are traced and passed on.
    /// </summary>
    public static void SaveData(ref string DeviceStoreFolder, object objectToSave, string fileName, string ending,
        bool replaceExisting = true)
    {
        try
        {
            string path = Path.Combine(DeviceStoreFolder, fileName + "." + ending);
            byte[] bytes = Pack.ZipToUtf8(FileInsert, XmlText(RecordSerializers.For(ending), objectToSave));
            SafeFile.WriteAllBytes(path, bytes, replaceExisting);
            Trace.WriteLine("return from SaveData: " + path);
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL SaveData " + ex.Message);
            throw;
        }
    }

    /// <summary>
    /// Reads the record stored at <paramref name="fileName"/> (with its extension) in the folder: a measurement record
    /// for the endings "avif" and "ros", a diary record otherwise. Packed fields stay packed. Null when the file is
    /// missing or cannot be read; never throws.
    /// </summary>
    public static object? LoadData(ref string DeviceStoreFolder, string fileName, string ending)
    {
        try
        {
            Trace.WriteLine("LoadData " + DeviceStoreFolder + " - " + fileName + " - " + ending);
            string path = Path.Combine(DeviceStoreFolder, fileName);
            if (!File.Exists(path))
            {
                Trace.WriteLine("return NULL LoadData: " + path);
                return null;
            }

            Trace.WriteLine("fexists");
            string xml = ReadRecordXml(path);
            if (RecordSerializers.IsMeasurementEnding(ending))
            {
                Trace.WriteLine("f ros");
                return RecordSerializers.Deserialize(RecordSerializers.Measurement, xml);
            }

            Trace.WriteLine("f ice");
            var diary = (DiaryFormat?)RecordSerializers.Deserialize(RecordSerializers.Diary, xml);
            Trace.WriteLine("f icenam " + diary?.Name);
            return diary;
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL LoadData " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The XML text of a stored file: header checked and taken off, the rest expanded, the character that the
    /// compressed form leaves off put back, and older-format element names converted. Throws on any fault.
    /// </summary>
    internal static string ReadRecordXml(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes)
        {
            throw new InvalidDataException($"The file is {length} bytes long, far more than any stored record.");
        }

        string text = File.ReadAllText(path, Encoding.UTF8);
        string header = FileInsert;
        if (!text.StartsWith(header, StringComparison.Ordinal))
        {
            throw new InvalidDataException("The file does not begin with the file header of this app.");
        }

        string xml = RemoveDeclaredEncoding(Pack.UnZip(text.AsSpan(header.Length), ">"));
        if (xml.Contains("<FileName", StringComparison.Ordinal))
        {
            Trace.WriteLine("OLD FORMAT DETECTED");
            XmlElementReplacer.ReplaceElementNamesROS(ref xml);
            XmlElementReplacer.AddMissingFieldsROS(ref xml);
        }
        return xml;
    }

    // The serialised record without the declaration's encoding, left in the writer's buffer: saving encodes it from there.
    private static StringBuilder XmlText(XmlSerializer serializer, object record)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        serializer.Serialize(writer, record);
        StringBuilder xml = writer.GetStringBuilder();
        // The declaration is the first thing written; a text whose first "?>" lies further on is searched whole.
        Span<char> start = stackalloc char[Math.Min(xml.Length, 256)];
        xml.CopyTo(0, start, start.Length);
        int declarationEnd = start.IndexOf("?>", StringComparison.Ordinal);
        if (declarationEnd < 0 && xml.Length > start.Length)
        {
            return new StringBuilder(RemoveDeclaredEncoding(xml.ToString()));
        }
        int at = declarationEnd < 0 ? -1 : start[..declarationEnd].IndexOf(DeclaredEncoding, StringComparison.Ordinal);
        if (at >= 0)
        {
            xml.Remove(at, DeclaredEncoding.Length);
        }
        return xml;
    }

    // Only the declaration loses its encoding pseudo-attribute; the same text inside a field value stays as it is.
    private static string RemoveDeclaredEncoding(string xml)
    {
        int declarationEnd = xml.IndexOf("?>", StringComparison.Ordinal);
        if (declarationEnd < 0)
        {
            return xml;
        }
        int at = xml.IndexOf(DeclaredEncoding, 0, declarationEnd, StringComparison.Ordinal);
        return at < 0 ? xml : xml.Remove(at, DeclaredEncoding.Length);
    }
}
