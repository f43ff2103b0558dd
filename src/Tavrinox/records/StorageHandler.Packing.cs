namespace Tavrinox.Records;

public static partial class StorageHandler
{
    /// <summary>
    /// Writes the record with its six curve texts and its name packed, then gives the caller's record back its own
    /// values, also when the write fails. <paramref name="name_orig"/> receives the record's <c>Name</c>.
    /// </summary>
    /// <remarks>
    /// Implementation note: the compressed form drops the last character. A curve text is packed with its trailing
    /// comma (added when it lacks one, as a loaded curve does), so a record opened and saved again keeps every digit;
    /// the name is packed with one blank appended.
    /// </remarks>
    public static void SavePrepare(DataFormat data, ref string DeviceStoreFolder, out string name_orig, string name, string ending,
        bool replaceExisting = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        var plain = PlainFields.Of(data);
        name_orig = data.Name;
        try
        {
            data.LCrt1 = PackCurve(plain.LCrt1);
            data.LCrt2 = PackCurve(plain.LCrt2);
            data.LCrtTime = PackCurve(plain.LCrtTime);
            data.LCrt1_orig = PackCurve(plain.LCrt1_orig);
            data.LCrt2_orig = PackCurve(plain.LCrt2_orig);
            data.LCrtTime_orig = PackCurve(plain.LCrtTime_orig);
            data.Name = JEXCOMPflow + Pack.Zip(plain.Name + " ");
            SaveData(ref DeviceStoreFolder, data, name, ending, replaceExisting);
        }
        finally
        {
            plain.RestoreInto(data);
        }
    }

    /// <summary>
    /// Unpacks the seven packed fields in place; a value without the marker stays as it is. Either every field is
    /// unpacked or, when one cannot be, the record is left untouched and the error passed on.
    /// </summary>
    public static void UnZipDFOR(DataFormat data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var unpacked = new PlainFields(
            Unpack(data.LCrt1), Unpack(data.LCrt2), Unpack(data.LCrtTime),
            Unpack(data.LCrt1_orig), Unpack(data.LCrt2_orig), Unpack(data.LCrtTime_orig), Unpack(data.Name));
        unpacked.RestoreInto(data);
    }

    /// <summary>Whether any of the seven fields still holds a packed value.</summary>
    internal static bool HasPackedField(DataFormat data) =>
        IsPacked(data.LCrt1) || IsPacked(data.LCrt2) || IsPacked(data.LCrtTime) || IsPacked(data.LCrt1_orig)
        || IsPacked(data.LCrt2_orig) || IsPacked(data.LCrtTime_orig) || IsPacked(data.Name);

    private static bool IsPacked(string? value) => value is not null && value.StartsWith(JEXCOMPflow, StringComparison.Ordinal);

    private static string PackCurve(string? curve)
    {
        // Null stays null: a null field has no element in the file.
        if (curve is null)
        {
            return null!;
        }
        return JEXCOMPflow + Pack.Zip(curve.EndsWith(',') ? curve : curve + ",");
    }

    private static string Unpack(string? value)
    {
        if (!IsPacked(value))
        {
            return value!;
        }
        string compressed = value![JEXCOMPflow.Length..];
        // Another writer may have packed an empty text as such; it stands for "".
        return Pack.StatesEmptyText(compressed) ? "" : Pack.UnZip(compressed);
    }

    private sealed record PlainFields(
        string LCrt1, string LCrt2, string LCrtTime, string LCrt1_orig, string LCrt2_orig, string LCrtTime_orig, string Name)
    {
        internal static PlainFields Of(DataFormat data) =>
            new(data.LCrt1, data.LCrt2, data.LCrtTime, data.LCrt1_orig, data.LCrt2_orig, data.LCrtTime_orig, data.Name);

        internal void RestoreInto(DataFormat data)
        {
            data.LCrt1 = LCrt1;
            data.LCrt2 = LCrt2;
            data.LCrtTime = LCrtTime;
            data.LCrt1_orig = LCrt1_orig;
            data.LCrt2_orig = LCrt2_orig;
            data.LCrtTime_orig = LCrtTime_orig;
            data.Name = Name;
        }
    }
}
