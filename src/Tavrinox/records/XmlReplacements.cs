using System.Collections.ObjectModel;
using System.Globalization;

namespace Tavrinox.Records;

/// <summary>
/// The element names of a stored measurement record. Current files name each field by its position in the record
/// (code "01" … "109", written as an XML name such as <c>_x0030_1</c>); files of the older format used the field names.
/// </summary>
public static class XmlReplacements
{
    /// <summary>Older element names in code order; the field names of the record, except code 14 "TTmax" and code 49 "CRC".</summary>
    private static readonly string[] OlderNames =
    [
        "FileName", "Version", "FilterVersion", "Language", "Name", "MaleGender", "DateOfBirth", "TimeRec", "VOL", "Vtime",
        "Ftime", "Fmax", "Favrg", "TTmax", "LCrtTime_orig", "LCrt1_orig", "LCrt2_orig", "LCrtTime", "LCrt1", "LCrt2",
        "Plateau", "PlateauTimeLength", "PlateauFavrgFmaxQr", "PlateauRelLengthTQ", "InterruptionsNum", "Interruptions",
        "FluctuationsNum", "Fluctuations", "Time_before_Fmax", "Time_after_Fmax", "DTAT", "Bell", "T10", "T50", "Hesitancy",
        "ArtefactsNumber", "T10volume", "T50volume", "WholeFlowTime", "PlateauStart", "PlateauEnd", "PlateauLength",
        "TimeStart", "DeviceModel", "DeviceSerial", "DeviceFirmwareVersion", "DeviceHardwareVersion", "AppVersion", "CRC",
        "ReservedBool1", "ReservedBool2", "ReservedBool3", "ReservedBool4", "ReservedBool5", "ReservedBool6", "ReservedBool7",
        "ReservedBool8", "ReservedBool9", "ReservedBool10", "DeviceType", "ReservedInt2", "ReservedInt3", "ReservedInt4",
        "ReservedInt5", "ReservedInt6", "ReservedInt7", "ReservedInt8", "ReservedInt9", "ReservedInt10", "ReservedFloat1",
        "ReservedFloat2", "ReservedFloat3", "ReservedFloat4", "ReservedFloat5", "ReservedFloat6", "ReservedFloat7",
        "ReservedFloat8", "ReservedFloat9", "ReservedFloat10", "ReservedDecimal1", "ReservedDecimal2", "ReservedDecimal3",
        "ReservedDecimal4", "ReservedDecimal5", "ReservedDecimal6", "ReservedDecimal7", "ReservedDecimal8", "ReservedDecimal9",
        "ReservedDecimal10", "ReservedDouble1", "ReservedDouble2", "ReservedDouble3", "ReservedDouble4", "ReservedDouble5",
        "ReservedDouble6", "ReservedDouble7", "ReservedDouble8", "ReservedDouble9", "ReservedDouble10", "ReservedString1",
        "ReservedString2", "ReservedString3", "ReservedString4", "ReservedString5", "ReservedString6", "ReservedString7",
        "ReservedString8", "VersionHW", "VersionSW",
    ];

    /// <summary>Number of fields, and so of codes.</summary>
    public const int FieldCount = 109;

    /// <summary>Older element name → code ("FileName" → "01").</summary>
    public static readonly ReadOnlyDictionary<string, string> xreplacementsROS = Build(Code);

    /// <summary>Older element name → encoded element name ("FileName" → "_x0030_1"), in the same order as <see cref="xreplacementsROS"/>.</summary>
    public static readonly ReadOnlyDictionary<string, string> replacementsROS = Build(ElementName);

    /// <summary>The code of the field at <paramref name="position"/> (1-based): two digits up to 99, three from 100.</summary>
    public static string Code(int position) => position.ToString(position < 100 ? "00" : "000", CultureInfo.InvariantCulture);

    /// <summary>The code as an XML name: its leading digit d becomes "_x003" + d + "_".</summary>
    public static string ElementName(int position)
    {
        string code = Code(position);
        return "_x003" + code[0] + "_" + code[1..];
    }

    /// <summary>The field of the record at <paramref name="position"/> (1-based).</summary>
    public static string FieldName(int position) => position switch
    {
        14 => "TaMaxFlow",
        49 => "CRC32",
        _ => OlderNames[position - 1],
    };

    /// <summary>The element name of the older format for <paramref name="position"/> (1-based).</summary>
    public static string OlderName(int position) => OlderNames[position - 1];

    private static ReadOnlyDictionary<string, string> Build(Func<int, string> value)
    {
        var table = new OrderedDictionary<string, string>(FieldCount, StringComparer.Ordinal);
        for (int position = 1; position <= FieldCount; position++)
        {
            table.Add(OlderNames[position - 1], value(position));
        }
        return new ReadOnlyDictionary<string, string>(table);
    }
}
