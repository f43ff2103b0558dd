using Tavrinox.Diary;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>
/// The exact bytes of written files, pinned by files an earlier build of the store wrote for the same records: any
/// change in how the XML, the packed fields or the wrapper are produced shows here as a changed file.
/// </summary>
public class WrittenBytesTests
{
    public static TheoryData<string> Records() => new(RecordsByName.Keys);

    private static readonly Dictionary<string, Func<(object Record, string Ending)>> RecordsByName = new()
    {
        // Times without a kind, so that the file does not depend on the machine's time zone.
        ["full-6000"] = () => (WithoutTimeZone(RecordSamples.Full(6000)), "avif"),
        ["texts"] = () => (Texts(), "ros"),
        ["minimal"] = () => (WithoutTimeZone(RecordSamples.Minimal()), "avif"),
        ["diary"] = () => (Diary(), "heif"),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_written_file_is_byte_for_byte_the_approved_one(string name)
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        (object record, string ending) = RecordsByName[name]();
        if (record is DataFormat measurement)
        {
            StorageHandler.SavePrepare(measurement, ref folder, out _, name, ending);
        }
        else
        {
            StorageHandler.SaveData(ref folder, record, name, ending);
        }

        string approvedFolder = Path.Combine(Fixtures.Folder("files"), "written");
        string approved = Path.Combine(approvedFolder, name + "." + ending);
        byte[] written = File.ReadAllBytes(Path.Combine(folder, name + "." + ending));
        if (!File.Exists(approved) || !File.ReadAllBytes(approved).AsSpan().SequenceEqual(written))
        {
            string received = Path.Combine(approvedFolder, name + ".received." + ending);
            File.WriteAllBytes(received, written);
            Assert.Fail($"{name}.{ending} differs from the approved file; the written bytes are in {received}");
        }
    }

    private static DataFormat WithoutTimeZone(DataFormat record)
    {
        record.TimeRec = DateTime.SpecifyKind(record.TimeRec, DateTimeKind.Unspecified);
        record.DateOfBirth = DateTime.SpecifyKind(record.DateOfBirth, DateTimeKind.Unspecified);
        return record;
    }

    // Characters that XML escapes or that take several UTF-8 bytes, a null text, the declaration's encoding text inside
    // a value, and time axes that differ between the decoded and the processed curve.
    private static DataFormat Texts()
    {
        var record = WithoutTimeZone(RecordSamples.Full(300));
        record.Name = "Žana Čović 😀";
        record.Language = null!;
        record.LCrtTime = RecordSamples.TimeAxis(299);
        record.LCrt2_orig = "";
        record.DeviceModel = "a & b < c > d \" e ' f";
        record.ReservedString1 = " encoding=\"utf-16\"";
        record.ReservedString2 = "ünï 中文 \t tab";
        record.ReservedString3 = "";
        return record;
    }

    private static DiaryFormat Diary()
    {
        var diary = new DiaryFormat { Name = "Ann Lee", Pointer = 2, Version = 1, Language = "en" };
        diary.TimeRec[0] = new DateTime(2024, 3, 5, 7, 30, 0, DateTimeKind.Unspecified);
        diary.VolumeUrination[0] = 250;
        diary.VolumeIntake[1] = 300;
        diary.Urgency[1] = true;
        return diary;
    }
}
