using System.Buffers;
using System.Diagnostics;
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

    // What a writer into a string puts into the declaration; stored files never carry it.
    private static ReadOnlySpan<byte> DeclaredUtf16 => " encoding=\"utf-16\""u8;

    // What the serialiser puts into the declaration when it writes UTF-8 bytes.
    private static ReadOnlySpan<byte> DeclaredUtf8 => " encoding=\"utf-8\""u8;

    // The character that the compressed form leaves off the end of the document.
    private static ReadOnlySpan<byte> XmlEnd => ">"u8;

    /// <summary>The file header; files written with another header cannot be read.</summary>
    public static string FileInsert => AppSettings.Current.FileInsert;

    /// <summary>
    /// Writes <paramref name="objectToSave"/> as <paramref name="fileName"/>.<paramref name="ending"/> in the folder:
    /// a diary record for "heif" and "ice", a measurement record otherwise. The file is written whole or not at all;
    /// with <paramref name="replaceExisting"/> false an existing file of that name is never replaced
    /// (<see cref="FileAlreadyExistsException"/>). Errors are traced and passed on.
    /// </summary>
    public static void SaveData(ref string DeviceStoreFolder, object objectToSave, string fileName, string ending,
        bool replaceExisting = true) =>
        Save(DeviceStoreFolder, objectToSave, [], fileName, ending, replaceExisting);

    // As SaveData, with the values of packedValues put into the XML in place of the placeholders the record holds.
    private static void Save(string folder, object record, ReadOnlySpan<PackedXmlValues.Element> packedValues,
        string fileName, string ending, bool replaceExisting)
    {
        try
        {
            string path = Path.Combine(folder, fileName + "." + ending);
            using MemoryStream xml = XmlUtf8(RecordSerializers.For(ending), record, packedValues);
            byte[] bytes = Pack.ZipToUtf8(FileInsert, xml.GetBuffer().AsSpan(0, (int)xml.Length));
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
            using RecordXml xml = ReadRecordXml(path);
            if (RecordSerializers.IsMeasurementEnding(ending))
            {
                Trace.WriteLine("f ros");
                return ReadMeasurement(xml);
            }

            Trace.WriteLine("f ice");
            var diary = (DiaryFormat?)xml.Deserialize(RecordSerializers.Diary);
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
    /// The XML of a stored file: header checked and taken off, the rest expanded, the character that the compressed
    /// form leaves off put back, the declaration's encoding taken out, and older-format element names converted.
    /// Throws on any fault.
    /// </summary>
    internal static RecordXml ReadRecordXml(string path)
    {
        byte[] file = ReadFile(path, out int length);
        try
        {
            ReadOnlySpan<byte> content = file.AsSpan(0, length);
            if (StartsWithByteOrderMark(content))
            {
                // The text reader honours a byte-order mark of any encoding; such a file is read as text as it always was.
                using var reader = new StreamReader(new MemoryStream(file, 0, length, writable: false), Encoding.UTF8);
                return RecordXmlFromText(reader.ReadToEnd());
            }

            byte[] headerBytes = Encoding.UTF8.GetBytes(FileInsert);
            if (!content.StartsWith(headerBytes))
            {
                throw NotOurHeader();
            }
            return ExpandRecordXml(content[headerBytes.Length..]);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(file);
        }
    }

    // The read-out of a file with a byte-order mark: the decoded text, header and all.
    private static RecordXml RecordXmlFromText(string text)
    {
        string header = FileInsert;
        if (!text.StartsWith(header, StringComparison.Ordinal))
        {
            throw NotOurHeader();
        }
        return FromUtf8Xml(Pack.UnZipToUtf8(text.AsSpan(header.Length), XmlEnd.Length, out int length), length);
    }

    private static RecordXml ExpandRecordXml(ReadOnlySpan<byte> compressedUtf8)
    {
        // The form is Base64, so decoding it as UTF-8 first accepts and rejects exactly what a text reader would.
        char[] chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(compressedUtf8.Length));
        try
        {
            int count = Encoding.UTF8.GetChars(compressedUtf8, chars);
            return FromUtf8Xml(Pack.UnZipToUtf8(chars.AsSpan(0, count), XmlEnd.Length, out int length), length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    // Takes over the pooled buffer: the last character put back, the declaration's encoding taken out, and an
    // older-format document converted as text.
    private static RecordXml FromUtf8Xml(byte[] utf8, int length)
    {
        XmlEnd.CopyTo(utf8.AsSpan(length));
        length = RemoveDeclaredEncoding(utf8, length + XmlEnd.Length, DeclaredUtf16);
        if (utf8.AsSpan(0, length).IndexOf("<FileName"u8) < 0)
        {
            return new RecordXml(utf8, length);
        }

        string xml = Encoding.UTF8.GetString(utf8, 0, length);
        ArrayPool<byte>.Shared.Return(utf8);
        Trace.WriteLine("OLD FORMAT DETECTED");
        XmlElementReplacer.ReplaceElementNamesROS(ref xml);
        XmlElementReplacer.AddMissingFieldsROS(ref xml);
        return new RecordXml(xml);
    }

    private static InvalidDataException NotOurHeader() => new("The file does not begin with the file header of this app.");

    private static byte[] ReadFile(string path, out int length)
    {
        using var handle = File.OpenHandle(path);
        long size = RandomAccess.GetLength(handle);
        if (size > MaxFileBytes)
        {
            throw new InvalidDataException($"The file is {size} bytes long, far more than any stored record.");
        }

        byte[] file = ArrayPool<byte>.Shared.Rent((int)size);
        length = 0;
        int read;
        while (length < size && (read = RandomAccess.Read(handle, file.AsSpan(length, (int)size - length), length)) > 0)
        {
            length += read;
        }
        return file;
    }

    private static bool StartsWithByteOrderMark(ReadOnlySpan<byte> content) =>
        content.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])
        || content.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || content.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]);

    // The serialised record as UTF-8 without the declaration's encoding: the same bytes as the text a string writer
    // gives with its own encoding taken out, made without the text and without its copies.
    private static MemoryStream XmlUtf8(XmlSerializer serializer, object record, ReadOnlySpan<PackedXmlValues.Element> packedValues)
    {
        var xml = new MemoryStream(EstimatedXmlLength(record));
        serializer.Serialize(xml, record);
        xml.SetLength(RemoveDeclaredEncoding(xml.GetBuffer(), (int)xml.Length, DeclaredUtf8));
        if (packedValues.IsEmpty)
        {
            return xml;
        }
        using (xml)
        {
            return PackedXmlValues.Insert(xml, packedValues);
        }
    }

    // The packed fields make up nearly all of a measurement record's XML; the rest is a few kilobytes of elements.
    private static int EstimatedXmlLength(object record) => record is DataFormat data
        ? 8192 + (data.LCrt1?.Length ?? 0) + (data.LCrt2?.Length ?? 0) + (data.LCrtTime?.Length ?? 0)
            + (data.LCrt1_orig?.Length ?? 0) + (data.LCrt2_orig?.Length ?? 0) + (data.LCrtTime_orig?.Length ?? 0)
            + (data.Name?.Length ?? 0)
        : 0;

    // Only the declaration loses its encoding pseudo-attribute; the same text inside a field value stays as it is.
    // Returns the new length of the text in the buffer.
    private static int RemoveDeclaredEncoding(byte[] utf8, int length, ReadOnlySpan<byte> declared)
    {
        ReadOnlySpan<byte> text = utf8.AsSpan(0, length);
        int declarationEnd = text.IndexOf("?>"u8);
        int at = declarationEnd < 0 ? -1 : text[..declarationEnd].IndexOf(declared);
        if (at < 0)
        {
            return length;
        }
        text[(at + declared.Length)..].CopyTo(utf8.AsSpan(at));
        return length - declared.Length;
    }
}
