using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// The JSON form of a measurement record and of single values, shared by the verbs: floats and doubles in their
/// shortest round-trip form (NaN and the infinities as the strings "NaN", "Infinity", "-Infinity"), decimals as
/// invariant strings keeping their scale ("0", "0.0"), date-times as ISO 8601 strings.
/// </summary>
public static class RecordJson
{
    private static readonly FieldInfo[] RecordFields = typeof(DataFormat)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    // The output is read by people and tools, never embedded in a page: quotes and apostrophes stay as they are.
    public static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Every field of the record under its own name, in declaration order.</summary>
    public static void WriteRecord(Utf8JsonWriter writer, DataFormat record)
    {
        writer.WriteStartObject();
        foreach (var field in RecordFields)
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(record));
        }
        writer.WriteEndObject();
    }

    /// <summary>One value of any type a record holds.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case uint u:
                writer.WriteNumberValue(u);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case ulong ul:
                writer.WriteNumberValue(ul);
                break;
            case float f:
                WriteFloat(writer, f);
                break;
            case double d:
                WriteDouble(writer, d);
                break;
            case decimal m:
                WriteDecimal(writer, m);
                break;
            case DateTime t:
                writer.WriteStringValue(t.ToString("O", CultureInfo.InvariantCulture));
                break;
            default:
                throw new ArgumentException($"No JSON form for {value.GetType().Name}", nameof(value));
        }
    }

    // A finite number's round-trip text is always a valid JSON number, so the writer need not parse it again.
    public static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue(NonFinite(value));
        }
    }

    public static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        }
        else
        {
            writer.WriteStringValue(NonFinite(value));
        }
    }

    public static void WriteDecimal(Utf8JsonWriter writer, decimal value) =>
        writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));

    private static string NonFinite(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
}
