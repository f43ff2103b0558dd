/*
 * Runs the analyze, show, validate and export verbs through Uroflow.Run and checks their exit
 * codes, printed text and files. Tests that need a stored record call SaveBell first, which
 * analyses one fixture, saves it into the test's own folder and returns the path to hand to the
 * verb under test. The two theories on time-axis entries call StoredCurve.TryMilliseconds directly
 * and touch no file. Dispose removes whatever a test left in the folder.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavrinox.Desktop.Cli;
using Tavrinox.Records;

namespace Tavrinox.Desktop.Tests.Cli;

public sealed class FileCommandsTests : IDisposable
{
    /// <summary>
    /// Only a path is made here; the folder appears when analyze saves or a test creates it. xUnit
    /// builds a new instance for each test case, so the GUID keeps running numbers and files of one
    /// case out of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrinox-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The time-entry theories and the refused requests leave no folder behind, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private string SaveBell()
    {
        var (exit, output, error) = Uroflow.Run("analyze", Fixtures.ReadOut("v2_bell.bin"), "--sw", "2",
            "--save-to", _folder, "--name", "Ann Lee", "--born", "1961-07-21");
        Assert.Equal((0, ""), (exit, error));
        // Single fails when the line is missing or printed twice. The rest of the line is a bare
        // file name, which is why it is joined to the folder again.
        string line = output.ReplaceLineEndings("\n").Split('\n').Single(l => l.StartsWith("Saved: ", StringComparison.Ordinal));
        return Path.Combine(_folder, line["Saved: ".Length..]);
    }

    [Fact]
    public void Analyze_saves_under_the_next_running_number_and_show_prints_the_record_back()
    {
        // Both saves go into the same folder, so the first takes number 1 and the second has to
        // see that file and take 2.
        string first = SaveBell();
        string second = SaveBell();

        string today = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        Assert.Equal(("1_" + today + ".avif", "2_" + today + ".avif"), (Path.GetFileName(first), Path.GetFileName(second)));

        var (exit, output, error) = Uroflow.Run("show", first, "--json");
        Assert.Equal((0, ""), (exit, error));
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(Path.GetFileName(first), doc.RootElement.GetProperty("file").GetString());
        JsonElement record = doc.RootElement.GetProperty("record");
        Assert.Equal("Ann Lee", record.GetProperty("Name").GetString());
        Assert.Equal(5, record.GetProperty("Version").GetInt32());
        Assert.Equal("en", record.GetProperty("Language").GetString());
        Assert.Equal("1961-07-21T00:00:00.0000000", record.GetProperty("DateOfBirth").GetString());
        Assert.Equal(254.65, record.GetProperty("VOL").GetDouble());
        // The curve is one comma-separated text. Its time axis starts at 0 and steps by 0.10 s, so
        // 209 samples end at 20.80 s.
        Assert.Equal(209, record.GetProperty("LCrt1").GetString()!.Split(',').Length);
        Assert.StartsWith("'0:00.00','0:00.10',", record.GetProperty("LCrtTime").GetString());
    }

    [Fact]
    public void Show_without_json_lists_every_field_with_curves_as_counts()
    {
        string file = SaveBell();
        var (exit, output, _) = Uroflow.Run("show", file);

        string[] lines = output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(0, exit);
        Assert.Equal("File: " + Path.GetFileName(file), lines[0]);
        // One line for the file name, then one for each field, so a field dropped from the listing
        // or printed over two lines breaks the count.
        Assert.Equal(1 + XmlReplacements.FieldCount, lines.Length);
        Assert.Contains("Name: Ann Lee", lines);
        Assert.Contains("LCrt1: 209 values", lines);
        Assert.Contains("ReservedDecimal1: 0.0", lines);
        Assert.Contains("MaleGender: false", lines);
    }

    [Fact]
    public void Show_of_a_file_that_cannot_be_read_says_why_and_fails()
    {
        Directory.CreateDirectory(_folder);
        string foreign = Path.Combine(_folder, "3_20240305.avif");
        // The name follows the usual number and date pattern, so the refusal has to come from the
        // content: a text header before a zipped, empty DataFormat element.
        File.WriteAllText(foreign, "www.tavrinoy.com (Why are you spying on this file?)" + Pack.Zip("<DataFormat />"));

        var (exit, _, error) = Uroflow.Run("show", foreign);
        Assert.Equal(2, exit);
        Assert.StartsWith("error: cannot read 3_20240305.avif: Invalid file structure. XML parsing failed: ", error);

        (exit, _, error) = Uroflow.Run("show", Path.Combine(_folder, "missing.avif"));
        Assert.Equal(2, exit);
        Assert.Contains("does not exist", error);
    }

    [Fact]
    public void Validate_prints_the_code_the_message_and_the_trace()
    {
        string file = SaveBell();

        var (exit, output, _) = Uroflow.Run("validate", file);
        Assert.Equal(0, exit);
        Assert.Equal("OK: " + Path.GetFileName(file) + "\nCode: 1\nMessage: \nChecks:\n(.avif) vs (.avif): TrueExtensionCheck = OK\n"
            + "ContentCheck = OK\nStructureCheck = OK\nIntegrityCheck = OK\n", output.ReplaceLineEndings("\n"));

        (exit, output, _) = Uroflow.Run("validate", file, "--expected", "avif", "--json");
        // The dot counts in the comparison: ".avif" against "avif" is a mismatch, with code -2 and
        // exit code 1. The trace holds the extension check alone, so the later checks did not run.
        Assert.Equal(1, exit);
        using var doc = JsonDocument.Parse(output);
        Assert.False(doc.RootElement.GetProperty("valid").GetBoolean());
        Assert.Equal(-2, doc.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("Invalid file extension. Expected 'avif'.", doc.RootElement.GetProperty("message").GetString());
        Assert.Equal("(.avif) vs (avif): False", doc.RootElement.GetProperty("debug").GetString());

        (exit, _, _) = Uroflow.Run("validate", file, "--expected", "avif", "--skip-extension-check");
        // The same mismatching --expected does no harm once the extension check is skipped.
        Assert.Equal(0, exit);
    }

    [Fact]
    public void Export_writes_time_volume_and_flow_per_sample()
    {
        string file = SaveBell();
        string csv = Path.Combine(_folder, "bell.csv");

        var (exit, output, error) = Uroflow.Run("export", file, "--csv", csv);

        Assert.Equal((0, ""), (exit, error));
        Assert.Contains("209 rows written", output);
        string[] rows = File.ReadAllText(csv, Encoding.UTF8).TrimEnd('\n').Split('\n');
        Assert.Equal(ExportCommand.Header, rows[0]);
        // 209 samples and the header row. The first column is the time in milliseconds, hence 0
        // and then 100.
        Assert.Equal(210, rows.Length);
        Assert.StartsWith("0,", rows[1]);
        Assert.StartsWith("100,", rows[2]);
        string[] last = rows[^1].Split(',');
        Assert.Equal(3, last.Length);
        // The volume column accumulates, so its last value must equal the record's VOL when both
        // are rounded to one decimal.
        Assert.Equal(254.65, double.Parse(last[1], CultureInfo.InvariantCulture), 1);
    }

    /// <summary>
    /// Minutes, seconds and hundredths are added up: '1:05.43' is 60000 + 5430 = 65430 ms, and
    /// '12:59.99' is 720000 + 59990 = 779990 ms.
    /// </summary>
    [Theory]
    [InlineData("'0:00.00'", 0L)]
    [InlineData("'1:05.43'", 65430L)]
    [InlineData("'12:59.99'", 779990L)]
    public void Export_reads_time_axis_entries_as_milliseconds(string entry, long expected)
    {
        Assert.True(Tavrinox.History.StoredCurve.TryMilliseconds(entry, out long ms));
        Assert.Equal(expected, ms);
    }

    /// <summary>
    /// Refused are seconds past 59, text without digits, and a plain number that has neither quotes
    /// nor a minute part.
    /// </summary>
    [Theory]
    [InlineData("'1:65.00'")]
    [InlineData("'abc'")]
    [InlineData("12.50")]
    public void Export_refuses_an_entry_that_is_no_time(string entry)
    {
        Assert.False(Tavrinox.History.StoredCurve.TryMilliseconds(entry, out _));
    }

    /// <summary>
    /// In turn: a save without a name, a birth date that is not in year-month-day form, and patient
    /// data without --save-to.
    /// </summary>
    [Theory]
    [InlineData("--save-to", "X", "--born", "1961-07-21")]
    [InlineData("--save-to", "X", "--name", "Ann Lee", "--born", "21.7.1961")]
    [InlineData("--name", "Ann Lee")]
    public void Analyze_refuses_an_incomplete_save_request(params string[] saveArgs)
    {
        var (exit, _, error) = Uroflow.Run(["analyze", Fixtures.ReadOut("v2_bell.bin"), "--sw", "2", .. saveArgs]);
        Assert.NotEqual(0, exit);
        Assert.NotEqual("", error);
        // "X" is relative, so a save that slipped through would have created it under the current
        // directory.
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "X")));
    }
}
