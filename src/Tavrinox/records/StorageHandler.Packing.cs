using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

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
            // The serialiser writes a placeholder for each curve; the packed bytes take its place in the XML.
            byte[]?[] packed = EachField(plain.Curves(), PackCurve, curve => curve?.Length ?? 0);
            var values = new List<PackedXmlValues.Element>(packed.Length);
            for (int i = 0; i < packed.Length; i++)
            {
                if (packed[i] is { } value)
                {
                    values.Add(new PackedXmlValues.Element(CurveElementNames[i], value));
                }
            }
            plain.WithPlaceholders(Pack.Zip(JEXCOMPflow, plain.Name, " ")).RestoreInto(data);
            Save(DeviceStoreFolder, data, CollectionsMarshal.AsSpan(values), name, ending, replaceExisting);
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
        PlainFields.WithCurves(EachField(PlainFields.Of(data).Curves(), Unpack, UnpackedLength), Unpack(data.Name)).RestoreInto(data);
    }

    /// <summary>
    /// Reads a measurement record from its document, packed fields packed. The packed curves are nearly all of the
    /// text the serialiser would read, so they are taken out of the document first, where they are plain Base64, and
    /// set afterwards; that counts only where the serialiser read each placeholder as its curve, and any other
    /// document (a curve repeated, nested, inside a comment or written in a form of its own) is read whole instead.
    /// </summary>
    internal static DataFormat? ReadMeasurement(RecordXml xml)
    {
        string?[] taken = new string?[CurveElementNames.Length];
        using (RecordXml? rest = xml.WithoutPackedValues(CurveElementNames, taken))
        {
            if (rest is not null && ReadWithTakenOutCurves(rest, taken) is { } record)
            {
                return record;
            }
        }
        return (DataFormat?)xml.Deserialize(RecordSerializers.Measurement);
    }

    private static DataFormat? ReadWithTakenOutCurves(RecordXml rest, string?[] taken)
    {
        DataFormat? record;
        try
        {
            record = (DataFormat?)rest.Deserialize(RecordSerializers.Measurement);
        }
        catch (InvalidOperationException)
        {
            // The whole document gives the error as it stands.
            return null;
        }
        if (record is null)
        {
            return null;
        }

        string[] read = PlainFields.Of(record).Curves();
        for (int i = 0; i < read.Length; i++)
        {
            if (taken[i] is not null && read[i] != RecordXml.TakenOutPlaceholder)
            {
                return null;
            }
            read[i] = taken[i] ?? read[i];
        }
        PlainFields.WithCurves(read, record.Name).RestoreInto(record);
        return record;
    }

    /// <summary>Whether any of the seven fields still holds a packed value.</summary>
    internal static bool HasPackedField(DataFormat data) =>
        IsPacked(data.LCrt1) || IsPacked(data.LCrt2) || IsPacked(data.LCrtTime) || IsPacked(data.LCrt1_orig)
        || IsPacked(data.LCrt2_orig) || IsPacked(data.LCrtTime_orig) || IsPacked(data.Name);

    private static bool IsPacked(string? value) => value is not null && value.StartsWith(JEXCOMPflow, StringComparison.Ordinal);

    // The six curves are independent and make up most of the work, so they are packed and unpacked side by side;
    // the first error is passed on as it was thrown. The decoded and the processed time axis are mostly the same
    // text, and equal texts convert alike, so each distinct value is converted once. The largest by `size` goes
    // first: the calling thread takes it at once, while the pool's threads may take a while to wake for the others.
    private static T[] EachField<T>(string[] values, Func<string, T> convert, Func<string, int> size)
    {
        var distinct = new List<int>(values.Length);
        int[] same = new int[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            int earlier = Array.FindIndex(values, 0, i, value => string.Equals(value, values[i], StringComparison.Ordinal));
            same[i] = earlier >= 0 ? earlier : i;
            if (earlier < 0)
            {
                distinct.Add(i);
            }
        }
        distinct.Sort((a, b) => size(values[b]).CompareTo(size(values[a])));

        var results = new T[values.Length];
        try
        {
            Parallel.For(0, distinct.Count, n => results[distinct[n]] = convert(values[distinct[n]]));
        }
        catch (AggregateException ex)
        {
            ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
        }
        for (int i = 0; i < values.Length; i++)
        {
            results[i] = results[same[i]];
        }
        return results;
    }

    private static byte[]? PackCurve(string? curve)
    {
        // Null stays null: a null field has no element in the file.
        if (curve is null)
        {
            return null;
        }
        return Pack.ZipToUtf8(JEXCOMPflow, curve, curve.EndsWith(',') ? "" : ",");
    }

    private static int UnpackedLength(string? value) =>
        IsPacked(value) ? Pack.StatedLength(value.AsSpan(JEXCOMPflow.Length)) ?? 0 : 0;

    private static string Unpack(string? value)
    {
        if (!IsPacked(value))
        {
            return value!;
        }
        ReadOnlySpan<char> compressed = value.AsSpan(JEXCOMPflow.Length);
        // Another writer may have packed an empty text as such; it stands for "".
        return Pack.StatesEmptyText(compressed) ? "" : Pack.UnZip(compressed);
    }

    // The element of each curve in the order of PlainFields.Curves.
    private static readonly string[] CurveElementNames =
    [
        .. new[]
        {
            nameof(DataFormat.LCrt1), nameof(DataFormat.LCrt2), nameof(DataFormat.LCrtTime),
            nameof(DataFormat.LCrt1_orig), nameof(DataFormat.LCrt2_orig), nameof(DataFormat.LCrtTime_orig),
        }.Select(field => XmlReplacements.replacementsROS[field]),
    ];

    private sealed record PlainFields(
        string LCrt1, string LCrt2, string LCrtTime, string LCrt1_orig, string LCrt2_orig, string LCrtTime_orig, string Name)
    {
        internal static PlainFields Of(DataFormat data) =>
            new(data.LCrt1, data.LCrt2, data.LCrtTime, data.LCrt1_orig, data.LCrt2_orig, data.LCrtTime_orig, data.Name);

        internal string[] Curves() => [LCrt1, LCrt2, LCrtTime, LCrt1_orig, LCrt2_orig, LCrtTime_orig];

        internal static PlainFields WithCurves(string[] curves, string name) =>
            new(curves[0], curves[1], curves[2], curves[3], curves[4], curves[5], name);

        // The curves as the serialiser is to write them, each but a null one as the placeholder, beside the packed name.
        internal PlainFields WithPlaceholders(string packedName)
        {
            static string Mark(string curve) => curve is null ? null! : PackedXmlValues.Placeholder;
            return new(Mark(LCrt1), Mark(LCrt2), Mark(LCrtTime), Mark(LCrt1_orig), Mark(LCrt2_orig), Mark(LCrtTime_orig), packedName);
        }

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
