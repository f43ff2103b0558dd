/*
 * Runs the history list against measurement files written to a temporary folder. Read turns a
 * folder into rows and reports its progress, while Summarise makes one row from one file. A file
 * that cannot be read becomes a row with IsDamaged set and a text in Damage, so one bad file does
 * not end the list. VolumeValidityRules is checked separately, with plain numbers.
 */
using Tavrinox.History;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.History;

public class HistoryReaderTests
{
    [Fact]
    public void Every_file_is_listed_newest_first_and_damaged_ones_are_marked_without_stopping_the_list()
    {
        using var folder = new TempFolder();
        // Eight files, with those at indexes 2 and 5 damaged. The unreadable .avif added below
        // makes 9 rows and 3 damaged ones; the .txt is not counted.
        var paths = MeasurementFolders.Write(folder.Path, 8, 2, 5);
        File.WriteAllText(Path.Combine(folder.Path, "99_20261221.avif"), "not a measurement");
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "ignored");
        var reports = new List<HistoryProgress>();

        var rows = HistoryReader.Read(folder.Path, new SynchronousProgress(reports.Add));

        Assert.Equal(9, rows.Count);
        Assert.Equal(3, rows.Count(r => r.IsDamaged));
        Assert.All(rows.Where(r => r.IsDamaged), r => Assert.NotEmpty(r.Damage));
        var good = rows.Where(r => !r.IsDamaged).ToList();
        // The paths are compared in sequence, so this checks the order of the rows as well as
        // which files were readable.
        Assert.Equal(paths.Where((_, i) => i is not 2 and not 5), good.Select(r => r.Path));
        Assert.True(good.Zip(good.Skip(1)).All(p => p.First.When > p.Second.When));
        Assert.Equal(Enumerable.Range(1, 9), reports.Select(p => p.Read));
        Assert.All(reports, p => Assert.Equal(9, p.Total));
    }

    [Fact]
    public void A_summary_carries_the_apps_values_and_the_curve_class()
    {
        using var folder = new TempFolder();
        // Measured(1) gives the record that the file at index 1 is expected to hold, so the row
        // can be compared with its source values.
        var record = MeasurementFolders.Measured(1);
        var path = MeasurementFolders.Write(folder.Path, 2)[1];

        var row = HistoryReader.Summarise(path);

        Assert.False(row.IsDamaged);
        Assert.Equal(record.TimeRec, row.When);
        Assert.Equal(record.VOL, row.VolumeMl);
        Assert.Equal(record.Fmax, row.MaximumFlowMlPerS);
        Assert.Equal(record.Favrg, row.AverageFlowMlPerS);
        Assert.Equal(CurveClasses.Of(record), row.CurveClass);
    }

    [Fact]
    public void A_missing_folder_is_an_empty_history()
    {
        Assert.Empty(HistoryReader.Read(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
    }

    /// <summary>
    /// Both limits belong to the valid range. NaN counts as valid too, and a reason text exists
    /// exactly when the volume is flagged.
    /// </summary>
    [Theory]
    [InlineData(149.9, VolumeValidity.TooSmall)]
    [InlineData(150, VolumeValidity.Valid)]
    [InlineData(600, VolumeValidity.Valid)]
    [InlineData(600.1, VolumeValidity.TooLarge)]
    [InlineData(double.NaN, VolumeValidity.Valid)]
    public void Volumes_outside_150_to_600_ml_are_flagged_with_a_reason(double volume, VolumeValidity expected)
    {
        Assert.Equal(expected, VolumeValidityRules.Of(volume));
        Assert.Equal(expected != VolumeValidity.Valid, VolumeValidityRules.Reason(expected).Length > 0);
    }

    /// <summary>
    /// Progress&lt;T&gt; posts its callbacks, which could then arrive after the assertions. Calling
    /// the action directly means the reports are complete when Read returns.
    /// </summary>
    private sealed class SynchronousProgress(Action<HistoryProgress> report) : IProgress<HistoryProgress>
    {
        public void Report(HistoryProgress value) => report(value);
    }
}
