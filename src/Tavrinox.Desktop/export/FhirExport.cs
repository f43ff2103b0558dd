using Hl7.Fhir.Model;
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Export;

/// <summary>
/// Writes measurements as one FHIR bundle, after the validator has passed it: a clinic system is never handed a
/// bundle it would refuse.
/// </summary>
public static class FhirExport
{
    /// <summary>The measurement of a whole record with its ICS values, or null with the reason its curve cannot be used.</summary>
    public static FhirBundle.Measurement? Measurement(string fileName, DataFormat record, out string reason)
    {
        StoredCurve? curve = StoredCurve.From(record, out reason);
        return curve is null ? null : new FhirBundle.Measurement(fileName, record, curve, IcsAnalysis.Compute(curve));
    }

    public static ExportOutcome Write(IReadOnlyList<FhirBundle.Measurement> measurements, string target, IFhirCheck check)
    {
        Bundle bundle = FhirBundle.Build(measurements);
        var problems = check.Errors(bundle);
        return problems.Count > 0
            ? ExportOutcome.Failed(ExportFailure.Invalid, problems)
            : ExportFile.Write(target, FhirBundle.ToJson(bundle), measurements.Count);
    }
}
