/*
 * Checks DataFormat.ValidateDataFormatFile through real files in temporary folders. The cases
 * follow the order in which the check gives up: missing file, wrong extension, empty file,
 * unreadable structure, then implausible values. The two record theories start from
 * RecordSamples.Minimal, apply the change carried by the row, save the result and compare the
 * returned code, message and debug text. Pro and Copy turn that minimal record into a full one
 * first, for values that are checked on a professional device's record.
 */
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class FileCheckTests
{
    /// <summary>
    /// A row holds a label, a change to a valid record, and the exact code and message expected.
    /// The first rows alter the minimal record directly; the "pro" rows go through Pro. The code
    /// alone does not identify the field: zero Ftime and zero Fmax both give -20, so the message
    /// has to be compared too. The last row spoils Vtime and LCrt1 together and expects -19, not
    /// -27, which pins the order of the checks.
    /// </summary>
    public static TheoryData<string, Action<DataFormat>, int, string> FailingRecords() => new()
    {
        { "negative version", d => d.Version = -1, -12, "Invalid data: Version must be greater than -1." },
        { "negative filter version", d => d.FilterVersion = -3, -13, "Invalid data: FilterVersion must be greater than -1." },
        { "no language", d => d.Language = " ", -14, "Invalid data: Language is missing or empty." },
        { "blank name", d => d.Name = "   ", -15, "Invalid data: Name is missing or empty." },
        { "empty name", d => d.Name = "", -15, "Invalid data: Name is missing or empty." },
        { "no birth date", d => d.DateOfBirth = DateTime.MinValue, -16, "Invalid data: DateOfBirth is missing or empty." },
        { "no recording time", d => d.TimeRec = DateTime.MinValue, -17, "Invalid data: TimeRec is missing or empty." },
        { "no volume", d => d.VOL = 0, -18, "Invalid data: VOL must be greater than 0." },
        { "pro: voiding time", Pro(d => d.Vtime = 0), -19, "Invalid data: Vtime must be greater than 0." },
        { "pro: flow time", Pro(d => d.Ftime = 0), -20, "Invalid data: Ftime must be greater than 0." },
        { "pro: maximum flow", Pro(d => d.Fmax = 0), -20, "Invalid data: Fmax must be greater than 0." },
        { "pro: average flow", Pro(d => d.Favrg = -1), -21, "Invalid data: Favrg must be greater than 0." },
        { "pro: time to maximum", Pro(d => d.TaMaxFlow = 0), -22, "Invalid data: TaMaxFlow must be greater than 0." },
        { "pro: time axis as decoded", Pro(d => d.LCrtTime_orig = ""), -23, "Invalid data: LCrtTime_orig is missing or empty." },
        { "pro: volume as decoded", Pro(d => d.LCrt1_orig = ""), -24, "Invalid data: LCrt1_orig is missing or empty." },
        { "pro: flow as decoded", Pro(d => d.LCrt2_orig = ""), -25, "Invalid data: LCrt2_orig is missing or empty." },
        { "pro: time axis", Pro(d => d.LCrtTime = ""), -26, "Invalid data: LCrtTime is missing or empty." },
        { "pro: empty volume curve", Pro(d => d.LCrt1 = ""), -27, "Invalid data: LCrt1 is missing or empty." },
        { "pro: flow curve", Pro(d => d.LCrt2 = ""), -28, "Invalid data: LCrt2 is missing or empty." },
        { "pro: plateau ratio", Pro(d => d.PlateauFavrgFmaxQr = -0.1), -29, "Invalid data: PlateauFavrgFmaxQr must be greater than -1." },
        { "pro: plateau length", Pro(d => d.PlateauRelLengthTQ = -1), -30, "Invalid data: PlateauRelLengthTQ must be greater than -1." },
        { "pro: interruptions", Pro(d => d.InterruptionsNum = -1), -31, "Invalid data: InterruptionsNum must be greater than -1." },
        { "pro: fluctuations", Pro(d => d.FluctuationsNum = -1), -32, "Invalid data: FluctuationsNum must be greater than -1." },
        { "pro: time before", Pro(d => d.Time_before_Fmax = -1), -33, "Invalid data: Time_before_Fmax must be greater than -1." },
        { "pro: time after", Pro(d => d.Time_after_Fmax = -1), -34, "Invalid data: Time_after_Fmax must be greater than -1." },
        { "pro: DTAT", Pro(d => d.DTAT = -1), -35, "Invalid data: DTAT must be greater than -1." },
        { "pro: T10", Pro(d => d.T10 = -1), -36, "Invalid data: T10 must be greater than -1." },
        { "pro: T50", Pro(d => d.T50 = -1), -37, "Invalid data: T50 must be greater than -1." },
        { "pro: hesitancy", Pro(d => d.Hesitancy = -1), -38, "Invalid data: Hesitancy must be greater than -1." },
        { "pro: artefacts", Pro(d => d.ArtefactsNumber = -1), -39, "Invalid data: ArtefactsNumber must be greater than -1." },
        { "pro: T10 volume", Pro(d => d.T10volume = -1), -40, "Invalid data: T10volume must be greater than -1." },
        { "pro: T50 volume", Pro(d => d.T50volume = -1), -41, "Invalid data: T50volume must be greater than -1." },
        { "pro: whole flow time", Pro(d => d.WholeFlowTime = -1), -42, "Invalid data: WholeFlowTime must be greater than -1." },
        { "pro: flow start", Pro(d => d.TimeStart = -1), -46, "Invalid data: TimeStart must be greater than -1." },
        { "pro: first failure wins", Pro(d => { d.Vtime = 0; d.LCrt1 = ""; }), -19, "Invalid data: Vtime must be greater than 0." },
    };

    /// <summary>
    /// These rows mark the edges of the value checks. A zero Ftime passes here on the minimal
    /// record, although the same zero fails on the full one. The NaN rows pass because every
    /// ordered comparison with NaN is false, so a test such as "VOL &lt;= 0" does not catch it;
    /// rewriting it as "not greater than 0" would reject NaN and break these rows.
    /// </summary>
    public static TheoryData<string, Action<DataFormat>> PassingRecords() => new()
    {
        { "home device, all curves empty", _ => { } },
        { "old device", d => d.DeviceType = DataFormat.TYPE_OLD },
        { "home device with a zero flow time", d => d.Ftime = 0 },
        { "NaN volume (plain comparison)", d => d.VOL = double.NaN },
        { "pro device, every value in range", d => Copy(RecordSamples.Full(), d) },
        { "pro device, NaN maximum flow", d => { Copy(RecordSamples.Full(), d); d.Fmax = double.NaN; } },
    };

    [Theory]
    [MemberData(nameof(FailingRecords))]
    public void A_record_with_an_implausible_value_fails_with_its_code_and_message(string why, Action<DataFormat> change, int code, string message)
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        // The change comes before the save, so the bad value has to survive writing and reading
        // before the check sees it.
        change(record);
        string path = StoredFiles.Save(folder.Path, record);

        // The label doubles as the failure text, so a failing row names itself.
        Assert.False(DataFormat.ValidateDataFormatFile(path, ".avif", out int errorCode, out string errorMessage, out string debug, false), why);
        Assert.Equal((code, message), (errorCode, errorMessage));
        // The comparison result is written without a line break, which is why "True" runs into
        // "ExtensionCheck". No IntegrityCheck line follows, because the value check is the step
        // that failed.
        Assert.Equal("(.avif) vs (.avif): TrueExtensionCheck = OK\r\nContentCheck = OK\r\nStructureCheck = OK\r\n", debug);
    }

    [Theory]
    [MemberData(nameof(PassingRecords))]
    public void A_plausible_record_passes(string why, Action<DataFormat> change)
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        change(record);
        string path = StoredFiles.Save(folder.Path, record);

        // The expected extension is in capitals while the file ends in .avif, so this call also
        // proves that case is ignored.
        Assert.True(DataFormat.ValidateDataFormatFile(path, ".AVIF", out int code, out string message, out string debug, false), why + ": " + message);
        // Success is code 1 with an empty message, whereas the failures use negative codes.
        Assert.Equal((1, ""), (code, message));
        Assert.EndsWith("StructureCheck = OK\r\nIntegrityCheck = OK\r\n", debug);
    }

    [Fact]
    public void A_missing_file_fails_first()
    {
        // The last argument skips the extension check, yet the result is still -1. The empty debug
        // text shows that the file's existence is tested before the extensions are compared.
        Assert.False(DataFormat.ValidateDataFormatFile("/nonexistent/7_20240305.avif", ".avif", out int code, out string message, out string debug, true));
        Assert.Equal((-1, "File not found.", ""), (code, message, debug));
    }

    [Fact]
    public void The_extension_is_compared_with_its_point_unless_the_check_is_skipped()
    {
        using var folder = new TempFolder();
        string path = StoredFiles.Save(folder.Path, RecordSamples.Minimal());

        // Path extensions keep their point, so "avif" does not match ".avif". The check stops
        // there, and the debug text ends right after "False".
        Assert.False(DataFormat.ValidateDataFormatFile(path, "avif", out int code, out string message, out string debug, false));
        Assert.Equal((-2, "Invalid file extension. Expected 'avif'."), (code, message));
        Assert.Equal("(.avif) vs (avif): False", debug);

        // With the check skipped the mismatch is still recorded as "False", but the step counts as
        // OK and the file goes on to pass with code 1.
        Assert.True(DataFormat.ValidateDataFormatFile(path, "avif", out code, out _, out debug, true));
        Assert.Equal(1, code);
        Assert.StartsWith("(.avif) vs (avif): FalseExtensionCheck = OK\r\n", debug);
    }

    [Fact]
    public void An_empty_file_is_reported_as_empty_even_with_a_wrong_extension_when_that_check_is_skipped()
    {
        using var folder = new TempFolder();
        string path = folder.File("empty.txt", "");

        // A .txt name would give -2 if the extension counted; skipping that check lets the test
        // reach the emptiness check and its -3.
        Assert.False(DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out _, true));
        Assert.Equal((-3, "File is empty."), (code, message));
    }

    /// <summary>
    /// Each function receives the XML of a valid file and returns the full text of a spoiled one.
    /// The damage sits at different depths: the header, the compression, the stated length, one
    /// packed field inside sound XML, and a document type declaration. In the name row the added
    /// "!!" is not valid Base64, so the outer document unpacks and only the inner value fails.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnparsableContents() => new()
    {
        { "another installation's header", xml => "www.tavrinoy.com (Why are you spying on this file?)" + Pack.Zip(xml) },
        { "not compressed", xml => StorageHandler.FileInsert + xml },
        { "a stated length of 0", _ => StorageHandler.FileInsert + Pack.Zip("") },
        { "a packed name that does not unpack", xml => StorageHandler.FileInsert + Pack.Zip(xml.Replace("<_x0030_5>JEXCOMPflow", "<_x0030_5>JEXCOMPflow!!")) },
        { "a DTD", _ => StorageHandler.FileInsert + Pack.Zip("<?xml version=\"1.0\"?><!DOCTYPE DataFormat []><DataFormat></DataFormat>") },
    };

    [Theory]
    [MemberData(nameof(UnparsableContents))]
    public void A_file_that_does_not_read_fails_with_the_parsing_message(string why, Func<string, string> content)
    {
        using var folder = new TempFolder();
        // Starting from a file that was really saved means a row differs from valid content just
        // by its own damage.
        string xml = StoredFiles.XmlOf(StoredFiles.Save(folder.Path, RecordSamples.Minimal()));
        string path = folder.File("bad.avif", content(xml));

        Assert.False(DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out string debug, false), why);
        Assert.Equal(-4, code);
        // Only the start is fixed, since the rest of the message depends on what went wrong.
        Assert.StartsWith("Invalid file structure. XML parsing failed: ", message);
        // The text stops after ContentCheck: the file was not empty, but its structure could not
        // be read.
        Assert.EndsWith("ContentCheck = OK\r\n", debug);
    }

    /// <summary>
    /// The full values are copied first and the change runs last; the other way round, Copy would
    /// overwrite the value under test.
    /// </summary>
    private static Action<DataFormat> Pro(Action<DataFormat> change) => d =>
    {
        Copy(RecordSamples.Full(), d);
        change(d);
    };

    /// <summary>
    /// Overwrites the target in place because the tests' actions receive an existing record and
    /// cannot replace it.
    /// </summary>
    private static void Copy(DataFormat from, DataFormat to)
    {
        foreach (var field in typeof(DataFormat).GetFields())
        {
            // GetFields also returns the public constants, such as TYPE_OLD, and setting a
            // constant by reflection throws.
            if (!field.IsLiteral)
            {
                field.SetValue(to, field.GetValue(from));
            }
        }
    }
}
