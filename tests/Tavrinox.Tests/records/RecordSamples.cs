/*
 * Builds the records that the other tests save, damage and compare. Full fills curves of a chosen
 * length through Curve and TimeAxis and sets awkward values in the remaining fields, while Minimal
 * sets only a few and leaves the others at their defaults. Each call gives a new record, so a test
 * may change what it gets. The two dates are shared and fixed, so results don't depend on the
 * clock.
 */
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>Records to write and read: a full one with a distinct value in every field, and a plausible minimal one.</summary>
internal static class RecordSamples
{
    /// <summary>
    /// Local kind, so XmlSerializer writes it with the offset of the machine. Tests compare it as
    /// an instant in UTC.
    /// </summary>
    internal static readonly DateTime Recorded = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Local);
    /// <summary>
    /// A plain date without a zone: XmlSerializer writes no offset for the unspecified kind, so the
    /// day can't shift between zones.
    /// </summary>
    internal static readonly DateTime Born = new(1961, 7, 21, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Three samples of i * 7.8 give "0.00,7.80,15.60,". The invariant culture matters: a decimal
    /// comma would look like a separator. The last value has a comma too, which the cut on
    /// unpacking takes, and 0 samples give an empty text.
    /// </summary>
    internal static string Curve(int samples, Func<int, double> value) =>
        string.Concat(Enumerable.Range(0, samples).Select(i => value(i).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ","));

    internal static string TimeAxis(int samples) =>
        string.Concat(Enumerable.Range(0, samples).Select(i =>
        {
            // One sample is a tenth of a second. Sample 605 is 6050 hundredths, which gives 1
            // minute, 60 % 60 = 0 seconds and 50 hundredths: '1:00.50'. The 6000 samples of the
            // long record end at '9:59.90', so minutes keep one digit.
            int hundredths = i * 10;
            return $"'{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}',";
        }));

    internal static DataFormat Full(int samples = 40)
    {
        // Some values are there for their edges: NaN, negative infinity, a decimal with a trailing
        // zero, a negative CRC32, and markup characters in ReservedString8. LCrt2_orig has no
        // trailing comma, unlike the curves that are built.
        var record = new DataFormat
        {
            FileName = "",
            Version = 5,
            FilterVersion = 2,
            Language = "sl",
            Name = "Ana Novak",
            MaleGender = true,
            DateOfBirth = Born,
            TimeRec = Recorded,
            VOL = 312.4,
            Vtime = 31.2m,
            Ftime = 28.70m,
            Fmax = 18.3,
            Favrg = 10.884615384615385,
            TaMaxFlow = 7.1m,
            LCrtTime_orig = TimeAxis(samples),
            LCrt1_orig = Curve(samples, i => i * 7.81),
            LCrt2_orig = "0.00",
            LCrtTime = TimeAxis(samples),
            LCrt1 = Curve(samples, i => i * 7.8),
            LCrt2 = Curve(samples, i => Math.Sin(i / 6.0) * 18.3),
            Plateau = true,
            PlateauTimeLength = true,
            PlateauFavrgFmaxQr = 0.5947,
            PlateauRelLengthTQ = 1.7049180327868851,
            InterruptionsNum = 2,
            Interruptions = true,
            FluctuationsNum = 3,
            Fluctuations = true,
            Time_before_Fmax = 7100,
            Time_after_Fmax = 21600,
            DTAT = 3.0422535211267605,
            Bell = true,
            T10 = 31,
            T50 = 156,
            Hesitancy = 1.6f,
            ArtefactsNumber = 4,
            T10volume = 31.24,
            T50volume = 156.2,
            WholeFlowTime = 28.5f,
            PlateauStart = 5000,
            PlateauEnd = 9500,
            PlateauLength = 4500,
            TimeStart = 1.25m,
            DeviceModel = "UF-2",
            DeviceSerial = "SN0042",
            DeviceFirmwareVersion = 17,
            DeviceHardwareVersion = 3,
            AppVersion = "2.4.1",
            CRC32 = -123456789,
            DeviceType = DataFormat.TYPE_PRO,
            ReservedDecimal3 = 12.30m,
            ReservedDouble10 = double.NaN,
            ReservedFloat2 = float.NegativeInfinity,
            ReservedString8 = "x & <y> \"z\"",
            VersionHW = "HW 1.2",
            VersionSW = "SW 3.4",
        };
        record.ReservedBool10 = true;
        // The lowest int has no positive counterpart, so it shows up code that handles the sign
        // and the digits separately.
        record.ReservedInt10 = int.MinValue;
        return record;
    }

    /// <summary>What the file check wants of a home device's record, and nothing more.</summary>
    internal static DataFormat Minimal() => new()
    {
        Version = 5,
        Language = "en",
        Name = "Ann Lee",
        DateOfBirth = Born,
        TimeRec = Recorded,
        VOL = 250,
        DeviceType = DataFormat.TYPE_HOME,
    };
}
