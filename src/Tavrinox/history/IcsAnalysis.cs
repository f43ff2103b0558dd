namespace Tavrinox.History;

/// <summary>
/// Computes <see cref="IcsValues"/> from a decoded volume curve. The volume is first cleaned by a running median,
/// which keeps a rising curve as it is and removes the few-sample excursion of a knock on the funnel; flow is then
/// the volume's rise over a time window: 2 s for the maximum flow (the ICS smoothing), 0.5 s for finding flow.
/// </summary>
/// <remarks>
/// Implementation note: the stored curve is the read-out's volume only (the decoding keeps no flow), so every flow
/// here is a difference of volumes. A stretch of flow counts when the flow over 0.5 s exceeds
/// <see cref="MeasurableFlowMlPerS"/> and it voids at least <see cref="MinimumStretchMl"/>; shorter blips are
/// load-cell noise. A knock lasts up to four samples at 10 Hz, hence the median over ±0.4 s.
/// </remarks>
public static class IcsAnalysis
{
    public const double MeasurableFlowMlPerS = 0.3;
    public const double MinimumStretchMl = 1.0;
    private const double MedianHalfWidthS = 0.4;
    private const double DetectionHalfWindowS = 0.25;
    private const double SmoothingHalfWindowS = 1.0;
    private const double AccelerationHalfWindowS = 0.5;
    private const double LevelMarginS = 1.0;

    public static IcsValues Compute(StoredCurve curve)
    {
        double[] t = curve.Seconds;
        double[] v = RunningMedian(t, curve.VolumeMl);
        int n = t.Length;

        var detection = new double[n];
        for (int i = 0; i < n; i++)
        {
            detection[i] = Rise(t, v, t[i], DetectionHalfWindowS);
        }

        double onset = double.NaN, end = double.NaN, flowTime = 0;
        foreach (var (start, stop) in FlowStretches(t, v, detection))
        {
            onset = double.IsNaN(onset) ? start : onset;
            end = stop;
            flowTime += stop - start;
        }
        if (double.IsNaN(onset))
        {
            return new IcsValues { HasFlow = false };
        }

        double volume = At(t, v, end + LevelMarginS) - At(t, v, onset - LevelMarginS);

        var smoothed = new double[n];
        for (int i = 0; i < n; i++)
        {
            smoothed[i] = Rise(t, v, t[i], SmoothingHalfWindowS);
        }
        int peak = -1;
        for (int i = 0; i < n; i++)
        {
            if (t[i] >= onset && t[i] <= end && (peak < 0 || smoothed[i] > smoothed[peak]))
            {
                peak = i;
            }
        }
        double qmax = peak < 0 ? 0 : smoothed[peak];
        double qmaxAt = peak < 0 ? onset : t[peak];

        var acceleration = new double[n];
        double maxAcceleration = 0;
        for (int i = 0; i < n; i++)
        {
            acceleration[i] = (At(t, smoothed, t[i] + AccelerationHalfWindowS) - At(t, smoothed, t[i] - AccelerationHalfWindowS))
                / (2 * AccelerationHalfWindowS);
            if (t[i] >= onset && t[i] <= qmaxAt)
            {
                maxAcceleration = Math.Max(maxAcceleration, acceleration[i]);
            }
        }

        return new IcsValues
        {
            HasFlow = true,
            VoidedVolumeMl = volume,
            MaximumFlowMlPerS = qmax,
            AverageFlowMlPerS = flowTime > 0 ? volume / flowTime : 0,
            FlowTimeS = flowTime,
            VoidingTimeS = end - onset,
            TimeToMaximumFlowS = qmaxAt - onset,
            MaximumFlowAccelerationMlPerS2 = maxAcceleration,
            FlowOnsetS = onset,
            FlowEndS = end,
            SecondsFromOnset = Array.ConvertAll(t, x => x - onset),
            SmoothedFlow = smoothed,
            FlowAcceleration = acceleration,
        };
    }

    /// <summary>Stretches where the flow exceeds the measurable threshold and voids enough, with interpolated edges.</summary>
    private static IEnumerable<(double Start, double Stop)> FlowStretches(double[] t, double[] v, double[] q)
    {
        int n = t.Length;
        int i = 0;
        while (i < n)
        {
            if (q[i] <= MeasurableFlowMlPerS)
            {
                i++;
                continue;
            }
            int first = i;
            while (i < n && q[i] > MeasurableFlowMlPerS)
            {
                i++;
            }
            double start = first == 0 ? t[0] : Crossing(t[first - 1], q[first - 1], t[first], q[first]);
            double stop = i == n ? t[n - 1] : Crossing(t[i - 1], q[i - 1], t[i], q[i]);
            if (At(t, v, stop) - At(t, v, start) >= MinimumStretchMl)
            {
                yield return (start, stop);
            }
        }
    }

    private static double Crossing(double t0, double q0, double t1, double q1) =>
        q1 == q0 ? t1 : t0 + (MeasurableFlowMlPerS - q0) / (q1 - q0) * (t1 - t0);

    /// <summary>Mean flow over [time − half, time + half]: the volume's rise divided by the window.</summary>
    private static double Rise(double[] t, double[] v, double time, double half) =>
        (At(t, v, time + half) - At(t, v, time - half)) / (2 * half);

    /// <summary>The curve at <paramref name="time"/>, linear between samples, held at its ends.</summary>
    private static double At(double[] t, double[] y, double time)
    {
        if (time <= t[0])
        {
            return y[0];
        }
        if (time >= t[^1])
        {
            return y[^1];
        }
        int hi = Array.BinarySearch(t, time);
        if (hi >= 0)
        {
            return y[hi];
        }
        hi = ~hi;
        int lo = hi - 1;
        double span = t[hi] - t[lo];
        return span <= 0 ? y[hi] : y[lo] + (y[hi] - y[lo]) * (time - t[lo]) / span;
    }

    internal static double[] RunningMedian(double[] t, double[] y)
    {
        int n = y.Length;
        var result = new double[n];
        var window = new List<double>();
        int lo = 0, hi = 0;
        for (int i = 0; i < n; i++)
        {
            // Stamps are whole hundredths; the millisecond slack keeps the window symmetric despite rounding.
            while (t[lo] < t[i] - MedianHalfWidthS - 0.001)
            {
                lo++;
            }
            while (hi < n && t[hi] <= t[i] + MedianHalfWidthS + 0.001)
            {
                hi++;
            }
            window.Clear();
            for (int k = lo; k < hi; k++)
            {
                window.Add(y[k]);
            }
            window.Sort();
            int m = window.Count;
            result[i] = m % 2 == 1 ? window[m / 2] : 0.5 * (window[m / 2 - 1] + window[m / 2]);
        }
        return result;
    }
}
