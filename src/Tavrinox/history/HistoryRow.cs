using Tavrinox.Records;

namespace Tavrinox.History;

/// <summary>
/// One measurement with the app's own values beside the ICS ones, for the tables a clinician takes away. A damaged
/// file keeps its row with the reason and no values.
/// </summary>
public sealed record HistoryRow(MeasurementSummary Summary, IcsValues? Ics, string CurveProblem)
{
    /// <summary>The app's own values, each named after the record field it is stored in.</summary>
    public static readonly (string Column, Func<DataFormat, double> Value)[] AppColumns =
    [
        ("app_VOL_largest_volume_sample_ml", r => r.VOL),
        ("app_Fmax_conditioned_flow_ml_s", r => r.Fmax),
        ("app_Favrg_VOL_over_Ftime_ml_s", r => r.Favrg),
        ("app_Ftime_flow_over_0.15_ml_s_s", r => (double)r.Ftime),
        ("app_Vtime_flow_start_to_end_s", r => (double)r.Vtime),
        ("app_TaMaxFlow_from_recording_start_s", r => (double)r.TaMaxFlow),
    ];

    /// <summary>Reads the whole record of <paramref name="summary"/> and computes its ICS values.</summary>
    public static HistoryRow For(MeasurementSummary summary)
    {
        if (summary.IsDamaged)
        {
            return new HistoryRow(summary, null, "");
        }
        DataFormat? whole = HistoryReader.LoadWhole(summary.Path);
        if (whole is null)
        {
            return new HistoryRow(summary, null, "the stored curve cannot be unpacked");
        }
        StoredCurve? curve = StoredCurve.From(whole, out string reason);
        return curve is null ? new HistoryRow(summary, null, reason) : new HistoryRow(summary, IcsAnalysis.Compute(curve), "");
    }

    public double? App(int column) => Summary.Record is { } record ? AppColumns[column].Value(record) : null;

    public double? IcsValue(IcsDefinition definition) => Ics is { HasFlow: true } ics ? ics.ValueOf(definition) : null;

    /// <summary>Why the row has no ICS values, or "".</summary>
    public string Problem =>
        Summary.IsDamaged ? Summary.Damage
        : CurveProblem.Length > 0 ? CurveProblem
        : Ics is { HasFlow: false } ? "no measurable flow in the stored curve"
        : "";
}
