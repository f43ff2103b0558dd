/*
 * Runs the analyze command in process through Uroflow.Run on recorded read-outs and checks its
 * exit code, standard output and standard error. The cases cover the JSON form, the plain summary,
 * how RecordJson writes numbers, and the refusal of bad arguments or oversized files. A read-out
 * that cannot be analysed still exits with 0 and reports a negative result, whereas a command that
 * cannot run exits non-zero. The two size tests write their own temporary files and delete them in
 * a finally block.
 */
using System.CommandLine;
using System.Text.Json;
using Tavrinox.Desktop.Cli;

namespace Tavrinox.Desktop.Tests.Cli;

public class AnalyzeCommandTests
{
    [Fact]
    public void Json_of_the_first_generation_bell_is_the_approved_one()
    {
        var (exit, output, error) = Uroflow.Run("analyze", Fixtures.ReadOut("v1_bell.bin"), "--sw", "1", "--json");

        // Standard error must be empty as well, so a warning beside correct JSON also fails the
        // test.
        Assert.Equal((0, ""), (exit, error));
        Approvals.Verify(output, "analyze_v1_bell_json");
    }

    [Fact]
    public void Json_holds_the_result_the_controller_outputs_and_every_record_field_in_order()
    {
        var (exit, output, _) = Uroflow.Run("analyze", Fixtures.ReadOut("v2_bell.bin"), "--sw", "2", "--json", "--samples");

        Assert.Equal(0, exit);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        // The names are compared as a sequence, so a change in their order fails as well as a
        // missing one.
        Assert.Equal(["result", "sw", "controller", "record", "samples"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, root.GetProperty("result").GetInt32());
        Assert.Equal(209, root.GetProperty("controller").GetProperty("ArrayOLD").GetInt32());
        var record = root.GetProperty("record");
        // GetFields promises no order, so the fields are sorted by metadata token, which follows
        // their declaration. A field added to DataFormat is then expected in the JSON at the same
        // place.
        var fields = typeof(Tavrinox.Records.DataFormat).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(fields, record.EnumerateObject().Select(p => p.Name));
        Assert.Equal(254.65, record.GetProperty("VOL").GetDouble());
        Assert.Equal("20", record.GetProperty("Ftime").GetString());
        Assert.Equal("0.0", record.GetProperty("ReservedDecimal1").GetString());
        Assert.Equal(2.79f, record.GetProperty("Hesitancy").GetSingle());
        // The value of a DateTime that was never set, written with seven decimals and no time
        // zone.
        Assert.Equal("0001-01-01T00:00:00.0000000", record.GetProperty("TimeRec").GetString());
        var samples = root.GetProperty("samples");
        Assert.Equal(209, samples.GetProperty("ArrayIN").GetArrayLength());
        // Stamps rise by 100 per sample, so the last of the 209, at index 208, stands at 20800, or
        // 20.8 s.
        Assert.Equal(100u, samples.GetProperty("ArrayStamp")[1].GetUInt32());
        // Flow field of the last kept sample, 20.8 s: 20·sin(0.99π) = 0.628 ml/s.
        Assert.Equal(0.628f, samples.GetProperty("ArrayDif")[208].GetSingle(), 0.002f);
    }

    [Fact]
    public void Summary_names_result_volume_flows_times_and_curve_class()
    {
        var (exit, output, _) = Uroflow.Run("analyze", Fixtures.ReadOut("v1_interrupted.bin"), "--sw", "1");

        Assert.Equal(0, exit);
        // The average flow goes with the flow time and not the voiding time: 191.0 / 20.0 is about
        // 9.5 ml/s, while 191.0 / 24.2 would give 7.9. The 4.2 s between the two times are the
        // interruption.
        Assert.Equal(
            "Result: 0 (success)\nVolume: 191.0 ml\nQmax: 14.8 ml/s\nQave: 9.5 ml/s\nVoiding time: 24.2 s\nFlow time: 20.0 s\nCurve: intermittent (1), fluctuating (1)\n",
            output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Failed_analysis_prints_its_code()
    {
        var (exit, output, _) = Uroflow.Run("analyze", Fixtures.ReadOut("v2_no_marker.bin"), "--sw", "2");
        Assert.Equal(0, exit);
        Assert.StartsWith("Result: -1 (", output);
    }

    /// <summary>
    /// JSON has no number for infinity or NaN, so these become strings. A float must be written as
    /// a float, because 0.1f widened to double would print as 0.10000000149011612. A decimal
    /// becomes a string, which keeps the trailing zero of 12.30.
    /// </summary>
    [Fact]
    public void Infinities_and_NaN_are_strings()
    {
        var output = new MemoryStream();
        // Disposing the writer flushes it, so the stream is read only after this block.
        using (var w = new Utf8JsonWriter(output))
        {
            w.WriteStartArray();
            RecordJson.WriteDouble(w, double.PositiveInfinity);
            RecordJson.WriteDouble(w, double.NegativeInfinity);
            RecordJson.WriteFloat(w, float.NaN);
            RecordJson.WriteFloat(w, 0.1f);
            RecordJson.WriteDouble(w, 0.1);
            RecordJson.WriteDecimal(w, 12.30m);
            w.WriteEndArray();
        }
        Assert.Equal("[\"Infinity\",\"-Infinity\",\"NaN\",0.1,0.1,\"12.30\"]", System.Text.Encoding.UTF8.GetString(output.ToArray()));
    }

    /// <summary>
    /// Arguments and a fragment expected in the error line. READOUT is replaced by the path of a
    /// real fixture in the test, so those cases fail because of their options and not because of a
    /// missing file.
    /// </summary>
    public static TheoryData<string[], string> BadInvocations() => new()
    {
        { ["analyze", "/no/such/readout.bin", "--sw", "2"], "cannot read" },
        { ["analyze", "READOUT", "--sw", "3"], "--sw must be 1 or 2" },
        { ["analyze", "READOUT"], "--sw" },
        { ["analyze", "READOUT", "--sw", "1", "--bogus"], "--bogus" },
    };

    [Theory]
    [MemberData(nameof(BadInvocations))]
    public void Bad_input_exits_non_zero_with_one_line_on_standard_error(string[] args, string message)
    {
        string[] resolved = args.Select(a => a == "READOUT" ? Fixtures.ReadOut("v1_bell.bin") : a).ToArray();

        var (exit, _, error) = Uroflow.Run(resolved);

        Assert.NotEqual(0, exit);
        // Exactly one non-empty line, so neither a usage text nor a stack trace may follow the
        // message.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_file_longer_than_the_read_out_buffer_is_refused()
    {
        string path = Path.Combine(Path.GetTempPath(), $"readout-{Guid.NewGuid():N}.bin");
        // One byte over the limit of 150000, the smallest size that must be refused.
        File.WriteAllBytes(path, new byte[150001]);
        try
        {
            var (exit, output, error) = Uroflow.Run("analyze", path, "--sw", "2");
            Assert.NotEqual(0, exit);
            // Nothing may be printed as a result before the file is refused.
            Assert.Equal("", output);
            Assert.Contains("150001 bytes, more than the 150000-byte read-out buffer", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_of_exactly_the_buffer_size_is_analysed()
    {
        string path = Path.Combine(Path.GetTempPath(), $"readout-{Guid.NewGuid():N}.bin");
        // Exactly the limit, which is still accepted. The fixture is copied to the front and the
        // rest of the array stays zero.
        byte[] bytes = new byte[150000];
        File.ReadAllBytes(Fixtures.ReadOut("v2_bell.bin")).CopyTo(bytes, 0);
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(0, Uroflow.Run("analyze", path, "--sw", "2").Exit);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
