using Tavrinox.Analysis;
using Tavrinox.Records;

namespace Tavrinox.History;

/// <summary>
/// One row of the history: the stored file and the app's own values of its record, or the reason it cannot be read.
/// <see cref="When"/> is the recording time, or the file's last write time for a damaged file, so both sort together.
/// </summary>
public sealed record MeasurementSummary(string Path, DateTime When, DataFormat? Record, string Damage)
{
    public string FileName => System.IO.Path.GetFileName(Path);

    public bool IsDamaged => Record is null;

    public double VolumeMl => Record?.VOL ?? double.NaN;

    public double MaximumFlowMlPerS => Record?.Fmax ?? double.NaN;

    public double AverageFlowMlPerS => Record?.Favrg ?? double.NaN;

    public CurveClass CurveClass => Record is null ? CurveClass.Unclassified : CurveClasses.Of(Record);

    public VolumeValidity VolumeValidity => VolumeValidityRules.Of(VolumeMl);

    /// <summary>Siroky grade of the maximum flow (−2 … 1), as the report gives it.</summary>
    public int MaximumFlowGrade => Record is null ? 0 : TavrinoxUroflow.HowGoodIsTheMaximumFlow(Record.Fmax, Record.VOL);

    /// <summary>Siroky grade of the average flow (−2 … 1).</summary>
    public int AverageFlowGrade => Record is null ? 0 : TavrinoxUroflow.HowGoodIsTheAverageFlow(Record.Favrg, Record.VOL);
}
