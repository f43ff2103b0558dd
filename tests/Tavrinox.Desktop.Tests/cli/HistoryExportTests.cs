/*
 * Exports a generated folder of six measurements, one of them damaged, with the history and export
 * verbs, then reads the results back with CsvHelper, JsonDocument and the FHIR model. Expected
 * values are not literals: HistoryReader and HistoryRow compute them from the same files, so the
 * tests prove that writing keeps the values, not that the values themselves are right. The
 * constructor writes the folder anew for each test case. AssertCell and AssertRounded hold the
 * rules for empty cells and for rounding.
 */
using System.Globalization;
using System.Text.Json;
using CsvHelper;
using Hl7.Fhir.Model;
using Tavrinox.Desktop.Export;
using Tavrinox.History;

namespace Tavrinox.Desktop.Tests.Cli;

/// <summary>The history table and the FHIR bundle read back by other programs' readers give the values the app holds.</summary>
public sealed class HistoryExportTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrinox-history-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The file at index 3 is the damaged one; the tests below pick good and bad files by that
    /// position.
    /// </summary>
    private readonly IReadOnlyList<string> _files;

    public HistoryExportTests() => _files = MeasurementFolders.Write(_folder, 6, 3);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Rows come in the reader's order, and the tests match them to exported rows by position, so
    /// the export has to keep that order.
    /// </summary>
    private static IReadOnlyList<HistoryRow> Expected(string folder) => HistoryReader.Read(folder).Select(HistoryRow.For).ToList();

    [Fact]
    public void The_CSV_read_back_by_a_CSV_reader_holds_every_row_with_the_same_values()
    {
        string csv = Path.Combine(_folder, "out", "history.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(csv)!);

        var (exit, _, error) = Uroflow.Run("history", _folder, "--csv", csv);

        Assert.Equal((0, ""), (exit, error));
        var expected = Expected(_folder);
        using var reader = new CsvReader(new StreamReader(csv), CultureInfo.InvariantCulture);
        // CsvReader has to be moved to the first record before ReadHeader can take it as the
        // header; each later Read then yields a data row.
        Assert.True(reader.Read() && reader.ReadHeader());
        Assert.Equal(HistoryTable.Columns, reader.HeaderRecord);
        int n = 0;
        while (reader.Read())
        {
            // Rows are paired by position: a surplus row runs past the end of the list and throws,
            // while a lacking one is caught by the count after the loop.
            var row = expected[n++];
            Assert.Equal(row.Summary.FileName, reader.GetField("file"));
            Assert.Equal(row.Problem, reader.GetField("problem"));
            // Checks both directions: the first app column is empty for a damaged file and filled
            // for a good one.
            Assert.Equal(row.Summary.IsDamaged, reader.GetField(HistoryRow.AppColumns[0].Column) == "");
            foreach (var d in IcsDefinition.All)
            {
                AssertCell(row.IcsValue(d), reader.GetField(d.Column));
            }
            for (int i = 0; i < HistoryRow.AppColumns.Length; i++)
            {
                AssertCell(row.App(i), reader.GetField(HistoryRow.AppColumns[i].Column));
            }
        }
        Assert.Equal(6, n);
        Assert.Single(expected, r => r.Summary.IsDamaged);
    }

    [Fact]
    public void The_JSON_rows_are_the_CSV_rows()
    {
        var (exit, output, error) = Uroflow.Run("history", _folder, "--json");

        Assert.Equal((0, ""), (exit, error));
        var expected = Expected(_folder);
        var rows = JsonDocument.Parse(output).RootElement.EnumerateArray().ToList();
        Assert.Equal(expected.Select(r => r.Summary.FileName), rows.Select(r => r.GetProperty("file").GetString()));
        // The damaged row is passed over because the comparison below needs a maximum flow on both
        // sides.
        var good = rows.Zip(expected).First(p => !p.Second.Summary.IsDamaged);
        Assert.Equal(good.Second.IcsValue(IcsDefinition.MaximumFlow)!.Value,
            good.First.GetProperty(IcsDefinition.MaximumFlow.Column).GetDouble(), 2);
    }

    [Fact]
    public void The_FHIR_bundle_passes_the_validator_and_reads_back_with_the_same_values()
    {
        // One damaged file stops the whole export, so index 3 is left out and 6 - 1 = 5
        // observations remain.
        string[] good = _files.Where((_, i) => i != 3).ToArray();
        string target = Path.Combine(_folder, "bundle.json");

        var (exit, output, error) = Uroflow.Run(["export", .. good, "--fhir", target]);

        Assert.Equal((0, ""), (exit, error));
        Assert.Contains("5 observations", output);
        var bundle = FhirBundle.FromJson(File.ReadAllText(target));
        Assert.Empty(new FhirCheck().Errors(bundle));
        Assert.Equal(Bundle.BundleType.Collection, bundle.Type);
        var observations = bundle.Entry.Select(e => Assert.IsType<Observation>(e.Resource)).ToList();
        Assert.Equal(5, observations.Count);
        for (int i = 0; i < good.Length; i++)
        {
            // Observations are expected in the order in which the files were named on the command
            // line.
            var row = HistoryRow.For(HistoryReader.Summarise(good[i]));
            var o = observations[i];
            foreach (var d in IcsDefinition.All)
            {
                // A component's code is the CSV column name of the same value. Single fails if the
                // component is missing or appears twice.
                var q = Assert.IsType<Quantity>(o.Component.Single(c => c.Code.Coding[0].Code == d.Column).Value);
                AssertRounded(row.IcsValue(d)!.Value, (double)q.Value!.Value);
                Assert.Equal("http://unitsofmeasure.org", q.System);
            }
            var vol = Assert.IsType<Quantity>(o.Component.Single(c => c.Code.Coding[0].Code == HistoryRow.AppColumns[0].Column).Value);
            Assert.Equal("mL", vol.Code);
            AssertRounded(row.Summary.VolumeMl, (double)vol.Value!.Value);
            var curve = Assert.IsType<SampledData>(o.Value);
            Assert.Equal(100m, curve.Period);
            // SampledData keeps its samples in one text separated by spaces, so the number of
            // parts must equal the number of smoothed flow samples.
            Assert.Equal(row.Ics!.SmoothedFlow.Length, curve.Data!.Split(' ').Length);
            // DateTimeOffset equality compares instants, so the two may carry different offsets.
            // An effective value of another type becomes default and fails.
            Assert.Equal(new DateTimeOffset(row.Summary.When), o.Effective is FhirDateTime t ? t.ToDateTimeOffset(TimeSpan.Zero) : default);
        }
    }

    /// <summary>
    /// Counterpart to the bundle test: an empty error list there means something only if the
    /// validator does report an incomplete observation.
    /// </summary>
    [Fact]
    public void The_validator_refuses_an_observation_without_its_status_and_code()
    {
        var bundle = new Bundle { Type = Bundle.BundleType.Collection };
        bundle.Entry.Add(new Bundle.EntryComponent { FullUrl = "urn:uuid:" + Guid.Empty, Resource = new Observation() });

        Assert.NotEmpty(new FhirCheck().Errors(bundle));
    }

    /// <summary>
    /// With "--fhir" a good file is followed by the damaged one, so no partial bundle may remain
    /// from the good one. The empty option stands for an export of a good file with no target
    /// named.
    /// </summary>
    [Theory]
    [InlineData("--fhir")]
    [InlineData("")]
    public void A_damaged_file_or_a_missing_target_stops_the_export_with_a_reason(string option)
    {
        string target = Path.Combine(_folder, "bundle.json");
        string[] args = option.Length == 0 ? ["export", _files[0]] : ["export", _files[0], _files[3], option, target];

        var (exit, _, error) = Uroflow.Run(args);

        Assert.Equal(2, exit);
        Assert.StartsWith("error: ", error);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// A value that is null, NaN or infinite must be written as an empty cell, not as a word or a
    /// zero.
    /// </summary>
    private static void AssertCell(double? expected, string? cell)
    {
        if (expected is double v && double.IsFinite(v))
        {
            AssertRounded(v, double.Parse(cell!, CultureInfo.InvariantCulture));
        }
        else
        {
            Assert.Equal("", cell);
        }
    }

    /// <summary>
    /// Rounding to two decimals moves a value by at most 0.005; the extra 0.00001 absorbs
    /// floating-point error. For 12.345 both 12.34 and 12.35 pass.
    /// </summary>
    private static void AssertRounded(double expected, double twoDecimals) =>
        Assert.InRange(twoDecimals, expected - 0.00501, expected + 0.00501);
}
