/*
 * Decides whether a stored record file can be opened and, if not, gives the first reason found.
 * ValidateDataFormatFile wraps Validate, which goes from tests on the file itself through reading
 * and unpacking to checks of the field values, and stops at the first failure. The field checks
 * are tables of FieldCheck entries searched by FirstFailure; the second table applies only when
 * DeviceType is TYPE_PRO. Fail sets the code and message of a rejection, while a StringBuilder
 * owned by the outer method collects the trace.
 */
using System.Globalization;
using System.Text;

namespace Tavrinox.Records;

public partial class DataFormat
{
    /// <summary>
    /// Fails returns true for a bad record, so an entry's condition describes the fault, not the
    /// requirement. Code and Message go to the caller unchanged.
    /// </summary>
    private sealed record FieldCheck(Func<DataFormat, bool> Fails, int Code, string Message);

    private static string Missing(string field) => "Invalid data: " + field + " is missing or empty.";

    private static string NotNegative(string field) => "Invalid data: " + field + " must be greater than -1.";

    private static string Positive(string field) => "Invalid data: " + field + " must be greater than 0.";

    // Plain comparisons on purpose: NaN passes every check for >= 0 and > 0.
    private static readonly FieldCheck[] BasicChecks =
    [
        new(d => d.Version < 0, -12, NotNegative("Version")),
        new(d => d.FilterVersion < 0, -13, NotNegative("FilterVersion")),
        new(d => string.IsNullOrWhiteSpace(d.Language), -14, Missing("Language")),
        new(d => string.IsNullOrWhiteSpace(d.Name), -15, Missing("Name")),
        new(d => d.DateOfBirth == DateTime.MinValue, -16, Missing("DateOfBirth")),
        new(d => d.TimeRec == DateTime.MinValue, -17, Missing("TimeRec")),
        new(d => d.VOL <= 0, -18, Positive("VOL")),
    ];

    /// <summary>
    /// Searched from the top, so the order decides which fault is reported: a record with Vtime 0
    /// and T10 -1 gets -19, not -36. Zero fails for durations and flows tested with &lt;= 0, but
    /// passes for counts and other values tested with &lt; 0, such as InterruptionsNum.
    /// </summary>
    private static readonly FieldCheck[] ProfessionalChecks =
    [
        new(d => d.Vtime <= 0, -19, Positive("Vtime")),
        new(d => d.Ftime <= 0, -20, Positive("Ftime")),
        new(d => d.Fmax <= 0, -20, Positive("Fmax")),
        new(d => d.Favrg <= 0, -21, Positive("Favrg")),
        new(d => d.TaMaxFlow <= 0, -22, Positive("TaMaxFlow")),
        new(d => string.IsNullOrWhiteSpace(d.LCrtTime_orig), -23, Missing("LCrtTime_orig")),
        new(d => string.IsNullOrWhiteSpace(d.LCrt1_orig), -24, Missing("LCrt1_orig")),
        new(d => string.IsNullOrWhiteSpace(d.LCrt2_orig), -25, Missing("LCrt2_orig")),
        new(d => string.IsNullOrWhiteSpace(d.LCrtTime), -26, Missing("LCrtTime")),
        new(d => string.IsNullOrWhiteSpace(d.LCrt1), -27, Missing("LCrt1")),
        new(d => string.IsNullOrWhiteSpace(d.LCrt2), -28, Missing("LCrt2")),
        new(d => d.PlateauFavrgFmaxQr < 0, -29, NotNegative("PlateauFavrgFmaxQr")),
        new(d => d.PlateauRelLengthTQ < 0, -30, NotNegative("PlateauRelLengthTQ")),
        new(d => d.InterruptionsNum < 0, -31, NotNegative("InterruptionsNum")),
        new(d => d.FluctuationsNum < 0, -32, NotNegative("FluctuationsNum")),
        new(d => d.Time_before_Fmax < 0, -33, NotNegative("Time_before_Fmax")),
        new(d => d.Time_after_Fmax < 0, -34, NotNegative("Time_after_Fmax")),
        new(d => d.DTAT < 0, -35, NotNegative("DTAT")),
        new(d => d.T10 < 0, -36, NotNegative("T10")),
        new(d => d.T50 < 0, -37, NotNegative("T50")),
        new(d => d.Hesitancy < 0, -38, NotNegative("Hesitancy")),
        new(d => d.ArtefactsNumber < 0, -39, NotNegative("ArtefactsNumber")),
        new(d => d.T10volume < 0, -40, NotNegative("T10volume")),
        new(d => d.T50volume < 0, -41, NotNegative("T50volume")),
        new(d => d.WholeFlowTime < 0, -42, NotNegative("WholeFlowTime")),
        new(d => d.TimeStart < 0, -46, NotNegative("TimeStart")),
    ];

    /// <summary>
    /// Checks a stored measurement file before it is opened: it exists, has the expected extension (compared with its
    /// leading point, ignoring case, unless <paramref name="SkipExtensionCheck"/>), is not empty, unpacks and parses as
    /// a record, and holds plausible values (all of them for a professional device's record). True with code 1, or
    /// false with a negative code and a fixed English message; <paramref name="debugMessage"/> traces the checks
    /// passed. Never throws.
    /// </summary>
    public static bool ValidateDataFormatFile(string path, string ExpectedExtension, out int errorCode, out string errorMessage,
        out string debugMessage, bool SkipExtensionCheck)
    {
        errorCode = 1;
        errorMessage = "";
        var debug = new StringBuilder();
        try
        {
            return Validate(path, ExpectedExtension, SkipExtensionCheck, debug, out errorCode, out errorMessage);
        }
        catch (Exception ex)
        {
            // Catches what escapes the narrower catch in Validate, for example a file deleted
            // between the existence test and the length test; it then gets the same code as
            // unreadable content.
            return Fail(-4, "Invalid file structure. XML parsing failed: " + ex.Message, out errorCode, out errorMessage);
        }
        finally
        {
            // Runs on success, rejection and exception alike, so the caller can see from the last
            // "OK" entry how far the checks got.
            debugMessage = debug.ToString();
        }
    }

    private static bool Validate(string path, string expected, bool skipExtensionCheck, StringBuilder debug,
        out int errorCode, out string errorMessage)
    {
        if (!File.Exists(path))
        {
            return Fail(-1, "File not found.", out errorCode, out errorMessage);
        }

        string extension = Path.GetExtension(path);
        bool sameExtension = string.Equals(extension, expected, StringComparison.OrdinalIgnoreCase);
        // No line break follows the comparison, so the next entry joins it: "a.DAT" against ".dat"
        // gives "(.DAT) vs (.dat): TrueExtensionCheck = OK". With the check skipped, a mismatch
        // shows "False" before the same OK.
        debug.Append(string.Format(CultureInfo.InvariantCulture, "({0}) vs ({1}): {2}", extension, expected, sameExtension));
        if (!skipExtensionCheck && !sameExtension)
        {
            return Fail(-2, "Invalid file extension. Expected '" + expected + "'.", out errorCode, out errorMessage);
        }
        debug.Append("ExtensionCheck = OK\r\n");

        // Gives a zero-byte file its own code, -3, before the XML reader is tried.
        if (new FileInfo(path).Length <= 0)
        {
            return Fail(-3, "File is empty.", out errorCode, out errorMessage);
        }
        debug.Append("ContentCheck = OK\r\n");

        DataFormat? record;
        try
        {
            // The XML source is disposed before unpacking starts, which works on the record alone.
            using (RecordXml xml = StorageHandler.ReadRecordXml(path))
            {
                record = StorageHandler.ReadMeasurement(xml);
            }
            // The checks look at the values the report would show: a packed empty curve or a packed blank name
            // must fail as such, and a packed field that cannot be unpacked fails the structure check.
            if (record is not null && StorageHandler.HasPackedField(record))
            {
                StorageHandler.UnZipDFOR(record);
            }
        }
        catch (Exception ex)
        {
            return Fail(-4, "Invalid file structure. XML parsing failed: " + ex.Message, out errorCode, out errorMessage);
        }

        if (record is null)
        {
            return Fail(-5, "Invalid file structure. Root element could not be parsed.", out errorCode, out errorMessage);
        }
        debug.Append("StructureCheck = OK\r\n");

        // Runs for every device type. A record still holding its initial values passes the two
        // version checks, since 0 is allowed, and fails with -14 on the empty Language.
        if (FirstFailure(BasicChecks, record) is { } basic)
        {
            return Fail(basic.Code, basic.Message, out errorCode, out errorMessage);
        }
        // Comes after the basic checks, so a basic fault hides a professional one. Records of type
        // 0 or 1 skip this table and may leave their curves empty.
        if (record.DeviceType == TYPE_PRO && FirstFailure(ProfessionalChecks, record) is { } full)
        {
            return Fail(full.Code, full.Message, out errorCode, out errorMessage);
        }

        debug.Append("IntegrityCheck = OK\r\n");
        errorCode = 1;
        errorMessage = "";
        return true;
    }

    /// <summary>
    /// Array.Find returns the first match, or null when no check fails; the callers' "is { }"
    /// patterns rely on that null.
    /// </summary>
    private static FieldCheck? FirstFailure(FieldCheck[] checks, DataFormat record) =>
        Array.Find(checks, check => check.Fails(record));

    /// <summary>
    /// The result is false in every case, so a caller can set both out values and leave in one
    /// return statement.
    /// </summary>
    private static bool Fail(int code, string message, out int errorCode, out string errorMessage)
    {
        errorCode = code;
        errorMessage = message;
        return false;
    }
}
