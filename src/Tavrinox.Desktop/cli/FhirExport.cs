using System.Text;
using Tavrinox.Desktop.Export;
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// Writes measurement files as one FHIR bundle, after the Firely validator has passed it: a clinic system is never
/// handed a bundle it would refuse. A file that cannot be read stops the export with its reason.
/// </summary>
internal static class FhirExport
{
    internal static int Run(FileInfo[] files, FileInfo target, TextWriter output, TextWriter error)
    {
        var measurements = new List<FhirBundle.Measurement>(files.Length);
        foreach (var file in files)
        {
            DataFormat? record = MeasurementFile.Read(file, error);
            if (record is null)
            {
                return 2;
            }
            StoredCurve? curve = StoredCurve.From(record, out string reason);
            if (curve is null)
            {
                error.WriteLine($"error: {file.Name}: {reason}");
                return 2;
            }
            measurements.Add(new FhirBundle.Measurement(file.Name, record, curve, IcsAnalysis.Compute(curve)));
        }

        var bundle = FhirBundle.Build(measurements);
        var problems = new FhirCheck().Errors(bundle);
        if (problems.Count > 0)
        {
            foreach (string problem in problems)
            {
                error.WriteLine("error: FHIR validation: " + problem);
            }
            return 3;
        }

        try
        {
            SafeFile.WriteAllBytes(target.FullName, Encoding.UTF8.GetBytes(FhirBundle.ToJson(bundle)), replaceExisting: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {target.FullName}: {ex.Message}");
            return 2;
        }
        output.WriteLine($"{measurements.Count} observations written to {target.FullName}, checked by the FHIR validator");
        return 0;
    }
}
