/*
 * Freezes the shape and starting values of the DataFormat record through reflection. Fields
 * supplies the public instance fields in declaration order; one test compares them with Layout,
 * the other reads each from a new record and compares its text form. A field that is added,
 * renamed, retyped or moved therefore fails the layout test until Layout is changed to match.
 */
using System.Globalization;
using System.Reflection;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class DataFormatTests
{
    // The stored files depend on these names, types and this order.
    private static readonly string[] Layout =
    [
        "FileName:String", "Version:Int32", "FilterVersion:Int32", "Language:String",
        "Name:String", "MaleGender:Boolean", "DateOfBirth:DateTime", "TimeRec:DateTime",
        "VOL:Double", "Vtime:Decimal", "Ftime:Decimal", "Fmax:Double",
        "Favrg:Double", "TaMaxFlow:Decimal", "LCrtTime_orig:String", "LCrt1_orig:String",
        "LCrt2_orig:String", "LCrtTime:String", "LCrt1:String", "LCrt2:String",
        "Plateau:Boolean", "PlateauTimeLength:Boolean", "PlateauFavrgFmaxQr:Double", "PlateauRelLengthTQ:Double",
        "InterruptionsNum:Int32", "Interruptions:Boolean", "FluctuationsNum:Int32", "Fluctuations:Boolean",
        "Time_before_Fmax:Double", "Time_after_Fmax:Double", "DTAT:Double", "Bell:Boolean",
        "T10:Int32", "T50:Int32", "Hesitancy:Single", "ArtefactsNumber:Int32",
        "T10volume:Double", "T50volume:Double", "WholeFlowTime:Single", "PlateauStart:UInt32",
        "PlateauEnd:UInt32", "PlateauLength:UInt32", "TimeStart:Decimal", "DeviceModel:String",
        "DeviceSerial:String", "DeviceFirmwareVersion:Int32", "DeviceHardwareVersion:Int32", "AppVersion:String",
        "CRC32:Int32", "ReservedBool1:Boolean", "ReservedBool2:Boolean", "ReservedBool3:Boolean",
        "ReservedBool4:Boolean", "ReservedBool5:Boolean", "ReservedBool6:Boolean", "ReservedBool7:Boolean",
        "ReservedBool8:Boolean", "ReservedBool9:Boolean", "ReservedBool10:Boolean", "DeviceType:Int32",
        "ReservedInt2:Int32", "ReservedInt3:Int32", "ReservedInt4:Int32", "ReservedInt5:Int32",
        "ReservedInt6:Int32", "ReservedInt7:Int32", "ReservedInt8:Int32", "ReservedInt9:Int32",
        "ReservedInt10:Int32", "ReservedFloat1:Single", "ReservedFloat2:Single", "ReservedFloat3:Single",
        "ReservedFloat4:Single", "ReservedFloat5:Single", "ReservedFloat6:Single", "ReservedFloat7:Single",
        "ReservedFloat8:Single", "ReservedFloat9:Single", "ReservedFloat10:Single", "ReservedDecimal1:Decimal",
        "ReservedDecimal2:Decimal", "ReservedDecimal3:Decimal", "ReservedDecimal4:Decimal", "ReservedDecimal5:Decimal",
        "ReservedDecimal6:Decimal", "ReservedDecimal7:Decimal", "ReservedDecimal8:Decimal", "ReservedDecimal9:Decimal",
        "ReservedDecimal10:Decimal", "ReservedDouble1:Double", "ReservedDouble2:Double", "ReservedDouble3:Double",
        "ReservedDouble4:Double", "ReservedDouble5:Double", "ReservedDouble6:Double", "ReservedDouble7:Double",
        "ReservedDouble8:Double", "ReservedDouble9:Double", "ReservedDouble10:Double", "ReservedString1:String",
        "ReservedString2:String", "ReservedString3:String", "ReservedString4:String", "ReservedString5:String",
        "ReservedString6:String", "ReservedString7:String", "ReservedString8:String", "VersionHW:String",
        "VersionSW:String",
    ];

    /// <summary>
    /// Reflection promises no order for GetFields, so the fields are sorted by metadata token,
    /// which follows their declaration. Static members such as the TYPE_ constants are left out by
    /// the binding flags.
    /// </summary>
    private static FieldInfo[] Fields() =>
        typeof(DataFormat).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    [Fact]
    public void Record_has_its_109_fields_in_declaration_order()
    {
        // Type names are those of the runtime, so a float field appears as Single and an int as
        // Int32. The comparison covers length and order too, not just membership.
        Assert.Equal(Layout, Fields().Select(f => f.Name + ":" + f.FieldType.Name));
    }

    [Fact]
    public void New_record_holds_the_initial_values()
    {
        var record = new DataFormat();
        foreach (var field in Fields())
        {
            object? value = field.GetValue(record);
            // Values are compared as text because a decimal keeps its scale: 0.0m equals 0m but
            // prints as 0.0 instead of 0. DateTime needs its arm ahead of IFormattable, which it
            // also implements, while bool does not implement it and reaches the last arm as False.
            // A null string becomes the word null, so it cannot pass for an empty one.
            string text = value switch
            {
                decimal d => d.ToString(CultureInfo.InvariantCulture),
                DateTime t => t == DateTime.MinValue ? "min" : t.ToString("O"),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value?.ToString() ?? "null",
            };
            // The first match decides: strings start empty and not null, and only the
            // ReservedDecimal fields carry one decimal place. Other decimals, such as Vtime, must
            // print as a plain 0.
            string expected = field.FieldType == typeof(string) ? ""
                : field.FieldType == typeof(bool) ? "False"
                : field.FieldType == typeof(DateTime) ? "min"
                : field.Name.StartsWith("ReservedDecimal", StringComparison.Ordinal) ? "0.0"
                : "0";
            // Names the field in the message, since the loop stops at the first mismatch.
            Assert.True(expected == text, $"{field.Name} starts as {text}, not {expected}");
        }
    }

    [Fact]
    public void Device_type_constants()
    {
        // Pins the numbers themselves. They are not consecutive: TYPE_PRO is 3, not the 2 that
        // would follow TYPE_HOME.
        Assert.Equal((0, 1, 3), (DataFormat.TYPE_OLD, DataFormat.TYPE_HOME, DataFormat.TYPE_PRO));
    }
}
