/*
 * Builds the analyze command and carries it out. Create declares the options and validators and
 * sends one file to Run and several to RunEach. Both load the bytes with ReadOut, let a new
 * AnalysisRun work on them with the chosen version, and print through WriteJson or WriteSummary;
 * only Run can also save. The exit code speaks of files rather than of the analysis: a non-zero
 * analysis result is printed and still exits with 0, unless saving was asked for.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tavrinox.Analysis;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Cli;

/// <summary>
/// <c>uroflow analyze READOUT.bin… --sw 1|2 [--json] [--samples]</c>: runs the analysis of one generation over raw
/// read-out buffers (the bytes the dispatcher collects) with arrays and a record made fresh for each. Several files
/// give one JSON document per line (or one summary per file), each with its file name; a file that cannot be read is
/// reported in its own line and the others go on.
/// </summary>
public static class AnalyzeCommand
{
    /// <summary>
    /// The validators run at parsing, so the action can rely on a version of 1 or 2, at least one
    /// file, and no save request together with several files.
    /// </summary>
    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("READOUT.bin")
        {
            Description = "Raw read-out buffer: the concatenated notification payloads.",
            Arity = ArgumentArity.OneOrMore,
        };
        var sw = new Option<string>("--sw")
        {
            Description = "Device software version: 1 runs the phone-side analysis, 2 reads the device's results.",
            Required = true,
            HelpName = "1|2",
        };
        sw.Validators.Add(result =>
        {
            string? value = result.GetValueOrDefault<string>();
            if (value is not ("1" or "2"))
            {
                result.AddError($"--sw must be 1 or 2, not '{value}'.");
            }
        });
        var json = new Option<bool>("--json") { Description = "Print one JSON object with the result, the controller outputs and the record." };
        var samples = new Option<bool>("--samples") { Description = "With --json, add the decoded sample arrays." };
        // Adds its own options to the command below and later turns the parsed values into a save
        // request.
        var save = new AnalyzeSaveOptions();

        var command = new Command("analyze", "Decode and analyse a read-out buffer.") { files, sw, json, samples };
        save.AddTo(command);
        // Only Run takes a save request. Without this check the save options would be dropped
        // silently when several files are given.
        command.Validators.Add(result =>
        {
            if (result.GetValue(files) is { Length: > 1 } && save.IsGiven(result))
            {
                result.AddError("--save-to takes one read-out.");
            }
        });
        command.SetAction(parseResult =>
        {
            // Both writers come from the invocation's configuration, so a caller can redirect
            // them.
            var output = parseResult.InvocationConfiguration.Output;
            var error = parseResult.InvocationConfiguration.Error;
            FileInfo[] given = parseResult.GetValue(files)!;
            // The validator has let only 1 and 2 through, so anything other than 1 is 2 here.
            int softwareVersion = parseResult.GetValue(sw) == "1" ? 1 : 2;
            bool asJson = parseResult.GetValue(json);
            bool withSamples = parseResult.GetValue(samples);
            // The two paths differ in shape: a single file gives one document without a file name,
            // several give a line or a summary each, with the name.
            return given.Length == 1
                ? Run(given[0], softwareVersion, asJson, withSamples, output, error, save.Request(parseResult))
                : RunEach(given, softwareVersion, asJson, withSamples, output, error);
        });
        return command;
    }

    /// <summary>
    /// Returns 0 when the result was printed, 1 when a save was asked for but the analysis gave a
    /// non-zero result, and 2 when the file could not be read or the save failed.
    /// </summary>
    internal static int Run(FileInfo file, int softwareVersion, bool json, bool withSamples, TextWriter output, TextWriter error,
        AnalyzeSaveRequest? save = null)
    {
        // Only null means failure. An empty file gives an empty array and goes on to the analysis,
        // which has to report it through its result.
        if (ReadOut(file, out string? problem) is not { } bytes)
        {
            error.WriteLine("error: " + problem);
            return 2;
        }

        var run = AnalysisRun.With(bytes);
        int result = softwareVersion == 1 ? run.Version1() : run.Version2();
        string? saved = null;
        if (save is not null)
        {
            // A failed analysis is never saved, and with a save request it prints no result
            // document either, only the error.
            if (result != 0)
            {
                error.WriteLine($"error: the analysis gave result {result}; nothing was saved");
                return 1;
            }
            // Saving comes before printing because the saved name is part of the output. Null
            // means it failed; the error writer is handed over for the message.
            saved = save.Save(run.Record, run.ArrayIN, run.ArrayDif, run.ArrayStamp, run.ArrayOLD, error);
            if (saved is null)
            {
                return 2;
            }
        }
        if (json)
        {
            WriteJsonDocument(run, result, softwareVersion, withSamples, saved, output);
        }
        else
        {
            WriteSummary(run, result, softwareVersion, output);
            if (saved is not null)
            {
                output.WriteLine("Saved: " + saved);
            }
        }
        return 0;
    }

    /// <summary>Every file in turn; exit code 2 when one of them could not be read, else 0.</summary>
    internal static int RunEach(FileInfo[] files, int softwareVersion, bool json, bool withSamples, TextWriter output, TextWriter error)
    {
        // Once set to 2 it stays so, even if later files are read well.
        int exit = 0;
        using var lines = new FileLines(output);
        foreach (FileInfo file in files)
        {
            if (ReadOut(file, out string? problem) is not { } bytes)
            {
                exit = 2;
                // In JSON mode the failure becomes a line of the normal output, so each file given
                // still has its line; in text mode it goes to the error writer.
                if (json)
                {
                    lines.WriteFailure(file, problem!);
                }
                else
                {
                    error.WriteLine("error: " + problem);
                }
                continue;
            }
            var run = AnalysisRun.With(bytes);
            int result = softwareVersion == 1 ? run.Version1() : run.Version2();
            if (json)
            {
                // The last argument is null because nothing is saved when there are several files.
                lines.Write(w => WriteJson(w, file.Name, run, result, softwareVersion, withSamples, null));
            }
            else
            {
                output.WriteLine("File: " + file.Name);
                WriteSummary(run, result, softwareVersion, output);
            }
        }
        return exit;
    }

    /// <summary>
    /// Returns the whole file, or null with the reason in problem. The caller prints the reason,
    /// since the two modes report it in different places.
    /// </summary>
    private static byte[]? ReadOut(FileInfo file, out string? problem)
    {
        problem = null;
        try
        {
            using var stream = file.OpenRead();
            // Checked before the array is allocated, so an oversized file costs no memory. A file
            // of exactly the buffer's length is accepted, one byte more is refused.
            if (stream.Length > TavrinoxUroflow.ReadOutBufferLength)
            {
                problem = $"{file.Name} holds {stream.Length} bytes, more than the {TavrinoxUroflow.ReadOutBufferLength}-byte read-out buffer";
                return null;
            }
            var bytes = new byte[stream.Length];
            // If the file shrinks after its length was taken, this throws an EndOfStreamException,
            // which is an IOException and is reported like any other read error.
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {file.FullName}: {ex.Message}";
            return null;
        }
    }

    // Kept out of line: a method that touches the JSON writer's types loads System.Text.Json before it starts, and the
    // summary alone does not need it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteJsonDocument(AnalysisRun run, int result, int softwareVersion, bool withSamples, string? saved,
        TextWriter output) =>
        FileLines.WriteDocument(output, RecordJson.WriterOptions, w => WriteJson(w, null, run, result, softwareVersion, withSamples, saved));

    /// <summary>
    /// Serves both modes. The file name is null for a single document and saved is null when
    /// nothing was saved, and then the property is left out instead of being written as null.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter w, string? fileName, AnalysisRun run, int result, int softwareVersion,
        bool withSamples, string? saved)
    {
        w.WriteStartObject();
        if (fileName is not null)
        {
            w.WriteString("file", fileName);
        }
        w.WriteNumber("result", result);
        w.WriteNumber("sw", softwareVersion);
        if (saved is not null)
        {
            w.WriteString("saved", saved);
        }
        w.WriteStartObject("controller");
        w.WriteNumber("ArrayOLD", run.ArrayOLD);
        w.WritePropertyName("RecAverageFlow");
        RecordJson.WriteDouble(w, run.RecAverageFlow);
        w.WritePropertyName("RecFlowMAX");
        RecordJson.WriteDouble(w, run.RecFlowMAX);
        w.WriteNumber("FmaxIndex", run.FmaxIndex);
        w.WriteNumber("TimeAtMaxFlow", run.TimeAtMaxFlow);
        w.WriteNumber("TimeBetweenMeasurements", run.TimeBetweenMeasurements);
        w.WriteNumber("MeasurementsCount", run.MeasurementsCount);
        w.WritePropertyName("WholeFlowTime");
        RecordJson.WriteFloat(w, run.WholeFlowTime);
        w.WritePropertyName("Time_start");
        RecordJson.WriteDecimal(w, run.Time_start);
        w.WriteEndObject();
        // The record and the controller values are written whatever the result is, so a reader of
        // the JSON has to look at the result first.
        w.WritePropertyName("record");
        RecordJson.WriteRecord(w, run.Record);
        if (withSamples)
        {
            // The count is limited to the array length before the cast, so the slices below stay
            // in range. A count of 5 writes five entries of each array, and the same index means
            // the same sample in all three.
            int n = (int)Math.Min(run.ArrayOLD, (uint)TavrinoxUroflow.SampleArrayLength);
            w.WriteStartObject("samples");
            w.WriteStartArray("ArrayIN");
            foreach (float v in run.ArrayIN.AsSpan(0, n))
            {
                RecordJson.WriteFloat(w, v);
            }
            w.WriteEndArray();
            w.WriteStartArray("ArrayStamp");
            foreach (uint v in run.ArrayStamp.AsSpan(0, n))
            {
                w.WriteNumberValue(v);
            }
            w.WriteEndArray();
            w.WriteStartArray("ArrayDif");
            foreach (float v in run.ArrayDif.AsSpan(0, n))
            {
                RecordJson.WriteFloat(w, v);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// With a non-zero result only the result line is printed, as the measured values would mean
    /// nothing then.
    /// </summary>
    private static void WriteSummary(AnalysisRun run, int result, int softwareVersion, TextWriter output)
    {
        var r = run.Record;
        // Keeps the decimal point whatever the system's locale: 312.46 prints as 312.5 ml.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"Result: {result} ({Describe(result, softwareVersion)})");
        if (result != 0)
        {
            return;
        }
        output.WriteLine(string.Format(c, "Volume: {0:0.0} ml", r.VOL));
        output.WriteLine(string.Format(c, "Qmax: {0:0.0} ml/s", r.Fmax));
        output.WriteLine(string.Format(c, "Qave: {0:0.0} ml/s", r.Favrg));
        output.WriteLine(string.Format(c, "Voiding time: {0} s", r.Vtime));
        output.WriteLine(string.Format(c, "Flow time: {0} s", r.Ftime));
        output.WriteLine($"Curve: {CurveClass(r)}");
    }

    /// <summary>
    /// The order of the arms matters. Zero is success for both versions, then version 1 takes every
    /// other code as a plain failure, so the detailed codes below apply to version 2 only: -1 reads
    /// "failure" for 1 and "too few samples, or no parameter block" for 2.
    /// </summary>
    private static string Describe(int result, int softwareVersion) => (softwareVersion, result) switch
    {
        (_, 0) => "success",
        (1, _) => "failure",
        (_, -1) => "too few samples, or no parameter block",
        (_, -2) => "empty volume curve",
        (_, 4) => "sample volume above 10000 ml",
        (_, 9) => "index out of range",
        _ => "failure",
    };

    /// <summary>
    /// The flags do not exclude one another, so all that are set are listed in this fixed order:
    /// two interruptions with a plateau give "intermittent (2), plateau".
    /// </summary>
    private static string CurveClass(DataFormat r)
    {
        var parts = new List<string>();
        if (r.Interruptions)
        {
            parts.Add($"intermittent ({r.InterruptionsNum})");
        }
        if (r.Fluctuations)
        {
            parts.Add($"fluctuating ({r.FluctuationsNum})");
        }
        if (r.Plateau)
        {
            parts.Add("plateau");
        }
        if (r.Bell)
        {
            parts.Add("bell");
        }
        return parts.Count == 0 ? "unclassified" : string.Join(", ", parts);
    }
}
