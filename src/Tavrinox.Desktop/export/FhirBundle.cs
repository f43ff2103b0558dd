using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hl7.Fhir.Model;
using Hl7.Fhir.Serialization;
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Export;

/// <summary>
/// Measurements as an HL7 FHIR R4 Bundle of type collection, one Observation each: the app's and the ICS values as
/// components with UCUM units, the 2-second-smoothed flow curve as valueSampledData with its sampling period.
/// </summary>
/// <remarks>
/// The codes are our own (<see cref="CodeSystem"/>): no standard code names the app's values, and a clinic system
/// maps them by their column names, which are the same as in the history table.
/// </remarks>
public static class FhirBundle
{
    public const string CodeSystem = "urn:tavrinox:uroflow";
    public const string Ucum = "http://unitsofmeasure.org";

    public static readonly JsonSerializerOptions JsonOptions = new JsonSerializerOptions { WriteIndented = true }.ForFhir(ModelInfo.ModelInspector);

    /// <summary>The measurement as it goes into the bundle: its record with the curves unpacked and its ICS values.</summary>
    public sealed record Measurement(string FileName, DataFormat Record, StoredCurve Curve, IcsValues Ics);

    public static Bundle Build(IEnumerable<Measurement> measurements)
    {
        var bundle = new Bundle { Type = Bundle.BundleType.Collection };
        foreach (var m in measurements)
        {
            var observation = Observation(m);
            bundle.Entry.Add(new Bundle.EntryComponent { FullUrl = "urn:uuid:" + observation.Id, Resource = observation });
        }
        return bundle;
    }

    public static string ToJson(Bundle bundle) => JsonSerializer.Serialize(bundle, JsonOptions);

    public static Bundle FromJson(string json) => JsonSerializer.Deserialize<Bundle>(json, JsonOptions)
        ?? throw new JsonException("the text holds no bundle");

    private static Observation Observation(Measurement m)
    {
        DataFormat r = m.Record;
        var observation = new Observation
        {
            Id = StableId(m.FileName, r.TimeRec),
            Status = ObservationStatus.Final,
            Category = [new CodeableConcept("http://terminology.hl7.org/CodeSystem/observation-category", "procedure", "Procedure")],
            Code = new CodeableConcept(CodeSystem, "uroflowmetry", "Uroflowmetry", "Uroflowmetry at home (" + m.FileName + ")"),
            Subject = new ResourceReference { Display = r.Name },
            Effective = new FhirDateTime(new DateTimeOffset(DateTime.SpecifyKind(r.TimeRec, DateTimeKind.Local))),
            Value = FlowCurve(m.Curve, m.Ics),
        };
        foreach (var (column, value) in HistoryRow.AppColumns)
        {
            observation.Component.Add(Component(column, column, value(r), UnitOf(column)));
        }
        if (m.Ics.HasFlow)
        {
            foreach (var d in IcsDefinition.All)
            {
                observation.Component.Add(Component(d.Column, d.Definition, m.Ics.ValueOf(d), d.Unit));
            }
        }
        var validity = VolumeValidityRules.Of(r.VOL);
        if (validity != VolumeValidity.Valid)
        {
            observation.Note.Add(new Annotation { Text = "Voided volume " + VolumeValidityRules.Reason(validity) });
        }
        return observation;
    }

    private static Observation.ComponentComponent Component(string code, string display, double value, string unit) => new()
    {
        Code = new CodeableConcept(CodeSystem, code, display),
        Value = new Quantity { Value = Math.Round((decimal)value, 2), Unit = unit, System = Ucum, Code = UcumCode(unit) },
    };

    /// <summary>The smoothed flow at the curve's samples, which the device takes at a fixed interval.</summary>
    private static SampledData FlowCurve(StoredCurve curve, IcsValues ics)
    {
        double[] seconds = curve.Seconds;
        var intervals = seconds.Zip(seconds.Skip(1), (a, b) => b - a).Order().ToArray();
        decimal periodMs = intervals.Length == 0 ? 0 : Math.Round((decimal)intervals[intervals.Length / 2] * 1000, 1);
        double[] flow = ics.HasFlow ? ics.SmoothedFlow : new double[curve.Count];
        return new SampledData
        {
            Origin = new Quantity { Value = 0, Unit = "ml/s", System = Ucum, Code = "mL/s" },
            Period = periodMs,
            Dimensions = 1,
            Data = string.Join(' ', flow.Select(q => q.ToString("0.00", CultureInfo.InvariantCulture))),
        };
    }

    private static string UnitOf(string column) => column.EndsWith("_ml", StringComparison.Ordinal) ? "ml"
        : column.EndsWith("_ml_s", StringComparison.Ordinal) ? "ml/s"
        : "s";

    private static string UcumCode(string unit) => unit switch
    {
        "ml" => "mL",
        "ml/s" => "mL/s",
        "ml/s²" => "mL/s2",
        _ => unit,
    };

    private static string StableId(string fileName, DateTime recorded)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(fileName + "|" + recorded.ToString("O", CultureInfo.InvariantCulture)));
        return new Guid(hash.AsSpan(0, 16)).ToString();
    }
}
