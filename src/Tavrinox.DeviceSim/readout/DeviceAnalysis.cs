/*
 * Reduces one recording to the figures a second-generation device reports: maximum, times,
 * average, ratios, pattern flags and event counts. Of makes one pass over the exact flow for the
 * maximum and the first and last flow samples, derives times and ratios from those, and leaves
 * plateau, segments, peaks, volume marks and artefacts to the private helpers. ReadoutLayout.Build
 * calls it and writes the results as bytes. Nothing is kept between calls, so equal recordings
 * give equal results.
 */
using Tavrinox.DeviceSim.Curves;

namespace Tavrinox.DeviceSim.Readout;

/// <summary>
/// The results a second-generation device computes itself and sends in the read-out's parameter block. The
/// simulated device takes them from the exact curve of its recording (not from the load cell's noisy reading), on
/// the recording's sample grid, with the definitions the phone-side analysis uses.
/// </summary>
public sealed record DeviceAnalysis
{
    /// <summary>
    /// In ml/s, compared strictly: a sample at exactly 0.15 is no flow. Start, end, flow time,
    /// segments and peaks share this limit, so changing it moves them together.
    /// </summary>
    public const double FlowThreshold = 0.15;

    public int FmaxIndex { get; init; }
    public double Fmax { get; init; }
    public uint TimeAtMaxFlow { get; init; }
    /// <summary>
    /// Milliseconds, like TimeAfterFmax, whereas Hesitancy, Ftime, Vtime and TimeStart are in
    /// seconds.
    /// </summary>
    public double TimeBeforeFmax { get; init; }
    public double TimeAfterFmax { get; init; }
    public double Volume { get; init; }
    public double AverageFlow { get; init; }
    public double Hesitancy { get; init; }
    public int InterruptionsNum { get; init; }
    public int FluctuationsNum { get; init; }
    public double Qr { get; init; }
    public double TQ { get; init; }
    public double DTAT { get; init; }
    public double Ftime { get; init; }
    public double Vtime { get; init; }
    public uint T10 { get; init; }
    public uint T50 { get; init; }
    public double T10Volume { get; init; }
    public double T50Volume { get; init; }
    public bool PlateauTimeLength { get; init; }
    public bool Plateau { get; init; }
    public bool Bell { get; init; }
    public int ArtefactsNumber { get; init; }
    public uint PlateauStart { get; init; }
    public uint PlateauEnd { get; init; }
    public double TimeStart { get; init; }
    /// <summary>
    /// Sample indices in rising order, not times.
    /// </summary>
    public IReadOnlyList<int> Peaks { get; init; } = [];

    public static DeviceAnalysis Of(Recording recording)
    {
        var q = recording.ExactFlow;
        var v = recording.ExactVolume;
        var n = recording.Count;
        var fmaxIndex = 0;
        int first = -1, last = -1;
        for (var i = 0; i < n; i++)
        {
            // The strict comparison keeps the earliest of equal maxima; without flow the index
            // stays 0.
            if (q[i] > q[fmaxIndex])
                fmaxIndex = i;
            if (q[i] > FlowThreshold)
            {
                if (first < 0)
                    first = i;
                // Overwritten by each later flow sample, so pauses end up between first and last.
                last = i;
            }
        }
        var fmax = q[fmaxIndex];
        var tMax = Recording.TimeMs(fmaxIndex);
        var start = first < 0 ? 0 : Recording.TimeMs(first);
        var end = last < 0 ? 0 : Recording.TimeMs(last);
        // The times are unsigned, so the comparison comes before the subtraction to keep it from
        // wrapping.
        double before = tMax > start ? tMax - start : 0;
        double after = end > tMax ? end - tMax : 0;
        var volume = v[n - 1];
        // Flow time counts the sample intervals that end with flow, as the voiding time counts those from the first
        // flow sample to the last: a voiding without a pause has the two equal, never the flow time longer.
        var flowSamples = q.Count(x => x > FlowThreshold);
        var ftime = Math.Max(0, flowSamples - 1) * Recording.IntervalMs / 1000.0;
        var vtime = (before + after) / 1000.0;
        // Dividing by flow time leaves pauses out of the average: 300 ml over 101 flow samples is
        // 10 s and 30 ml/s. The guards here and below turn a zero divisor into 0.
        var favrg = ftime > 0 ? volume / ftime : 0;
        var qr = fmax > 0 ? favrg / fmax : 0;
        var tq = fmax > 0 ? vtime / fmax : 0;
        var dtat = before > 0 ? after / before : 0;
        var (plateauStart, plateauEnd) = PlateauAround(recording, fmaxIndex);
        // In milliseconds: a stretch from sample 60 to sample 100 just qualifies. Without flow the
        // stretch spans the whole recording, but qr is then 0 and keeps plateau false.
        var plateauLong = plateauEnd - plateauStart >= 4000;
        var plateau = qr >= 0.8 && tq > 2.0 && plateauLong;
        // Two of three votes make a bell: qr 0.55 and tq 1.0 suffice even with dtat 3. A plateau
        // has already failed the first two votes.
        var bellVotes = (qr < 0.63 ? 1 : 0) + (tq < 1.28 ? 1 : 0) + (dtat is > 0.85 and < 2.33 ? 1 : 0);
        var (segments, peaks) = SegmentsAndPeaks(q);
        var t10 = FirstReaching(v, 0.1 * volume);
        var t50 = FirstReaching(v, 0.5 * volume);
        // First sample past 5 ml, timed from the start command, so the pre-void wait is included.
        var hesitancyIndex = Array.FindIndex(v, x => x > 5.0);

        return new DeviceAnalysis
        {
            FmaxIndex = fmaxIndex,
            Fmax = fmax,
            TimeAtMaxFlow = tMax,
            TimeBeforeFmax = before,
            TimeAfterFmax = after,
            Volume = volume,
            AverageFlow = favrg,
            Hesitancy = hesitancyIndex < 0 ? 0 : Recording.TimeMs(hesitancyIndex) / 1000.0,
            InterruptionsNum = Math.Max(0, segments - 1),
            FluctuationsNum = Math.Max(0, peaks.Count - segments),
            Qr = qr,
            TQ = tq,
            DTAT = dtat,
            Ftime = ftime,
            Vtime = vtime,
            T10 = Recording.TimeMs(t10),
            T50 = Recording.TimeMs(t50),
            T10Volume = v[t10],
            T50Volume = v[t50],
            PlateauTimeLength = plateauLong,
            Plateau = plateau,
            Bell = !plateau && bellVotes >= 2,
            ArtefactsNumber = CountSteps(recording.MeasuredVolume),
            PlateauStart = plateauStart,
            PlateauEnd = plateauEnd,
            TimeStart = start / 1000.0,
            Peaks = peaks,
        };
    }

    // The stretch around the maximum where the flow stays within 1 ml/s of it.
    private static (uint Start, uint End) PlateauAround(Recording recording, int fmaxIndex)
    {
        // Walks outwards from the maximum and stops at the first sample 1 ml/s or more away, so a
        // later stretch at the same height does not count.
        var q = recording.ExactFlow;
        var top = q[fmaxIndex];
        int left = fmaxIndex, right = fmaxIndex;
        while (left > 0 && Math.Abs(q[left - 1] - top) < 1.0)
            left--;
        while (right < q.Length - 1 && Math.Abs(q[right + 1] - top) < 1.0)
            right++;
        return (Recording.TimeMs(left), Recording.TimeMs(right));
    }

    // Stretches of flow above the threshold, and the local maxima of the flow inside them.
    private static (int Segments, List<int> Peaks) SegmentsAndPeaks(double[] q)
    {
        var segments = 0;
        var peaks = new List<int>();
        for (var i = 1; i < q.Length - 1; i++)
        {
            // A segment begins where the flow crosses the threshold upwards. Three segments mean
            // two interruptions.
            if (q[i] > FlowThreshold && q[i - 1] <= FlowThreshold)
                segments++;
            // Strict on the left and not on the right, so a flat top counts once, at its first
            // sample: 10, 12, 12, 9 gives one peak. Of subtracts one peak per segment, so one
            // segment with three peaks has two fluctuations.
            if (q[i] > FlowThreshold && q[i] > q[i - 1] && q[i] >= q[i + 1])
                peaks.Add(i);
        }
        return (segments, peaks);
    }

    private static int FirstReaching(double[] volume, double target)
    {
        // Volume accumulates and never falls, so the first match is the moment the target was
        // passed. The fallback is the last sample, which keeps the index valid for the caller's
        // lookup.
        var index = Array.FindIndex(volume, x => x >= target);
        return index < 0 ? volume.Length - 1 : index;
    }

    /// <summary>
    /// Works on the load cell's reading, unlike the other results, because knocks do not appear in
    /// the exact curve. A rise above 10 ml within one 100 ms interval counts; falls do not. The
    /// default 18 ml knock jumps once and then rings down, giving one artefact.
    /// </summary>
    private static int CountSteps(double[] measured)
    {
        var steps = 0;
        for (var i = 1; i < measured.Length; i++)
        {
            if (measured[i] - measured[i - 1] > 10.0)
                steps++;
        }
        return steps;
    }
}
