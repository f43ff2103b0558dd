/*
 * Checks that files in the older format, with other element names and fewer fields, load as
 * current records. Fixture files go through StorageHandler.Load and the file check from end to
 * end. The two conversion steps are then tested alone on small texts: ReplaceElementNamesROS turns
 * the older names into the current ones, and AddMissingFieldsROS fills in what is absent. The
 * current names begin with an escaped digit, since an XML name can't start with one: _x0030_5
 * stands for 05.
 */
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class OlderFormatTests
{
    private static readonly string FixtureFolder = Fixtures.Folder("files");

    [Fact]
    public void An_older_format_file_is_converted_and_read()
    {
        // Load takes the folder by ref, and a static readonly field can't be passed that way, so a
        // local copy is used.
        string store = FixtureFolder;
        DataFormat? record = null;
        StorageHandler.Load(ref store, ref record, "older-format-12_20190611.avif", "avif");

        Assert.NotNull(record);
        Assert.Equal(3, record.Version);
        Assert.Equal("Marko Kos", record.Name);
        Assert.Equal(287.5, record.VOL);
        Assert.Equal(6.3m, record.TaMaxFlow);
        Assert.Equal(77, record.CRC32);
        Assert.Equal("UF-1", record.DeviceModel);
        // Older files have no device type or version texts. The conversion fills absent elements
        // with 0, which is where these two values come from.
        Assert.Equal(DataFormat.TYPE_OLD, record.DeviceType);
        Assert.Equal("0", record.VersionHW);
        Assert.Equal("0.00,10.50,80.25,200.00,287.50", record.LCrt1);
        Assert.Equal("'0:00.00','0:00.10','0:00.20','0:00.30','0:00.40'", record.LCrtTime);
        // Compared in UTC so that the result does not depend on the time zone of the machine
        // running the test.
        Assert.Equal(new DateTime(2019, 6, 11, 6, 15, 42, DateTimeKind.Utc), record.TimeRec.ToUniversalTime());
        Assert.Equal(new DateTime(1958, 2, 14), record.DateOfBirth);
    }

    [Fact]
    public void A_file_from_another_writer_with_a_different_gzip_header_is_read()
    {
        string store = FixtureFolder;
        DataFormat? record = null;
        StorageHandler.Load(ref store, ref record, "other-writer-3_20240305.avif", "avif");

        Assert.NotNull(record);
        Assert.Equal("Jane Roe", record.Name);
        Assert.Equal("0.00,99.90,199.90", record.LCrt1);
        Assert.Equal(DataFormat.TYPE_HOME, record.DeviceType);
        Assert.Equal("HW 2.0", record.VersionHW);
        Assert.Equal(4.5m, record.TaMaxFlow);
    }

    [Theory]
    [InlineData("older-format-12_20190611.avif")]
    [InlineData("other-writer-3_20240305.avif")]
    public void The_fixtures_pass_the_file_check(string fileName)
    {
        // Arguments are evaluated from left to right, so message is already set by the call when
        // it is passed on as the failure text.
        Assert.True(DataFormat.ValidateDataFormatFile(Path.Combine(FixtureFolder, fileName), ".avif", out int code, out string message,
            out _, false), message);
        Assert.Equal(1, code);
    }

    [Theory]
    [InlineData("<FileName>x</FileName>", "<_x0030_1>x</_x0030_1>")]
    [InlineData("<TTmax>1.5</TTmax>", "<_x0031_4>1.5</_x0031_4>")]
    [InlineData("<CRC>7</CRC>", "<_x0034_9>7</_x0034_9>")]
    [InlineData("<Name>Ann</Name><FileName />", "<_x0030_5>Ann</_x0030_5><_x0030_1 />")]
    [InlineData("<ReservedBool1>true</ReservedBool1><ReservedBool10/>", "<_x0035_0>true</_x0035_0><_x0035_9/>")]
    [InlineData("< VersionHW >a</ VersionHW >", "<_x0031_08 >a</_x0031_08 >")]
    [InlineData("<Name xml:space=\"preserve\"> A </Name>", "<_x0030_5 xml:space=\"preserve\"> A </_x0030_5>")]
    [InlineData("<Names>a</Names><FileNames/>", "<Names>a</Names><FileNames/>")]
    public void ReplaceElementNamesROS_renames_whole_element_names_only(string xml, string expected)
    {
        // The text is replaced through the ref parameter. Only whole names count, with blanks,
        // attributes or a closing slash allowed after them, so Names is left alone although it
        // starts with Name. A blank after "<" or "</" is dropped, as the VersionHW case shows.
        XmlElementReplacer.ReplaceElementNamesROS(ref xml);
        Assert.Equal(expected, xml);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void ReplaceElementNamesROS_rejects_an_empty_text(string? xml)
    {
        var error = Assert.Throws<ArgumentException>(() => XmlElementReplacer.ReplaceElementNamesROS(ref xml!));
        // Only the start is compared, because ArgumentException adds the parameter's name to its
        // message when it has one.
        Assert.StartsWith("Input XML cannot be null or empty.", error.Message);
    }

    [Fact]
    public void AddMissingFieldsROS_adds_each_absent_field_before_the_end_tag()
    {
        // The sample has 01 with a value and 10 as an empty element. Both count as present, so
        // neither may be added again.
        string xml = "<DataFormat>\r\n  <_x0030_1>a</_x0030_1>\r\n  <_x0031_0 />\r\n</DataFormat>";
        XmlElementReplacer.AddMissingFieldsROS(ref xml);

        Assert.StartsWith("<DataFormat>\r\n  <_x0030_1>a</_x0030_1>\r\n  <_x0031_0 />\r\n  <_x0030_2>0</_x0030_2>\r\n", xml);
        Assert.Contains("  <_x0036_0>0</_x0036_0>\r\n", xml);
        // Element 10 is in the document and its name is the beginning of this one. A search by
        // prefix would take 100 for present and leave it out.
        Assert.Contains("  <_x0031_00>0</_x0031_00>\r\n", xml);
        // A date gets the earliest DateTime instead of 0, which would not parse as a date.
        Assert.Contains("  <_x0030_7>0001-01-01T00:00:00</_x0030_7>\r\n", xml);
        Assert.DoesNotContain("<_x0031_0>0", xml);
        Assert.EndsWith("  <_x0031_09>0</_x0031_09>\r\n</DataFormat>", xml);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(xml, "<_x0030_1>"));
    }

    [Fact]
    public void An_older_file_without_its_birth_date_still_loads_and_the_check_names_the_missing_date()
    {
        using var folder = new TempFolder();
        // Only some elements are given, under their older names, and there is no date of birth.
        // The packed name ends in a blank for the cut to take.
        string xml = "<?xml version=\"1.0\"?>\n<DataFormat>\n  <FileName />\n  <Version>2</Version>\n  <Language>en</Language>\n"
            + "  <Name>JEXCOMPflow" + Pack.Zip("Ann Lee ") + "</Name>\n  <TimeRec>2018-01-02T03:04:05</TimeRec>\n  <VOL>100</VOL>\n</DataFormat>";
        string path = StoredFiles.Write(folder.Path, "5_20180102.avif", xml);

        DataFormat read = StoredFiles.Load(folder.Path, "5_20180102.avif")!;
        Assert.Equal("Ann Lee", read.Name);
        // The filled-in date shows up as DateTime.MinValue, so code that uses the record must
        // treat that value as no date.
        Assert.Equal(DateTime.MinValue, read.DateOfBirth);
        Assert.Equal(100, read.VOL);

        // Loading and checking differ on purpose of use: the reader accepts the filled-in date,
        // while the check reports it as missing with code -16.
        Assert.False(DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out _, false));
        Assert.Equal((-16, "Invalid data: DateOfBirth is missing or empty."), (code, message));
    }
}
