using Tavrinox.Records;

namespace Tavrinox.History;

/// <summary>How far a history read has come: files read so far out of all found.</summary>
public readonly record struct HistoryProgress(int Read, int Total);

/// <summary>
/// Reads the summary of every measurement file in a folder, newest first. A file that cannot be read becomes a
/// damaged row with its reason and the list goes on. The summary leaves the curves packed: unpacking them is the
/// bulk of a load and the list does not show them.
/// </summary>
public static class HistoryReader
{
    private static readonly string[] Endings = ["avif", "ros"];

    /// <summary>The measurement files directly in <paramref name="folder"/>; none when it does not exist.</summary>
    public static IReadOnlyList<string> FilesIn(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        return Endings.SelectMany(e => Directory.EnumerateFiles(folder, "*." + e)).ToList();
    }

    public static IReadOnlyList<MeasurementSummary> Read(string folder, IProgress<HistoryProgress>? progress = null,
        CancellationToken cancellation = default)
    {
        IReadOnlyList<string> files = FilesIn(folder);
        var rows = new List<MeasurementSummary>(files.Count);
        for (int i = 0; i < files.Count; i++)
        {
            cancellation.ThrowIfCancellationRequested();
            rows.Add(Summarise(files[i]));
            progress?.Report(new HistoryProgress(i + 1, files.Count));
        }
        rows.Sort((a, b) => b.When.CompareTo(a.When));
        return rows;
    }

    /// <summary><see cref="Read"/> on a worker thread, so that a window keeps drawing while a large folder is read.</summary>
    public static Task<IReadOnlyList<MeasurementSummary>> ReadInBackground(string folder,
        IProgress<HistoryProgress>? progress = null, CancellationToken cancellation = default) =>
        Task.Run(() => Read(folder, progress, cancellation), cancellation);

    public static MeasurementSummary Summarise(string path)
    {
        string folder = System.IO.Path.GetDirectoryName(path) ?? ".";
        string name = System.IO.Path.GetFileName(path);
        DateTime written = File.Exists(path) ? File.GetLastWriteTime(path) : DateTime.MinValue;
        if (StorageHandler.LoadData(ref folder, name, "avif") is not DataFormat record)
        {
            return new MeasurementSummary(path, written, null, "the file cannot be read: damaged or written with another header");
        }
        if (record.TimeRec == DateTime.MinValue)
        {
            return new MeasurementSummary(path, written, null, "the record carries no recording time");
        }
        return new MeasurementSummary(path, record.TimeRec, record, "");
    }

    /// <summary>The record of a row with its fields unpacked, for the values that need the curves.</summary>
    public static DataFormat? LoadWhole(string path)
    {
        string folder = System.IO.Path.GetDirectoryName(path) ?? ".";
        DataFormat? record = null;
        StorageHandler.Load(ref folder, ref record, System.IO.Path.GetFileName(path), "avif");
        return record;
    }
}
