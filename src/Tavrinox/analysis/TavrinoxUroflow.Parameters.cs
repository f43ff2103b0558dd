using Tavrinox.Records;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    private const float FlowThreshold = 0.15f;
    private const double HesitancyVolume = 5.0;
    private const uint TargetWindowMs = 98;
    private const float InterruptionFlow = 5.0f;
    private const float InterruptionSegment = 5.0f;
    private const int FluctuationSpacingMs = 1000;
    private const double PlateauBand = 1.0;
    private const uint PlateauMinimumMs = 4000;

    /// <summary>Maximum flow, its time and index, and the times from flow start to it and from it to flow end.</summary>
    /// <remarks><paramref name="FmaxIndex"/> and <paramref name="TimeAtMaxFlow"/> keep their values when no flow is above 0.</remarks>
    public static void FindFmaxTimeToFmax(float[] ArrayDif, uint[] ArrayStamp, uint n, out double Fmax, ref int FmaxIndex,
        ref uint TimeAtMaxFlow, out double Time_before_Fmax, out double Time_after_Fmax, out decimal Time_start)
    {
        Fmax = 0;
        // The maximum so far as the float it came from: comparing with it is comparing with Fmax.
        float max = 0;
        uint start = 0;
        uint end = 0;
        for (int i = 0; i < n; i++)
        {
            float q = ArrayDif[i];
            if (q > FlowThreshold && start == 0)
            {
                start = ArrayStamp[i];
            }
            if (q > FlowThreshold)
            {
                end = ArrayStamp[i];
            }
            if (q > max)
            {
                max = q;
                Fmax = q;
                TimeAtMaxFlow = ArrayStamp[i];
                FmaxIndex = i;
            }
        }
        Time_before_Fmax = TimeAtMaxFlow > start ? TimeAtMaxFlow - start : 0;
        Time_after_Fmax = end > TimeAtMaxFlow ? end - TimeAtMaxFlow : 0;
        Time_start = (decimal)start / 1000;
        AnalysisTrace.Line($"TimeStart = {start}");
        AnalysisTrace.Line($"TimeAtMaxFlow = {TimeAtMaxFlow}");
        AnalysisTrace.Line($"Time_before_Fmax = {Time_before_Fmax}");
        AnalysisTrace.Line($"TimeEnd = {end}");
        AnalysisTrace.Line($"Time_after_Fmax = {Time_after_Fmax}");
        AnalysisTrace.Line($"Time_start = {Time_start}");
    }

    /// <summary>Whole seconds (truncated) until the voided volume first passes 5 ml; 0 when it never does.</summary>
    public static float FindHesitancyTime(float[] ArrayIN, uint[] ArrayStamp, uint n)
    {
        for (int i = 0; i < n; i++)
        {
            if (ArrayIN[i] > HesitancyVolume)
            {
                return ArrayStamp[i] / 1000;
            }
        }
        return 0;
    }

    /// <summary>
    /// Sample indices and volumes at 10 % and 50 % of the voiding time after flow start, targets taken in whole seconds.
    /// </summary>
    /// <remarks>
    /// A sample matches a target when it lies 0 … 98 ms after it, which fits 100 ms sampling. When no sample
    /// lies in that window (another sampling interval), the first sample at or after the target is taken, and a
    /// target that no sample reaches gives index 0 and volume 0, so the previous record's value never stays.
    /// </remarks>
    public static void T10T50(float[] ArrayIN, uint[] ArrayStamp, DataFormat DFOR, uint n, decimal Time_start)
    {
        long t10 = (long)(decimal.Truncate(Time_start + DFOR.Vtime / 10) * 1000);
        long t50 = (long)(decimal.Truncate(Time_start + DFOR.Vtime / 2) * 1000);
        AnalysisTrace.Line($"t10:{t10} t50:{t50} vtime:{DFOR.Vtime}");
        int i10 = -1;
        int i50 = -1;
        for (int i = 0; i < n; i++)
        {
            long t = ArrayStamp[i];
            if (t - t10 >= 0 && t - t10 <= TargetWindowMs)
            {
                i10 = i;
            }
            if (t - t50 >= 0 && t - t50 <= TargetWindowMs)
            {
                i50 = i;
                if (i != 0)
                {
                    break;
                }
            }
        }
        if (i10 < 0)
        {
            i10 = FirstAtOrAfter(ArrayStamp, n, t10);
        }
        if (i50 < 0)
        {
            i50 = FirstAtOrAfter(ArrayStamp, n, t50);
        }
        AnalysisTrace.Line($"i10={Math.Max(i10, 0)} i50={Math.Max(i50, 0)}");
        DFOR.T10 = Math.Max(i10, 0);
        DFOR.T50 = Math.Max(i50, 0);
        DFOR.T10volume = i10 < 0 ? 0 : Math.Round((double)ArrayIN[i10], MidpointRounding.ToEven);
        DFOR.T50volume = i50 < 0 ? 0 : Math.Round((double)ArrayIN[i50], MidpointRounding.ToEven);
    }

    /// <summary>Number of voiding segments above 5 ml, separated by low flow, minus one.</summary>
    public static int CalcParameters_interruptions(float[] ArrayIN, float[] ArrayDif, uint n)
    {
        if (AnalysisTrace.Enabled || n > ArrayIN.Length || n > ArrayDif.Length)
        {
            return TracedInterruptions(ArrayIN, ArrayDif, n);
        }
        ReadOnlySpan<float> volumes = ArrayIN.AsSpan(0, (int)n);
        ReadOnlySpan<float> flows = ArrayDif.AsSpan(0, volumes.Length);
        int segments = 0;
        float s = 0;
        for (int i = 1; i < flows.Length; i++)
        {
            if (flows[i] > InterruptionFlow)
            {
                s += volumes[i] - volumes[i - 1];
            }
            else if (s > InterruptionSegment)
            {
                segments++;
                s = 0;
            }
        }
        return Math.Max(segments - 1, 0);
    }

    /// <summary>
    /// <see cref="CalcParameters_interruptions"/> with its trace lines; a count beyond the arrays fails here at the
    /// first index past them.
    /// </summary>
    private static int TracedInterruptions(float[] ArrayIN, float[] ArrayDif, uint n)
    {
        var segments = new List<float>();
        float s = 0;
        bool trace = AnalysisTrace.Enabled;
        for (int i = 1; i < n; i++)
        {
            if (ArrayDif[i] > InterruptionFlow)
            {
                s += ArrayIN[i] - ArrayIN[i - 1];
                if (trace)
                {
                    AnalysisTrace.Line("*");
                }
            }
            else if (s > InterruptionSegment)
            {
                segments.Add(s);
                AnalysisTrace.Line("INTERRUPTION++");
                s = 0;
            }
        }
        int result = Math.Max(segments.Count - 1, 0);
        if (trace)
        {
            AnalysisTrace.Line($"=============================== interruptions: {result}");
            for (int k = 0; k < segments.Count; k++)
            {
                AnalysisTrace.Line($"{k}. {segments[k]}ml");
            }
            AnalysisTrace.Line("===============================");
        }
        return result;
    }

    /// <summary>
    /// Flow peaks besides the main one, more than 1000 ms apart. The main flow peak is not a fluctuation,
    /// so one counted peak is taken off, as the interruptions take one off the number of segments.
    /// </summary>
    public static int CalcParameters_fluctuations(float[] ArrayIN, float[] ArrayDif, uint[] ArrayStamp, double maximumFlow)
    {
        AnalysisTrace.Line("*** FLUCTUATIONS ***");
        List<int> peaks = FindPeaks(ArrayDif, maximumFlow);
        AnalysisTrace.Line($"Peaks 1st sort: {peaks.Count}");
        bool trace = AnalysisTrace.Enabled;
        int lastIndex = 0;
        int lastTime = -2000;
        int counted = 0;
        List<int>? final = trace ? [] : null;
        foreach (int p in peaks)
        {
            if (trace)
            {
                AnalysisTrace.Line($"PEAK 1st sort {p} {ArrayDif[p]} {ArrayIN[p]} {ArrayStamp[p]}");
            }
            // The times are compared as signed 32-bit values; the difference may wrap like the device's.
            int time = unchecked((int)ArrayStamp[p]);
            if (p != lastIndex && unchecked(time - lastTime) > FluctuationSpacingMs)
            {
                lastIndex = p;
                lastTime = time;
                counted++;
                final?.Add(p);
            }
        }
        AnalysisTrace.Line("===============================");
        if (final is not null)
        {
            foreach (int p in final)
            {
                AnalysisTrace.Line($"PEAK final {p} {ArrayDif[p]} {ArrayIN[p]} {ArrayStamp[p]}");
            }
        }
        AnalysisTrace.Line($"Peaks final: {counted}");
        AnalysisTrace.Line("===============================");
        return Math.Max(counted - 1, 0);
    }

    /// <summary>True when the flow stays strictly within ±1 ml/s of the flow at the maximum for 4000 ms or more.</summary>
    /// <remarks>The walks stay inside the first n samples; <paramref name="maximumFlow"/> is not used.</remarks>
    public static bool CalcParameters_plateau(float[] ArrayDif, uint[] ArrayStamp, double maximumFlow, int FmaxIndex, uint n)
    {
        double a = ArrayDif[FmaxIndex];
        int b = FmaxIndex;
        while (b >= 1 && InBand(ArrayDif[b - 1], a))
        {
            b--;
        }
        int r = FmaxIndex;
        while (r + 1 < n && InBand(ArrayDif[r + 1], a))
        {
            r++;
        }
        // Stamps are unsigned; a stamp below the plateau's start would wrap like the device's counter.
        uint length = unchecked(ArrayStamp[r] - ArrayStamp[b]);
        AnalysisTrace.Line($"=============================== plateau: from {ArrayStamp[b]} to {ArrayStamp[r]} = {length}ms");
        return length >= PlateauMinimumMs;
    }

    /// <summary>Writes the curve-shape criteria of a record to the log.</summary>
    public static void DisplayCurveCriteria(DataFormat DFOR)
    {
        AnalysisTrace.Line($"CURVE intermittent:{DFOR.Interruptions}({DFOR.InterruptionsNum}), fluctuations:{DFOR.Fluctuations}({DFOR.FluctuationsNum})");
        AnalysisTrace.Line($"CURVE QR>=0.8:{DFOR.PlateauFavrgFmaxQr}, TQ>2.00:{DFOR.PlateauRelLengthTQ}, PlateauTimeLength:{DFOR.PlateauTimeLength} => plateau:{DFOR.Plateau}");
        AnalysisTrace.Line($"CURVE QR<0.63:{DFOR.PlateauFavrgFmaxQr}, TQ<1.28:{DFOR.PlateauRelLengthTQ}, 0.85<DTAT<2.33:{DFOR.DTAT} => bell:{DFOR.Bell}");
        AnalysisTrace.Line("CURVE plateau before bell!");
    }

    private static bool InBand(float value, double centre) => value > centre - PlateauBand && value < centre + PlateauBand;

    private static int FirstAtOrAfter(uint[] ArrayStamp, uint n, long target)
    {
        for (int i = 0; i < n; i++)
        {
            if (ArrayStamp[i] >= target)
            {
                return i;
            }
        }
        return -1;
    }
}
