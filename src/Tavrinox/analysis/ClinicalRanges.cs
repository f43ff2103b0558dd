using System.Globalization;
using Tavrinox.Records;

namespace Tavrinox.Analysis;

/// <summary>
/// The values of a voiding that the user reads as its result (volume, flows, times, the T10 and T50 volumes), and the
/// range each can take. A record outside them is no voiding anyone made: a negative, non-finite or absurd value, or a
/// flow time longer than the voiding time.
/// </summary>
/// <remarks>
/// The ratios of the curve classes are not results of their own and are not checked; the report marks the values it
/// cannot show. The time of the maximum is counted from the device's own reference point, which may lie long before
/// the voiding, so only the time from flow start to the maximum is bounded. A flow time may exceed the voiding time by
/// one sampling interval, the difference between counting samples and counting the intervals between them. The
/// limits are wide on purpose: they catch a damaged or wrong block, never an unusual voiding.
/// </remarks>
public static class ClinicalRanges
{
    /// <summary>The largest sample volume the analysis accepts.</summary>
    public const double MaxVolumeMl = 10000;

    /// <summary>The largest flow the report shows as a number.</summary>
    public const double MaxFlowMlPerS = 200;

    /// <summary>No voiding lasts an hour.</summary>
    public const double MaxSeconds = 3600;

    /// <summary>
    /// Null when every user-facing value of <paramref name="r"/> is plausible for samples
    /// <paramref name="sampleIntervalMs"/> apart, else the first one that is not.
    /// </summary>
    public static string? Implausible(DataFormat r, int sampleIntervalMs)
    {
        return Outside("VOL", r.VOL, MaxVolumeMl)
            ?? Outside("Fmax", r.Fmax, MaxFlowMlPerS)
            ?? Outside("Favrg", r.Favrg, MaxFlowMlPerS)
            ?? Outside("Vtime", (double)r.Vtime, MaxSeconds)
            ?? Outside("Ftime", (double)r.Ftime, (double)r.Vtime + sampleIntervalMs / 1000.0)
            ?? Outside("Time_before_Fmax", r.Time_before_Fmax / 1000, MaxSeconds)
            ?? Outside("Hesitancy", r.Hesitancy, MaxSeconds)
            ?? Outside("T10volume", r.T10volume, MaxVolumeMl)
            ?? Outside("T50volume", r.T50volume, MaxVolumeMl);
    }

    private static string? Outside(string name, double value, double upper) =>
        double.IsFinite(value) && value >= 0 && value <= upper
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"{name} {value} outside 0 … {upper}");
}
