/*
 * Pins the stored form of measurement and diary records: the numbered element names, the header
 * with its packed XML, and the packing of the name and curves. Most tests save a sample record
 * through StoredFiles or StorageHandler, then either inspect the XML inside the file or load it
 * again and compare fields. Others damage the file or its target path and check that loading gives
 * null with a trace line, or that a failed save leaves the record usable. Fields supplies the
 * record's fields in the order that the element numbers follow.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Tavrinox.Diary;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class FileFormatTests
{
    /// <summary>
    /// The fields whose trailing comma is gone after a save and a load; the full-record test
    /// adjusts its expectation for these names.
    /// </summary>
    private static readonly string[] Curves = ["LCrtTime_orig", "LCrt1_orig", "LCrt2_orig", "LCrtTime", "LCrt1", "LCrt2"];

    /// <summary>
    /// Reflection promises no particular order, so the fields are sorted by metadata token, which
    /// follows their declaration in the class. Position n in the file is index n - 1 here, so
    /// moving a field in DataFormat changes the format.
    /// </summary>
    private static FieldInfo[] Fields() =>
        typeof(DataFormat).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    [Fact]
    public void The_element_table_has_109_rows_that_name_the_record_fields_in_order()
    {
        FieldInfo[] fields = Fields();
        Assert.Equal(XmlReplacements.FieldCount, fields.Length);
        for (int position = 1; position <= fields.Length; position++)
        {
            Assert.Equal(fields[position - 1].Name, XmlReplacements.FieldName(position));
        }

        Assert.Equal(XmlReplacements.xreplacementsROS.Keys, XmlReplacements.replacementsROS.Keys);
        // The pattern "is var f" always matches; it just names the first entry so that key and
        // value can be compared as one pair.
        Assert.Equal(("FileName", "01"), XmlReplacements.xreplacementsROS.First() is var f ? (f.Key, f.Value) : default);
        // An XML name may not start with a digit, so the first digit is written as its character
        // code: "01" becomes _x0030_1, "14" becomes _x0031_4 and "108" becomes _x0031_08.
        Assert.Equal("_x0030_1", XmlReplacements.replacementsROS["FileName"]);
        Assert.Equal("_x0031_4", XmlReplacements.replacementsROS["TTmax"]);
        Assert.Equal("_x0034_9", XmlReplacements.replacementsROS["CRC"]);
        Assert.Equal("_x0031_08", XmlReplacements.replacementsROS["VersionHW"]);
        Assert.Equal("109", XmlReplacements.xreplacementsROS["VersionSW"]);
    }

    [Fact]
    public void A_file_is_the_header_then_one_Base64_line_of_a_document_with_one_coded_element_per_field()
    {
        using var folder = new TempFolder();
        // An untouched record is saved so that the element texts checked below are the
        // constructor's defaults.
        string path = StoredFiles.Save(folder.Path, new DataFormat());

        string text = File.ReadAllText(path);
        Assert.DoesNotContain('\n', text);
        // 0xEF is the first byte of a UTF-8 byte order mark, which must not come before the
        // header.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);

        string xml = StoredFiles.XmlOf(path);
        Assert.StartsWith("<?xml version=\"1.0\"?>", xml);
        Assert.Contains("<DataFormat xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">", xml);
        Assert.EndsWith("</DataFormat>", xml);

        // Multiline lets the anchor match at each line start, and the two blanks select the direct
        // children of the root. Closing tags do not match because a slash follows their bracket.
        // The captured names must be positions 1 to 109, in order and without gaps.
        string[] names = Regex.Matches(xml, @"^  <(_x003\d_\d+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(Enumerable.Range(1, 109).Select(XmlReplacements.ElementName), names);

        // An empty string gives a self-closed element, and numbers keep their schema form. The
        // "0.0" at positions 80 and 89 shows a kept decimal place, which a double zero would lose.
        Assert.Contains("<_x0030_1 />", xml);
        Assert.Contains("<_x0031_0>0</_x0031_0>", xml);
        Assert.Contains("<_x0038_0>0.0</_x0038_0>", xml);
        Assert.Contains("<_x0038_9>0.0</_x0038_9>", xml);
        Assert.Contains("<_x0030_7>0001-01-01T00:00:00</_x0030_7>", xml);
    }

    [Fact]
    public void The_name_is_stored_packed_with_one_blank_appended_and_reads_back_exactly()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        record.Name = "Ann";

        string xml = StoredFiles.XmlOf(StoredFiles.Save(folder.Path, record));

        // Unpacking gives back one byte less than was packed, so the appended blank is what gets
        // lost: "Ann " is stored and "Ann" returns. Without it the name would come back as "An".
        Assert.Contains("<_x0030_5>JEXCOMPflow" + Pack.Zip("Ann ") + "</_x0030_5>", xml);
        Assert.Equal("Ann", StoredFiles.Load(folder.Path, "1_20240305.avif")!.Name);
    }

    [Fact]
    public void A_full_record_reads_back_with_every_field_equal_and_the_curves_without_their_trailing_comma()
    {
        using var folder = new TempFolder();
        DataFormat written = RecordSamples.Full();
        StoredFiles.Save(folder.Path, written);

        DataFormat read = StoredFiles.Load(folder.Path, "1_20240305.avif")!;

        foreach (FieldInfo field in Fields())
        {
            object? expected = field.GetValue(written);
            if (Curves.Contains(field.Name))
            {
                // The comma at the end of a curve is the byte lost in unpacking, so the digits
                // before it stay complete.
                expected = ((string)expected!).TrimEnd(',');
            }
            if (field.FieldType == typeof(DateTime))
            {
                // Both sides are converted to universal time, so the same moment counts as equal
                // even if it comes back with another Kind.
                Assert.Equal(((DateTime)expected!).ToUniversalTime(), ((DateTime)field.GetValue(read)!).ToUniversalTime());
                continue;
            }
            Assert.True(Equals(expected, field.GetValue(read)), $"{field.Name}: {expected} became {field.GetValue(read)}");
        }
        // Decimal equality ignores trailing zeros, so 12.3 would have passed the loop above; the
        // text form proves that the scale was kept.
        Assert.Equal("12.30", read.ReservedDecimal3.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Saving_leaves_the_record_in_memory_as_it_was_and_a_reopened_record_saves_without_losing_digits()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Full();
        string curveBefore = record.LCrt1;

        StoredFiles.Save(folder.Path, record, "1_20240305");
        // The file holds packed text, but the caller's record must still hold the plain curve and
        // name after the save.
        Assert.Equal(curveBefore, record.LCrt1);
        Assert.Equal("Ana Novak", record.Name);

        // The reopened curves no longer end in a comma. If the second save did not allow for that,
        // each cycle would cut a real digit, for example turning a final "0.00" into "0.0".
        DataFormat reopened = StoredFiles.Load(folder.Path, "1_20240305.avif")!;
        StoredFiles.Save(folder.Path, reopened, "2_20240305");
        DataFormat again = StoredFiles.Load(folder.Path, "2_20240305.avif")!;

        Assert.Equal(curveBefore.TrimEnd(','), again.LCrt1);
        Assert.Equal("0.00", again.LCrt2_orig);
        Assert.Equal(reopened.LCrtTime, again.LCrtTime);
    }

    [Fact]
    public void A_failed_write_leaves_the_record_unpacked_so_the_next_save_packs_it_once()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Full();
        string missing = Path.Combine(folder.Path, "no", "such", "folder");

        // The nested folder does not exist, so the write itself fails. ThrowsAny also accepts
        // subclasses of IOException, such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => StorageHandler.SavePrepare(record, ref missing, out _, "1_20240305", "avif"));
        Assert.Equal("Ana Novak", record.Name);
        // If the marker stayed in the field after the failure, the next save would pack text that
        // was already packed, and one load would not undo both layers.
        Assert.DoesNotContain(StorageHandler.JEXCOMPflow, record.LCrt1);

        StoredFiles.Save(folder.Path, record);
        Assert.Equal("Ana Novak", StoredFiles.Load(folder.Path, "1_20240305.avif")!.Name);
    }

    [Fact]
    public void Empty_curves_and_an_empty_name_read_back_empty_and_the_file_passes_the_check()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        string path = StoredFiles.Save(folder.Path, record);

        Assert.True(DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out _, false), message);
        Assert.Equal(1, code);
        DataFormat read = StoredFiles.Load(folder.Path, "1_20240305.avif")!;
        Assert.All(Curves, name => Assert.Equal("", typeof(DataFormat).GetField(name)!.GetValue(read)));

        // An empty name is a separate case from the empty curves: what protects it is the appended
        // blank, not a comma.
        record.Name = "";
        StoredFiles.Save(folder.Path, record, "2_20240305");
        Assert.Equal("", StoredFiles.Load(folder.Path, "2_20240305.avif")!.Name);
    }

    [Fact]
    public void A_field_another_writer_packed_from_the_empty_text_loads_as_empty()
    {
        using var folder = new TempFolder();
        string path = StoredFiles.Save(folder.Path, RecordSamples.Minimal());
        // An empty curve is normally stored as a packed ",". Here element 19, which is LCrt1, gets
        // text packed from nothing, whose stated length is 0.
        string xml = StoredFiles.XmlOf(path)
            .Replace("<_x0031_9>JEXCOMPflow" + Pack.Zip(",") + "</_x0031_9>", "<_x0031_9>JEXCOMPflow" + Pack.Zip("") + "</_x0031_9>");
        // Replace does nothing when its pattern is absent, so this confirms that the file under
        // test really contains the altered field.
        Assert.Contains(Pack.Zip(""), xml);
        StoredFiles.Write(folder.Path, "9_20240305.avif", xml);

        DataFormat read = StoredFiles.Load(folder.Path, "9_20240305.avif")!;

        Assert.Equal("", read.LCrt1);
        Assert.Equal("Ann Lee", read.Name);
    }

    [Fact]
    public void Null_strings_have_no_element_and_read_back_as_the_constructor_value()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        // A null string is left out of the XML entirely, unlike an empty one, which has a
        // self-closed element. On loading nothing sets the field, so the constructor's empty
        // string remains and null does not survive the round trip.
        record.Language = null!;
        record.VersionSW = null!;
        string path = StoredFiles.Save(folder.Path, record);

        string xml = StoredFiles.XmlOf(path);
        Assert.DoesNotContain("_x0030_4", xml);
        Assert.DoesNotContain("_x0031_09", xml);
        DataFormat read = StoredFiles.Load(folder.Path, "1_20240305.avif")!;
        Assert.Equal("", read.Language);
        Assert.Equal("", read.VersionSW);
    }

    [Fact]
    public void The_encoding_text_is_taken_from_the_declaration_only_and_stays_inside_a_value()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        // The value contains the same text that may be removed from the XML declaration. A
        // replacement over the whole document would cut it out of the model name as well.
        record.DeviceModel = "model encoding=\"utf-16\" x";
        StoredFiles.Save(folder.Path, record);

        Assert.Equal("model encoding=\"utf-16\" x", StoredFiles.Load(folder.Path, "1_20240305.avif")!.DeviceModel);
    }

    [Theory]
    [InlineData("avif")]
    [InlineData("ros")]
    public void Both_measurement_extensions_write_and_read_a_measurement_record(string ending)
    {
        using var folder = new TempFolder();
        // The store is passed by reference, which a property does not allow, so the path goes into
        // a local variable first.
        string store = folder.Path;
        StorageHandler.SaveData(ref store, RecordSamples.Minimal(), "1_20240305", ending);

        Assert.IsType<DataFormat>(StorageHandler.LoadData(ref store, "1_20240305." + ending, ending));
    }

    [Theory]
    [InlineData("heif")]
    [InlineData("ice")]
    public void Both_diary_extensions_write_and_read_a_diary_record(string ending)
    {
        using var folder = new TempFolder();
        string store = folder.Path;
        var diary = new DiaryFormat { Name = "Ann Lee", Pointer = 2, Language = "de" };
        diary.WhichEvent[1] = (int)EnumImages.Coffee;
        diary.VolumeIntake[1] = 250;
        diary.TimeRec[1] = RecordSamples.Recorded;

        StorageHandler.SaveData(ref store, diary, "d1", ending);
        // IsType demands the exact type, so the extension must have selected the diary format on
        // reading as well as on writing.
        var read = Assert.IsType<DiaryFormat>(StorageHandler.LoadData(ref store, "d1." + ending, ending));

        Assert.Equal("Ann Lee", read.Name);
        Assert.Equal(2u, read.Pointer);
        // One slot was filled, but the array must come back at its full length so that entries
        // keep their index.
        Assert.Equal(DiaryFormat.Entries, read.WhichEvent.Length);
        Assert.Equal((int)EnumImages.Coffee, read.WhichEvent[1]);
        Assert.Equal(250u, read.VolumeIntake[1]);
        Assert.Contains("<DiaryFormat", StoredFiles.XmlOf(Path.Combine(store, "d1." + ending)));
    }

    [Fact]
    public void A_measurement_file_opened_as_a_diary_gives_no_measurement_record()
    {
        using var folder = new TempFolder();
        string store = folder.Path;
        StoredFiles.Save(store, RecordSamples.Minimal());

        // The extension argument, not the file's own name, decides which type is expected here.
        object? asDiary = StorageHandler.LoadData(ref store, "1_20240305.avif", "ice");
        Assert.IsNotType<DataFormat>(asDiary);

        File.Copy(Path.Combine(store, "1_20240305.avif"), Path.Combine(store, "1_20240305.heif"));
        // The variable starts with an object so that the null below must come from Load having
        // cleared it.
        DataFormat? record = new();
        StorageHandler.Load(ref store, ref record, "1_20240305.heif", "heif");
        Assert.Null(record);
    }

    /// <summary>
    /// The functions return the file's text, with two special values: an empty string means that no
    /// file is written, and "\0" asks for a file of zero length. The third item is the start of the
    /// expected trace line, which tells a missing file from one that could not be read. In the last
    /// row the four length bytes are cut off and replaced by int.MaxValue in front of the same
    /// compressed data.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> UnreadableFiles() => new()
    {
        { "missing", _ => "", "return NULL LoadData: " },
        { "header differs by one character", xml => Header('X') + Pack.Zip(xml), "XL LoadData " },
        { "no header", xml => Pack.Zip(xml), "XL LoadData " },
        { "damaged Base64", xml => StorageHandler.FileInsert + "%%%" + Pack.Zip(xml), "XL LoadData " },
        { "empty", _ => "\0", "XL LoadData " },
        { "not XML", _ => StorageHandler.FileInsert + Pack.Zip("hello, world"), "XL LoadData " },
        { "a DTD with an entity", _ => StorageHandler.FileInsert + Pack.Zip(
            "<?xml version=\"1.0\"?><!DOCTYPE DataFormat [<!ENTITY a \"aaaaaaaaaa\">]><DataFormat><_x0030_4>&a;</_x0030_4></DataFormat "), "XL LoadData " },
        { "an external entity", _ => StorageHandler.FileInsert + Pack.Zip(
            "<?xml version=\"1.0\"?><!DOCTYPE d [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><DataFormat><_x0030_4>&e;</_x0030_4></DataFormat "), "XL LoadData " },
        { "a stated length of two gigabytes", xml => StorageHandler.FileInsert + PackTests.Wrap(int.MaxValue,
            Convert.FromBase64String(Pack.Zip(xml))[4..]), "XL LoadData " },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_gives_null_and_a_trace_line(string why, Func<string, string> content, string traced)
    {
        using var folder = new TempFolder();
        // Capturing starts before the load, since the trace line is written during that call.
        using var trace = new TraceCapture();
        string store = folder.Path;
        string fileName = "bad_" + Guid.NewGuid().ToString("N") + ".avif";
        string xml = StoredFiles.XmlOf(StoredFiles.Save(store, RecordSamples.Minimal()))[..^1];
        string text = content(xml);
        if (text.Length > 0)
        {
            File.WriteAllText(Path.Combine(store, fileName), text == "\0" ? "" : text, new UTF8Encoding(false));
        }

        Assert.Null(StorageHandler.LoadData(ref store, fileName, "avif"));
        Assert.True(trace.Contains(traced), why);

        DataFormat? record = new();
        StorageHandler.Load(ref store, ref record, fileName, "avif");
        Assert.Null(record);
    }

    /// <summary>
    /// Swaps the sixth character and keeps the length, so a reader that merely skipped as many
    /// characters as the header has would not notice the difference.
    /// </summary>
    private static string Header(char replacement)
    {
        string header = StorageHandler.FileInsert;
        return header[..5] + replacement + header[6..];
    }
}
