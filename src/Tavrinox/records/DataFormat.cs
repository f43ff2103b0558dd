/*
 * Holds one record as plain public fields, with initial values that mark them as not yet filled.
 * The validation half of this partial class reads the fields directly and compares DeviceType with
 * the constants here to choose how strictly to check. A new record does not pass validation until
 * at least its language, name, two dates and volume are set.
 */
namespace Tavrinox.Records;

/// <summary>
/// One analysed voiding: who was measured, when, the curves as text and every uroflow parameter.
/// </summary>
/// <remarks>
/// The public instance fields are the file format: the XML store writes them in declaration order,
/// so their names, types and order must not change. Decimals keep their scale: the reserved decimals
/// start as 0.0 (one decimal place), the others as plain 0. Unset date-times hold <see cref="DateTime.MinValue"/>.
/// </remarks>
public partial class DataFormat
{
    /// <summary>
    /// Values for DeviceType. As 0 is also that field's initial value, a record whose type was
    /// never set counts as TYPE_OLD and skips the professional checks.
    /// </summary>
    public const int TYPE_OLD = 0;
    public const int TYPE_HOME = 1;
    public const int TYPE_PRO = 3;

    /// <summary>
    /// Strings start empty rather than null, so a new record can be read without null tests;
    /// validation treats null, empty and blank text alike.
    /// </summary>
    public string FileName = "";
    public int Version = 0;
    public int FilterVersion = 0;
    public string Language = "";
    public string Name = "";
    public bool MaleGender = false;
    /// <summary>
    /// Validation takes DateTime.MinValue in this field or the next as missing and rejects it with
    /// -16 or -17.
    /// </summary>
    public DateTime DateOfBirth = DateTime.MinValue;
    public DateTime TimeRec = DateTime.MinValue;
    /// <summary>
    /// Must be above 0 for every device type; the measured values from Vtime to TaMaxFlow must be
    /// so only for TYPE_PRO.
    /// </summary>
    public double VOL = 0;
    public decimal Vtime = 0m;
    public decimal Ftime = 0m;
    public double Fmax = 0;
    public double Favrg = 0;
    public decimal TaMaxFlow = 0m;
    /// <summary>
    /// For TYPE_PRO, none of the six curve texts from here to LCrt2 may be blank. They are judged
    /// after unpacking, so a packed blank text fails too.
    /// </summary>
    public string LCrtTime_orig = "";
    public string LCrt1_orig = "";
    public string LCrt2_orig = "";
    public string LCrtTime = "";
    public string LCrt1 = "";
    public string LCrt2 = "";
    public bool Plateau = false;
    public bool PlateauTimeLength = false;
    public double PlateauFavrgFmaxQr = 0;
    public double PlateauRelLengthTQ = 0;
    /// <summary>
    /// The count and the flag after it are separate stored values, and nothing in this class
    /// derives one from the other. Validation tests only that the count is not negative.
    /// </summary>
    public int InterruptionsNum = 0;
    public bool Interruptions = false;
    public int FluctuationsNum = 0;
    public bool Fluctuations = false;
    public double Time_before_Fmax = 0;
    public double Time_after_Fmax = 0;
    public double DTAT = 0;
    public bool Bell = false;
    public int T10 = 0;
    public int T50 = 0;
    public float Hesitancy = 0f;
    public int ArtefactsNumber = 0;
    public double T10volume = 0;
    public double T50volume = 0;
    public float WholeFlowTime = 0f;
    /// <summary>
    /// The three plateau positions are unsigned and cannot be negative, so the check tables have no
    /// entries for them.
    /// </summary>
    public uint PlateauStart = 0;
    public uint PlateauEnd = 0;
    public uint PlateauLength = 0;
    public decimal TimeStart = 0m;
    public string DeviceModel = "";
    public string DeviceSerial = "";
    public int DeviceFirmwareVersion = 0;
    public int DeviceHardwareVersion = 0;
    public string AppVersion = "";
    public int CRC32 = 0;
    public bool ReservedBool1 = false;
    public bool ReservedBool2 = false;
    public bool ReservedBool3 = false;
    public bool ReservedBool4 = false;
    public bool ReservedBool5 = false;
    public bool ReservedBool6 = false;
    public bool ReservedBool7 = false;
    public bool ReservedBool8 = false;
    public bool ReservedBool9 = false;
    public bool ReservedBool10 = false;
    /// <summary>
    /// Selects the validation table: 3 adds the professional checks, any other value gets the basic
    /// ones alone.
    /// </summary>
    public int DeviceType = 0;
    public int ReservedInt2 = 0;
    public int ReservedInt3 = 0;
    public int ReservedInt4 = 0;
    public int ReservedInt5 = 0;
    public int ReservedInt6 = 0;
    public int ReservedInt7 = 0;
    public int ReservedInt8 = 0;
    public int ReservedInt9 = 0;
    public int ReservedInt10 = 0;
    public float ReservedFloat1 = 0f;
    public float ReservedFloat2 = 0f;
    public float ReservedFloat3 = 0f;
    public float ReservedFloat4 = 0f;
    public float ReservedFloat5 = 0f;
    public float ReservedFloat6 = 0f;
    public float ReservedFloat7 = 0f;
    public float ReservedFloat8 = 0f;
    public float ReservedFloat9 = 0f;
    public float ReservedFloat10 = 0f;
    /// <summary>
    /// 0.0m equals 0m in comparisons but formats as "0.0" instead of "0", so shortening the literal
    /// would change the text it produces.
    /// </summary>
    public decimal ReservedDecimal1 = 0.0m;
    public decimal ReservedDecimal2 = 0.0m;
    public decimal ReservedDecimal3 = 0.0m;
    public decimal ReservedDecimal4 = 0.0m;
    public decimal ReservedDecimal5 = 0.0m;
    public decimal ReservedDecimal6 = 0.0m;
    public decimal ReservedDecimal7 = 0.0m;
    public decimal ReservedDecimal8 = 0.0m;
    public decimal ReservedDecimal9 = 0.0m;
    public decimal ReservedDecimal10 = 0.0m;
    public double ReservedDouble1 = 0;
    public double ReservedDouble2 = 0;
    public double ReservedDouble3 = 0;
    public double ReservedDouble4 = 0;
    public double ReservedDouble5 = 0;
    public double ReservedDouble6 = 0;
    public double ReservedDouble7 = 0;
    public double ReservedDouble8 = 0;
    public double ReservedDouble9 = 0;
    public double ReservedDouble10 = 0;
    public string ReservedString1 = "";
    public string ReservedString2 = "";
    public string ReservedString3 = "";
    public string ReservedString4 = "";
    public string ReservedString5 = "";
    public string ReservedString6 = "";
    public string ReservedString7 = "";
    public string ReservedString8 = "";
    /// <summary>
    /// Text values, separate from the whole numbers DeviceFirmwareVersion and
    /// DeviceHardwareVersion; the validation tables test neither pair.
    /// </summary>
    public string VersionHW = "";
    public string VersionSW = "";
}
