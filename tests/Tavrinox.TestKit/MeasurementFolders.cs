using System.Globalization;
using Tavrinox.Analysis;
using Tavrinox.DeviceSim.Curves;
using Tavrinox.DeviceSim.Readout;
using Tavrinox.Records;

namespace Tavrinox.TestKit;

/// <summary>
/// Folders of stored measurements as the app saves them: simulated first-generation voidings of every curve shape,
/// analysed by the app and written by the store, one a day going back from <see cref="Newest"/>; chosen ones damaged.
/// </summary>
public static class MeasurementFolders
{
    public static readonly DateTime Newest = new(2026, 12, 20, 8, 30, 0, DateTimeKind.Local);

    private static readonly FlowShape[] Shapes =
        [FlowShape.Bell, FlowShape.Plateau, FlowShape.Intermittent(1, 0.8), FlowShape.Fluctuating(0.2, 3)];

    /// <summary>Writes <paramref name="count"/> files; those numbered in <paramref name="damaged"/> are cut short.</summary>
    /// <returns>The paths, the newest measurement first.</returns>
    public static IReadOnlyList<string> Write(string folder, int count, params int[] damaged)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            DataFormat record = Measured(i);
            string name = (count - i).ToString(CultureInfo.InvariantCulture) + "_" + record.TimeRec.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            StorageHandler.SavePrepare(record, ref folder, out _, name, "avif");
            string path = Path.Combine(folder, name + ".avif");
            if (damaged.Contains(i))
            {
                byte[] bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            }
            // As if saved when measured: a damaged file sorts by its write time among the others.
            File.SetLastWriteTime(path, record.TimeRec);
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>The <paramref name="index"/>-th measurement: volumes from 90 to 650 ml, highest flows from 8 to 27 ml/s.</summary>
    public static DataFormat Measured(int index)
    {
        var curve = new VoidingCurve(Shapes[index % Shapes.Length], 90 + index * 37 % 560, 8 + index * 7 % 20);
        var recording = Recording.Create(curve, 4, 6, new LoadCell(), seed: index);
        var run = AnalysisRun.With(ReadoutLayout.Build(recording, 1, (ushort)index));
        if (run.Version1() != 0)
        {
            throw new InvalidOperationException($"the simulated voiding {index} did not analyse");
        }
        DataFormat record = run.Record;
        record.Version = 5;
        record.Name = "Ana Novak";
        record.DateOfBirth = new DateTime(1958, 4, 2, 0, 0, 0, DateTimeKind.Unspecified);
        record.TimeRec = Newest.AddDays(-index).AddMinutes(-index * 13 % 600);
        record.LCrtTime = string.IsNullOrEmpty(record.LCrtTime) ? record.LCrtTime_orig : record.LCrtTime;
        record.LCrt1 = string.IsNullOrEmpty(record.LCrt1) ? record.LCrt1_orig : record.LCrt1;
        record.LCrt2 = string.IsNullOrEmpty(record.LCrt2) ? record.LCrt2_orig : record.LCrt2;
        return record;
    }
}
