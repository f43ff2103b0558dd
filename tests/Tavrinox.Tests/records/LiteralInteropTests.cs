/*
 * Writes records with the store and reads them with LiteralFormat, then the other way round, and
 * compares the results field by field. RecordsByName supplies the samples, CheckCodes holds the
 * answer expected from the file check for each, and AssertSameFields compares, with a rule for
 * curves that depends on who wrote the file. The rule is needed because unpacking drops the last
 * character of a packed text: the store's writer puts a trailing comma there, the plain writer
 * leaves the curve as it is. Further tests cover the packed form itself, the older format, and
 * random names and curves.
 */
using System.Reflection;
using FsCheck.Xunit;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>Files pass both ways between the store and a plain reader and writer of the same layout.</summary>
public class LiteralInteropTests
{
    /// <summary>
    /// Fields whose text may come back one character shorter. AssertSameFields puts only these
    /// through the caller's curve rule, so a cut in any other field fails the test.
    /// </summary>
    private static readonly string[] Curves = ["LCrtTime_orig", "LCrt1_orig", "LCrt2_orig", "LCrtTime", "LCrt1", "LCrt2"];

    /// <summary>
    /// The theories get the sample's name and not the record, so each case builds its own record
    /// and the test list shows readable names.
    /// </summary>
    public static TheoryData<string> Records() => new(RecordsByName.Keys);

    /// <summary>What the file check answers for each sample.</summary>
    private static readonly Dictionary<string, int> CheckCodes = new()
    {
        ["full"] = 1,
        ["full, 6000 samples"] = 1,
        ["empty curves"] = 1,
        ["empty name"] = -15,
        ["non-ASCII text and curves without a trailing comma"] = 1,
        ["null strings"] = -14,
    };

    /// <summary>
    /// Factories, not records: a test can call the same entry twice and get two independent
    /// records, as the file check comparison does. A new key also needs an entry in CheckCodes, or
    /// the lookup there throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Func<DataFormat>> RecordsByName = new()
    {
        ["full"] = () => RecordSamples.Full(),
        ["full, 6000 samples"] = () => RecordSamples.Full(6000),
        ["empty curves"] = RecordSamples.Minimal,
        ["empty name"] = () =>
        {
            DataFormat record = RecordSamples.Minimal();
            record.Name = "";
            return record;
        },
        ["non-ASCII text and curves without a trailing comma"] = () =>
        {
            DataFormat record = RecordSamples.Full();
            record.Name = "Čebelica Žana 李";
            record.DeviceModel = "Ω-2 & <x>";
            record.LCrt1 = "1.00,2.00";
            record.LCrtTime = "'0:00.00'";
            return record;
        },
        ["null strings"] = () =>
        {
            DataFormat record = RecordSamples.Full();
            // Null texts are not expected back as null: AssertSameFields then wants the value a
            // new DataFormat has in that field.
            record.Language = null!;
            record.ReservedString3 = null!;
            return record;
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_file_saved_here_is_read_by_a_plain_reader(string sample)
    {
        using var folder = new TempFolder();
        DataFormat written = RecordsByName[sample]();
        string path = StoredFiles.Save(folder.Path, written);

        DataFormat read = LiteralFormat.Load(path, StorageHandler.FileInsert);

        // The store packs each curve with a trailing comma, so a plain reader's one-character cut takes only that.
        AssertSameFields(written, read, curve => curve.EndsWith(',') ? curve[..^1] : curve);
    }

    public static TheoryData<string, string, bool, bool> Writers()
    {
        var writers = new TheoryData<string, string, bool, bool>();
        foreach (string sample in RecordsByName.Keys)
        {
            writers.Add(sample, "\n", false, false);
        }
        // The loop above keeps to one layout for all samples. These rows add "\r\n", no line
        // breaks, the byte order mark and the other form of an empty member, so each flag is seen
        // both on and off.
        writers.Add("empty curves", "\r\n", false, true);
        writers.Add("full", "\r\n", true, false);
        writers.Add("empty name", "", true, true);
        return writers;
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_file_from_a_plain_writer_is_read_here_and_checked_as_our_own(string sample, string newLine, bool byteOrderMark,
        bool standardEmptyMember)
    {
        using var folder = new TempFolder();
        DataFormat written = RecordsByName[sample]();
        string path = Path.Combine(folder.Path, "4_20240305.avif");
        LiteralFormat.Save(path, written, StorageHandler.FileInsert, newLine, byteOrderMark, standardEmptyMember);

        DataFormat? read = StoredFiles.Load(folder.Path, "4_20240305.avif");

        Assert.NotNull(read);
        // A packed empty text stands for "": the plain reader cannot expand it, the store reads it as empty.
        AssertSameFields(written, read, curve => curve.Length == 0 ? "" : curve[..^1]);
        // The file check answers for the plain writer's file as for the same record saved here.
        string own = StoredFiles.Save(folder.Path, RecordsByName[sample](), "5_20240305");
        DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out _, false);
        DataFormat.ValidateDataFormatFile(own, ".avif", out int ownCode, out string ownMessage, out _, false);
        Assert.Equal((ownCode, ownMessage), (code, message));
        // The comparison above would also hold if both files got the same wrong answer; the fixed
        // code rules that out.
        Assert.Equal(CheckCodes[sample], code);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.00,2.00,")]
    [InlineData("Ann Lee ")]
    [InlineData("Čebelica Žana ")]
    [InlineData("<?xml version=\"1.0\"?>\n<DataFormat>\n  <_x0030_1 />\n</DataFormat>")]
    public void The_compressed_form_is_the_same_bytes_and_reads_the_same_both_ways(string text)
    {
        string plain = LiteralFormat.Zip(text);

        Assert.Equal(plain, Pack.Zip(text));
        Assert.Equal(LiteralFormat.UnZip(plain), Pack.UnZip(plain));
        // Both readers agreeing is not enough, so the result is also checked directly: "abc" must
        // come back as "ab".
        Assert.Equal(text[..^1], Pack.UnZip(plain));
    }

    [Fact]
    public void An_older_format_file_from_a_plain_writer_reads_here_as_the_plain_reader_reads_it()
    {
        using var folder = new TempFolder();
        DataFormat written = RecordSamples.Full();
        // Values go into a dictionary by field name so that single entries can be packed or
        // removed before the XML is built; the record itself stays unchanged.
        var values = LiteralFormat.Fields.ToDictionary(f => f.Name, f => f.GetValue(written));
        foreach (string name in LiteralFormat.PackedFields)
        {
            // The name gets a blank for the cut to take. The curves get nothing: those ending in a
            // comma lose only that, while LCrt2_orig, "0.00", loses its last digit in both readers
            // alike.
            values[name] = LiteralFormat.Marker + LiteralFormat.Zip((string)values[name]! + (name == "Name" ? " " : ""));
        }
        // Files of the older format came before the device type, the reserved fields and the version texts.
        foreach (FieldInfo field in LiteralFormat.Fields.Skip(49))
        {
            values.Remove(field.Name);
        }
        string xml = LiteralFormat.Xml(values, "\r\n", XmlReplacements.OlderName);
        // Makes sure the XML really carries the older element names; 7.1 is the sample's
        // TaMaxFlow. Without this check the test could pass on a file in the current format.
        Assert.Contains("<TTmax>7.1</TTmax>", xml);
        string path = Path.Combine(folder.Path, "12_20190611.avif");
        LiteralFormat.WriteFile(path, xml, StorageHandler.FileInsert);

        DataFormat plainRead = LiteralFormat.Load(path, StorageHandler.FileInsert);
        DataFormat? read = StoredFiles.Load(folder.Path, "12_20190611.avif");

        Assert.NotNull(read);
        // Curves are compared as they are, since both sides come from reading the same file and
        // have had the same cut.
        AssertSameFields(plainRead, read, curve => curve);
        // Fields absent from the file must read as zeros, and the version text as "0" rather than
        // null.
        Assert.Equal(("0", 0, 0m), (read.VersionHW, read.DeviceType, read.ReservedDecimal1));
    }

    /// <summary>
    /// Building blocks chosen for their edges: characters of one to four bytes in UTF-8, XML markup
    /// characters, and the commas, quotes and colons that curves are made of.
    /// </summary>
    private static readonly string[] Pieces = ["0", "1.25", ",", " ", ".", "'", ":", "Ž", "李", "\U0001F600", "<", "&", "\""];

    [Property(MaxTest = 150)]
    public bool Any_name_and_curve_pass_both_ways(int[] namePieces, int[] curvePieces)
    {
        string name = Text(namePieces);
        string curve = Text(curvePieces);
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        record.Name = name;
        record.LCrt1 = curve;

        DataFormat plainRead = LiteralFormat.Load(StoredFiles.Save(folder.Path, record), StorageHandler.FileInsert);
        // Both texts are set again before the second write, so it starts from the generated values
        // whatever saving did to the record.
        record.Name = name;
        record.LCrt1 = curve;
        LiteralFormat.Save(Path.Combine(folder.Path, "2_20240305.avif"), record, StorageHandler.FileInsert);
        DataFormat? read = StoredFiles.Load(folder.Path, "2_20240305.avif");

        // The plain writer's cut takes the curve's last character, whole, however many bytes it has.
        string cut = curve.Length == 0 ? "" : curve[..^(char.IsLowSurrogate(curve[^1]) ? 2 : 1)];
        // The two directions differ: a curve "1.25" saved by the store comes back whole, but from
        // the plain writer it comes back as "1.2". The name must survive unchanged in both.
        return plainRead.Name == name && plainRead.LCrt1 == (curve.EndsWith(',') ? curve[..^1] : curve)
            && read is not null && read.Name == name && read.LCrt1 == cut;
    }

    /// <summary>
    /// Masking with int.MaxValue clears the sign bit, so the index can't be negative: -1 becomes
    /// 2147483647, which modulo 13 is 10 and picks "&lt;". A null array gives the empty text.
    /// </summary>
    private static string Text(int[] pieces) =>
        string.Concat((pieces ?? []).Select(p => Pieces[(p & int.MaxValue) % Pieces.Length]));

    private static void AssertSameFields(DataFormat expected, DataFormat actual, Func<string, string> curveAfterReading)
    {
        var fresh = new DataFormat();
        foreach (FieldInfo field in LiteralFormat.Fields)
        {
            // A null in the expected record stands for the default of a new DataFormat, because a
            // null text is not kept as null through a file.
            object? want = field.GetValue(expected) ?? field.GetValue(fresh);
            object? got = field.GetValue(actual);
            // The test looks at the expected field and not at want, so the curve rule is skipped
            // where the fallback to the default was used.
            if (Curves.Contains(field.Name) && field.GetValue(expected) is string curve)
            {
                want = curveAfterReading(curve);
            }
            if (want is DateTime wantTime)
            {
                // DateTime equality compares ticks and ignores the kind, so the same instant in
                // local time and in UTC would count as different. Converting both sides compares
                // the instants.
                Assert.Equal(wantTime.ToUniversalTime(), ((DateTime)got!).ToUniversalTime());
                continue;
            }
            // Object equality is needed here: it treats NaN as equal to NaN, which the full sample
            // holds in ReservedDouble10, and 12.30m as equal to 12.3m.
            Assert.True(Equals(want, got), $"{field.Name}: {want} became {got}");
        }
    }
}
