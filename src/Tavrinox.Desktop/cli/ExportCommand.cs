/*
 * Exports stored measurements either as a CSV table of one file's curves or as one FHIR bundle for
 * several files. The first Run checks the combination of arguments and passes on to the CSV
 * overload or to RunFhir. Both read and convert their whole input before they write, so an
 * unreadable file or entry ends the export before the target is touched. The exit code is 0 after
 * writing, 3 when the bundle fails validation and 2 for every other reported failure.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Tavrinox.Desktop.Export;
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow export FILE --csv OUT.csv</c>: writes the stored curves of a measurement file as a table of time (ms),
/// voided volume (ml) and flow (ml/s), in invariant culture, ready to paste into a spreadsheet.
/// <c>uroflow export FILE... --fhir OUT.json</c>: the measurements as a FHIR R4 Bundle, written only when the validator passes it.
/// </summary>
public static class ExportCommand
{
    /// <summary>
    /// The column order must match the order in which the CSV overload appends its cells: time,
    /// volume, flow.
    /// </summary>
    internal const string Header = "time_ms,volume_ml,flow_ml_s";

    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("FILE") { Description = "Measurement files (.avif or .ros); --csv takes one.", Arity = ArgumentArity.OneOrMore };
        var csv = new Option<FileInfo?>("--csv") { Description = "The table of the curves to write.", HelpName = "OUT.csv" };
        var fhir = new Option<FileInfo?>("--fhir") { Description = "The HL7 FHIR R4 Bundle to write, one Observation per measurement.", HelpName = "OUT.json" };
        var command = new Command("export", "Write the curves of a measurement file as a CSV table, or measurements as a FHIR bundle.") { files, csv, fhir };
        command.SetAction(parse => Run(parse.GetValue(files)!, parse.GetValue(csv), parse.GetValue(fhir),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(FileInfo[] files, FileInfo? csv, FileInfo? fhir, TextWriter output, TextWriter error)
    {
        // The two tests are equal when both targets are missing and when both are given, so one
        // comparison refuses both cases.
        if ((csv is null) == (fhir is null))
        {
            error.WriteLine("error: give either --csv OUT.csv or --fhir OUT.json");
            return 2;
        }
        // The argument accepts one or more files because --fhir can take several, so the limit for
        // --csv has to be enforced here.
        if (csv is not null && files.Length != 1)
        {
            error.WriteLine("error: --csv writes the curves of one file; give one FILE");
            return 2;
        }
        return csv is not null ? Run(files[0], csv, output, error) : RunFhir(files, fhir!, output, error);
    }

    // A file that cannot be read stops the export with its reason.
    private static int RunFhir(FileInfo[] files, FileInfo target, TextWriter output, TextWriter error)
    {
        var measurements = new List<FhirBundle.Measurement>(files.Length);
        foreach (var file in files)
        {
            // Read has already written the reason when it returns null, so the caller only ends
            // with the exit code.
            DataFormat? record = MeasurementFile.Read(file, error);
            if (record is null)
            {
                return 2;
            }
            // Here the reason comes back as a value instead of being written, so the message is
            // put together with the file's name.
            if (FhirExport.Measurement(file.Name, record, out string reason) is not { } measurement)
            {
                error.WriteLine($"error: {file.Name}: {reason}");
                return 2;
            }
            measurements.Add(measurement);
        }

        var outcome = FhirExport.Write(measurements, target.FullName, new FhirCheck());
        // An invalid bundle lists all its problems under a separate exit code. Any other failure
        // falls to the default branch, which shows only the first problem and so needs at least
        // one in the list.
        switch (outcome.Failure)
        {
            case ExportFailure.Invalid:
                foreach (string problem in outcome.Problems)
                {
                    error.WriteLine("error: FHIR validation: " + problem);
                }
                return 3;
            case ExportFailure.None:
                output.WriteLine($"{outcome.Count} observations written to {target.FullName}, checked by the FHIR validator");
                return 0;
            default:
                error.WriteLine($"error: cannot write {target.FullName}: {outcome.Problems[0]}");
                return 2;
        }
    }

    internal static int Run(FileInfo file, FileInfo csv, TextWriter output, TextWriter error)
    {
        DataFormat? record = MeasurementFile.Read(file, error);
        if (record is null)
        {
            return 2;
        }

        // The curves as shown in the report; a record without them (not yet reported) has those as decoded.
        bool shown = !string.IsNullOrEmpty(record.LCrtTime);
        // The choice hangs on the time text alone and holds for all three columns, so shown and
        // decoded curves are not mixed in one table.
        string[] times = StoredCurve.Entries(shown ? record.LCrtTime : record.LCrtTime_orig);
        string[] volumes = StoredCurve.Entries(shown ? record.LCrt1 : record.LCrt1_orig);
        string[] flows = StoredCurve.Entries(shown ? record.LCrt2 : record.LCrt2_orig);

        // The capacity is only an estimate of 24 characters a row: "60000,250.00,15.00" and its
        // line break take 19. Longer rows make the builder grow.
        var table = new StringBuilder(Header.Length + times.Length * 24).Append(Header).Append('\n');
        // The time axis sets the number of rows; curve entries beyond its end are not exported.
        for (int i = 0; i < times.Length; i++)
        {
            if (!StoredCurve.TryMilliseconds(times[i], out long ms))
            {
                error.WriteLine($"error: {file.Name}: time entry {i + 1} is '{times[i]}', which is not minutes:seconds.hundredths");
                return 2;
            }
            // Both cells are converted before either flag is checked, so a row with a bad volume
            // and a bad flow reports both. The half-built table is then dropped with the return.
            table.Append(ms.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Number(volumes, i, file.Name, error, out bool volumeOk)).Append(',')
                .Append(Number(flows, i, file.Name, error, out bool flowOk)).Append('\n');
            if (!volumeOk || !flowOk)
            {
                return 2;
            }
        }

        try
        {
            SafeFile.WriteAllBytes(csv.FullName, Encoding.UTF8.GetBytes(table.ToString()), replaceExisting: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write {csv.FullName}: {ex.Message}");
            return 2;
        }
        output.WriteLine($"{times.Length} rows written to {csv.FullName}");
        return 0;
    }

    // A curve shorter than the time axis leaves its cells empty rather than inventing values.
    private static string Number(string[] values, int index, string fileName, TextWriter error, out bool ok)
    {
        ok = true;
        if (index >= values.Length)
        {
            return "";
        }
        // Invariant culture without thousands separators means "12.5" is read and "12,5" is an
        // error. An empty entry within the curve is an error too, unlike an index past its end.
        if (!double.TryParse(values[index], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
        {
            error.WriteLine($"error: {fileName}: curve entry {index + 1} is '{values[index]}', which is not a number");
            ok = false;
            return "";
        }
        return value.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
